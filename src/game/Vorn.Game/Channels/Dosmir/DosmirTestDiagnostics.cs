using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Vorn.Engine;

/// <summary>
/// The second publisher's diagnostics journal: selected log lines, redacted, appended to a file that
/// rotates at 1 MiB. This build sets no file, so nothing is written.
/// </summary>
public static class DosmirTestDiagnostics
{
    public const int MaxBytes = 1048576;
    private const int MaxChars = 16384;
    private const string Prefix = "[DosmirTest] ";

    public static readonly object Gate = new();
    internal static string? path;
    internal static bool writeFailureReported;

    private static readonly TimeSpan _timeout = TimeSpan.FromMilliseconds(200);
    private static readonly Regex _structured = new("(?m)^.*[{}].*$", RegexOptions.None, _timeout);
    private static readonly Regex _sensitive = new("(?im)^.*(?:token|password|secret|sign=|account|user_id|userid|order_no|extension|sess_id|verfy).*$", RegexOptions.None, _timeout);
    private static readonly Regex _url = new(@"https?://\S+", RegexOptions.None, _timeout);
    private static readonly Regex _identifier = new(@"\b[0-9]{7,}\b|\b[A-Za-z0-9_+/=-]{32,}\b", RegexOptions.None, _timeout);

    public static void Install()
    {
    }

    public static void Event(string name) => Capture(Prefix + name, "", LogType.Log);

    /// <summary>Appends one redacted entry when a journal file is set (information lines only with the test prefix).</summary>
    public static void Capture(string? message, string? stack, LogType type)
    {
        var file = path;
        if (string.IsNullOrEmpty(file)) return;
        if (type == LogType.Log && (message == null || !message.StartsWith(Prefix, StringComparison.Ordinal))) return;
        try
        {
            lock (Gate)
            {
                var info = new FileInfo(file);
                if (info.Exists && info.Length >= MaxBytes)
                {
                    var old = file + ".1";
                    if (File.Exists(old)) File.Delete(old);
                    File.Move(file, old);
                }
                var entry = DateTimeOffset.Now.ToString("o", CultureInfo.InvariantCulture) + " " + type + " " + Redact(message) + "\n" + Redact(stack) + "\n";
                File.AppendAllText(file, entry, new UTF8Encoding(false));
            }
        }
        catch (Exception e)
        {
            if (writeFailureReported) return;
            writeFailureReported = true;
            Console.Error.WriteLine("Dosmir test journal unavailable: " + e.GetType().Name);
        }
    }

    /// <summary>Cuts a text to 16384 characters and replaces payloads, sensitive lines, addresses and long identifiers.</summary>
    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.Length > MaxChars) text = text[..MaxChars] + " [truncated]";
        try
        {
            text = _structured.Replace(text, "[structured payload omitted]");
            text = _sensitive.Replace(text, "[sensitive line omitted]");
            text = _url.Replace(text, "[url omitted]");
            return _identifier.Replace(text, "[identifier omitted]");
        }
        catch (RegexMatchTimeoutException)
        {
            // A text the patterns cannot finish with is not written at all.
            return "[payload omitted]";
        }
    }
}
