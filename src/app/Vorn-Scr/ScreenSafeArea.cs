using System.Globalization;
using Vorn.Engine;

namespace Vorn.Scr;

/// <summary>
/// Tracks the platform's safe area: the unsafe spaces [top, right, bottom, left] in screen pixels,
/// corrected for the device models whose platform value is known to be wrong, and, while dynamic,
/// follows the safe area across turns of the screen.
/// </summary>
public sealed class ScreenSafeArea : Behaviour
{
    private static readonly Dictionary<string, float> _deviceFixes = new(StringComparer.Ordinal)
    {
        ["HUAWEI LIO-AL00"] = 0.030522f,
        ["samsung SM-S9060"] = 0.030522f,
        ["Xiaomi Redmi 6 Pro"] = 0.035f,
        ["smartisan DE106"] = 0.0414f,
        ["HUAWEI BKK-AL10"] = 0.0414f,
        ["OPPO PBFM00"] = 0.045f,
        ["motorola XT1941-2"] = 0.0485f,
        ["motorola XT1943-1"] = 0.0485f,
        ["OPPO PBAM00"] = 0.0485f,
    };

    /// <summary>The orientation at the last accepted safe area.</summary>
    public ScreenOrientation screenOrientation;

    /// <summary>The last accepted platform safe area.</summary>
    public Rect screenSafeArea;

    /// <summary>The screen size the last safe area was accepted at: turning it later measures against this size.</summary>
    public Vector2 screenSafeAreaScreenSize;

    /// <summary>Unsafe spaces [top, right, bottom, left] in pixels, device correction applied.</summary>
    public float[] unSafeSpaces = new float[4];

    /// <summary>The corrected safe area in pixels.</summary>
    public Rect safeArea;

    /// <summary>The platform's safe area covered the whole screen when the tracker was created.</summary>
    public bool safeAreaIsFull;

    public bool safeAreaIsDynamic;

    /// <summary>Raised after every accepted safe area.</summary>
    public event Delegates.D? onSafeAreaChanged;

    protected override void Awake()
    {
        unSafeSpaces = new float[4];
        var platform = Screen.safeArea;
        safeAreaIsFull = platform.width == Screen.width && platform.height == Screen.height;
        SetScreenSafeArea(platform);
    }

    /// <summary>Follows the safe area every frame when <paramref name="v"/> is set or more than one orientation may be auto-rotated to.</summary>
    public void SetDynamic(bool v)
    {
        if (!v)
        {
            int allowed = (Screen.autorotateToLandscapeLeft ? 1 : 0) + (Screen.autorotateToLandscapeRight ? 1 : 0)
                          + (Screen.autorotateToPortrait ? 1 : 0) + (Screen.autorotateToPortraitUpsideDown ? 1 : 0);
            v = allowed > 1;
        }
        safeAreaIsDynamic = v;
    }

    protected override void Update()
    {
        if (!safeAreaIsDynamic) return;
        var platform = Screen.safeArea;
        if (platform == screenSafeArea) return;
        Logger.LogFormat("平台SafeArea发生变化 原SafeArea={0} 新SafeArea={1} 屏幕={2}x{3} safeAreaIsFull={4}",
            screenSafeArea, platform, Screen.width, Screen.height, safeAreaIsFull);
        var orientation = Screen.orientation;
        if (orientation == screenOrientation) return;
        bool wholeScreen = platform.x == 0 && platform.y == 0 && platform.width == Screen.width && platform.height == Screen.height;
        if (safeAreaIsFull || !wholeScreen)
        {
            SetScreenSafeArea(platform);
            return;
        }
        Logger.Log("转屏后平台SafeArea为全屏，视为无效，按原SafeArea转向");
        SetScreenSafeArea(FlipSafeArea(screenSafeArea, screenSafeAreaScreenSize, screenOrientation, orientation));
    }

    /// <summary>Accepts a platform safe area: stores it with the orientation and the screen size, measures the spaces, corrects them and raises the change.</summary>
    public void SetScreenSafeArea(Rect rect)
    {
        if (rect == screenSafeArea) return;
        screenSafeArea = rect;
        screenOrientation = Screen.orientation;
        float w = Screen.width, h = Screen.height;
        screenSafeAreaScreenSize = new Vector2(w, h);
        SpacesOf(rect, w, h, unSafeSpaces);
        FixUnsafe();
        safeArea = RectOf(unSafeSpaces, w, h);
        if (Logger.enable)
            Logger.LogFormat("SafeArea deviceModel={0} deviceName={1} 平台SafeArea={2} 方向={3} unSafeSpaces={4} safeArea={5}",
                SystemInfo.deviceModel, SystemInfo.deviceName, rect, screenOrientation, string.Join(",", unSafeSpaces.Select(f => f.ToString(CultureInfo.InvariantCulture))), safeArea);
        onSafeAreaChanged?.Invoke();
    }

    /// <summary>The correction of the listed device models: the space at the current orientation becomes a share of the screen height.</summary>
    public void FixUnsafe()
    {
        if (!_deviceFixes.TryGetValue(SystemInfo.deviceModel, out var factor)) return;
        unSafeSpaces[GetOrientationOffset(Screen.orientation)] = Screen.height * factor;
    }

    /// <summary>
    /// The safe area <paramref name="srcSafeArea"/>, accepted at <paramref name="srcScreenSize"/> in
    /// <paramref name="srcOrientation"/>, turned to <paramref name="targetOrientation"/>: the spaces move
    /// round by the difference of the offsets, and the rectangle is built against the current screen size.
    /// </summary>
    public static Rect FlipSafeArea(Rect srcSafeArea, Vector2 srcScreenSize, ScreenOrientation srcOrientation, ScreenOrientation targetOrientation)
    {
        var old = new float[4];
        SpacesOf(srcSafeArea, srcScreenSize.x, srcScreenSize.y, old);
        int d = (GetOrientationOffset(targetOrientation) - GetOrientationOffset(srcOrientation) + 4) % 4;
        var turned = new float[4];
        for (int i = 0; i < 4; i++) turned[i] = old[(d + i) % 4];
        var result = RectOf(turned, Screen.width, Screen.height);
        Logger.LogFormat("原方向={0} 原SafeArea={1} 目标方向={2} 目标SafeArea={3}", srcOrientation, srcSafeArea, targetOrientation, result);
        return result;
    }

    /// <summary>Portrait 0, landscape right 1, portrait upside down 2, landscape left 3; anything else is an error and 0.</summary>
    public static int GetOrientationOffset(ScreenOrientation orientation)
    {
        switch (orientation)
        {
            case ScreenOrientation.Portrait: return 0;
            case ScreenOrientation.LandscapeRight: return 1;
            case ScreenOrientation.PortraitUpsideDown: return 2;
            case ScreenOrientation.LandscapeLeft: return 3;
            default:
                Debug.LogError("GetOrientationOffset Error，" + orientation);
                return 0;
        }
    }

    /// <summary>The spaces [top, right, bottom, left] of <paramref name="rect"/> on a screen of <paramref name="w"/> × <paramref name="h"/>.</summary>
    internal static void SpacesOf(Rect rect, float w, float h, float[] spaces)
    {
        spaces[0] = h - rect.height - rect.y;
        spaces[1] = w - rect.width - rect.x;
        spaces[2] = rect.y;
        spaces[3] = rect.x;
    }

    /// <summary>The rectangle left free by the spaces [top, right, bottom, left] on a screen of <paramref name="w"/> × <paramref name="h"/>.</summary>
    internal static Rect RectOf(float[] spaces, float w, float h) =>
        new(spaces[3], spaces[2], w - spaces[3] - spaces[1], h - spaces[2] - spaces[0]);
}
