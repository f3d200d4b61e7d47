using BenchmarkDotNet.Attributes;

namespace Vorn.Engine.Bench;

/// <summary>
/// One frame step with 10,000 behaviours of which 1,000 override Update, against a plain loop
/// calling the same virtual method on the same 1,000 objects (so both walk the same memory).
/// The engine's per-frame cost must stay within 3x of the loop.
/// </summary>
[MemoryDiagnoser]
public class FrameStepBench
{
    public sealed class Idle : Behaviour
    {
    }

    public abstract class Ticking : Behaviour
    {
        public abstract void Tick();
    }

    public sealed class Busy : Ticking
    {
        public int count;
        public override void Tick() => count++;
        protected override void Update() => Tick();
    }

    private EngineLoop _loop = null!;
    private Ticking[] _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loop = EngineLoop.StartNew();
        var busy = new List<Ticking>();
        for (int i = 0; i < 10_000; i++)
        {
            var go = new GameObject("b" + i);
            if (i % 10 == 0) busy.Add(go.AddComponent<Busy>());
            else go.AddComponent<Idle>();
        }
        _loop.Step(1 / 60f);
        _plain = busy.ToArray();
    }

    [Benchmark(Baseline = true)]
    public void PlainVirtualLoop()
    {
        var a = _plain;
        for (int i = 0; i < a.Length; i++) a[i].Tick();
    }

    [Benchmark]
    public void EngineFrameStep() => _loop.Step(1 / 60f);
}
