/*
 * Checks synchronous loading through Resources: lookup by path, decoding, image metadata, folder
 * listing, rejected paths, unloading and damaged files. Each test writes its own files below a
 * temporary root with the Write helpers, then loads them by a path relative to that root, without
 * extension. The root is a static setting, made in the constructor and cleared in Dispose. Tests
 * that expect logged errors open a LogCapture before the load that should cause them.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests.Content;

/// <summary>
/// Resources.rootPath is process-wide, so classes that set it join this collection and never run
/// beside each other. The class is empty because it only carries the attribute.
/// </summary>
[CollectionDefinition("Resources", DisableParallelization = true)]
public class ResourcesCollection { }

/// <summary>The built-in resources folder, rooted at a temporary folder per test.</summary>
[Collection("Resources")]
public sealed class ResourcesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vorn-res-" + Guid.NewGuid().ToString("N"));

    public ResourcesTests()
    {
        Directory.CreateDirectory(_root);
        Resources.rootPath = _root;
    }

    public void Dispose()
    {
        Resources.rootPath = null!;
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Creates the parent folders first, so a test can write a nested path such as a/sub/Two.txt in
    /// one call.
    /// </summary>
    private void Write(string rel, byte[] bytes)
    {
        var p = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    private void Write(string rel, string text) => Write(rel, ContentFixtures.Utf8(text));

    [Fact]
    public void Files_load_by_path_without_extension_ignoring_case_and_stay_the_same_object()
    {
        Write("Views/Views.xml", "<views/>");
        Write("fm.bytes", [1, 2, 3]);
        Write("Sound/Click.wav", ContentFixtures.Wav16(1, 8000, 1, 2));
        Write("Sound/Chime.ogg", ContentFixtures.SampleOgg());
        var views = Resources.Load<TextAsset>("views/VIEWS")!;
        Assert.Equal("<views/>", views.text);
        // The name comes from the file on disk, not from the spelling of the requested path:
        // "views/VIEWS" still gives "Views".
        Assert.Equal("Views", views.name);
        Assert.Same(views, Resources.Load("Views/Views"));
        Assert.Equal(new byte[] { 1, 2, 3 }, Resources.Load<TextAsset>("fm")!.bytes);
        Assert.Equal(2, Resources.Load<AudioClip>("Sound/Click")!.samples);
        Assert.Equal(2, Resources.Load<AudioClip>("Sound/Chime")!.channels);
        // A missing file and a file of another type both give null instead of an exception.
        Assert.True(Resources.Load("Views/Nothing") == null);
        Assert.True(Resources.Load<AudioClip>("Views/Views") == null);
    }

    [Fact]
    public void Images_give_texture_and_sprites_with_sidecar_metadata()
    {
        Write("UI/Icons.png", ContentFixtures.Png(8, 4));
        // The sidecar is found by the full image name plus .meta.json. Its two 4x4 rectangles
        // split the 8x4 image side by side.
        Write("UI/Icons.png.meta.json", """{ "pixelsPerUnit": 10, "atlas": true, "sprites": [ { "name": "a", "rect": [0, 0, 4, 4], "border": [1, 1, 1, 1] }, { "name": "b", "rect": [4, 0, 4, 4] } ] }""");
        Write("UI/Plain.jpg", new Texture2D(3, 3).EncodeToJPG());
        var tex = Resources.Load<Texture2D>("UI/Icons")!;
        Assert.Equal(8, tex.width);
        // With several sprites in one image, a single load returns the first one listed, and all
        // of them share the one texture.
        var first = Resources.Load<Sprite>("UI/Icons")!;
        Assert.Equal("a", first.name);
        Assert.Same(tex, first.texture);
        Assert.Equal(new Vector4(1, 1, 1, 1), first.border);
        Assert.Equal(10f, first.pixelsPerUnit);
        Assert.Equal(["a", "b"], Resources.LoadAll<Sprite>("UI/Icons").Select(s => s.name));
        Assert.Equal(2, Resources.Load<SpriteAtlas>("UI/Icons")!.spriteCount);
        // Without a sidecar the whole image becomes one sprite named after the file, here 3x3.
        var plain = Resources.Load<Sprite>("ui/plain")!;
        Assert.Equal(new Rect(0, 0, 3, 3), plain.rect);
        Assert.Equal("Plain", plain.name);
        // Metadata only describes its image and cannot be loaded as a resource itself.
        Assert.True(Resources.Load("UI/Icons.png.meta") == null);
    }

    [Fact]
    public void LoadAll_walks_folders_and_filters_by_type()
    {
        Write("a/One.txt", "1");
        Write("a/sub/Two.txt", "2");
        Write("a/sub/Three.png", ContentFixtures.Png(1, 1));
        Write("b/Four.txt", "4");
        Assert.Equal(["1", "2"], Resources.LoadAll<TextAsset>("a").Select(t => t.text));
        Assert.Equal(4, Resources.LoadAll("a").Length);   // two texts, a texture and its sprite
        // An empty path means the root folder for LoadAll, so the texts One, Two and Four are
        // found. For Load the empty path names nothing.
        Assert.Equal(3, Resources.LoadAll<TextAsset>("").Length);
        Assert.Empty(Resources.LoadAll("nowhere"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("a//b")]
    [InlineData("./a")]
    [InlineData("C:/x")]
    [InlineData("a\\..\\..\\outside")]
    [InlineData("")]
    public void Paths_that_could_leave_the_folder_load_nothing(string path)
    {
        // A real file is placed next to the root, so a path that did escape would find something
        // and fail the test instead of passing by accident.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "outside.txt"), "secret");
        // This file exists so that "a//b" would load if the doubled slash were quietly collapsed.
        Write("a/b.txt", "inside");
        using var log = new LogCapture(currentThreadOnly: true);
        Assert.True(Resources.Load(path) == null);
        // The empty path is valid for LoadAll, so that case swaps in a path that must be refused.
        Assert.Empty(Resources.LoadAll(path == "" ? "../outside" : path));
        Assert.NotEmpty(log.Errors);
    }

    [Fact]
    public void UnloadAsset_and_destruction_make_the_next_load_decode_again()
    {
        Write("t.txt", "x");
        var a = Resources.Load<TextAsset>("t")!;
        // Unloading only drops the cache entry: the next load builds a new object, while the old
        // one keeps its text for whoever still holds it.
        Resources.UnloadAsset(a);
        var b = Resources.Load<TextAsset>("t")!;
        Assert.NotSame(a, b);
        Assert.Equal("x", a.text);
        // Destroying the object must also evict it, or the cache would go on returning a destroyed
        // asset.
        AssetBundle.DestroyAsset(b);
        var c = Resources.Load<TextAsset>("t");
        Assert.True(c != null);
        Assert.NotSame(b, c);
    }

    [Fact]
    public void Releasing_unused_assets_keeps_held_objects_the_same()
    {
        Write("held.txt", "h");
        var held = Resources.Load<TextAsset>("held")!;
        Resources.ReleaseUnused();
        Assert.Same(held, Resources.Load<TextAsset>("held"));
        // Keeps the local reachable up to this point, so a garbage collection during the release
        // cannot take the object.
        GC.KeepAlive(held);
    }

    [Fact]
    public void Damaged_files_log_and_load_nothing()
    {
        // Three damaged files share the name "bad", so the untyped load has no sound candidate to
        // fall back on.
        Write("bad.png", "not an image");
        Write("bad.wav", "RIFF");
        Write("bad.mat.json", "{ nope");
        Write("ok.png", ContentFixtures.Png(2, 2));
        Write("ok.png.meta.json", "{ \"sprites\": 5 }");
        Write("odd.png", ContentFixtures.Png(2, 2));
        Write("odd.png.meta.json", [0x7B, 0x22, 0xE4, 0xBD, 0x22, 0x3A, 0x31, 0x7D]);   // broken UTF-8 inside a key
        using var log = new LogCapture(currentThreadOnly: true);
        Assert.True(Resources.Load("bad") == null);
        Assert.True(Resources.Load<Material>("bad") == null);
        Assert.NotEmpty(log.Errors);
        var s = Resources.Load<Sprite>("ok")!;   // malformed metadata: the whole image is one sprite
        Assert.Equal(new Rect(0, 0, 2, 2), s.rect);
        // Bad metadata costs only the metadata: it is logged and the image still loads.
        Assert.True(log.HasError("malformed"));
        Assert.True(Resources.Load<Sprite>("odd") != null);
    }

    [Fact]
    public void Material_references_resolve_against_the_resources()
    {
        Write("Tex/Logo.png", ContentFixtures.Png(2, 2));
        // Both the "resource" and the "asset" form are resolved from the resources root, not from
        // the Mats folder, and reach the same texture.
        Write("Mats/UiLogo.mat.json", """{ "shader": "UI/Default", "textures": { "_MainTex": { "resource": "Tex/Logo" }, "_Other": { "asset": "Tex/Logo" } } }""");
        var m = Resources.Load<Material>("Mats/UiLogo")!;
        Assert.Same(Resources.Load<Texture2D>("Tex/Logo"), m.mainTexture);
        Assert.Same(m.mainTexture, m.GetTexture("_Other"));
    }
}
