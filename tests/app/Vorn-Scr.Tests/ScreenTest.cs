using Vorn.Engine;

namespace Vorn.Scr.Tests;

/// <summary>A fresh engine loop, a portrait screen of the given size on a plain device, no adaptation yet; log lines collected.</summary>
public abstract class ScreenTest : IDisposable
{
    protected readonly EngineLoop loop;
    protected readonly List<string> errors = new();
    protected readonly List<string> warnings = new();
    protected readonly List<string> infos = new();

    protected ScreenTest()
    {
        ScreenAdapt.DisposeInstance();
        loop = EngineLoop.StartNew();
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
        Application.logMessageReceived += OnLog;
    }

    private void OnLog(string m, string s, LogType t)
    {
        if (t == LogType.Warning) warnings.Add(m);
        else if (t == LogType.Log) infos.Add(m);
        else errors.Add(m);
    }

    public virtual void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        ScreenAdapt.DisposeInstance();
        Screen.ResetSafeArea();
        SetScreen(750, 1334);
    }

    protected static void SetScreen(int w, int h)
    {
        Screen.SetResolution(w, h);
        Screen.ResetSafeArea();
    }

    /// <summary>The start-up settings: portrait design width 750, limits 0.5714286 and 0.44117647.</summary>
    protected static ScreenAdapt InitAdapt(bool mask = true, bool dynamic = false, ScreenSafeAreaAdaptStyle style = ScreenSafeAreaAdaptStyle.PortraitUp,
        float t0 = 0.5714286f, float t1 = 0.44117647f)
    {
        var adapt = ScreenAdapt.Instance;
        adapt.Init(dynamic, style, 750, false, t0, t1, mask);
        return adapt;
    }

    protected void Frame() => loop.Step(1f / 60f);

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
