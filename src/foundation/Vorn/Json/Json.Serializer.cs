/*
 * Writes a value by walking it recursively and appending to one builder. Serialize makes an
 * instance for each call, SerializeValue picks the writer by runtime type, and the object and
 * array writers call SerializeValue again for what they hold. Both enter through a shared depth
 * count, whose exception ends the walk and turns the result into null.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Vorn;

public static partial class Json
{
    /// <summary>Writes host values as compact JSON, with no spaces.</summary>
    public sealed class Serializer
    {
        /// <summary>
        /// Carries the failure from any level straight to Serialize, where the half-written text is
        /// abandoned with its instance.
        /// </summary>
        private sealed class TooDeepException : Exception
        {
        }

        private readonly StringBuilder _builder = new();
        private int _depth;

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
            return instance._builder.ToString();
        }

        private void SerializeValue(object? value)
        {
            // The order matters for a type that is both a list and a dictionary: it is written as
            // an array. A collection that is neither, such as a HashSet, goes to SerializeOther.
            switch (value)
            {
                case null:
                    _builder.Append("null");
                    break;
                case string s:
                    SerializeString(s);
                    break;
                case bool b:
                    _builder.Append(b ? "true" : "false");
                    break;
                case IList list:
                    SerializeArray(list);
                    break;
                case IDictionary dict:
                    SerializeObject(dict);
                    break;
                // A character becomes a string of length one, not its numeric code.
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
            _builder.Append('{');
            // Enumerating through the non-generic interface yields DictionaryEntry items, whatever
            // the key and value types are.
            foreach (DictionaryEntry e in obj)
            {
                if (!first) _builder.Append(',');
                // JSON names must be strings, so keys are turned into text first: the key 1 is
                // written as "1".
                SerializeString(Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? string.Empty);
                _builder.Append(':');
                SerializeValue(e.Value);
                first = false;
            }
            _builder.Append('}');
            _depth--;
        }

        private void SerializeArray(IList array)
        {
            Enter();
            _builder.Append('[');
            bool first = true;
            foreach (object? item in array)
            {
                // The comma goes before each item but the first, so none trails and an empty list
                // gives [].
                if (!first) _builder.Append(',');
                SerializeValue(item);
                first = false;
            }
            _builder.Append(']');
            _depth--;
        }

        private void Enter()
        {
            // A container that holds itself would recurse without end; the count stops it at the
            // 513th open level, before the stack runs out. The matching decrement on closing keeps
            // siblings from adding up.
            if (++_depth > MaxDepth) throw new TooDeepException();
        }

        private void SerializeString(string str)
        {
            _builder.Append('"');
            foreach (char c in str)
            {
                switch (c)
                {
                    case '"':
                        _builder.Append("\\\"");
                        break;
                    case '\\':
                        _builder.Append("\\\\");
                        break;
                    case '\b':
                        _builder.Append("\\b");
                        break;
                    case '\f':
                        _builder.Append("\\f");
                        break;
                    case '\n':
                        _builder.Append("\\n");
                        break;
                    case '\r':
                        _builder.Append("\\r");
                        break;
                    case '\t':
                        _builder.Append("\\t");
                        break;
                    default:
                        if (c >= 32 && c <= 126)
                            _builder.Append(c);
                        else
                            _builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                        break;
                }
            }
            _builder.Append('"');
        }

        private void SerializeOther(object value)
        {
            switch (value)
            {
                // Float has its own case because widening to double first would expose extra
                // digits: 0.1f would come out as 0.10000000149011612 instead of 0.1.
                case float f:
                    AppendReal(float.IsFinite(f), f.ToString("R", CultureInfo.InvariantCulture));
                    break;
                case int or uint or long or ulong or sbyte or byte or short or ushort:
                    _builder.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                    break;
                case double or decimal:
                {
                    // A decimal is rounded to double precision here. A whole value loses its
                    // fraction, so 2.0 is written as 2, which Parser reads back as a long.
                    double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                    AppendReal(double.IsFinite(d), d.ToString("R", CultureInfo.InvariantCulture));
                    break;
                }
                // Enum values land here, not in the integer case, and are written as their quoted
                // names; other types give their invariant text.
                default:
                    SerializeString(Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty);
                    break;
            }
        }

        // JSON has no text for not-a-number or the infinities: they are written as null.
        private void AppendReal(bool finite, string text) => _builder.Append(finite ? text : "null");
    }
}
