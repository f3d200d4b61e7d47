/*
 * Checks which screen points count as hits on a graphic and which graphics each canvas has
 * registered. The hit tests build a camera and a world canvas, then call IsRaycastHit with points
 * from S while they vary padding, masks, sprite alpha and canvas groups. The registry test needs
 * no camera: it moves and disables images and compares the registered lists in order.
 */
namespace Vorn.Engine.Tests.UI;

/// <summary>Hit-test helpers a graphic ray caster builds on. A world-space canvas seen by an
/// orthographic camera of size 667 on a 750 x 1334 screen: world (0, 0) is screen (375, 667).</summary>
public class RaycastSupportTests : UITest
{
    /// <summary>
    /// Turns a world offset into screen pixels. A half-height of 667 shows 1334 units on 1334
    /// pixels, so one unit is one pixel and S(49, -49) is (424, 618).
    /// </summary>
    private static Vector2 S(float x, float y) => new(375 + x, 667 + y);

    [Fact]
    public void RectContainmentPaddingAndTargetSwitch()
    {
        var cam = UICamera();
        var canvas = WorldCanvas();
        var img = Add<Image>("img", canvas.transform, 100, 100);
        Assert.True(img.IsRaycastHit(S(0, 0), cam));
        Assert.True(img.IsRaycastHit(S(49, -49), cam));
        Assert.False(img.IsRaycastHit(S(51, 0), cam));

        // The x component pads the left side: that edge moves from -50 to -40, which leaves -45
        // outside.
        img.raycastPadding = new Vector4(10, 0, 0, 0);
        Assert.False(img.IsRaycastHit(S(-45, 0), cam));
        img.raycastPadding = Vector4.zero;

        img.raycastTarget = false;
        Assert.False(img.IsRaycastHit(S(0, 0), cam));
        img.raycastTarget = true;
        img.enabled = false;
        Assert.False(img.IsRaycastHit(S(0, 0), cam));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MasksLimitHitsToTheirCanvasOnly(bool stencil)
    {
        var cam = UICamera();
        var canvas = WorldCanvas();
        var maskRt = RT("mask", canvas.transform, 40, 40);
        if (stencil)
        {
            maskRt.gameObject.AddComponent<Image>();
            maskRt.gameObject.AddComponent<Mask>();
        }
        else maskRt.gameObject.AddComponent<RectMask2D>();
        var img = Add<Image>("img", maskRt, 100, 100);
        var nested = Add<Canvas>("nested", maskRt);
        var deep = Add<Image>("deep", nested.transform, 100, 100);

        // The mask spans -20..20 and the image -50..50, so x = 30 is inside the image but outside
        // the mask. The nested canvas ends the search for masks further up, so deep is still hit
        // there.
        Assert.True(img.IsRaycastHit(S(10, 10), cam));
        Assert.False(img.IsRaycastHit(S(30, 0), cam));
        Assert.True(deep.IsRaycastHit(S(30, 0), cam));

        // A graphic that is not maskable ignores the mask above it, for hits as well.
        img.maskable = false;
        Assert.True(img.IsRaycastHit(S(30, 0), cam));
    }

    [Fact]
    public void AlphaThresholdReadsTheSpritePixels()
    {
        var cam = UICamera();
        var canvas = WorldCanvas();
        var tex = Tex(10, 10, "half");
        // Only columns 5 to 9 become opaque. The 10 pixels stretch over 100 units, so x = -30
        // reads column 2 and x = 30 reads column 8.
        for (var x = 5; x < 10; x++) for (var y = 0; y < 10; y++) tex.SetPixel32(x, y, new Color32(255, 255, 255, 255));
        tex.Apply();
        var img = Add<Image>("img", canvas.transform, 100, 100);
        img.sprite = Sprite.Create(tex, new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f));

        Assert.True(img.IsRaycastHit(S(-30, 0), cam)); // no threshold: transparent pixels still hit
        img.alphaHitTestMinimumThreshold = 0.5f;
        Assert.False(img.IsRaycastHit(S(-30, 0), cam));
        Assert.True(img.IsRaycastHit(S(30, 0), cam));

        // The second argument gives up the readable copy. Alpha can then no longer be sampled, so
        // the test falls back to the plain rectangle, reports a hit and logs one error.
        tex.Apply(false, true);
        using var log = new LogCapture();
        Assert.True(img.IsRaycastHit(S(-30, 0), cam));
        Assert.Equal(1, log.Count(LogType.Error, "readable"));
    }

    [Fact]
    public void CanvasGroupsBlockAndCombine()
    {
        var cam = UICamera();
        var canvas = WorldCanvas();
        var outer = Add<CanvasGroup>("outer", canvas.transform);
        var inner = Add<CanvasGroup>("inner", outer.transform);
        var img = Add<Image>("img", inner.transform);
        outer.blocksRaycasts = false;
        Assert.False(img.IsRaycastHit(S(0, 0), cam));
        Assert.False(CanvasGroup.BlocksRaycasts(img.transform));
        // Ignoring parent groups cuts outer off, so its blocksRaycasts = false no longer reaches
        // the image.
        inner.ignoreParentGroups = true;
        Assert.True(img.IsRaycastHit(S(0, 0), cam));

        outer.alpha = 0.5f;
        inner.ignoreParentGroups = false;
        inner.alpha = 0.5f;
        inner.interactable = false;
        // Alphas multiply along the chain, 0.5 × 0.5 = 0.25, while a single non-interactable group
        // is enough to disable the image.
        Assert.Equal(0.25f, CanvasGroup.GetAlpha(img.transform), 5);
        Assert.False(CanvasGroup.IsInteractable(img.transform));
    }

    [Fact]
    public void GraphicsRegisterWithTheirCanvas()
    {
        var canvas = WorldCanvas();
        var img = Add<Image>("img", canvas.transform);
        var nested = Add<Canvas>("nested", canvas.transform);
        var deep = Add<Image>("deep", nested.transform);
        Assert.Equal(new Graphic[] { img }, GraphicRegistry.GetGraphicsForCanvas(canvas));
        Assert.Equal(new Graphic[] { deep }, GraphicRegistry.GetGraphicsForCanvas(nested));

        // Reparenting moves the registration to the new canvas, where deep is listed after img;
        // disabling img then takes it off the list.
        deep.transform.SetParent(canvas.transform, false);
        Assert.Equal(new Graphic[] { img, deep }, GraphicRegistry.GetGraphicsForCanvas(canvas));
        Assert.Same(canvas, deep.canvas);

        img.enabled = false;
        Assert.Equal(new Graphic[] { deep }, GraphicRegistry.GetGraphicsForCanvas(canvas));
    }
}
