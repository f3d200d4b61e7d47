/*
 * Follows messages into the scripts by two roads: command 11 sent straight to the controller, and
 * bar-separated text that NativeMessage delivers to the CtrlSDK object. Native sends such a text
 * and runs one frame; Sent and SentValues then show what the scripts received, and Lines what was
 * logged. The last two tests take the framework down first, to see what happens to messages
 * without it or before the scripts run.
 */
using Vorn.Engine;
using Vorn.Framework;
using Vorn.Game.Tests.Support;

namespace Vorn.Game.Tests.Bridge;

public sealed class NativeMessageTests : BridgeTest
{
    private void Native(string method, string text)
    {
        NativeMessage.Send("CtrlSDK", method, text);
        Loop.Step();
    }

    [Fact]
    public void Command_11_reaches_the_scripts_and_a_dosmir_event_writes_no_line()
    {
        F.SendCommand("CtrlSDK", 11, new object[] { "AppChannel/dosmir_x", "onEvent", "secret-value" });
        F.SendCommand("CtrlSDK", 11, new object[] { "Ctrl/A", "go", "v", null!, "" });
        // Null arrives as nil and stays distinct from the empty string.
        Assert.Equal(new[] { "\"AppChannel/dosmir_x\",\"onEvent\",\"secret-value\"", "\"Ctrl/A\",\"go\",\"v\",nil,\"\"" }, SentValues());
        var lines = Lines(LogType.Log).Where(l => l.Contains("CSCallLua", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        // The value is hidden, null is written as a word, and the empty string adds nothing, which
        // leaves the trailing space.
        Assert.EndsWith("CSCallLua Ctrl/A go [redacted] null ", line);
        Assert.DoesNotContain(AllLines, l => l.Contains("secret-value", StringComparison.Ordinal));
    }

    [Fact]
    public void More_than_nine_elements_are_refused_by_the_script_manager()
    {
        // Ten elements exceed the limit of nine; the message is dropped whole, not shortened.
        F.SendCommand("CtrlSDK", 11, Enumerable.Range(0, 10).Select(i => (object)i.ToString()).ToArray());
        Assert.Empty(Sent());
        Assert.Contains(Lines(LogType.Error), l => l.EndsWith("LuaFacadeManager.LuaSendCommand 参数长度超出，Max=9", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("LuaSendCommand")]
    [InlineData("CallLua")]
    [InlineData("CallCS")]
    public void Script_messages_split_into_at_most_three_parts(string method)
    {
        Native(method, "P|3");
        // The split stops at three parts, so the last keeps its own bar as "a|b". A numeric second
        // part reaches the scripts as a number, while w stays text.
        Native(method, "P|w|a|b");
        Native(method, "P|-2|");
        Assert.Equal(new[] { "\"P\",3", "\"P\",\"w\",\"a|b\"", "\"P\",-2,\"\"" }, SentValues());
        var info = Lines(LogType.Log).Where(l => l.StartsWith("CtrlSDKListener.", StringComparison.Ordinal)).ToList();
        // The log shows no msg without a third part, hides a non-empty one, and prints the raw
        // message when it is empty.
        Assert.Equal(new[]
        {
            "CtrlSDKListener." + method + " ctrl=P cmd=3",
            "CtrlSDKListener." + method + " ctrl=P cmd=w msg=[redacted]",
            "CtrlSDKListener." + method + " ctrl=P cmd=-2 msg=P|-2|",
        }, info);
    }

    [Fact]
    public void A_host_command_message_reaches_its_controller()
    {
        // Runs command 11 on the controller with P as its sole element, which forwards it to the
        // scripts.
        Native("CSSendCommand", "CtrlSDK|11|P");
        Assert.Equal(new[] { "\"P\"" }, SentValues());
        Assert.Contains("CtrlSDKListener.CSSendCommand ctrl=CtrlSDK cmd=11 msg=[redacted]", Lines(LogType.Log));
    }

    /// <summary>
    /// Covers a text without a bar, a missing command, and commands that are not whole numbers;
    /// each costs one exception line and sends nothing.
    /// </summary>
    [Theory]
    [InlineData("LuaSendCommand", "no separator")]
    [InlineData("CSSendCommand", "CtrlSDK")]
    [InlineData("CSSendCommand", "CtrlSDK|eleven|P")]
    [InlineData("CSSendCommand", "CtrlSDK|1.5")]
    public void A_malformed_message_is_logged_and_sends_nothing(string method, string text)
    {
        Native(method, text);
        Assert.Empty(Sent());
        Assert.Single(Lines(LogType.Exception));
    }

    [Fact]
    public void A_message_after_the_framework_is_gone_is_dropped_silently()
    {
        Facade.DisposeInstance();
        var before = AllLines.Count;
        Native("LuaSendCommand", "P|3");
        Native("CSSendCommand", "CtrlSDK|11|P");
        Assert.Empty(Sent());
        Assert.Equal(before, AllLines.Count);
        // A late message must not bring the facade back to life.
        Assert.False(Facade.HasInstance);
    }

    [Fact]
    public void Before_the_scripts_run_an_event_is_dropped_with_a_line()
    {
        Facade.DisposeInstance();
        NotifierFacade.DisposeInstance();
        var canvas = new GameObject("UICanvas2");
        // Builds the framework anew without starting the scripts, so command 11 finds its
        // controller but no Lua to call.
        F.Init(canvas.transform, new GameObject("Cam").AddComponent<Camera>(), "Views/Views", typeof(CtrlSDK).Assembly);
        F.SendCommand("CtrlSDK", 11, new object[] { "P", "x" });
        Assert.Empty(Sent());
        Assert.Contains(Lines(LogType.Log), l => l.EndsWith("Lua未初始化前，使用CtrlSDK.CSCallLua无效。", StringComparison.Ordinal));
    }
}
