/*
 * Exercises the asynchronous side of bundles: creating them, loading assets, and waiting by event,
 * by coroutine or by reading the result early. Work may run on a worker thread, but a request
 * becomes done on the main thread, either when Loop.Step runs a frame or when its result is read
 * first. Tests therefore step the loop themselves and sleep briefly where a worker needs time. The
 * completed event arrives in a later frame even if an early read has already finished the request.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests.Content;

public class AsyncContentTests : EngineTest
{
    /// <summary>
    /// The rows are stored as Hello, then World; the load-all test relies on that order.
    /// </summary>
    private static byte[] Bundle(string name)
    {
        var w = new AssetBundleWriter(name);
        w.Add("t/Hello.txt", AssetKind.Text, ContentFixtures.Utf8("hello"));
        w.Add("t/World.txt", AssetKind.Text, ContentFixtures.Utf8("world"));
        return w.ToArray();
    }

    /// <summary>Steps frames until the operation is done (the worker may need a moment).</summary>
    private void StepUntilDone(AsyncOperation op)
    {
        // The cap of 2000 rounds, with a sleep of at least 1 ms in each unfinished one, turns a
        // lost completion into a failed assertion instead of a hang.
        for (int i = 0; i < 2000 && !op.isDone; i++)
        {
            Loop.Step(0.016f);
            if (!op.isDone) Thread.Sleep(1);
        }
        Assert.True(op.isDone, "the operation did not finish");
    }

    [Fact]
    public void Async_creation_finishes_in_a_later_frame_and_raises_completed_on_the_main_thread()
    {
        var req = AssetBundle.LoadFromMemoryAsync(Bundle(ContentFixtures.UniqueName("async")));
        // Holds even if the worker has already finished, because no frame has run to deliver the
        // result.
        Assert.False(req.isDone);
        int calls = 0;
        bool onMain = false;
        req.completed += _ => { calls++; onMain = MainThread.isMainThread; };
        StepUntilDone(req);
        // One more frame would expose an event that is raised twice.
        Loop.Step(0.016f);
        Assert.Equal(1, calls);
        Assert.True(onMain);
        Assert.Equal(1f, req.progress);
        var ab = req.assetBundle!;
        Assert.Equal("hello", ab.LoadAsset<TextAsset>("Hello")!.text);
        ab.Unload(true);
    }

    /// <summary>
    /// An operation the test can end from a thread of its choice; Handed records whether the loop
    /// ever delivered the completion.
    /// </summary>
    private sealed class Manual : AsyncOperation
    {
        public bool Handed;
        public void End() => Complete();
        protected override void OnCompleted() => Handed = true;
    }

    [Fact]
    public void Work_ending_after_its_loop_was_replaced_never_reaches_the_next_loop()
    {
        // This operation and the bundle load start under the first loop, so they belong to it and
        // not to the one started next.
        var old = new Manual();
        var bundle = AssetBundle.LoadFromMemoryAsync(Bundle(ContentFixtures.UniqueName("abandoned")));
        var next = EngineLoop.StartNew();
        var fresh = new Manual();
        // the workers end only now, as a busy machine may let them
        var worker = new Thread(old.End);
        worker.Start();
        // Joining makes sure the old operation has ended before the fresh one does, so its absence
        // later isn't a matter of timing.
        worker.Join();
        fresh.End();
        // The sleeps give the abandoned bundle load time to finish on its worker and, if it could,
        // to slip into the new loop.
        for (int i = 0; i < 50; i++) { next.Step(0.016f); Thread.Sleep(1); }
        Assert.False(old.isDone);
        Assert.False(old.Handed);
        // Shows that the new loop does deliver completions, so the false results above are
        // meaningful.
        Assert.True(fresh.isDone);
        Assert.False(bundle.isDone);
        // The abandoned load must not leave a bundle registered that no one holds.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    private sealed class Waiter : Behaviour
    {
        public AssetBundle? Bundle;
        public TextAsset? Text;
        public int ResumedAtFrame = -1;

        /// <summary>
        /// Each yield hands the operation to the coroutine runner, which resumes the routine once
        /// it is done, so its result can be read straight after.
        /// </summary>
        public System.Collections.IEnumerator Run(byte[] bytes)
        {
            var create = AssetBundle.LoadFromMemoryAsync(bytes);
            yield return create;
            Bundle = create.assetBundle;
            var load = Bundle!.LoadAssetAsync<TextAsset>("Hello");
            yield return load;
            Text = (TextAsset?)load.asset;
            ResumedAtFrame = Time.frameCount;
        }
    }

    [Fact]
    public void Routines_wait_for_creations_and_loads_by_yielding_them()
    {
        var w = new GameObject("waiter").AddComponent<Waiter>();
        w.StartCoroutine(w.Run(Bundle(ContentFixtures.UniqueName("routine"))));
        for (int i = 0; i < 2000 && w.Text == null; i++) { Loop.Step(0.016f); Thread.Sleep(1); }
        Assert.Equal("hello", w.Text!.text);
        // The field starts at -1, so a positive value shows that the routine ran to its end inside
        // a stepped frame.
        Assert.True(w.ResumedAtFrame > 0);
        w.Bundle!.Unload(true);
    }

    [Fact]
    public void Reading_the_bundle_early_finishes_the_creation_at_once()
    {
        var path = Path.Combine(Path.GetTempPath(), "vorn-async-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, Bundle(ContentFixtures.UniqueName("early")));
        try
        {
            var req = AssetBundle.LoadFromFileAsync(path);
            int calls = 0;
            req.completed += _ => calls++;
            // Reading the property finishes the creation on the spot, without a step.
            var ab = req.assetBundle;
            Assert.True(ab != null);
            Assert.True(req.isDone);
            Assert.Equal(0, calls);          // the event still comes in a later frame
            Loop.Step(0.016f);
            Assert.Equal(1, calls);
            Assert.Same(ab, req.assetBundle);
            ab!.Unload(true);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_creation_may_yield_none()
    {
        var bad = AssetBundle.LoadFromMemoryAsync([1, 2, 3]);
        var missing = AssetBundle.LoadFromFileAsync(Path.Combine(Path.GetTempPath(), "vorn-none-" + Guid.NewGuid().ToString("N")));
        var bytes = Bundle(ContentFixtures.UniqueName("twice"));
        var first = AssetBundle.LoadFromMemoryAsync(bytes);
        var second = AssetBundle.LoadFromMemoryAsync(bytes);
        StepUntilDone(bad);
        StepUntilDone(missing);
        StepUntilDone(first);
        StepUntilDone(second);
        Assert.True(bad.assetBundle == null);
        Assert.True(missing.assetBundle == null);
        // Workers may end in either order, so the test doesn't say which load wins, just that
        // exactly one does.
        Assert.True((first.assetBundle == null) != (second.assetBundle == null));   // one of two loads of one name
        Assert.Contains(Errors, e => e.Contains("already loaded"));
        (first.assetBundle == null ? second.assetBundle : first.assetBundle)!.Unload(true);
    }

    [Fact]
    public void Images_and_sounds_decode_on_a_worker_and_become_the_bundles_objects()
    {
        var w = new AssetBundleWriter(ContentFixtures.UniqueName("workerdecode"));
        w.Add("i/Pic.png", AssetKind.Texture, ContentFixtures.Png(6, 3));
        w.Add("a/Chime.ogg", AssetKind.AudioClip, ContentFixtures.SampleOgg());
        w.Add("i/Bad.png", AssetKind.Texture, [1, 2, 3]);
        var ab = AssetBundle.LoadFromMemory(w.ToArray())!;
        try
        {
            // Three decodes are in flight together, and the broken one must not disturb the other
            // two.
            var pic = ab.LoadAssetAsync<Texture2D>("Pic");
            var chime = ab.LoadAssetAsync<AudioClip>("Chime");
            var bad = ab.LoadAssetAsync<Texture2D>("Bad");
            StepUntilDone(pic);
            StepUntilDone(chime);
            StepUntilDone(bad);
            var tex = (Texture2D)pic.asset!;
            Assert.Equal((6, 3), (tex.width, tex.height));
            Assert.Equal(new Color32(50, 20, 77, 255), tex.GetPixel32(5, 2));
            // The object made from the worker's data is kept by the bundle, so a direct load
            // returns the same one.
            Assert.Same(tex, ab.LoadAsset<Texture2D>("Pic"));
            Assert.Equal(4410, ((AudioClip)chime.asset!).samples);
            Assert.Same(chime.asset, ab.LoadAsset<AudioClip>("Chime"));
            Assert.True(bad.asset == null);
            Assert.Contains(Errors, e => e.Contains("Bad"));

            var early = ab.LoadAssetAsync<Texture2D>("Pic");   // already loaded: the same object at once
            Assert.Same(tex, early.asset);
        }
        finally { ab.Unload(true); }
    }

    [Fact]
    public void An_early_read_waits_for_the_worker()
    {
        var w = new AssetBundleWriter(ContentFixtures.UniqueName("earlydecode"));
        w.Add("i/Pic.png", AssetKind.Texture, ContentFixtures.Png(4, 4));
        var ab = AssetBundle.LoadFromMemory(w.ToArray())!;
        try
        {
            var req = ab.LoadAssetAsync("Pic", typeof(Texture2D));
            // No frame has been stepped, so the read itself has to block until the image is
            // decoded.
            Assert.Equal(4, ((Texture2D)req.asset!).width);
            Assert.True(req.isDone);
            Assert.Single(req.allAssets);
        }
        finally { ab.Unload(true); }
    }

    [Fact]
    public void Asset_requests_complete_next_frame_or_at_once_when_read_early()
    {
        var ab = AssetBundle.LoadFromMemory(Bundle(ContentFixtures.UniqueName("assetasync")))!;
        try
        {
            var one = ab.LoadAssetAsync<TextAsset>("World");
            var all = ab.LoadAllAssetsAsync<TextAsset>();
            var missing = ab.LoadAssetAsync("Nothing", typeof(TextAsset));
            Assert.False(one.isDone);
            // One frame is enough here because texts need no worker decode; the image test has to
            // step until done.
            Loop.Step(0.016f);
            Assert.True(one.isDone && all.isDone && missing.isDone);
            Assert.Equal("world", ((TextAsset)one.asset!).text);
            Assert.Single(one.allAssets);
            Assert.Equal(["hello", "world"], all.allAssets.Select(a => ((TextAsset)a).text));
            Assert.True(missing.asset == null);
            // A miss gives an empty array, not one holding a null.
            Assert.Empty(missing.allAssets);

            var early = ab.LoadAssetAsync("Hello");
            Assert.Equal("hello", ((TextAsset)early.asset!).text);
            Assert.True(early.isDone);

            var afterUnload = ab.LoadAssetAsync("Hello");
            // The request is still pending when its bundle goes away. It must then complete with
            // no asset instead of loading from an unloaded bundle.
            ab.Unload(false);
            Loop.Step(0.016f);
            Assert.True(afterUnload.asset == null);
        }
        finally { ab.Unload(true); }
    }
}
