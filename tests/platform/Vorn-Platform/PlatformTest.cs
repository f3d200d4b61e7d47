using Vorn.Engine;
using Vorn.T;

namespace Vorn.Platform.Tests;

/// <summary>
/// A fresh Android stand-in with the activity's facts set, the info log on, and the device's clock
/// fixed at 2026-03-10 12:00:00 in a UTC zone; all restored afterwards.
/// </summary>
public abstract class PlatformTest : EngineTest
{
    protected static readonly DateTime Noon = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    protected PlatformTest()
    {
        AndroidJavaSimulation.Reset();
        var a = AndroidJavaSimulation.activity;
        a.packageName = "com.vorn.test";
        a.versionName = "2.3.4";
        a.deviceId = "356938035643809";
        a.memoryText = () => "used 12 MB";
        Logger.enable = true;
        DeviceClock.utcNow = () => Noon;
        DeviceClock.localZone = TimeZoneInfo.Utc;
    }

    /// <summary>Whether an info line contains the text.</summary>
    protected bool Logged(string text) => Infos.Any(l => l.Contains(text, StringComparison.Ordinal));

    public override void Dispose()
    {
        DeviceClock.UseMachine();
        AndroidJavaSimulation.Reset();
        base.Dispose();
    }
}
