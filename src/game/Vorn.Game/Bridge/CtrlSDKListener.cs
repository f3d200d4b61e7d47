using System.Globalization;
using Vorn.Engine;
using Vorn.Framework;

/// <summary>
/// Receives the Android side's native messages on the persistent object "CtrlSDK". Each message
/// is one text of up to three parts separated by '|' (the third part may itself hold '|'):
/// controller name, command, argument. <c>LuaSendCommand</c>, <c>CallLua</c> and <c>CallCS</c>
/// go to a script controller through <see cref="CtrlSDK"/> command 11; <c>CSSendCommand</c> goes to
/// a host controller. Messages that arrive while no framework is running are dropped.
/// A malformed message raises (the engine logs it) and sends nothing.
/// </summary>
public sealed class CtrlSDKListener : Behaviour
{
    private const string Redacted = "[redacted]";

    public void LuaSendCommand(string message) => ToScripts(nameof(LuaSendCommand), message);

    public void CallLua(string message) => ToScripts(nameof(CallLua), message);

    public void CallCS(string message) => ToScripts(nameof(CallCS), message);

    public void CSSendCommand(string message)
    {
        if (!Facade.HasInstance) return;
        var parts = Split(nameof(CSSendCommand), message);
        if (!TryWhole(parts[1], out var id))
            throw new FormatException("CtrlSDKListener.CSSendCommand: the command id of " + parts[0] + " is not a whole number");
        var args = parts.Length == 3 ? new object[] { parts[2] } : Array.Empty<object>();
        Facade.Instance.SendCommand(parts[0], id, args);
        Debug.Log(Line(nameof(CSSendCommand), parts, id.ToString(CultureInfo.InvariantCulture)));
    }

    private static void ToScripts(string entry, string message)
    {
        if (!Facade.HasInstance) return;
        var parts = Split(entry, message);
        object command = TryWhole(parts[1], out var id) ? id : parts[1];
        var args = parts.Length == 3 ? new object[] { parts[0], command, parts[2] } : new object[] { parts[0], command };
        Facade.Instance.SendCommand(CtrlConst.CtrlSDK, CtrlSDK.CmdId_CSCallLua, args);
        Debug.Log(Line(entry, parts, parts[1]));
    }

    private static string[] Split(string entry, string? message)
    {
        var parts = (message ?? string.Empty).Split('|', 3);
        if (parts.Length < 2) throw new FormatException("CtrlSDKListener." + entry + ": a message needs a controller and a command separated by '|'");
        return parts;
    }

    private static bool TryWhole(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    // The argument may carry account data: the line names it only as redacted.
    private static string Line(string entry, string[] parts, string command)
    {
        var line = "CtrlSDKListener." + entry + " ctrl=" + parts[0] + " cmd=" + command;
        if (parts.Length == 3) line += " msg=" + (parts[2].Length > 0 ? Redacted : string.Join('|', parts));
        return line;
    }
}
