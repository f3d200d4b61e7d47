using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Vorn.Engine;

public static partial class Logger
{
    /// <summary>
    /// Dumps one value as compact, JSON-like text for the log. Texts are written as they stand,
    /// without quotes or escapes; nesting deeper than four levels is written as the value's own
    /// text in braces, which also ends reference cycles.
    /// </summary>
    public sealed class LoggerJson
    {
        /// <summary>The depth from which a value is written as its own text in braces.</summary>
        private const int MaxDepth = 4;

        /// <summary>Text values are written unchanged (the only mode of this dumper).</summary>
        public readonly bool keepESC = true;

        private readonly StringBuilder out_put = new();

        /// <summary>"解析=" followed by the dump of <paramref name="o"/>.</summary>
        public string ToJson(object? o)
        {
            out_put.Clear();
            out_put.Append("解析=");
            try
            {
                Serializer(o, 0);
                return out_put.ToString();
            }
            finally
            {
                if (out_put.Capacity > 16 * 1024)
                {
                    out_put.Clear();
                    out_put.Capacity = 256;
                }
            }
        }

        private void Serializer(object? value, int depth)
        {
            if (value is EngineObject eo && EngineObject.IsNull(eo)) value = null;
            if (depth >= MaxDepth)
            {
                out_put.Append('{').Append(value == null ? "null" : OwnText(value)).Append('}');
                return;
            }
            switch (value)
            {
                case null:
                    out_put.Append("null");
                    return;
                case sbyte or byte or short or ushort or int or uint or long or ulong or decimal or double or float:
                    out_put.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                    return;
                case bool b:
                    out_put.Append(b ? "true" : "false");
                    return;
                case char or Enum or Guid or string:
                    WriteString(value.ToString());
                    return;
                case DateTime dt:
                    out_put.Append(dt.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
                    return;
                case byte[] bytes:
                    out_put.Append(Convert.ToBase64String(bytes));
                    return;
                case IDictionary dict:
                    WriteDictionary(dict, depth);
                    return;
                case IEnumerable items:
                    WriteArray(items, depth);
                    return;
                default:
                    WriteObject(value, depth);
                    return;
            }
        }

        private static string OwnText(object value) =>
            (value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : value.ToString()) ?? string.Empty;

        private void WriteString(string? s) => out_put.Append(s);

        private void WriteDictionary(IDictionary dict, int depth)
        {
            out_put.Append('[');
            bool first = true;
            var e = dict.GetEnumerator();
            try
            {
                while (e.MoveNext())
                {
                    if (!first) out_put.Append(',');
                    first = false;
                    var entry = e.Entry;
                    out_put.Append("{k:");
                    Serializer(entry.Key, depth + 2);
                    out_put.Append(",v:");
                    Serializer(entry.Value, depth + 2);
                    out_put.Append('}');
                }
            }
            finally
            {
                (e as IDisposable)?.Dispose();
            }
            out_put.Append(']');
        }

        private void WriteArray(IEnumerable items, int depth)
        {
            out_put.Append('[');
            bool first = true;
            foreach (var item in items)
            {
                if (!first) out_put.Append(',');
                first = false;
                Serializer(item, depth + 1);
            }
            out_put.Append(']');
        }

        private void WriteObject(object value, int depth)
        {
            var type = value.GetType();
            out_put.Append('{').Append(type.Name).Append(':');
            bool first = true;
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (p.GetIndexParameters().Length > 0) continue;
                if (!first) out_put.Append(',');
                first = false;
                out_put.Append(p.Name).Append(':');
                object? v;
                try
                {
                    v = p.GetValue(value);
                }
                catch (Exception)
                {
                    out_put.Append("unkonw");
                    continue;
                }
                Serializer(v, depth + 1);
            }
            out_put.Append('}');
        }
    }
}
