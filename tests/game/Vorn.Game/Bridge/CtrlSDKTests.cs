/*
 * Exercises the CtrlSDK controller, through which scripts call C# methods by type and method name:
 * command 1 for static methods, command 2 for instance methods. The constructor opens chosen
 * BridgeProbe methods on two separate allow lists. The tests then send commands, from C# or from
 * Lua, and check the returned value or the raised error, the probe's counter, the simulator's call
 * list and the log lines.
 */
using System.Globalization;
using System.Reflection;
using Vorn.Engine;
using Vorn.Game.Tests.Support;

namespace Vorn.Game.Tests.Bridge;

public sealed class CtrlSDKTests : BridgeTest
{
    private const string Probe = "Vorn.Game.Tests.Bridge.BridgeProbe";

    public CtrlSDKTests()
    {
        // The counter is static and outlives the test instance, so it must start at zero for the
        // checks that nothing ran.
        BridgeProbe.staticCalls = 0;
        CtrlSDKAllowList.AllowStatic(typeof(BridgeProbe), "TakeString", "TakeInt", "TakeDouble", "NoArgs", "Pair", "Overloaded", "Secrets");
        CtrlSDKAllowList.AllowInstance(typeof(BridgeProbe), "Count");
    }

    [Fact]
    public void Command_minus_one_makes_the_kept_bridge_and_its_persistent_listener()
    {
        var go = GameObject.Find("CtrlSDK");
        Assert.NotNull(go);
        Assert.NotNull(go.GetComponent<CtrlSDKListener>());
        // Objects in this scene survive scene loads, so the listener stays reachable.
        Assert.Equal("DontDestroyOnLoad", go.scene.name);
        var ctrl = F.GetController("CtrlSDK");
        Assert.IsType<CtrlSDK>(ctrl);
        // Command 7 answers null and must leave the registered controller and its listener object
        // in place.
        Assert.Null(F.SendCommand("CtrlSDK", 7, Array.Empty<object>()));
        Assert.Same(ctrl, F.GetController("CtrlSDK"));
        Assert.Same(go, ((CtrlSDK)ctrl).listenerGO);
    }

    [Theory]
    [InlineData("TakeString", 5.0, "5")]
    [InlineData("TakeString", 6.5, "6.5")]
    [InlineData("TakeString", true, "True")]
    [InlineData("TakeInt", "5", 5)]
    [InlineData("TakeInt", 5.0, 5)]
    [InlineData("TakeDouble", "6.5", 6.5)]
    public void Values_convert_in_the_invariant_culture(string method, object value, object expected)
    {
        var before = CultureInfo.CurrentCulture;
        // Under German rules 6.5 would become "6,5", and the text "6.5" would be read as 65
        // because the dot groups digits there.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal(expected, Command1(Probe, method, value));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
        Assert.Contains("LuaCallCSStaticMethod:" + Probe + "." + method, string.Join("\n", Lines(LogType.Log)));
    }

    [Fact]
    public void Two_elements_call_a_method_without_arguments()
    {
        Assert.Equal("none", Command1(Probe, "NoArgs"));
        Assert.Equal(1, BridgeProbe.staticCalls);
    }

    [Fact]
    public void A_host_file_cannot_be_deleted_from_a_script()
    {
        var path = Path.Combine(Path.GetTempPath(), "vorn-bridge-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(path, "keep");
        try
        {
            // The refusal has to come before the call: the message names the method and the file
            // is still on disk.
            var e = Assert.Throws<InvalidOperationException>(() => Command1("System.IO.File", "Delete", path));
            Assert.Contains("System.IO.File.Delete", e.Message);
            Assert.True(File.Exists(path));
            var lines = Lines(LogType.Log);
            // The call line is written even for a refused name, and it is the last info line.
            Assert.EndsWith("LuaCallCSStaticMethod:System.IO.File.Delete", lines[^1]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The refused names cover an assembly-qualified form of a listed type, methods inherited from
    /// object, public methods that were not listed, and null, which the message spells as "null".
    /// </summary>
    [Theory]
    [InlineData("SDKHelperMarubQuick, Vorn.Game", "Init")]
    [InlineData("SDKHelperMarubQuick", "ReferenceEquals")]
    [InlineData("SDKHelperMarubQuick", "Equals")]
    [InlineData("SDKHelperMarubQuick", "ResetState")]
    [InlineData("SDKHelperMarubQuick", "GetType")]
    [InlineData(Probe, "Closed")]
    [InlineData("System.Environment", "Exit")]
    [InlineData(null, "Init")]
    [InlineData("SDKHelperMarubQuick", null)]
    public void Names_off_the_list_raise_and_run_nothing(string? type, string? method)
    {
        var e = Assert.Throws<InvalidOperationException>(() => Command1(type, method));
        Assert.Contains((type ?? "null") + "." + (method ?? "null"), e.Message);
        Assert.Equal(0, BridgeProbe.staticCalls);
        Assert.Empty(ChannelKit.ChannelKitSimulator.calls);
    }

    [Fact]
    public void Command_2_is_open_only_for_listed_instance_methods()
    {
        Assert.Throws<InvalidOperationException>(() => F.SendCommand("CtrlSDK", 2, new object[] { Probe, "ToString" }));
        Assert.Throws<InvalidOperationException>(() => F.SendCommand("CtrlSDK", 2, new object[] { "System.IO.FileInfo", "Delete" }));
        // TakeInt is listed for static calls only, so command 2 refuses it; being on one list does
        // not open the other.
        Assert.Throws<InvalidOperationException>(() => F.SendCommand("CtrlSDK", 2, new object[] { Probe, "TakeInt", 1 }));
        Assert.Equal(1, F.SendCommand("CtrlSDK", 2, new object[] { Probe, "Count" }));
        // Count increments an instance field, so the 2 shows that both calls ran on the same
        // object.
        Assert.Equal(2, F.SendCommand("CtrlSDK", 2, new object[] { Probe, "Count" }));
    }

    /// <summary>
    /// Each row pairs the command's elements with the expected error. Two overloads are ambiguous
    /// even though 1.0 could convert to either, and null for an int raises rather than becoming 0.
    /// </summary>
    public static TheoryData<object?[], Type> Refused => new()
    {
        { new object?[] { Probe, "Overloaded", 1.0 }, typeof(AmbiguousMatchException) },
        { new object?[] { Probe, "TakeInt", 1.0, 2.0 }, typeof(TargetParameterCountException) },
        { new object?[] { Probe, "TakeInt", null }, typeof(ArgumentNullException) },
        { new object?[] { Probe, "TakeInt", "five" }, typeof(ArgumentException) },
        { new object?[] { Probe, "Pair", "a" }, typeof(TargetParameterCountException) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Overloads_extra_arguments_and_unconvertible_values_raise(object?[] args, Type error)
    {
        var e = Assert.ThrowsAny<Exception>(() => Command1(args));
        // Accepts a subclass of the expected type, which an exact type comparison would reject.
        Assert.IsAssignableFrom(error, e);
    }

    [Fact]
    public void An_error_inside_the_method_reaches_the_sender_as_itself()
    {
        // Throws demands the exact type, so a TargetInvocationException wrapped around the error
        // by reflection would fail. The price "0" breaks the positive amount rule named in the
        // message.
        var e = Assert.Throws<ArgumentException>(() => Command1("SDKHelperMarubQuick", "Recharge", "p1", "o1", "Gem", "0", "z1", "Zone", "u1", "nick", "1", "0", "0", "", "1700000000"));
        Assert.StartsWith("Marub下单需要真实商品、游戏订单和正数金额", e.Message);
    }

    [Fact]
    public void A_script_sees_the_helper_error_as_a_script_error()
    {
        // The price is 6 here, so the amount check passes and the missing login is what stops the
        // order. pcall turns the error into a false result and a text, joined into one string for
        // the asserts.
        var got = Lua.State.DoString("""
            local ok, err = pcall(function()
                return Facade.Instance:SendCommand('CtrlSDK', 1, { 'SDKHelperMarubQuick', 'Recharge', 'p1', 'o1', 'Gem', 6, 'z1', 'Zone', 'u1', 'nick', '1', '0', '0', '', '1700000000' })
            end)
            return tostring(ok) .. ' ' .. tostring(err)
            """)[0] as string;
        Assert.StartsWith("false ", got);
        Assert.Contains("Quick 尚未登录", got);
        Assert.Empty(ChannelKit.ChannelKitSimulator.calls);
    }

    [Fact]
    public void Secret_parameters_are_logged_as_redacted()
    {
        Assert.Equal("n", Command1(Probe, "Secrets", "tk-42", "ord-42", "n"));
        var text = string.Join("\n", AllLines);
        Assert.DoesNotContain("tk-42", text);
        Assert.DoesNotContain("ord-42", text);
        // Positions count from zero, so name is number 2. Its value is logged in full, while token
        // and orderId have theirs replaced.
        Assert.Contains(Probe + ".Secrets 第2个参数,value=n,type=System.String,need type=System.String", text);
        Assert.Contains(Probe + ".Secrets 第0个参数,value=[redacted]", text);
    }
}
