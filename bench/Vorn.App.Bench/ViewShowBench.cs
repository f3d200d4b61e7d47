/*
 * Setup writes a small skin file to a temporary folder, starts the facade on a canvas and camera,
 * and registers two views that share the skin but differ in cache type. Each benchmark shows and
 * hides one of them, then calls EndFrameNowAndThen, which steps the loop now and then. Cleanup
 * disposes the facade before it shuts the loop down, and deletes the folder last.
 */
using BenchmarkDotNet.Attributes;
using Vorn.Engine;
using Vorn.Framework;

namespace Vorn.App.Bench;

/// <summary>
/// Showing a panel the first time (load and mount its skin, then hide it for good) against
/// showing a cached hidden panel again (skin mounted, then hide it into the cache).
/// </summary>
[MemoryDiagnoser]
public class ViewShowBench
{
    private const string First = "Vorn.App.Bench.BenchPanelFirst";
    private const string Cached = "Vorn.App.Bench.BenchPanelCached";

    private EngineLoop _loop = null!;
    private string _root = "";
    private ViewCore _core = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loop = EngineLoop.StartNew();
        Logger.enable = false;
        _root = Path.Combine(Path.GetTempPath(), "vorn-bench-views-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        File.WriteAllText(Path.Combine(_root, "skin.prefab.json"),
            """
            { "format": 1, "root": { "name": "S", "transform": { "type": "RectTransform", "sizeDelta": [10, 10] },
              "children": [ { "name": "a" }, { "name": "b" }, { "name": "c" } ] } }
            """);
        Resources.rootPath = _root;
        var canvas = new GameObject("UICanvas");
        var camera = new GameObject("UICamera").AddComponent<Camera>();
        Facade.Instance.Init(canvas.transform, camera, "Views/Views", typeof(ViewShowBench).Assembly);
        _core = Facade.Instance.viewCore!;
        // The key, csName and the constant First hold the same string, the full name of the view
        // class below, so a rename must reach all of them.
        _core.attris["Vorn.App.Bench.BenchPanelFirst"] = new ViewAttri { csName = "Vorn.App.Bench.BenchPanelFirst", resPath = "skin", layerIndex = 1, cacheType = ViewCacheType.NoCache };
        _core.attris["Vorn.App.Bench.BenchPanelCached"] = new ViewAttri { csName = "Vorn.App.Bench.BenchPanelCached", resPath = "skin", layerIndex = 1, cacheType = ViewCacheType.CacheView };
        // One show and hide before measuring takes the first load of this view out of
        // ShowCachedAgain.
        _core.ShowView(Cached, null);
        _core.HideView(Cached, false);
        EndFrameNowAndThen();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Facade.DisposeInstance();
        _loop.Shutdown();
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true)]
    public void FirstShow()
    {
        _core.ShowView(First, null);
        _core.HideView(First, true);
        EndFrameNowAndThen();
    }

    [Benchmark]
    public void ShowCachedAgain()
    {
        _core.ShowView(Cached, null);
        _core.HideView(Cached, false);
        EndFrameNowAndThen();
    }

    // Destroyed views leave at the end of a frame: both benchmarks run one frame every 64 calls.
    private int _calls;

    private void EndFrameNowAndThen()
    {
        // The mask keeps the low six bits, which are zero at 64, 128 and so on. Setup already used
        // one call, so the first step comes with the 63rd benchmark call.
        if ((++_calls & 63) == 0) _loop.Step(0.02f);
    }
}

public sealed class BenchPanelFirst : ViewBase { }

public sealed class BenchPanelCached : ViewBase { }
