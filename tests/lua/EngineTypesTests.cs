/*
 * Checks that engine types bound into a Lua state can be named, constructed and called from
 * scripts. Each test gets a new engine loop and a state taken from BoundState, runs a chunk
 * through DoString and asserts on the returned array. Dispose closes that state after each test.
 */
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Lua.Tests;

[Collection("lua")]
public class EngineTypesTests : IDisposable
{
    private readonly LuaState _s;

    public EngineTypesTests()
    {
        EngineLoop.StartNew();
        _s = new BoundState().State;
    }

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData("Image")]
    [InlineData("Text")]
    [InlineData("ScrollRect")]
    [InlineData("Button")]
    [InlineData("AudioSource")]
    [InlineData("Animation")]
    [InlineData("Camera")]
    [InlineData("RectTransform")]
    public void UiAndServiceTypesAreScriptFacing(string name)
    {
        // An undefined global reads as nil in Lua, so a type that is not bound returns false here
        // instead of raising an error.
        Assert.Equal(true, _s.DoString($"return {name} ~= nil")[0]);
    }

    [Fact]
    public void ScriptsBuildAUiObject()
    {
        var r = _s.DoString("""
            local go = GameObject.New("panel")
            local img = go:AddComponent(typeof(Image))
            img.color = Color.New(1, 0, 0, 1)
            return go.name, img.color.r
            """);
        Assert.Equal("panel", r[0]);
        // Lua numbers arrive as doubles, so the component is compared with 1.0.
        Assert.Equal(1.0, r[1]);
    }

    [Fact]
    public void AnExtensionNamedLikeAnEngineMethodKeepsTheEngineOverloadsReachable()
    {
        // ComponentExtensions-style helpers share names with engine methods; both must answer.
        var r = _s.DoString("""
            local p = GameObject.New("p")
            local c = GameObject.New("c")
            c.transform:SetParent(p.transform, false)
            return c.transform.parent == p.transform, c:GetComponent(typeof(Transform)) ~= nil
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal(true, r[1]);
    }
}
