/*
 * Covers the life of an AssetBundle: writing, loading from memory or file, looking up assets,
 * unloading and reporting errors. Sample builds the three-asset bundle that most tests load, and
 * its row order is the order GetAllAssetNames must return. Loaded bundles sit in a process-wide
 * list keyed by name, so tests use unique names and unload in a finally block; a leaked bundle
 * would block a later load of the same name. Results are compared with == null because the
 * engine's equality also treats a destroyed object as null, which a plain reference check would
 * miss.
 */
using System.Text;
using Vorn.Engine;

namespace Vorn.Engine.Tests.Content;

public class AssetBundleTests
{
    private static byte[] Sample(string name, params string[] deps)
    {
        var w = new AssetBundleWriter(name);
        foreach (var d in deps) w.AddDependency(d);
        w.Add("lua/Main.lua.bytes", AssetKind.Text, Encoding.UTF8.GetBytes("print('你好')"));
        w.Add("data/Blob.bytes", AssetKind.Bytes, [0, 1, 2, 255]);
        // The leading byte order mark must be gone from the decoded text, which the tests compare
        // with a bare <views/>.
        w.Add("xml/Views.xml", AssetKind.Text, Encoding.UTF8.GetBytes("\uFEFF<views/>"));
        return w.ToArray();
    }

    [Fact]
    public void Round_trip_from_memory_and_file_keeps_name_dependencies_and_assets()
    {
        var bytes = Sample("rt/memory.ab", "common.ab", "fonts.ab");
        var ab = AssetBundle.LoadFromMemory(bytes);
        Assert.True(ab != null);
        try
        {
            Assert.Equal("rt/memory.ab", ab!.name);
            Assert.Equal(["common.ab", "fonts.ab"], ab.Dependencies);
            Assert.Equal(["lua/Main.lua.bytes", "data/Blob.bytes", "xml/Views.xml"], ab.GetAllAssetNames());
            // An object name drops just the last extension, so Main.lua.bytes answers to Main.lua.
            Assert.Equal("print('你好')", ab.LoadAsset<TextAsset>("Main.lua")!.text);
            Assert.Equal(new byte[] { 0, 1, 2, 255 }, ab.LoadAsset<TextAsset>("blob")!.bytes);
            Assert.Equal("<views/>", ab.LoadAsset<TextAsset>("Views")!.text);
            Assert.Equal(3, ab.LoadAllAssets<TextAsset>().Length);
        }
        finally { ab!.Unload(true); }

        // The file half uses a bundle without dependencies and a unique temp path, so parallel
        // runs don't collide.
        var path = Path.Combine(Path.GetTempPath(), "vorn-ab-" + Guid.NewGuid().ToString("N") + ".ab");
        File.WriteAllBytes(path, Sample("rt/file.ab"));
        try
        {
            var fromFile = AssetBundle.LoadFromFile(path);
            Assert.True(fromFile != null);
            Assert.Equal("rt/file.ab", fromFile!.name);
            Assert.Equal("<views/>", fromFile.LoadAsset("views", typeof(TextAsset))!.ToString());
            fromFile.Unload(false);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData("lua/Main.lua.bytes")]
    [InlineData("LUA/MAIN.LUA.BYTES")]
    [InlineData("Main.lua.bytes")]
    [InlineData("main.lua")]
    public void Assets_answer_to_full_path_file_name_and_object_name_in_any_case(string key)
    {
        var ab = AssetBundle.LoadFromMemory(Sample("names/" + Guid.NewGuid().ToString("N")))!;
        try
        {
            Assert.True(ab.Contains(key));
            var a = ab.LoadAsset(key);
            Assert.True(a != null);
            Assert.Equal("Main.lua", a!.name);
            // Whichever key is used, the bundle hands back the one object it has already decoded.
            Assert.Same(a, ab.LoadAsset<TextAsset>("lua/main.lua.bytes"));
        }
        finally { ab.Unload(true); }
    }

    [Fact]
    public void Missing_names_and_wrong_types_give_none()
    {
        var ab = AssetBundle.LoadFromMemory(Sample("missing/" + Guid.NewGuid().ToString("N")))!;
        try
        {
            Assert.False(ab.Contains("nothing"));
            Assert.True(ab.LoadAsset("nothing") == null);
            Assert.True(ab.LoadAsset("Main.lua", typeof(AssetBundleManifest)) == null);
            Assert.Empty(ab.LoadAllAssets<AssetBundleManifest>());
            // The capture starts after the plain misses, so the two errors counted below belong to
            // the empty name and the null type.
            using var log = new LogCapture(currentThreadOnly: true);
            Assert.True(ab.LoadAsset("", typeof(TextAsset)) == null);
            Assert.True(ab.LoadAsset("Main.lua", null!) == null);
            Assert.Equal(2, log.Errors.Count);
        }
        finally { ab.Unload(true); }
    }

    [Fact]
    public void Loading_a_bundle_twice_while_loaded_fails_until_it_is_unloaded()
    {
        // The name is stored in the bytes, so loading the same array twice is a name clash.
        var bytes = Sample("twice/" + Guid.NewGuid().ToString("N"));
        var first = AssetBundle.LoadFromMemory(bytes)!;
        using (var log = new LogCapture(currentThreadOnly: true))
        {
            Assert.True(AssetBundle.LoadFromMemory(bytes) == null);
            Assert.True(log.HasError("already loaded"));
        }
        Assert.Contains(first, AssetBundle.GetAllLoadedAssetBundles());
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(first));   // a bundle is never cloned
        first.Unload(false);
        // Unload destroys the bundle object: the variable still holds a reference, yet it compares
        // equal to null. That is why the next check uses ReferenceEquals.
        Assert.True(first == null);
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => ReferenceEquals(b, first));
        // Unloading has freed the name, so the same bytes load again.
        var again = AssetBundle.LoadFromMemory(bytes);
        Assert.True(again != null);
        again!.Unload(true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_destroys_loaded_objects_only_when_asked(bool unloadAll)
    {
        var ab = AssetBundle.LoadFromMemory(Sample("unload/" + Guid.NewGuid().ToString("N")))!;
        var text = ab.LoadAsset<TextAsset>("Main.lua");
        ab.Unload(unloadAll);
        // With true the text is destroyed along with the bundle; with false it stays usable, as
        // the next line reads its content.
        Assert.Equal(unloadAll, text == null);
        if (!unloadAll) Assert.Equal("print('你好')", text!.text);
        using var log = new LogCapture(currentThreadOnly: true);
        // An unloaded bundle can still be called: loading logs an error and gives none, and the
        // name queries come back empty or false.
        Assert.True(ab.LoadAsset("Main.lua") == null);
        Assert.Empty(ab.GetAllAssetNames());
        Assert.False(ab.Contains("Main.lua"));
        Assert.True(log.HasError("unloaded"));
    }

    [Fact]
    public void A_destroyed_asset_is_decoded_again_on_the_next_load()
    {
        var ab = AssetBundle.LoadFromMemory(Sample("reload/" + Guid.NewGuid().ToString("N")))!;
        try
        {
            var a = ab.LoadAsset<TextAsset>("Main.lua")!;
            // Destroying the asset leaves a dead object behind in the bundle, which the next load
            // must replace instead of returning.
            AssetBundle.DestroyAsset(a);
            var b = ab.LoadAsset<TextAsset>("Main.lua");
            Assert.True(b != null);
            Assert.NotSame(a, b);
        }
        finally { ab.Unload(true); }
    }

    [Fact]
    public void Unknown_asset_kinds_are_reported_and_load_nothing()
    {
        var w = new AssetBundleWriter("unknown/" + Guid.NewGuid().ToString("N"));
        // The writer accepts a kind value the loader doesn't know, so the failure shows up at load
        // time and not while building.
        w.Add("odd/thing.x", (AssetKind)200, [1, 2, 3]);
        w.Add("ok/Text.txt", AssetKind.Text, "fine"u8.ToArray());
        var ab = AssetBundle.LoadFromMemory(w.ToArray())!;
        try
        {
            using var log = new LogCapture(currentThreadOnly: true);
            Assert.True(ab.LoadAsset("thing") == null);
            Assert.True(log.HasError("unknown type"));
            Assert.True(ab.LoadAsset<TextAsset>("thing") == null);
            // Loading everything skips the unknown row and still returns the readable one.
            var all = ab.LoadAllAssets();
            Assert.Single(all);
            Assert.Equal("fine", ((TextAsset)all[0]).text);
        }
        finally { ab.Unload(true); }
    }

    [Fact]
    public void Missing_file_and_null_bytes_are_reported()
    {
        using var log = new LogCapture(currentThreadOnly: true);
        Assert.True(AssetBundle.LoadFromFile(Path.Combine(Path.GetTempPath(), "vorn-no-such-" + Guid.NewGuid().ToString("N"))) == null);
        Assert.True(AssetBundle.LoadFromFile("") == null);
        Assert.True(AssetBundle.LoadFromMemory(null!) == null);
        // One error per call: a missing file, an empty path and null bytes.
        Assert.Equal(3, log.Errors.Count);
    }
}
