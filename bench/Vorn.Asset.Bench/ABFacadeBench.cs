using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.Asset.Bench;

/// <summary>
/// Bundle facade: a synchronous load answered from the asset cache, and 1,000 asynchronous
/// requests spread over 50 wrapped bundles (with shared dependencies) served to the end, checking
/// that every bundle was created exactly once. The requests keep their bundles (one hold each) and
/// are released afterwards: the manual clock runs 0.02 s per frame while the bundle workers take
/// real time, so a run spans many seconds of engine time and must not depend on the 10 s sweep.
/// </summary>
[MemoryDiagnoser]
public class ABFacadeBench
{
    private const int Bundles = 50, AssetsPerBundle = 20, Requests = 1000;

    private EngineLoop _loop = null!;
    private BenchContent _content = null!;
    private ABFacade _facade = null!;
    private readonly string[] _bundleNames = Enumerable.Range(0, Bundles).Select(i => "b" + i).ToArray();
    private readonly string[] _assetNames = Enumerable.Range(0, AssetsPerBundle).Select(i => "a" + i).ToArray();
    private readonly HashSet<AssetBundle> _created = new(ReferenceEqualityComparer.Instance);
    private int _errors, _served, _maxFrames;
    private Action<TextAsset?, string, string> _onLoad = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loop = EngineLoop.StartNew();
        Logger.enable = false;
        Application.logMessageReceived += (m, s, t) => { if (t is LogType.Error or LogType.Exception) Interlocked.Increment(ref _errors); };
        _content = new BenchContent(Bundles, AssetsPerBundle);
        _facade = _content.Facade();
        _onLoad = (asset, ab, name) => { if (asset != null) _served++; };
        if (_facade.LoadAsset<TextAsset>("b7", "s", false, true, false) == null) throw new InvalidOperationException("the cached asset did not load");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// async: most frames for {Requests} requests = {_maxFrames}, bundle creations in the last run = {_created.Count}, errors = {_errors}");
        AssetBundle.UnloadAllAssetBundles(true);
        _content.Dispose();
    }

    [Benchmark]
    public TextAsset? LoadCachedAssetSync() => _facade.LoadAsset<TextAsset>("b7", "s", false, true, false);

    [Benchmark]
    public int LoadAssetAsync1000Over50Bundles()
    {
        _served = 0;
        _created.Clear();
        for (int k = 0; k < Requests; k++)
            _facade.LoadAssetAsync(_bundleNames[k % Bundles], _assetNames[k / Bundles % AssetsPerBundle], true, false, false, _onLoad);
        int frames = 0;
        while (_served < Requests)
        {
            if (++frames > 20000) throw new InvalidOperationException($"only {_served} of {Requests} requests were served");
            _loop.Step(0.02f);
            Thread.Yield();
            foreach (var ab in AssetBundle.GetAllLoadedAssetBundles()) _created.Add(ab);
        }
        _maxFrames = Math.Max(_maxFrames, frames);
        // b7's bundle may still be loaded from the synchronous benchmark's set-up; it is one of the 50 either way.
        if (_created.Count != Bundles || _errors != 0)
            throw new InvalidOperationException($"{_created.Count} bundle creations for {Bundles} bundles, {_errors} errors");
        for (int k = 0; k < Requests; k++) _facade.UnloadAssetBundle(_bundleNames[k % Bundles]);
        _facade.GC(true);
        if (AssetBundle.GetAllLoadedAssetBundles().Length != 0) throw new InvalidOperationException("bundles stayed loaded after the sweep");
        return frames;
    }
}
