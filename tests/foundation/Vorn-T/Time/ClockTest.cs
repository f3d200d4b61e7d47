using Vorn.Engine;

namespace Vorn.T.Tests;

/// <summary>
/// A fixed device clock that moves with the engine's frame clock, a fixed device zone (UTC+2)
/// and unset server values, restored after each test.
/// </summary>
public abstract class ClockTest : EngineTest
{
    protected static readonly TimeZoneInfo DeviceZone = TimeZoneInfo.CreateCustomTimeZone("device+2", TimeSpan.FromHours(2), "device+2", "device+2");

    protected DateTime DeviceUtcAtStart = new(2024, 3, 15, 11, 59, 57, 250, DateTimeKind.Utc);

    protected ClockTest()
    {
        // Whole-second frames: let the scaled clock (the beat's) keep pace with the device clock.
        Engine.Time.maximumDeltaTime = 10;
        DeviceClock.utcNow = () => DeviceUtcAtStart.AddSeconds(Engine.Time.unscaledTimeAsDouble);
        DeviceClock.localZone = DeviceZone;
        STimeUtils.Reset();
        TimeTextLookup.get = null;
    }

    protected static double Unix(DateTime utc) => (utc - DateTime.UnixEpoch).TotalSeconds;

    public override void Dispose()
    {
        DeviceClock.UseMachine();
        STimeUtils.Reset();
        TimeTextLookup.get = null;
        base.Dispose();
    }
}
