/*
 * Exercises asynchronous loading, prefab loading and the release of unused assets through
 * Resources, using real files. The constructor fills a temporary folder with a note, an image and
 * two prefabs, and points the static Resources.rootPath at it; Dispose clears that path and
 * removes the folder. The tests advance frames by hand with Loop.Step, because a request normally
 * finishes in a later frame than the call that starts it. Identity checks against the synchronous
 * Resources.Load show that both routes hand out the same object.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests.Content;

[Collection("Resources")]
public sealed class ResourcesAsyncTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the GUID gives each test its own folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vorn-resa-" + Guid.NewGuid().ToString("N"));

    public ResourcesAsyncTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "UI"));
        File.WriteAllText(Path.Combine(_root, "UI", "Note.txt"), "note");
        File.WriteAllBytes(Path.Combine(_root, "UI", "Logo.png"), ContentFixtures.Png(2, 2));
        File.WriteAllText(Path.Combine(_root, "UI", "Box.prefab.json"), """
            { "root": { "name": "Box", "components": [ { "type": "PrefabProbe", "fields": { "text": { "resource": "UI/Note" }, "icon": { "resource": "UI/Logo", "type": "Sprite" } } } ] } }
            """);
        // The target names the prefab's own path, so resolving it while loading would recurse
        // without end unless the loader notices.
        File.WriteAllText(Path.Combine(_root, "UI", "Loop.prefab.json"), """
            { "root": { "name": "Loop", "components": [ { "type": "PrefabProbe", "fields": { "target": { "resource": "UI/Loop" } } } ] } }
            """);
        Resources.rootPath = _root;
        PrefabComponentRegistry.Register<PrefabProbe>();
    }

    public override void Dispose()
    {
        // The path is static and outlives this instance, so it is cleared before the folder it
        // names disappears.
        Resources.rootPath = null!;
        try { Directory.Delete(_root, true); } catch (IOException) { }
        base.Dispose();
    }

    [Fact]
    public void LoadAsync_completes_in_a_later_frame_and_early_reads_load_at_once()
    {
        var req = Resources.LoadAsync<TextAsset>("UI/Note");
        Assert.False(req.isDone);
        int calls = 0;
        req.completed += _ => calls++;
        Loop.Step(0.016f);
        Assert.True(req.isDone);
        Assert.Equal(1, calls);
        Assert.Same(Resources.Load<TextAsset>("UI/Note"), req.asset);

        // Reading asset before any frame has run forces the load there and then, so isDone is true
        // without a Step.
        var early = Resources.LoadAsync("UI/Logo", typeof(Sprite));
        Assert.True(early.asset is Sprite);
        Assert.True(early.isDone);
        Assert.True(Resources.LoadAsync("UI/None").asset == null);
    }

    [Fact]
    public void Images_and_sounds_decode_on_a_worker()
    {
        File.WriteAllBytes(Path.Combine(_root, "UI", "Beep.wav"), ContentFixtures.Wav16(1, 8000, 5, 6, 7));
        File.WriteAllText(Path.Combine(_root, "UI", "Broken.png"), "no image");
        var logo = Resources.LoadAsync<Sprite>("UI/Logo");
        var beep = Resources.LoadAsync<AudioClip>("UI/Beep");
        var broken = Resources.LoadAsync<Texture2D>("UI/Broken");
        // Worker timing is not tied to frames, so the loop keeps stepping and sleeps 1 ms to let
        // the workers run. The cap of 2000 rounds turns a hang into a failed assertion below.
        for (int i = 0; i < 2000 && !(logo.isDone && beep.isDone && broken.isDone); i++) { Loop.Step(0.016f); Thread.Sleep(1); }
        Assert.True(logo.isDone && beep.isDone && broken.isDone);
        var sprite = (Sprite)logo.asset!;
        Assert.Same(Resources.Load<Sprite>("UI/Logo"), sprite);
        Assert.Same(Resources.Load<Texture2D>("UI/Logo"), sprite.texture);
        Assert.Equal(3, ((AudioClip)beep.asset!).samples);
        // A file that cannot be decoded still completes its request, with no asset and a logged
        // error.
        Assert.True(broken.asset == null);
        Assert.Contains(Errors, e => e.Contains("Broken"));
        Assert.Same(sprite, Resources.LoadAsync<Sprite>("UI/Logo").asset);
    }

    [Fact]
    public void Prefabs_from_the_resources_resolve_resource_references_and_are_no_unloadable_assets()
    {
        var box = Resources.Load<GameObject>("ui/box")!;
        Assert.True(box.isTemplate);
        Assert.Equal("Box", box.name);
        var p = box.GetComponent<PrefabProbe>()!;
        Assert.Same(Resources.Load<TextAsset>("UI/Note"), p.text);
        Assert.Same(Resources.Load<Sprite>("UI/Logo"), p.icon);
        // Unloading a prefab is refused with an error, and the cached template stays the one later
        // loads return.
        Resources.UnloadAsset(box);
        Assert.Contains(Errors, e => e.Contains("not an asset"));
        Assert.Same(box, Resources.Load<GameObject>("UI/Box"));

        // The self reference ends as null with an error, while the prefab itself still loads.
        Assert.True(Resources.Load<GameObject>("UI/Loop")!.GetComponent<PrefabProbe>()!.target == null);
        Assert.Contains(Errors, e => e.Contains("refers back to itself"));

        // Saving writes the resource path instead of the content, so loading the text again leads
        // back to the same cached sprite.
        var saved = PrefabFormat.Save(box);
        Assert.Contains("\"resource\": \"UI/Note\"", saved);
        Assert.Same(p.icon, PrefabFormat.Load(saved)!.GetComponent<PrefabProbe>()!.icon);
    }

    [Fact]
    public void UnloadUnusedAssets_runs_in_a_later_frame_and_keeps_held_objects()
    {
        var held = Resources.Load<TextAsset>("UI/Note")!;
        var op = Resources.UnloadUnusedAssets();
        Assert.False(op.isDone);
        Loop.Step(0.016f);
        Assert.True(op.isDone);
        Assert.Same(held, Resources.Load<TextAsset>("UI/Note"));
    }
}
