/*
 * Drives the fixture scene without a window by feeding mouse state into Input and stepping the
 * loop. Each input change is followed by a step, because the behaviours react to it only when a
 * frame runs. The last two tests check InputFeeder, which turns window positions and native keys
 * into the engine's.
 */
using Vorn.Engine;

namespace Vorn.Desktop.Tests;

/// <summary>The fixture scene's input behaviours, run headless.</summary>
public class FixtureBehaviourTests
{
    private static Vector2 ScreenOf(Vector2 design, int w, int h)
    {
        // Design coordinates have their origin at the screen's centre with y up, so (0, 0) lands
        // on (225, 400) in a 450 x 800 screen.
        var k = FixtureCanvasFit.ScaleFor(w, h);
        return new Vector2(w / 2f + design.x * k, h / 2f + design.y * k);
    }

    /// <summary>Screen-space canvases are placed on the screen when the draw list is built.</summary>
    private static void Place() => DrawList.Build();

    [Fact]
    public void AClickOnTheButtonTogglesItsColour()
    {
        var loop = EngineLoop.StartNew();
        Screen.SetResolution(450, 800);
        var root = FixtureScene.Build();
        // The canvas is placed only while rendering, so the hook and one step must come before the
        // first pointer position, or the button's rectangle would not yet be where the pointer
        // aims.
        loop.render += Place;
        loop.Step(1 / 60f);
        var button = root.GetComponentInChildren<FixtureButton>()!;
        Input.SetMousePosition(ScreenOf(FixtureScene.ButtonRect.center, 450, 800));
        loop.Step(1 / 60f);
        Input.SetMouseButton(0, true);
        loop.Step(1 / 60f);
        Assert.Equal(0, button.clicks); // a click completes on release
        Input.SetMouseButton(0, false);
        loop.Step(1 / 60f);
        Assert.Equal(1, button.clicks);
        Assert.Equal((Color)FixtureScene.ButtonPressed, button.GetComponent<Image>()!.color);
        // A full press and release away from the button must leave the count at 1.
        Input.SetMousePosition(new Vector2(5, 5));
        loop.Step(1 / 60f);
        Input.SetMouseButton(0, true);
        loop.Step(1 / 60f);
        Input.SetMouseButton(0, false);
        loop.Step(1 / 60f);
        Assert.Equal(1, button.clicks);
    }

    [Fact]
    public void TheWheelScrollsTheListWithinItsContent()
    {
        var loop = EngineLoop.StartNew();
        Screen.SetResolution(450, 800);
        var root = FixtureScene.Build();
        loop.render += Place;
        loop.Step(1 / 60f);
        var scroller = root.GetComponentInChildren<ScrollRect>()!;
        var content = scroller.content!;
        var start = content.anchoredPosition.y;
        Input.SetMousePosition(ScreenOf(FixtureScene.ListViewport.center, 450, 800));
        loop.Step(1 / 60f);
        Input.AddScroll(new Vector2(0, -2));
        loop.Step(1 / 60f);
        // Scrolling by -2 moves the content up by two steps from its starting offset.
        Assert.Equal(start + 2 * FixtureScene.ScrollStep, content.anchoredPosition.y, 3);
        Input.AddScroll(new Vector2(0, -1000));
        loop.Step(1 / 60f);
        // The furthest scroll is the content height less the viewport height; the wheel value of
        // -1000 is meant to overshoot it and be clamped.
        var max = content.rect.height - ((RectTransform)scroller.transform).rect.height;
        Assert.Equal(start + max, content.anchoredPosition.y, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 450, 800, 0f, 800f)]
    [InlineData(450f, 800f, 450, 800, 450f, 0f)]
    [InlineData(100f, 200f, 450, 800, 200f, 1200f)] // a window of 450 x 800 on a framebuffer twice as dense
    public void WindowPositionsBecomeBottomLeftFramebufferPixels(float x, float y, int fbW, int fbH, float ex, float ey)
    {
        // Only the third row expects x = 200, so only it doubles the framebuffer to 900 x 1600: x
        // = 100 * 2 = 200 and y = (800 - 200) * 2 = 1200.
        var density = fbW == 450 && ex == 200f ? 2 : 1;
        var p = InputFeeder.ToEngine(x, y, 450, 800, fbW * density, fbH * density);
        Assert.Equal(ex, p.x, 3);
        Assert.Equal(ey, p.y, 3);
    }

    [Fact]
    public void EveryLetterDigitAndEscapeKeyIsMapped()
    {
        var codes = InputFeeder.Keys.Select(k => k.code).ToHashSet();
        for (var c = KeyCode.A; c <= KeyCode.Z; c++) Assert.Contains(c, codes);
        for (var c = KeyCode.Alpha0; c <= KeyCode.Alpha9; c++) Assert.Contains(c, codes);
        Assert.Contains(KeyCode.Escape, codes);
        Assert.Contains(KeyCode.Return, codes);
        Assert.Contains(KeyCode.Backspace, codes);
        // A native key may be listed only once, while two keys may share a code.
        Assert.Equal(InputFeeder.Keys.Length, InputFeeder.Keys.Select(k => k.key).Distinct().Count());
    }
}
