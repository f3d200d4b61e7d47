/*
 * Runs Lua chunks against a live engine loop to cover logging, frame callbacks, helpers called as
 * methods, and preferences. Chunks in one test share a Lua state, so globals set by one Run are
 * visible to the next, and C# objects are handed over through the state's indexer. Frames advance
 * when a test calls Loop.Step.
 */
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Tests.Scripting;

public sealed class SpineScriptTests : EngineTest
{
    private readonly BoundState _state;
    private readonly LoggerLines _log;

    public SpineScriptTests()
    {
        _state = new BoundState(typeof(MonoLinker));
        _log = new LoggerLines(stamped: false);
    }

    public override void Dispose()
    {
        // Teardown reverses construction: log capture, then the Lua state, then whatever the base
        // class set up.
        _log.Dispose();
        _state.Dispose();
        base.Dispose();
    }

    private object? Run(string chunk) => _state.Run(chunk);

    [Fact]
    public void Scripts_log_one_text_as_it_stands_and_other_lists_as_dumps()
    {
        Run("Logger.Log('hello') Logger.Log(1, 'a') Logger.LogWarning('w') Logger.LogError(true)");
        // A lone string is logged unchanged. Other argument lists are written as one "解析=value  ,
        // " piece per argument, even for a single boolean.
        Assert.Equal(new[] { "hello", "解析=1  ,  解析=a  ,  ", "w", "解析=true  ,  " }, _log.Texts);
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
        // f was added twice, so this step raises n to 2. RemoveUpdate then drops one registration,
        // and the second step brings n to 3.
        Loop.Step(0.25f);
        Run("MonoLinker.Instance:RemoveUpdate(f)");
        Loop.Step(0.25f);
        Assert.Equal(3.0, Run("return n"));
        Assert.Equal(0.25, Run("return last"));
        Assert.Equal(true, Run("return MonoLinker.HasInstance"));
    }

    [Fact]
    public void Scripts_call_the_helpers_as_methods_of_engine_objects()
    {
        var root = new GameObject("A");
        var child = new GameObject("B");
        child.transform.SetParent(root.transform, false);
        _state["child"] = child;
        // The rectangles cover 0 to 10 and 5 to 15 on x, so the overlap starts at 5 and is 5 wide.
        // The path is A/B because child was parented before the chunk ran.
        var got = Run("""
            child:SetLocalPosX(3)
            child:SetLayer(4, true)
            local r = Rect.New(0, 0, 10, 10):Intersect(Rect.New(5, 5, 10, 10))
            return child.transform:GetPath() .. '|' .. child.layer .. '|' .. r.x .. ',' .. r.width .. '|' .. Vector3Utils.V3New(1, 2, 3).z
            """);
        Assert.Equal("A/B|4|5,5|3", got);
        Assert.Equal(3f, child.transform.localPosition.x);
    }

    [Fact]
    public void Scripts_use_preferences_with_the_shared_default()
    {
        // A unique folder keeps a 'lvl' stored by another run from hiding the -1 returned for a
        // missing key.
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "vorn-spine-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(-1.0, Run("return PlayerPrefsUtils.GetInt('lvl')"));
            Assert.Equal(7.0, Run("PlayerPrefsUtils.SetInt('lvl', 7) return PlayerPrefsUtils.GetInt('lvl', false)"));
            Assert.Equal(true, Run("return #DeviceUtils.mac > 13"));
        }
        finally
        {
            // An IOException during cleanup is swallowed so that it can't replace the test's own
            // result.
            try { Directory.Delete(Application.persistentDataPath, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Helpers_named_like_engine_methods_leave_the_engine_forms_working()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        _state["a"] = a;
        _state["b"] = b;
        _state["c"] = c;
        // Both calls pass two arguments, so the type of the first one decides: a transform for b,
        // a GameObject for c.
        Run("b.transform:SetParent(a.transform, false) c.transform:SetParent(b, false)");
        Assert.Same(a.transform, b.transform.parent);
        Assert.Same(b.transform, c.transform.parent);
        Run("c.transform:SetParent(a.transform)");
        Assert.Same(a.transform, c.transform.parent);
    }
}
