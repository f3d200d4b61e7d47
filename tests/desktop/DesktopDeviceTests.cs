using Raylib_cs;
using Vorn.Engine;

namespace Vorn.Desktop.Tests;

/// <summary>The desktop's clipboard and local notifications behind the Android stand-in.</summary>
public sealed class DesktopDeviceTests : EngineTest
{
    private double _now;
    private readonly NoticeScheduler _notices;

    public DesktopDeviceTests()
    {
        AndroidJavaSimulation.Reset();
        _notices = new NoticeScheduler(() => _now);
        _notices.Attach(AndroidJavaSimulation.device);
    }

    public override void Dispose()
    {
        _notices.Detach();
        AndroidJavaSimulation.Reset();
        base.Dispose();
    }

    private static void Register(int id, int delay, bool repeat)
    {
        using var receiver = new AndroidJavaObject(AndroidJavaSimulation.AlarmReceiverClassName);
        receiver.CallStatic("Register", id, "n", "Vorn", "体力已满", delay, repeat);
    }

    private int Lines(int id) => Captured.Count(LogType.Log, "local notification " + id + ": Vorn - 体力已满");

    [Fact]
    public void ANoticeIsDueAfterItsDelayAndCancelDropsIt()
    {
        Register(1, 2, false);
        _now = 1.9; _notices.Tick();
        Assert.Equal(0, Lines(1));
        _now = 2.0; _notices.Tick();
        Assert.Equal(1, Lines(1));
        Assert.Equal("体力已满", _notices.current!.content);
        _now = 2.0 + NoticeScheduler.ShowSeconds; _notices.Tick();
        Assert.Null(_notices.current);
        Assert.Equal(1, Lines(1));

        Register(2, 2, false);
        using (var receiver = new AndroidJavaObject(AndroidJavaSimulation.AlarmReceiverClassName)) receiver.CallStatic("CancelAll");
        _now = 100; _notices.Tick();
        Assert.Equal(0, Lines(2));
    }

    [Fact]
    public void ARepeatingNoticeComesAgainADayLater()
    {
        Register(3, 5, true);
        _now = 5; _notices.Tick();
        _now = 5 + NoticeScheduler.RepeatSeconds - 1; _notices.Tick();
        Assert.Equal(1, Lines(3));
        _now = 5 + NoticeScheduler.RepeatSeconds; _notices.Tick();
        Assert.Equal(2, Lines(3));
        Assert.Equal(1, _notices.pendingCount);
    }

    [DisplayFact]
    public void ACopyReachesTheSystemClipboard()
    {
        if (!Raylib.IsWindowReady())
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(64, 64, "clipboard");
        }
        AndroidJavaSimulation.device.clipboardWriter = DesktopClipboard.Write;
        using (var tool = new AndroidJavaObject(AndroidJavaSimulation.ClipboardToolClassName))
            tool.CallStatic("CopyTextToClipboard", "邀请码 VORN-42");
        Assert.Equal("邀请码 VORN-42", Raylib.GetClipboardText_());
    }
}
