/*
 * Gives the screen tests a known starting point and short helpers. Screen, SystemInfo and
 * ScreenAdapt.Instance are shared by the whole process, so the constructor resets them before each
 * test and Dispose puts the instance and the screen size back. A test then calls SetScreen,
 * InitAdapt and Frame in that order.
 */
using Vorn.Engine;

namespace Vorn.Scr.Tests;

/// <summary>A portrait screen of 750 × 1334 on a plain device, whole-screen safe area, no adaptation yet.</summary>
public abstract class ScreenTest : EngineTest
{
    protected ScreenTest()
    {
        ScreenAdapt.DisposeInstance();
        Resources.rootPath = null!;
        SetScreen(750, 1334);
        Screen.orientation = ScreenOrientation.Portrait;
        Screen.autorotateToPortrait = true;
        Screen.autorotateToPortraitUpsideDown = false;
        Screen.autorotateToLandscapeLeft = false;
        Screen.autorotateToLandscapeRight = false;
        SystemInfo.deviceModel = "PC";
        SystemInfo.deviceName = "test";
        Logger.enable = true;
    }

    public override void Dispose()
    {
        ScreenAdapt.DisposeInstance();
        SetScreen(750, 1334);
        base.Dispose();
    }

    protected static void SetScreen(int w, int h)
    {
        Screen.SetResolution(w, h);
        // The reset follows the new resolution because the whole-screen area depends on it. It
        // also wipes insets, so a test assigns Screen.safeArea after this call.
        Screen.ResetSafeArea();
    }

    /// <summary>The start-up settings: portrait design width 750, limits 0.5714286 and 0.44117647.</summary>
    protected static ScreenAdapt InitAdapt(bool mask = true, bool dynamic = false, ScreenSafeAreaAdaptStyle style = ScreenSafeAreaAdaptStyle.PortraitUp,
        float t0 = 0.5714286f, float t1 = 0.44117647f)
    {
        // With design width 750 the limits bound the canvas height: 750 / 0.5714286 = 1312.5 and
        // 750 / 0.44117647 = 1700.
        var adapt = ScreenAdapt.Instance;
        adapt.Init(dynamic, style, 750, false, t0, t1, mask);
        return adapt;
    }

    protected void Frame() => Loop.Step(1f / 60f);

    /// <summary>
    /// The tolerance is inclusive, and a NaN fails because its comparison is false.
    /// </summary>
    protected static void Near(float expected, float actual, float tolerance = 0.001f) =>
        Assert.True(Math.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void Near(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Near(expected.x, actual.x, tolerance);
        Near(expected.y, actual.y, tolerance);
        Near(expected.width, actual.width, tolerance);
        Near(expected.height, actual.height, tolerance);
    }
}
