using System.Text;

// The value-list forms of the log: every value is dumped as compact text by the one dumper.
public static partial class Logger
{
    /// <summary>Separator written after every dumped value, the last one included.</summary>
    private const string ValueSeparator = "  ,  ";

    private static LoggerJson? _jsonInstance;
    private static StringBuilder? _valueBuilder;

    /// <summary>Info line of the dumped values; no values give the stamp alone.</summary>
    public static void Log(params object?[]? values)
    {
        if (!enable) return;
        Log(ObjectToString(values));
    }

    public static void LogWarning(params object?[]? values)
    {
        if (!ErrorEnabled) return;
        LogWarning(ObjectToString(values));
    }

    public static void LogError(params object?[]? values)
    {
        if (!ErrorEnabled) return;
        LogError(ObjectToString(values));
    }

    /// <summary>
    /// The value list: each value's dump followed by the separator. A failing enumeration inside a
    /// value passes on to the caller (and nothing is written).
    /// </summary>
    internal static string ObjectToString(object?[]? args)
    {
        lock (_gate)
        {
            var json = _jsonInstance ??= new LoggerJson();
            var b = _valueBuilder ??= new StringBuilder(256);
            b.Clear();
            if (args != null)
            {
                foreach (var value in args)
                    b.Append(json.ToJson(value)).Append(ValueSeparator);
            }
            var text = b.ToString();
            if (b.Capacity > 16 * 1024) _valueBuilder = null;
            return text;
        }
    }
}
