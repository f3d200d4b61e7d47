/*
 * Exercises the AndroidJavaObject and AndroidJavaClass bridge against simulated Java classes, with
 * no device. A call is matched by name and arguments; it then either reaches a simulated member,
 * which may record it or change the simulated device, or comes back as an AndroidJavaException.
 * Tests set up and inspect the other side directly through AndroidJavaSimulation, whose state is
 * static and is therefore reset before and after each test.
 */
using Vorn.Engine.Tests.Net;

namespace Vorn.Engine.Tests.Android;

public sealed class AndroidBridgeTests : EngineTest
{
    public AndroidBridgeTests() => AndroidJavaSimulation.Reset();

    public override void Dispose()
    {
        AndroidJavaSimulation.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Fetches the activity through the player class's static field. Only the class wrapper is
    /// disposed here; the returned object belongs to the caller, who has to dispose it.
    /// </summary>
    private static AndroidJavaObject Activity()
    {
        using var player = new AndroidJavaClass(AndroidJavaSimulation.PlayerClassName);
        return player.GetStatic<AndroidJavaObject>("currentActivity");
    }

    /// <summary>
    /// The arguments are the strings a0, a1 and so on, as many as the table gives for the method.
    /// The record must then list the same names in the table's order.
    /// </summary>
    [Fact]
    public void Every_channel_method_is_accepted_with_its_arity_and_recorded()
    {
        using var act = Activity();
        foreach (var (method, arity) in SimulatedActivity.ChannelMethods)
            act.Call(method, Enumerable.Range(0, arity).Select(i => (object?)("a" + i)).ToArray());
        var calls = AndroidJavaSimulation.activity.calls;
        Assert.Equal(SimulatedActivity.ChannelMethods.Select(m => m.method), calls.Select(c => c.method));
        // With 13 arguments the last one is a12. doEvent stands in the table twice, hence two
        // recorded calls.
        var recharge = AndroidJavaSimulation.activity.CallsOf("doRecharge").Single();
        Assert.Equal(13, recharge.args.Count);
        Assert.Equal("a12", recharge.args[12]);
        Assert.Equal(2, AndroidJavaSimulation.activity.CallsOf("doEvent").Count);
    }

    /// <summary>
    /// Each count is one the method does not accept, such as 12 for doRecharge, which takes 13. The
    /// last case is an unknown name and must fail with the same kind of message.
    /// </summary>
    [Theory]
    [InlineData("doInit", 1)]
    [InlineData("doRecharge", 12)]
    [InlineData("doPay", 13)]
    [InlineData("kanbrelRoleLvUpBury", 3)]
    [InlineData("doEvent", 3)]
    [InlineData("noSuchMethod", 0)]
    public void A_wrong_arity_raises_the_bridge_error_and_records_nothing(string method, int arity)
    {
        using var act = Activity();
        var e = Assert.Throws<AndroidJavaException>(() => act.Call(method, Enumerable.Repeat((object?)"x", arity).ToArray()));
        // The signature in the message is built from the arguments passed, not from those the
        // method declares: three strings give three Ljava/lang/String; entries, and V stands for
        // the void result.
        Assert.StartsWith("java.lang.NoSuchMethodError: no non-static method with name='" + method + "' signature='(" +
                          string.Concat(Enumerable.Repeat("Ljava/lang/String;", arity)) + ")V'", e.Message);
        Assert.Empty(AndroidJavaSimulation.activity.calls);
    }

    [Fact]
    public void Wrong_argument_kinds_and_result_shapes_are_refused_like_a_device()
    {
        using var act = Activity();
        // The name alone is not enough: an int argument, a string result asked of doInit and a
        // static call to it are each refused.
        Assert.Throws<AndroidJavaException>(() => act.Call("shareUrl", 5));
        Assert.Throws<AndroidJavaException>(() => act.Call<string>("doInit"));
        Assert.Throws<AndroidJavaException>(() => act.CallStatic("doInit"));
        // An unknown class already fails in the constructor, before any call.
        Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.example.Missing"));
        using var cls = new AndroidJavaClass(AndroidJavaSimulation.PlayerClassName);
        // A class wrapper has no instance behind it, so an instance method cannot be called on it.
        Assert.Throws<AndroidJavaException>(() => cls.Call("doInit"));
        Assert.Throws<AndroidJavaException>(() => cls.GetStatic<AndroidJavaObject>("noField"));
        // A disposed object reports ObjectDisposedException, not a bridge error. The using
        // declaration disposes act again at the end of the test, so a second Dispose must not
        // throw.
        act.Dispose();
        Assert.Throws<ObjectDisposedException>(() => act.Call("doInit"));
    }

    [Fact]
    public void The_activity_answers_package_version_device_id_and_memory()
    {
        var sim = AndroidJavaSimulation.activity;
        sim.packageName = "com.vorn.test";
        sim.versionName = "2.3.4";
        sim.deviceId = "device-42";
        sim.memoryText = () => "mem 12";
        using var act = Activity();

        // The same Java string can be taken as an object and read with toString, or converted
        // straight to a C# string as done for pkg.
        using var pkgObj = act.Call<AndroidJavaObject>("getPackageName");
        Assert.Equal("com.vorn.test", pkgObj.Call<string>("toString"));

        var pkg = act.Call<string>("getPackageName");
        using var pm = act.Call<AndroidJavaObject>("getPackageManager");
        using var info = pm.Call<AndroidJavaObject>("getPackageInfo", pkg, 0);
        Assert.Equal("2.3.4", info.Get<string>("versionName"));
        // The package manager answers for the activity's own package name and throws for this
        // other one.
        Assert.Throws<AndroidJavaException>(() => pm.Call<AndroidJavaObject>("getPackageInfo", "other.pkg", 0));

        using var phone = act.Call<AndroidJavaObject>("getSystemService", "phone");
        Assert.Equal("device-42", phone.Call<string>("getDeviceId"));
        // An unknown service name yields null, not an exception.
        Assert.Null(act.Call<AndroidJavaObject>("getSystemService", "wifi"));
        Assert.Equal("mem 12", act.Call<string>("getMemoryStr"));

        // The record holds calls made on the activity itself. getPackageInfo and getDeviceId went
        // to other objects and so do not appear.
        Assert.Equal(new[] { "getPackageName", "getPackageName", "getPackageManager", "getSystemService", "getSystemService", "getMemoryStr" },
            sim.calls.Select(c => c.method));
    }

    [Fact]
    public void The_default_device_id_is_stable_and_not_the_raw_machine_id()
    {
        var id = SimulatedDevice.MachineDeviceId();
        Assert.Equal(32, id.Length);
        Assert.Equal(id, SimulatedDevice.MachineDeviceId());
        // This check runs only where the file exists, so on other systems just the length and the
        // repeatability are tested.
        if (File.Exists("/etc/machine-id")) Assert.DoesNotContain(id, File.ReadAllText("/etc/machine-id"));
    }

    [Fact]
    public void Clipboard_and_alarm_tools_reach_the_device()
    {
        using (var clip = new AndroidJavaObject(AndroidJavaSimulation.ClipboardToolClassName))
            clip.CallStatic("CopyTextToClipboard", "复制的文字");
        Assert.Equal("复制的文字", AndroidJavaSimulation.device.clipboardText);

        string? written = null;
        // With a writer set, copied text is handed to it as well, so a host can pass it on.
        AndroidJavaSimulation.device.clipboardWriter = t => written = t;
        using (var clip = new AndroidJavaObject(AndroidJavaSimulation.ClipboardToolClassName))
            clip.CallStatic("CopyTextToClipboard", "second");
        Assert.Equal("second", written);

        var shown = new List<SimulatedAlarm>();
        AndroidJavaSimulation.device.alarmScheduled = shown.Add;
        using var alarm = new AndroidJavaObject(AndroidJavaSimulation.AlarmReceiverClassName);
        alarm.CallStatic("Register", 7, "n", "Game", "body", 3600, false);
        // The stored alarm must equal one built from the same six arguments, and the callback must
        // have fired once for it.
        Assert.Equal(new SimulatedAlarm(7, "n", "Game", "body", 3600, false), Assert.Single(AndroidJavaSimulation.device.alarms));
        Assert.Single(shown);
        // The id has to be an int; the string "7" is refused.
        Assert.Throws<AndroidJavaException>(() => alarm.CallStatic("Register", "7", "n", "Game", "body", 3600, false));
        alarm.CallStatic("CancelAll");
        Assert.Empty(AndroidJavaSimulation.device.alarms);
        Assert.Equal(1, AndroidJavaSimulation.device.cancelAllCount);
    }

    [Fact]
    public void Installed_classes_dispatch_and_their_failures_surface_as_bridge_errors()
    {
        // Builds a Java class from delegates, each registered with its argument count. The second
        // argument of SimulatedJavaInstance is what toString returns, so constructing with "s"
        // reads back as "seed:s".
        var made = new SimulatedJavaClass("com.example.Tool")
            .AddConstructor(1, c => new SimulatedJavaInstance("com.example.Tool", "seed:" + c.Arg<string>(0)))
            .AddMethod("echo", 2, c => c.Arg<string>(0) + c.args[1])
            .AddMethod("boom", 0, _ => throw new InvalidOperationException("bad state"))
            .AddMethod("javaBoom", 0, _ => throw new AndroidJavaException("java.lang.IllegalStateException: nope"))
            .AddStaticMethod("count", 0, _ => 3)
            .AddStaticField("LEVEL", 9);
        AndroidJavaSimulation.Install(made);

        using var tool = new AndroidJavaObject("com.example.Tool", "s");
        Assert.Equal("seed:s", tool.Call<string>("toString"));
        Assert.Equal("ab1", tool.Call<string>("echo", "ab", 1));
        Assert.Equal(3, tool.CallStatic<int>("count"));
        // An int result may be read as the wider long, while asking for a string further down is
        // refused.
        Assert.Equal(3L, tool.CallStatic<long>("count"));
        Assert.Equal(9, tool.GetStatic<int>("LEVEL"));
        tool.SetStatic("LEVEL", 10);
        Assert.Equal(10, tool.GetStatic<int>("LEVEL"));
        // A plain .NET exception is reported as java.lang.RuntimeException with its message, while
        // an AndroidJavaException keeps its own text.
        Assert.Equal("java.lang.RuntimeException: bad state", Assert.Throws<AndroidJavaException>(() => tool.Call("boom")).Message);
        Assert.Equal("java.lang.IllegalStateException: nope", Assert.Throws<AndroidJavaException>(() => tool.Call("javaBoom")).Message);
        Assert.Throws<AndroidJavaException>(() => tool.CallStatic<string>("count"));
        Assert.Throws<AndroidJavaException>(() => new AndroidJavaObject("com.example.Tool"));

        // a test may replace a built-in, e.g. make the activity fail
        AndroidJavaSimulation.Install(new SimulatedJavaClass(AndroidJavaSimulation.ActivityClassName)
            .AddMethod("getMemoryStr", 0, _ => throw new AndroidJavaException("java.lang.OutOfMemoryError")));
        // The activity is fetched only after the replacement is installed, so the call reaches the
        // failing method.
        using var act = Activity();
        Assert.Throws<AndroidJavaException>(() => act.Call<string>("getMemoryStr"));
        Assert.True(AndroidJavaSimulation.Uninstall("com.example.Tool"));
        Assert.Throws<AndroidJavaException>(() => new AndroidJavaObject("com.example.Tool", "s"));
    }
}
