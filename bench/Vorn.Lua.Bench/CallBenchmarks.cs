using BenchmarkDotNet.Attributes;

namespace Vorn.Lua.Bench;

/// <summary>Costs across the script boundary, per call.</summary>
[MemoryDiagnoser]
public class CallBenchmarks
{
    private const int Calls = 10_000;
    private LuaState _s = null!;
    private LuaFunction _scriptLoop = null!;
    private LuaFunction _bareLoop = null!;
    private LuaFunction _scriptLoopGlobal = null!;
    private LuaFunction _add = null!;
    private LuaFunction _emptyLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _s = new LuaState();
        _s.Bind();
        _s.Start();
        BareAdd.Register(_s, "bareAdd");
        _s.DoString($$"""
            local add = BenchMath.Add
            function scriptLoop()
              local x = 0
              for i = 1, {{Calls}} do x = add(i, x) % 1000 end
              return x
            end
            local bare = bareAdd
            function bareLoop()
              local x = 0
              for i = 1, {{Calls}} do x = bare(i, x) % 1000 end
              return x
            end
            function scriptLoopGlobal()
              local x = 0
              for i = 1, {{Calls}} do x = BenchMath.Add(i, x) % 1000 end
              return x
            end
            function emptyLoop()
              local x = 0
              for i = 1, {{Calls}} do x = (i + x) % 1000 end
              return x
            end
            function luaAdd(a, b) return a + b end
            """);
        _scriptLoop = _s.GetFunction("scriptLoop")!;
        _bareLoop = _s.GetFunction("bareLoop")!;
        _scriptLoopGlobal = _s.GetFunction("scriptLoopGlobal")!;
        _emptyLoop = _s.GetFunction("emptyLoop")!;
        _add = _s.GetFunction("luaAdd")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _s.Dispose();

    /// <summary>A script calling the bound static int Add(int, int) through a local.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public double ScriptCallsBoundStatic() => _scriptLoop.Invoke<double>();

    /// <summary>The floor: the same loop calling a bare native function that adds two numbers (no binder).</summary>
    [Benchmark(OperationsPerInvoke = Calls, Baseline = true)]
    public double ScriptCallsBareNative() => _bareLoop.Invoke<double>();

    /// <summary>The same, looking the method up on the class table at every call.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public double ScriptCallsBoundStaticByPath() => _scriptLoopGlobal.Invoke<double>();

    /// <summary>The loop alone, for reference.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public double ScriptLoopOnly() => _emptyLoop.Invoke<double>();

    /// <summary>The host calling a Lua function with two numbers and reading the result.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public double HostCallsLuaFunction()
    {
        double x = 0;
        var f = _add;
        for (int i = 0; i < Calls; i++) x = f.Invoke<double, double, double>(i, 1);
        return x;
    }

    /// <summary>The host calling a Lua function with two numbers, no result.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void HostCallsLuaFunctionNoResult()
    {
        var f = _add;
        for (int i = 0; i < Calls; i++) f.Call(i, 1.0);
    }
}
