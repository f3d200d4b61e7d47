/*
 * Covers script logging and update callbacks with a Lua state assembled by hand: create, Bind,
 * Start, in that order. Logger output is redirected into a list for comparison. Logger settings
 * are static, so Dispose puts back the sink and the time prefix before the state and the base loop
 * are released.
 */
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Tests.Spine;

public sealed class SpineScriptTests : SpineTest
{
    private readonly LuaState state;
    private readonly List<string> lines = new();
    /// <summary>
    /// The initializer runs before the constructor body, so it captures the sink that was in place
    /// before the redirect.
    /// </summary>
    private readonly Action<LogType, string> savedSink = Logger.Sink;

    public SpineScriptTests()
    {
        _ = typeof(MonoLinker).Assembly;
        state = new LuaState();
        state.Bind();
        state.Start();
        Logger.Sink = (_, l) => lines.Add(l);
        Logger.addTime = false;
        Logger.enable = true;
    }

    public override void Dispose()
    {
        Logger.Sink = savedSink;
        Logger.addTime = true;
        state.Dispose();
        base.Dispose();
    }

    private object? Run(string chunk)
    {
        var r = state.DoString(chunk);
        // A chunk without a return statement yields no results and maps to null.
        return r.Length > 0 ? r[0] : null;
    }

    [Fact]
    public void Scripts_log_one_text_as_it_stands_and_other_lists_as_dumps()
    {
        Run("Logger.Log('hello') Logger.Log(1, 'a') Logger.LogWarning('w') Logger.LogError(true)");
        Assert.Equal(new[] { "hello", "解析=1  ,  解析=a  ,  ", "w", "解析=true  ,  " }, lines);
    }

    [Fact]
    public void Scripts_register_with_the_hub()
    {
        Run("""
            n = 0
            f = function() n = n + 1 end
            MonoLinker.Instance:AddUpdate(f)
            MonoLinker.Instance:AddUpdate(f)
            MonoLinker.Instance:AddUpdateDeltaTime(function(dt) last = dt end)
            """);
        // With f registered twice, n becomes 2 here; after one removal the next step makes it 3.
        Loop.Step(0.25f);
        Run("MonoLinker.Instance:RemoveUpdate(f)");
        Loop.Step(0.25f);
        Assert.Equal(3.0, Run("return n"));
        Assert.Equal(0.25, Run("return last"));
        Assert.Equal(true, Run("return MonoLinker.HasInstance"));
    }
}
