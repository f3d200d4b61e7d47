/*
 * Checks how the safe area reported by the platform becomes four insets, a clipped pixel rectangle
 * and a rectangle in canvas units. A test sets the global Screen and SystemInfo values, calls
 * InitAdapt, then reads ScreenAdapt and its screenSafeArea tracker. Insets are stored in the order
 * top, right, bottom, left. Screen values must be set before InitAdapt, and later changes are
 * picked up only when Frame steps the loop.
 */
using Vorn.Engine;

namespace Vorn.Scr.Tests;

public class SafeAreaTests : ScreenTest
{
    [Fact]
    public void AListedDeviceGetsItsTopSpaceWhateverThePlatformSays()
    {
        SystemInfo.deviceModel = "OPPO PBFM00";
        SetScreen(1080, 2340);
        var adapt = InitAdapt();
        // SetScreen has reset the platform's safe area to the whole screen, so the 105.3 pixels
        // can only come from the device model.
        Near(105.3f, adapt.realUnSafeSpaces[0], 0.01f);
        Near(new Rect(0, 0, 1080, 2340 - 105.3f), adapt.screenSafeArea!.safeArea);

        ScreenAdapt.DisposeInstance();
        Frame();
        SystemInfo.deviceModel = "OPPO PBFM00 Pro"; // whole text only
        Assert.Equal(0f, InitAdapt().realUnSafeSpaces[0]);
    }

    [Fact]
    public void PortraitUpKeepsOnlyTheTopAndNoneGivesTheWholeScreen()
    {
        SetScreen(750, 1334);
        Screen.safeArea = new Rect(10, 40, 720, 1234); // top 60, right 20, bottom 40, left 10
        var adapt = InitAdapt();
        // The top inset is 1334 - 40 - 1234 = 60; PortraitUp zeroes the other three, so the safe
        // height is 1334 - 60 = 1274.
        Assert.Equal(new[] { 60f, 0f, 0f, 0f }, adapt.realUnSafeSpaces);
        Assert.Equal(new Rect(0, 0, 750, 1274), adapt.realSafeArea);
        Assert.Equal(new Rect(0, 0, 750, 1274), adapt.safeAreaInCanvas);

        ScreenAdapt.DisposeInstance();
        Frame();
        adapt = InitAdapt(style: ScreenSafeAreaAdaptStyle.NONE);
        Assert.Equal(new float[4], adapt.realUnSafeSpaces);
        Assert.Equal(new Rect(0, 0, 750, 1334), adapt.realSafeArea);
        Assert.Equal(new Rect(0, 0, 750, 1334), adapt.safeAreaInCanvas);
    }

    [Fact]
    public void TheSafeAreaIsClippedToTheUsedAreaAndGivenInCanvasUnits()
    {
        // 1080 / 2520 is narrower than the limit 0.44117647, so the used height is 1080 /
        // 0.44117647 = 2448, centred with 36 pixels left over at each end.
        SetScreen(1080, 2520); // used area (0, 36, 1080, 2448)
        Screen.safeArea = new Rect(0, 0, 1080, 2420); // top 100
        var adapt = InitAdapt(style: ScreenSafeAreaAdaptStyle.ALL);
        // The platform's area spans y 0 to 2420 and the used area starts at 36, which leaves 2420
        // - 36 = 2384.
        Near(new Rect(0, 36, 1080, 2384), adapt.realSafeArea);
        Near(new Rect(0, 0, 750, 2384f / 2448f * 1700f), adapt.safeAreaInCanvas);
    }

    [Fact]
    public void AChangeWithoutATurnIsNotTakenOver()
    {
        Screen.safeArea = new Rect(0, 0, 750, 1274);
        var adapt = InitAdapt(dynamic: true);
        int changes = 0;
        adapt.onSafeAreaChanged += () => changes++;
        Screen.safeArea = new Rect(0, 0, 750, 1200);
        Frame();
        Frame();
        Assert.Equal(0, changes);
        // The new report would mean a top inset of 134, but without a change of orientation the 60
        // from Init stays; the difference is only logged.
        Assert.Equal(60f, adapt.realUnSafeSpaces[0]);
        Assert.Equal(2, Infos.Count(l => l.Contains("平台SafeArea发生变化")));
    }

    [Fact]
    public void ATurnWithAWholeScreenReportMovesTheStoredSpacesMeasuredAtTheirOwnSize()
    {
        SetScreen(1080, 2340);
        Screen.safeArea = new Rect(10, 30, 1050, 2220); // top 90, right 20, bottom 30, left 10
        var adapt = InitAdapt(dynamic: true, style: ScreenSafeAreaAdaptStyle.ALL);
        int changes = 0;
        adapt.onSafeAreaChanged += () => changes++;

        // the host turns the screen and changes its size in the same frame; the platform claims the whole screen
        Screen.SetResolution(2340, 1080);
        // A whole-screen report carries no insets, so the tracker has to turn the ones it stored.
        // They must be measured against the old 1080 x 2340: against the new width the right inset
        // would be 2340 - 10 - 1050 = 1280 instead of 20.
        Screen.ResetSafeArea();
        Screen.orientation = ScreenOrientation.LandscapeRight;
        Frame();

        var tracker = adapt.screenSafeArea!;
        Assert.Equal(1, changes);
        Assert.Equal(new[] { 20f, 30f, 10f, 90f }, tracker.unSafeSpaces); // top = old right, right = old bottom, ...
        Assert.Equal(new Rect(90, 10, 2340 - 90 - 30, 1080 - 10 - 20), tracker.safeArea);
        Assert.Equal(ScreenOrientation.LandscapeRight, tracker.screenOrientation);
        Assert.Contains(Infos, l => l.Contains("原方向=Portrait"));
    }

    [Fact]
    public void ATurnWithInsetsTakesThePlatformValue()
    {
        Screen.autorotateToLandscapeRight = true; // two orientations allowed: the tracker follows without dynamic adaptation
        Screen.safeArea = new Rect(0, 0, 750, 1274);
        var adapt = InitAdapt(dynamic: false, style: ScreenSafeAreaAdaptStyle.ALL);
        Assert.True(adapt.dynamicSafeArea);
        Screen.SetResolution(1334, 750);
        // This report has a left inset of 60 on the 1334 wide screen, so it is used as it stands.
        Screen.safeArea = new Rect(60, 0, 1274, 750);
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        Frame();
        Assert.Equal(new[] { 0f, 0f, 0f, 60f }, adapt.screenSafeArea!.unSafeSpaces);
    }

    [Fact]
    public void AnAdapterTakesTheSafeAreaInTheCanvas()
    {
        Screen.safeArea = new Rect(0, 0, 750, 1260);
        InitAdapt();
        var go = new GameObject("Top", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.pivot = new Vector2(0.5f, 0.5f);
        go.AddComponent<ScreenSafeAreaAdapter>();
        Assert.Equal(new Vector2(750, 1260), rt.sizeDelta);
        // The area's centre is at 1260 / 2 = 630 and the canvas centre at 1334 / 2 = 667, so the
        // centred pivot sits at -37. No Frame is needed: adding the component applies the area at
        // once.
        Assert.Equal(new Vector3(0, -37, 0), rt.localPosition);
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.anchorMin);
        Assert.Single(ScreenAdapt.Instance.safeAreaAdapters!);

        EngineObject.DestroyImmediate(go);
        Assert.Empty(ScreenAdapt.Instance.safeAreaAdapters!);
        Assert.True(PrefabComponentRegistry.IsRegistered(typeof(ScreenSafeAreaAdapter)));
    }

    [Fact]
    public void AnUnknownOrientationIsAnErrorAndOffsetZero()
    {
        Assert.Equal(0, ScreenSafeArea.GetOrientationOffset(ScreenOrientation.AutoRotation));
        // The unknown value is logged as an error and does not throw, so callers go on with offset
        // 0.
        Assert.Contains("GetOrientationOffset Error，AutoRotation", Errors);
        Assert.Equal(3, ScreenSafeArea.GetOrientationOffset(ScreenOrientation.LandscapeLeft));
    }
}
