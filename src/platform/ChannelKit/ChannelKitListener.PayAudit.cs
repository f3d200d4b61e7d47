using System.Globalization;
using System.Text.RegularExpressions;
using Vorn;
using Vorn.Engine;

namespace ChannelKit;

public partial class ChannelKitListener
{
    /// <summary>Longest value text in an audit line; longer ones are cut and marked.</summary>
    public const int AuditValueMax = 512;

    /// <summary>Longest audit object text; a payload of many or long keys is cut and marked.</summary>
    public const int AuditTextMax = 4096;

    private const string Truncated = "[truncated]";
    private const string Redacted = "[redacted]";

    private static readonly HashSet<string> _auditedKeys = new(StringComparer.Ordinal)
    {
        "errormessage", "errmsg", "message", "cporderid", "status", "errormsg",
        "msg", "errcode", "errorcode", "orderid", "reason", "code",
    };

    private static readonly TimeSpan _regexBudget = TimeSpan.FromSeconds(1);

    private static readonly Regex _credential = new(
        "(token|password|passwd|md5sign|sign|secret|extrasparams|extraparams|extrasparam|extraparam|account|userid|uid)[\\s\"']*[=:][\\s\"']*[^\"'\\s,;&}]+",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, _regexBudget);

    private static readonly Regex _query = new(
        "(https?://[^\\s?]+)\\?\\S+",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, _regexBudget);

    /// <summary>
    /// Writes the audit line of a pay callback: the payload's keys in their order, the known
    /// status and order keys with their cleaned values (credentials and address queries blanked,
    /// one line, at most <see cref="AuditValueMax"/> characters), every other key as "[redacted]".
    /// A payload that is not a JSON object only gets a warning.
    /// </summary>
    public static void LogMarubPayCallback(string callback, object? data)
    {
        if (data is not IDictionary<string, object?> fields)
        {
            Debug.LogWarning("[MarubPay] " + callback + " callback is not a JSON object");
            return;
        }
        var audit = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in fields)
            audit[key] = _auditedKeys.Contains(key.ToLowerInvariant()) ? Clean(value) : Redacted;
        var text = Json.Serialize(audit) ?? "{}";
        if (text.Length > AuditTextMax) text = text[..AuditTextMax] + Truncated;
        Debug.LogWarning("[MarubPay] " + callback + " " + text);
    }

    internal static string Clean(object? value)
    {
        var text = value switch
        {
            null => string.Empty,
            string s => s,
            bool b => b ? "true" : "false",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => Json.Serialize(value) ?? string.Empty,
        };
        try
        {
            text = _credential.Replace(text, "$1=" + Redacted);
            text = _query.Replace(text, "$1?" + Redacted);
        }
        catch (RegexMatchTimeoutException)
        {
            return Redacted;
        }
        text = text.Replace("\r", " ").Replace("\n", " ");
        return text.Length > AuditValueMax ? text[..AuditValueMax] + Truncated : text;
    }
}
