namespace Vorn.Engine;

/// <summary>
/// Screen facts: size in pixels, density, safe area, orientation, auto-rotation permissions and
/// the sleep timeout. The host sets them from the window (tests set them directly); the
/// framework reads them.
/// </summary>
public static class Screen
{
    private const int DefaultWidth = 750, DefaultHeight = 1334;
    private static int _width = DefaultWidth, _height = DefaultHeight;
    private static float _dpi = 326f;
    private static Rect? _safeArea;
    private static ScreenOrientation _orientation = ScreenOrientation.Portrait;
    private static int _sleepTimeout = SleepTimeout.SystemSetting;
    private static bool _fullScreen;

    /// <summary>Width of the screen (the window's drawable area) in pixels.</summary>
    public static int width => _width;

    /// <summary>Height of the screen in pixels.</summary>
    public static int height => _height;

    /// <summary>Pixels per inch.</summary>
    public static float dpi
    {
        get => _dpi;
        set { if (value > 0 && float.IsFinite(value)) _dpi = value; }
    }

    public static bool fullScreen
    {
        get => _fullScreen;
        set => _fullScreen = value;
    }

    /// <summary>Sets the pixel size; a size below 1 is refused. The safe area follows unless it was set on its own.</summary>
    public static void SetResolution(int width, int height)
    {
        if (width < 1 || height < 1) { Debug.LogError("Screen.SetResolution: " + width + " x " + height + " is not a size"); return; }
        _width = width;
        _height = height;
    }

    public static void SetResolution(int width, int height, bool fullscreen)
    {
        SetResolution(width, height);
        _fullScreen = fullscreen;
    }

    /// <summary>The part of the screen not covered by notches and system bars, in pixels from the lower left; the whole screen unless set.</summary>
    public static Rect safeArea
    {
        get => _safeArea ?? new Rect(0, 0, _width, _height);
        set => _safeArea = value;
    }

    /// <summary>Drops a safe area set on its own: it is the whole screen again.</summary>
    public static void ResetSafeArea() => _safeArea = null;

    /// <summary>The current orientation. Setting <see cref="ScreenOrientation.AutoRotation"/> keeps the current one.</summary>
    public static ScreenOrientation orientation
    {
        get => _orientation;
        set
        {
            if (value is ScreenOrientation.Unknown or ScreenOrientation.AutoRotation) return;
            _orientation = value;
        }
    }

    public static bool autorotateToPortrait { get; set; } = true;
    public static bool autorotateToPortraitUpsideDown { get; set; }
    public static bool autorotateToLandscapeLeft { get; set; }
    public static bool autorotateToLandscapeRight { get; set; }

    /// <summary>Seconds before the screen dims, or <see cref="SleepTimeout.NeverSleep"/> / <see cref="SleepTimeout.SystemSetting"/>.</summary>
    public static int sleepTimeout
    {
        get => _sleepTimeout;
        set => _sleepTimeout = value;
    }

    internal static void Reset()
    {
        _width = DefaultWidth;
        _height = DefaultHeight;
        _dpi = 326f;
        _safeArea = null;
        _orientation = ScreenOrientation.Portrait;
        _sleepTimeout = SleepTimeout.SystemSetting;
        _fullScreen = false;
        autorotateToPortrait = true;
        autorotateToPortraitUpsideDown = false;
        autorotateToLandscapeLeft = false;
        autorotateToLandscapeRight = false;
    }
}
