/*
 * Setup creates the objects and the pool once, and each invocation pushes all objects and takes
 * them all out again. The counts are checked after both halves, so a run that loses an object
 * throws instead of reporting a time.
 */
using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.Asset.Bench;

/// <summary>10,000 scene objects pushed into a <see cref="GameObjectPool"/> under 100 keys, then all taken out again.</summary>
[MemoryDiagnoser]
public class PoolBench
{
    private const int Objects = 10_000, Keys = 100;

    private GameObjectPool _pool = null!;
    private GameObject[] _objects = null!;
    private readonly string[] _keys = Enumerable.Range(0, Keys).Select(i => "key" + i).ToArray();

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.StartNew();
        _pool = GameObjectPoolFacade.Instance.CreatePool("bench", capacity: 0, keyCapacity: 0, defaultCacheTime: 0f);
        _objects = Enumerable.Range(0, Objects).Select(i => new GameObject("o" + i)).ToArray();
    }

    [Benchmark]
    public int PushPop10000()
    {
        // Keys repeat every 100 objects, so each key receives 100 of them, and the second loop
        // asks for each key equally often.
        for (int i = 0; i < Objects; i++) _pool.Push(_objects[i], _keys[i % Keys], GameObjectPool.NoKeyCacheTime, delay: false);
        if (_pool.Count != Objects) throw new InvalidOperationException($"{_pool.Count} of {Objects} objects stored");
        int taken = 0;
        for (int i = 0; i < Objects; i++) if (_pool.Get(_keys[i % Keys]) != null) taken++;
        // The pool must end empty, because the next invocation pushes the same objects again.
        if (taken != Objects || _pool.Count != 0) throw new InvalidOperationException($"{taken} of {Objects} objects taken");
        return taken;
    }
}
