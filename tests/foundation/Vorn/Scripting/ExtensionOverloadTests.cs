/*
 * Checks how Lua method calls on engine objects resolve when a bound helper shares its name with
 * an engine method. One test runs both forms in a single chunk; the other makes a call fail and
 * reads the error. The constructor starts an engine loop before building the Lua state that both
 * tests use.
 */
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Tests.Scripting;

public sealed class ExtensionOverloadTests : IDisposable
{
    private readonly BoundState _state;

    public ExtensionOverloadTests()
    {
        EngineLoop.StartNew();
        _state = new BoundState(typeof(TransformExtensions));
    }

    public void Dispose() => _state.Dispose();

    [Fact]
    public void EngineOverloadsStayReachableBesideHelpersOfTheSameName()
    {
        var r = _state.DoString("""
            local p = GameObject.New("p")
            local a = GameObject.New("a")
            local b = GameObject.New("b")
            a.transform:SetParent(p.transform)        -- the engine's one-argument form
            b.transform:SetParent(p, false)            -- the helper taking a scene object
            return a.transform.parent == p.transform, b.transform.parent == p.transform
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal(true, r[1]);
    }

    [Fact]
    public void ErrorsInsideAHelperAreNotRetriedOnTheEngineMethod()
    {
        // The string and three numbers must be reported as bad arguments, without a second attempt
        // on the engine method hiding that message.
        var ex = Assert.ThrowsAny<LuaException>(() => _state.DoString("""
            local a = GameObject.New("a")
            a.transform:SetParent("not a transform", 1, 2, 3)
            """));
        Assert.Contains("bad arguments", ex.Message);
    }
}
