/*
 * Checks how screen sizes become canvas size, canvas scale and camera settings, and how the mask
 * covers unused screen area. The canvas is 750 units wide and its height follows from the screen's
 * aspect ratio, held between two limits. Tests set the screen first and then call InitAdapt; a
 * later change of screen is only noticed in a Frame, and only with dynamic adaptation on.
 * ScreenAdapt is a single shared instance.
 */
using Vorn.Engine;

namespace Vorn.Scr.Tests;

public class AdaptationTests : ScreenTest
{
    /// <summary>
    /// Width over height is held between about 0.441 and 0.571. 1536 x 2048 has 0.75, so the height
    /// is 750 / 0.5714 = 1312.5 and the camera uses 2048 * 0.5714 = 1170.286 pixels, with 182.857
    /// left on either side. With the mask the scale is 0.01 and the orthographic size half the
    /// scaled height. Without it the canvas is stretched over the screen: 1536 / 750 * 0.01 =
    /// 0.02048, and the size is 2048 / 200 = 10.24.
    /// </summary>
    public static TheoryData<int, int, bool, float, float, float, float, float, float[]> Cases => new()
    {
        // screen, mask switch, canvas, scale x / y, orthographic size, camera pixel rectangle
        { 1080, 1920, true, 750f, 1333.333f, 0.01f, 0.01f, 6.6667f, new[] { 0f, 0f, 1080f, 1920f } },
        { 1080, 1920, false, 750f, 1333.333f, 0.0144f, 0.0144f, 9.6f, new[] { 0f, 0f, 1080f, 1920f } },
        { 1536, 2048, true, 750f, 1312.5f, 0.01f, 0.01f, 6.5625f, new[] { 182.857f, 0f, 1170.286f, 2048f } },
        { 1536, 2048, false, 750f, 1312.5f, 0.02048f, 0.015604f, 10.24f, new[] { 0f, 0f, 1536f, 2048f } },
        { 1080, 2520, true, 750f, 1700f, 0.01f, 0.01f, 8.5f, new[] { 0f, 36f, 1080f, 2448f } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ScreensGiveTheCanvasScaleAndCamera(int w, int h, bool mask, float cw, float ch, float sx, float sy, float ortho, float[] pixel)
    {
        SetScreen(w, h);
        var adapt = InitAdapt(mask);
        Near(cw, adapt.canvasSize.x, 0.01f);
        Near(ch, adapt.canvasSize.y, 0.01f);
        Near(sx, adapt.canvasScale.x, 0.00001f);
        Near(sy, adapt.canvasScale.y, 0.00001f);
        Near(0.01f, adapt.canvasScale.z, 0.00001f);
        Near(ortho, adapt.cameraOrthographicSize);
        Near(new Rect(pixel[0], pixel[1], pixel[2], pixel[3]), adapt.cameraPixelRect);
        // 0.5625 is 1080 / 1920, the one ratio in the rows that lies within the limits; 0.75 and
        // 0.4286 are both clamped and need the mask.
        bool clamped = Math.Abs(w / (float)h - 0.5625f) > 0.01f;
        Assert.Equal(mask && clamped, adapt.screenTopMask != null && adapt.screenTopMask.visible);

        var camera = new GameObject("UICamera").AddComponent<Camera>();
        camera.orthographic = true;
        var root = new GameObject("UICanvas", typeof(RectTransform)).GetComponent<RectTransform>()!;
        adapt.ApplyCamera(camera);
        adapt.ApplyRectTransform(root);
        Near(ortho, camera.orthographicSize);
        Near(adapt.cameraPixelRect, camera.pixelRect);
        Assert.Equal(adapt.canvasScale, root.localScale);
        Assert.Equal(adapt.canvasSize, root.sizeDelta);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AWideScreenGetsTwoSideBarsAgainstTheUsedArea()
    {
        SetScreen(1536, 2048);
        var mask = InitAdapt().screenTopMask!;
        // The same size as the adapted camera, but the mask camera spans the full screen, so its
        // width in canvas units differs from 750.
        Assert.Equal(6.5625f, mask.cam.orthographicSize);
        // Draws engine layer 31 and nothing else.
        Assert.Equal(1 << 31, mask.cam.cullingMask);
        Assert.Equal(CameraClearFlags.Depth, mask.cam.clearFlags);
        Assert.Equal(-100000f, mask.root.transform.localPosition.x);
        // hc is the canvas height, and wc the width the mask camera shows at the screen's 0.75:
        // 984.375. Each bar is 0.206 * 1312.5 = 270.375 wide, more than the 109.4 left over on a
        // side.
        const float hc = 1312.5f, wc = hc * 0.75f, bar = 0.206f * hc;
        var left = mask.image0.rectTransform;
        var right = mask.image1.rectTransform;
        // Positions are lower left corners because the pivot is zero. Pixel 182.857 lies at -375,
        // the canvas edge, and the bar starts its own width further left.
        Near(wc * (182.857f / 1536f - 0.5f) - bar, left.localPosition.x, 0.05f);
        Near(-375f, left.localPosition.x + bar, 0.05f);
        Near(375f, right.localPosition.x, 0.05f);
        Near(-hc / 2, left.localPosition.y, 0.01f);
        Near(bar, left.sizeDelta.x, 0.01f);
        Near(hc, right.sizeDelta.y, 0.01f);
        Assert.Equal(Vector2.zero, left.pivot);
        Assert.NotNull(mask.image0.sprite);
        Assert.NotNull(mask.image1.sprite);
    }

    [Fact]
    public void ATallScreenGetsBandsBelowAndAboveAndTheMaskHidesWhenTheRatioFitsAgain()
    {
        SetScreen(1080, 2520);
        // Dynamic adaptation is needed for the second half, where the screen changes after set-up.
        var adapt = InitAdapt(dynamic: true);
        var mask = adapt.screenTopMask!;
        // The mask camera shows 1700 units over 2520 pixels, so 36 pixels are about 24.3 units,
        // and the upper band starts at pixel 2484 = 36 + 2448.
        const float hc = 1700f, wc = hc * 1080f / 2520f;
        Near(-wc / 2, mask.image0.rectTransform.localPosition.x, 0.01f);
        Near(-hc / 2, mask.image0.rectTransform.localPosition.y, 0.01f);
        Near(hc * 36f / 2520f, mask.image0.rectTransform.sizeDelta.y, 0.01f);
        Near(hc * (2484f / 2520f - 0.5f), mask.image1.rectTransform.localPosition.y, 0.01f);
        Near(hc * 36f / 2520f, mask.image1.rectTransform.sizeDelta.y, 0.01f);
        // the band is 36 screen pixels: the mask camera shows hc canvas units over the screen height
        Near(36f, mask.image1.rectTransform.sizeDelta.y / hc * 2520f, 0.01f);

        SetScreen(1080, 1920);
        Frame();
        Assert.False(mask.visible);
        // The mask is hidden and kept, not destroyed.
        Assert.Same(mask, adapt.screenTopMask);
    }

    /// <summary>
    /// The lower limit is passed first here, and the two must be sorted before use.
    /// </summary>
    [Fact]
    public void ThresholdsInEitherOrderGiveTheSameLimits()
    {
        var a = InitAdapt(t0: 0.44117647f, t1: 0.5714286f);
        Assert.Equal(0.5714286f, a.adaptAspectRatioMax);
        Assert.Equal(0.44117647f, a.adaptAspectRatioMin);
    }

    [Fact]
    public void APerspectiveCameraIsMadeOrthographicWithAWarning()
    {
        var adapt = InitAdapt();
        var camera = new GameObject("C").AddComponent<Camera>();
        camera.orthographic = false;
        adapt.ApplyCamera(camera);
        Assert.True(camera.orthographic);
        Assert.Contains("ApplyCamera 仅作用于正交相机", Warnings);
    }

    /// <summary>
    /// Each of the two reads logs its own error and gives zero instead of throwing.
    /// </summary>
    [Fact]
    public void ScreenUtilsBeforeTheAdaptationAnswersZeroWithAnError()
    {
        Assert.Equal(Vector2.zero, ScreenUtils.canvasSize);
        Assert.Equal(Vector3.zero, ScreenUtils.canvasScale);
        Assert.Equal(2, Errors.Count(e => e == "ScreenAdapt 未初始化"));
        InitAdapt();
        Assert.Equal(ScreenAdapt.Instance.canvasSize, ScreenUtils.canvasSize);
    }

    [Fact]
    public void DynamicAdaptationReappliesCamerasThenRectanglesThenRaisesTheEvent()
    {
        var adapt = InitAdapt(dynamic: true);
        var camera = new GameObject("C").AddComponent<Camera>();
        camera.orthographic = true;
        var root = new GameObject("R", typeof(RectTransform)).GetComponent<RectTransform>()!;
        adapt.ApplyCamera(camera);
        adapt.ApplyRectTransform(root);
        var seen = new List<string>();
        // The handler writes down what it finds when called, so the text proves that camera and
        // rectangle already have their new values.
        adapt.onResolutionChanged += () => seen.Add($"{camera.orthographicSize:F4} {root.sizeDelta.y:F2}");

        SetScreen(1536, 2048);
        Frame();
        Assert.Equal(["6.5625 1312.50"], seen);
        Near(new Rect(182.857f, 0, 1170.286f, 2048), camera.pixelRect);

        // From here on the camera keeps 6.5625, while the rectangle is still registered and
        // follows.
        adapt.CancelApppyCamera(camera);
        SetScreen(1080, 1920);
        Frame();
        Assert.Equal(6.5625f, camera.orthographicSize);
        Near(1333.33f, root.sizeDelta.y, 0.01f);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void WithoutDynamicAdaptationNothingFollowsAndASamsungIsAlwaysDynamic()
    {
        var adapt = InitAdapt(dynamic: false);
        Assert.False(adapt.dynamicAdapt);
        // Without dynamic adaptation no cameras are remembered, since none will be set again.
        Assert.Null(adapt.applyedCameras);
        SetScreen(1536, 2048);
        Frame();
        // Still the height from before SetScreen.
        Assert.Equal(1334f, adapt.screenHeight);

        // The device model is read during set-up, so the instance has to be made again for it to
        // count.
        ScreenAdapt.DisposeInstance();
        SystemInfo.deviceModel = "samsung SM-G9910";
        adapt = InitAdapt(dynamic: false);
        Assert.True(adapt.dynamicAdapt);
        Assert.NotNull(adapt.screenResolutionChanger);
    }

    [Fact]
    public void DisposalRemovesTheAdaptObjectAndTheMask()
    {
        // A ratio outside the limits, so that there is a mask to remove.
        SetScreen(1536, 2048);
        var adapt = InitAdapt(dynamic: true);
        Assert.NotNull(GameObject.Find("ScreenAdapt"));
        ScreenAdapt.DisposeInstance();
        Assert.False(ScreenAdapt.HasInstance);
        // The mask object is gone as soon as disposal returns; the adapt object is looked for only
        // after a frame.
        Assert.Null(GameObject.Find("ScreenTopMask"));
        Frame();
        Assert.Null(GameObject.Find("ScreenAdapt"));
        Assert.Null(adapt.screenResolutionChanger);
    }
}
