/*
 * Runs Lua code against the bound ScreenAdapt to check that scripts can read the canvas size and
 * can add and remove a resize listener with its own self.
 */
namespace Vorn.Scr.Tests;

public class ScreenScriptTests : ScreenTest
{
    /// <summary>
    /// Field initializers run before the base constructor, so this state exists before ScreenTest
    /// resets the screen.
    /// </summary>
    private readonly BoundState _state = new(typeof(ScreenAdapt));

    public override void Dispose()
    {
        _state.Dispose();
        base.Dispose();
    }

    [Fact]
    public void ScriptsReadTheCanvasAndFollowResizes()
    {
        SetScreen(1536, 2048);
        InitAdapt(dynamic: true);
        _state.DoString("""
            local adapt = ScreenAdapt.Instance
            size = adapt.canvasSize
            utilsHeight = ScreenUtils.canvasSize.y
            style = adapt.safeAreaAdaptStyle
            resized = {}
            watcher = { name = 'w' }
            function watcher:onResized() resized[#resized + 1] = self.name .. ':' .. ScreenAdapt.Instance.canvasSize.y end
            adapt.onResolutionChanged:Add(watcher.onResized, watcher)
            """);
        Assert.Equal(750.0, (double)_state.Run("return size.x")!);
        // 1536 / 2048 = 0.75 is wider than the limit 0.5714286, so the canvas height stops at 750
        // / 0.5714286 = 1312.5.
        Assert.Equal(1312.5, (double)_state.Run("return utilsHeight")!);
        Assert.Equal((double)ScreenSafeAreaAdaptStyle.PortraitUp, (double)_state.Run("return style")!);

        SetScreen(1080, 2520);
        Frame();
        Assert.Equal("w:1700", (string)_state.Run("return table.concat(resized, ',')")!);

        _state.DoString("ScreenAdapt.Instance.onResolutionChanged:Remove(watcher.onResized, watcher)");
        SetScreen(1080, 1920);
        Frame();
        // 1080 x 1920 gives another canvas height, about 1333.3, so a listener still attached
        // would have added a second entry.
        Assert.Equal(1.0, (double)_state.Run("return #resized")!);
    }
}
