using System.Collections;
using System.Globalization;
using System.Text;

namespace Vorn;

public static partial class Json
{
    /// <summary>Writes host values as compact JSON, with no spaces.</summary>
    public sealed class Serializer
    {
        private sealed class TooDeepException : Exception
        {
        }

        private readonly StringBuilder builder = new();
        private int depth;

        private Serializer()
        {
        }

        /// <summary>The compact text of a value; none, with an error line, when it nests deeper than the limit.</summary>
        public static string? Serialize(object? obj)
        {
            var instance = new Serializer();
            try
            {
                instance.SerializeValue(obj);
            }
            catch (TooDeepException)
            {
                Vorn.Engine.Debug.LogError("Json.Serialize: the value nests deeper than " + MaxDepth + " levels (a container that holds itself?)");
                return null;
            }
            return instance.builder.ToString();
        }

        private void SerializeValue(object? value)
        {
            switch (value)
            {
                case null:
                    builder.Append("null");
                    break;
                case string s:
                    SerializeString(s);
                    break;
                case bool b:
                    builder.Append(b ? "true" : "false");
                    break;
                case IList list:
                    SerializeArray(list);
                    break;
                case IDictionary dict:
                    SerializeObject(dict);
                    break;
                case char c:
                    SerializeString(c.ToString());
                    break;
                default:
                    SerializeOther(value);
                    break;
            }
        }

        private void SerializeObject(IDictionary obj)
        {
            Enter();
            bool first = true;
            builder.Append('{');
            foreach (DictionaryEntry e in obj)
            {
                if (!first) builder.Append(',');
                SerializeString(Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? string.Empty);
                builder.Append(':');
                SerializeValue(e.Value);
                first = false;
            }
            builder.Append('}');
            depth--;
        }

        private void SerializeArray(IList array)
        {
            Enter();
            builder.Append('[');
            bool first = true;
            foreach (object? item in array)
            {
                if (!first) builder.Append(',');
                SerializeValue(item);
                first = false;
            }
            builder.Append(']');
            depth--;
        }

        private void Enter()
        {
            if (++depth > MaxDepth) throw new TooDeepException();
        }

        private void SerializeString(string str)
        {
            builder.Append('"');
            foreach (char c in str)
            {
                switch (c)
                {
                    case '"':
                        builder.Append("\\\"");
                        break;
                    case '\\':
                        builder.Append("\\\\");
                        break;
                    case '\b':
                        builder.Append("\\b");
                        break;
                    case '\f':
                        builder.Append("\\f");
                        break;
                    case '\n':
                        builder.Append("\\n");
                        break;
                    case '\r':
                        builder.Append("\\r");
                        break;
                    case '\t':
                        builder.Append("\\t");
                        break;
                    default:
                        if (c >= 32 && c <= 126)
                            builder.Append(c);
                        else
                            builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                        break;
                }
            }
            builder.Append('"');
        }

        private void SerializeOther(object value)
        {
            switch (value)
            {
                case float f:
                    AppendReal(float.IsFinite(f), f.ToString("R", CultureInfo.InvariantCulture));
                    break;
                case int or uint or long or ulong or sbyte or byte or short or ushort:
                    builder.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                    break;
                case double or decimal:
                {
                    double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                    AppendReal(double.IsFinite(d), d.ToString("R", CultureInfo.InvariantCulture));
                    break;
                }
                default:
                    SerializeString(Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty);
                    break;
            }
        }

        // JSON has no text for not-a-number or the infinities: they are written as null.
        private void AppendReal(bool finite, string text) => builder.Append(finite ? text : "null");
    }
}
