/*
 * Exercises local notifications and the clipboard through the same Java class calls the app makes.
 * The notice tests move the clock by setting Now and then call Notices.Tick, so nothing waits in
 * real time. Shown notices are counted by their log lines.
 */
using Raylib_cs;
using Vorn.Engine;

namespace Vorn.Desktop.Tests;

/// <summary>The desktop's clipboard and local notifications behind the Android stand-in.</summary>
public sealed class DesktopDeviceTests : NoticeSchedulerTest
{
    private static void Register(int id, int delay, bool repeat)
    {
        using var receiver = new AndroidJavaObject(AndroidJavaSimulation.AlarmReceiverClassName);
        receiver.CallStatic("Register", id, "n", "Vorn", "体力已满", delay, repeat);
    }

    /// <summary>
    /// Matches the exact line logged when a notice is shown, so the count tells how often that id
    /// appeared.
    /// </summary>
    private int Lines(int id) => Captured.Count(LogType.Log, "local notification " + id + ": Vorn - 体力已满");

    [Fact]
    public void ANoticeIsDueAfterItsDelayAndCancelDropsIt()
    {
        Register(1, 2, false);
        Now = 1.9; Notices.Tick();
        Assert.Equal(0, Lines(1));
        // The due time is inclusive: a delay of 2 shows nothing at 1.9 and fires at exactly 2.0.
        Now = 2.0; Notices.Tick();
        Assert.Equal(1, Lines(1));
        Assert.Equal("体力已满", Notices.current!.content);
        Now = 2.0 + NoticeScheduler.ShowSeconds; Notices.Tick();
        Assert.Null(Notices.current);
        Assert.Equal(1, Lines(1));

        Register(2, 2, false);
        using (var receiver = new AndroidJavaObject(AndroidJavaSimulation.AlarmReceiverClassName)) receiver.CallStatic("CancelAll");
        Now = 100; Notices.Tick();
        Assert.Equal(0, Lines(2));
    }

    [Fact]
    public void ARepeatingNoticeComesAgainADayLater()
    {
        Register(3, 5, true);
        Now = 5; Notices.Tick();
        Now = 5 + NoticeScheduler.RepeatSeconds - 1; Notices.Tick();
        Assert.Equal(1, Lines(3));
        Now = 5 + NoticeScheduler.RepeatSeconds; Notices.Tick();
        Assert.Equal(2, Lines(3));
        // One entry is still pending after two showings, so a repeat is scheduled again and not
        // added beside the old one.
        Assert.Equal(1, Notices.pendingCount);
    }

    [DisplayFact]
    public void ACopyReachesTheSystemClipboard()
    {
        // Raylib's clipboard needs a window. One already open in this process is reused; otherwise
        // a small hidden one is made, with its flags set before InitWindow.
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
