using BenchmarkDotNet.Attributes;
using Vorn.Engine;
using Vorn.ZModule;

namespace Vorn.Presentation.Bench;

/// <summary>
/// 1,000 floating numbers of one style (no glide, no follow) over 10 targets, in 100 rounds of one
/// number per target, each ending after its 20 ms clip and going back to the pool; against the same
/// rounds of a bare pool <c>Get</c> (a clone when the pool is empty) and <c>Push(…, delay: true)</c>
/// pair. Numbers must allocate no more per number than the pair, and take at most 3x its time.
/// </summary>
[MemoryDiagnoser]
public class HPNumberBench
{
    private const int Targets = 10, Rounds = 100;
    private const float Frame = 0.02f;
    private const string Key = "HPStyle_1";

    private EngineLoop _loop = null!;
    private HPUtils _hp = null!;
    private GameObjectPool _pool = null!;
    private GameObject _template = null!;
    private readonly Transform[] _targets = new Transform[Targets];
    private readonly GameObject?[] _taken = new GameObject?[Targets];

    private GameObject Template(Transform parent)
    {
        var go = new GameObject("num");
        go.transform.SetParent(parent, false);
        var anim = go.AddComponent<Animation>();
        var clip = new AnimationClip("pop") { length = Frame };
        anim.AddClip(clip, "pop");
        anim.clip = clip;
        return go;
    }

    [GlobalSetup(Target = nameof(Numbers))]
    public void SetUpNumbers()
    {
        _loop = EngineLoop.StartNew();
        var stage = new GameObject("stage").transform;
        var ui = new GameObject("ui").transform;
        _hp = new GameObject("hp").AddComponent<HPUtils>();
        _hp.Init(null, null, stage, ui);
        _hp.AddStyle(1, Template(ui), Vector2.zero, false, Vector2.zero, false, false);
        for (int i = 0; i < Targets; i++)
        {
            _targets[i] = new GameObject("t" + i).transform;
            _targets[i].SetParent(stage, false);
            _hp.AddUnit(_targets[i], Vector3.zero);
        }
        for (int i = 0; i < 3; i++) Numbers();
    }

    [GlobalSetup(Target = nameof(PoolPairs))]
    public void SetUpPairs()
    {
        _loop = EngineLoop.StartNew();
        var ui = new GameObject("ui").transform;
        _pool = GameObjectPoolFacade.Instance.CreatePool("bench", 50, 10, 0f);
        _template = Template(ui);
        _template.SetActive(false);
        for (int i = 0; i < 3; i++) PoolPairs();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Targets * Rounds)]
    public void PoolPairs()
    {
        for (int r = 0; r < Rounds; r++)
        {
            for (int i = 0; i < Targets; i++)
            {
                var go = _pool.Get(Key);
                if (go == null)
                {
                    go = EngineObject.Instantiate(_template, _template.transform.parent);
                    go.SetActive(true);
                }
                _taken[i] = go;
            }
            _loop.Step(Frame);
            for (int i = 0; i < Targets; i++) _pool.Push(_taken[i]!, Key, GameObjectPool.NoKeyCacheTime, true);
            _loop.Step(Frame);
            _loop.Step(Frame);
        }
    }

    [Benchmark(OperationsPerInvoke = Targets * Rounds)]
    public void Numbers()
    {
        for (int r = 0; r < Rounds; r++)
        {
            for (int i = 0; i < Targets; i++) _hp.AddItem(1, _targets[i], null, 0f);
            _loop.Step(Frame);
            _loop.Step(Frame);
            _loop.Step(Frame);
        }
    }
}
