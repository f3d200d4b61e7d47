/*
 * Checks local push notifications from Send down to the alarms registered on the simulated device.
 * A manager needs InitNotificationMgr before it can send, and ClearAll takes that ability away
 * until the next init. Send accepts a delay in seconds, a clock time of today or a date, and each
 * ends as whole seconds from now. The base class fixes the clock at noon in a UTC zone, which
 * makes the expected delays exact.
 */
using Vorn.Engine;
using Vorn.T;

namespace Vorn.Platform.Tests;

public sealed class LocalpushTests : PlatformTest
{
    /// <summary>A manager of this test's own (the singleton keeps its back end across tests).</summary>
    private readonly LocalpushMgr _push = new();

    private static IReadOnlyList<SimulatedAlarm> Alarms => AndroidJavaSimulation.device.alarms;

    [Fact]
    public void NothingIsSentWithoutATextOrABackEnd()
    {
        // There is no back end yet either, but the empty text already earns its own warning.
        _push.Send(7, "", 10);
        Assert.Contains(LocalpushMgr.EmptyWarning, Warnings);
        _push.Send(7, "体力已满", 10);
        Assert.Contains(LocalpushMgr.NoPlatformWarning, Warnings);
        Assert.Empty(Alarms);
    }

    [Fact]
    public void SendRegistersWithTheProductNameAsTitle()
    {
        _push.InitNotificationMgr();
        _push.Send(7, "体力已满", 3600);
        // The message fills both the second and the fourth field; the product name between them is
        // the title.
        Assert.Equal(new SimulatedAlarm(7, "体力已满", Application.productName, "体力已满", 3600, false), Assert.Single(Alarms));
    }

    [Fact]
    public void TheTimeTheCallTakesDoesNotCostASecond()
    {
        var now = Noon;
        DeviceClock.utcNow = () => now = now.AddMilliseconds(100); // a slow first call: every read is 100 ms later
        _push.InitNotificationMgr();
        _push.Send(1, "提醒", 5);
        // Were the due time and the remaining delay taken from separate clock reads, 5 s would
        // shrink to 4.9 s and truncate to 4.
        Assert.Equal(5, Assert.Single(Alarms).delaySeconds);
    }

    /// <summary>
    /// Counted from 12:00:00: 13:00:00 is 3600 s away, and 23:59:59 is 11 h 59 min 59 s, or 43199
    /// s. The present second still registers with delay 0, while a time already past is dropped,
    /// not moved to tomorrow.
    /// </summary>
    [Theory]
    [InlineData("13:00:00", 3600)]
    [InlineData("12:00:00", 0)]
    [InlineData("11:00:00", null)]
    [InlineData("23:59:59", 43199)]
    public void AClockTimeTodayIsDueAfterTheSecondsToIt(string time, int? delay)
    {
        _push.InitNotificationMgr();
        _push.Send(3, "开饭了", time);
        if (delay == null) Assert.Empty(Alarms);
        else Assert.Equal(delay, Assert.Single(Alarms).delaySeconds);
    }

    /// <summary>
    /// A clock time needs exactly three numeric parts within range, without sign or space. The
    /// exception quotes the refused text so that the caller can find it.
    /// </summary>
    [Theory]
    [InlineData("13:00")]
    [InlineData("13:00:00:00")]
    [InlineData("a:b:c")]
    [InlineData("24:00:00")]
    [InlineData("12:60:00")]
    [InlineData("12:00:-1")]
    [InlineData(" 1:00:00")]
    [InlineData("")]
    public void ATimeTextThatIsNotAClockTimeIsRefused(string time)
    {
        _push.InitNotificationMgr();
        var e = Assert.Throws<ArgumentException>(() => _push.Send(3, "开饭了", time));
        Assert.Contains("'" + time + "'", e.Message);
        Assert.Empty(Alarms);
    }

    [Fact]
    public void ATimeTooFarAheadIsRefusedInsteadOfWrapping()
    {
        _push.InitNotificationMgr();
        // Ten seconds beyond what an int holds; the cast to double keeps the sum itself from
        // overflowing. A delay of exactly int.MaxValue is still accepted below.
        var far = Noon.AddSeconds((double)int.MaxValue + 10);
        Assert.ThrowsAny<ArgumentException>(() => _push.Send(1, "x", far, false));
        _push.Send(1, "x", Noon.AddSeconds(int.MaxValue), true);
        Assert.Equal(int.MaxValue, Assert.Single(Alarms).delaySeconds);
    }

    [Fact]
    public void ClearAllCancelsAndNothingIsSentUntilTheNextInit()
    {
        _push.InitNotificationMgr();
        _push.ClearAll();
        Assert.Equal(1, AndroidJavaSimulation.device.cancelAllCount);
        // ClearAll has also dropped the back end, so this send registers nothing.
        _push.Send(1, "x", 10);
        Assert.Empty(Alarms);
        _push.InitNotificationMgr();
        _push.Send(1, "x", 10);
        Assert.Single(Alarms);
    }

    [Fact]
    public void CancelMakesNoAndroidCall()
    {
        _push.InitNotificationMgr();
        var calls = 0;
        void Count(SimulatedJavaCall _) => calls++;
        // Counting starts after the init, so calls made by the init are left out.
        AndroidJavaSimulation.callMade += Count;
        try { _push.Cancel(1); }
        finally { AndroidJavaSimulation.callMade -= Count; }
        Assert.Equal(0, calls);
    }

    [Fact]
    public void ScriptsSendAndReadTheDevice()
    {
        using var lua = new BoundState(typeof(LocalpushMgr));
        // The script uses the singleton, not _push. The type of the third argument picks the
        // overload: 60 is a delay, '13:00:00' a clock time and thus 3600 s.
        lua.DoString("""
            local push = LocalpushMgr.Instance
            push:InitNotificationMgr()
            push:Send(5, '体力已满', 60)
            push:Send(6, '开饭了', '13:00:00')
            Clipboard.CopyTextToClipboard('abc')
            id = BundleInfo.GetBundleId() .. '|' .. BundleInfo.GetBundleVersion() .. '|' .. RuntimeInfo.GetMemoryStr()
            """);
        Assert.Equal(new[] { 60, 3600 }, Alarms.Select(a => a.delaySeconds));
        Assert.Equal("abc", AndroidJavaSimulation.device.clipboardText);
        Assert.Equal("com.vorn.test|2.3.4|used 12 MB", lua["id"]);
    }
}
