using Vorn.Engine;

namespace Vorn.Desktop.Tests;

/// <summary>
/// Base of the tests of the desktop's local notifications: a notice scheduler on a clock the test
/// sets (<see cref="Now"/>, in seconds), attached to the Android stand-in's alarm receiver.
/// </summary>
public abstract class NoticeSchedulerTest : EngineTest
{
    private protected double Now;
    private protected readonly NoticeScheduler Notices;

    protected NoticeSchedulerTest()
    {
        AndroidJavaSimulation.Reset();
        Notices = new NoticeScheduler(() => Now);
        Notices.Attach(AndroidJavaSimulation.device);
    }

    public override void Dispose()
    {
        Notices.Detach();
        AndroidJavaSimulation.Reset();
        base.Dispose();
    }
}
