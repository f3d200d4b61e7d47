/*
 * Setup subscribes ten Sink.On handlers to the core under "n" and keeps the same delegates in an
 * array, so both benchmarks reach the same targets with the same argument array. Every handler
 * adds to the one sum, which is never reset and is returned so that the calls have a used result.
 */
using BenchmarkDotNet.Attributes;
using Vorn.Engine;
using Vorn.Framework;

namespace Vorn.App.Bench;

/// <summary>A post to 10 host observers without follow values against calling the same 10 delegates directly.</summary>
[MemoryDiagnoser]
public class NotificationBench
{
    private const int Observers = 10;

    private readonly NotificationCore _core = new();
    private readonly Delegates.D_ParamsObj[] _delegates = new Delegates.D_ParamsObj[Observers];
    private readonly object[] _args = { 1, "a" };
    private int _sum;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.StartNew();
        Logger.enable = false;
        for (int i = 0; i < Observers; i++)
        {
            var sink = new Sink(this);
            _delegates[i] = sink.On;
            _core.AddObs("n", sink.On, true, false, null);
        }
    }

    private sealed class Sink(NotificationBench owner)
    {
        public void On(object[] args) => owner._sum += args.Length;
    }

    [Benchmark(Baseline = true)]
    public int DirectCalls()
    {
        var ds = _delegates;
        // Ten handlers with two arguments each add 20 to the sum per invocation.
        for (int i = ds.Length - 1; i >= 0; i--) ds[i](_args);
        return _sum;
    }

    [Benchmark]
    public int Post()
    {
        _core.Post("n", _args);
        return _sum;
    }
}
