/*
 * Turns one value into a single string by walking it recursively and appending to one
 * StringBuilder. ToJson empties the builder, starts the walk at depth 0 and returns the text;
 * Serializer picks the written form from the runtime type and hands containers to WriteDictionary,
 * WriteArray or WriteObject, which call it again with a larger depth. Because an instance has a
 * single builder, its calls must not overlap; ObjectToString keeps them apart by holding _gate. A
 * failing property getter is noted in the text, while a failing enumeration leaves ToJson as an
 * exception.
 */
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

        private readonly StringBuilder _output = new();

        /// <summary>"解析=" followed by the dump of <paramref name="o"/>.</summary>
        public string ToJson(object? o)
        {
            _output.Clear();
            _output.Append("解析=");
            try
            {
                Serializer(o, 0);
                return _output.ToString();
            }
            finally
            {
                // The result string is already built when this runs, and it also runs after an
                // exception. A dump that grew the builder past 16384 characters gives the memory
                // back here; Clear has to come first because Capacity cannot be set below the
                // current length.
                if (_output.Capacity > 16 * 1024)
                {
                    _output.Clear();
                    _output.Capacity = 256;
                }
            }
        }

        private void Serializer(object? value, int depth)
        {
            // An engine object can be a non-null reference that IsNull still reports as null.
            // Making it a real null first lets both the depth limit and the switch write "null"
            // instead of reading its members.
            if (value is EngineObject eo && EngineObject.IsNull(eo)) value = null;
            if (depth >= MaxDepth)
            {
                _output.Append('{').Append(value == null ? "null" : OwnText(value)).Append('}');
                return;
            }
            // The order of the cases matters: string, byte[] and IDictionary are all IEnumerable
            // too, so they must be matched before the general IEnumerable case or they would be
            // written item by item.
            switch (value)
            {
                case null:
                    _output.Append("null");
                    return;
                case sbyte or byte or short or ushort or int or uint or long or ulong or decimal or double or float:
                    // The invariant culture keeps the decimal point a point; a culture with a
                    // decimal comma would make 1.5 look like two array items.
                    _output.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                    return;
                case bool b:
                    _output.Append(b ? "true" : "false");
                    return;
                case char or Enum or Guid or string:
                    WriteString(value.ToString());
                    return;
                case DateTime dt:
                    _output.Append(dt.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
                    return;
                case byte[] bytes:
                    _output.Append(Convert.ToBase64String(bytes));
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

        private void WriteString(string? s) => _output.Append(s);

        /// <summary>
        /// Entries go two levels deeper, not one, since each is a pair inside a list. A top-level
        /// dictionary of a to 1 gives [{k:a,v:1}]; the same dictionary as a value of another one
        /// has its entries at depth 4, so they come out as [{k:{a},v:{1}}].
        /// </summary>
        private void WriteDictionary(IDictionary dict, int depth)
        {
            _output.Append('[');
            bool first = true;
            var e = dict.GetEnumerator();
            try
            {
                while (e.MoveNext())
                {
                    if (!first) _output.Append(',');
                    first = false;
                    var entry = e.Entry;
                    _output.Append("{k:");
                    Serializer(entry.Key, depth + 2);
                    _output.Append(",v:");
                    Serializer(entry.Value, depth + 2);
                    _output.Append('}');
                }
            }
            finally
            {
                (e as IDisposable)?.Dispose();
            }
            _output.Append(']');
        }

        private void WriteArray(IEnumerable items, int depth)
        {
            _output.Append('[');
            bool first = true;
            foreach (var item in items)
            {
                if (!first) _output.Append(',');
                first = false;
                Serializer(item, depth + 1);
            }
            _output.Append(']');
        }

        private void WriteObject(object value, int depth)
        {
            var type = value.GetType();
            _output.Append('{').Append(type.Name).Append(':');
            bool first = true;
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (p.GetIndexParameters().Length > 0) continue;
                if (!first) _output.Append(',');
                first = false;
                // The name is written before the getter runs, so a getter that throws still leaves
                // its marker in the right place and the remaining properties follow.
                _output.Append(p.Name).Append(':');
                object? v;
                try
                {
                    v = p.GetValue(value);
                }
                catch (Exception)
                {
                    _output.Append("unkonw");
                    continue;
                }
                Serializer(v, depth + 1);
            }
            _output.Append('}');
        }
    }
}
