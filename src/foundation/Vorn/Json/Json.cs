using System.Globalization;
using System.Reflection;

namespace Vorn;

/// <summary>
/// Compact JSON for scripts: reads text into host containers (string-keyed dictionaries of
/// objects in the order of first appearance, lists of objects, strings, 64-bit integers, doubles,
/// booleans, none), writes host values back as compact text, and fills the public fields of an
/// object from a parsed object. Reading and writing stop at a nesting depth of <see cref="MaxDepth"/>.
/// </summary>
[Vorn.Lua.LuaExpose]
public static partial class Json
{
    /// <summary>Deepest nesting of objects and arrays that is read or written.</summary>
    [Vorn.Lua.LuaIgnore]
    public const int MaxDepth = 512;

    /// <summary>The kind of a value for the object mapper.</summary>
    public enum DataType
    {
        Int = 0,
        Float = 1,
        Boolean = 2,
        String = 3,
        Array = 4,
        Object = 5,
        Unknown = 6,
    }

    /// <summary>The value read from the start of the text; none for a none text or malformed input.</summary>
    public static object? Deserialize(string? json) => json == null ? null : Parser.Parse(json);

    /// <summary>Compact JSON text of a value; none (with an error line) when it nests too deep.</summary>
    public static string? Serialize(object? obj) => Serializer.Serialize(obj);

    /// <summary>Fills the public fields of <paramref name="output"/> from a parsed object and returns it.</summary>
    public static object? ToObject(object? output, object? input)
    {
        if (input == null || output == null) return input == null ? null : output;
        if (input is not IDictionary<string, object?> dict) return output;
        foreach (var field in PublicFields(output.GetType()))
        {
            if (field.IsLiteral || (field.IsStatic && field.IsInitOnly)) continue;
            if (!dict.TryGetValue(field.Name, out var value) || value == null) continue;
            var kind = checkObjectType(value);
            if (kind == DataType.Unknown) continue;
            if (!TryMapValue(field.FieldType, value, kind, out var mapped)) continue;
            field.SetValue(output, mapped);
        }
        return output;
    }

    private static IEnumerable<FieldInfo> PublicFields(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .OrderBy(f => f.DeclaringType == type ? 1 : 0)
            .ThenBy(f => f.MetadataToken);

    private static bool TryMapValue(Type t, object value, DataType kind, out object? mapped)
    {
        mapped = null;
        switch (kind)
        {
            case DataType.Int:
            {
                int n = (int)value;
                if (t == typeof(string)) mapped = n.ToString(CultureInfo.InvariantCulture);
                else if (t == typeof(bool)) mapped = n != 0;
                else if (t.IsArray) mapped = OneElement(t, n);
                else mapped = n;
                return true;
            }
            case DataType.Float:
            {
                float x = (float)value;
                if (t == typeof(string)) mapped = x.ToString(CultureInfo.InvariantCulture);
                else if (t == typeof(int)) mapped = (int)x;
                else if (t.IsArray) mapped = OneElement(t, x);
                else mapped = x;
                return true;
            }
            case DataType.Boolean:
                if (t != typeof(bool)) return false;
                mapped = value;
                return true;
            case DataType.String:
            {
                string s = (string)value;
                if (t == typeof(string)) mapped = s;
                else if (t == typeof(int)) mapped = int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
                else if (t == typeof(float)) mapped = float.TryParse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var f) ? f : 0f;
                else if (t.IsEnum) mapped = Array.IndexOf(Enum.GetNames(t), s) >= 0 ? Enum.Parse(t, s) : null;
                else if (t.IsArray) mapped = OneElement(t, s);
                else mapped = null;
                return true;
            }
            case DataType.Array:
            {
                var list = (List<object?>)value;
                if (!t.IsArray || (list.Count == 1 && list[0] == null)) return false;
                var elem = t.GetElementType()!;
                var arr = Array.CreateInstance(elem, list.Count);
                for (int i = 0; i < list.Count; i++)
                {
                    object? e = list[i];
                    switch (checkObjectType(e))
                    {
                        case DataType.Int:
                        case DataType.Float:
                            arr.SetValue(elem == typeof(float) ? (object)Convert.ToSingle(e, CultureInfo.InvariantCulture) : NumberToInt(e!), i);
                            break;
                        case DataType.Object:
                            arr.SetValue(ToObject(Activator.CreateInstance(elem), e), i);
                            break;
                        default:
                            arr.SetValue(e, i);
                            break;
                    }
                }
                mapped = arr;
                return true;
            }
            case DataType.Object:
                mapped = ToObject(Activator.CreateInstance(t), value);
                return true;
            default:
                return false;
        }
    }

    private static int NumberToInt(object n) => n is float f ? (int)f : (int)n;

    private static Array OneElement(Type arrayType, object value)
    {
        var arr = Array.CreateInstance(arrayType.GetElementType()!, 1);
        arr.SetValue(value, 0);
        return arr;
    }

    /// <summary>The mapper's kind of a value.</summary>
    private static DataType checkObjectType(object? obj) => obj switch
    {
        int => DataType.Int,
        float => DataType.Float,
        bool => DataType.Boolean,
        string => DataType.String,
        List<object?> => DataType.Array,
        Dictionary<string, object?> => DataType.Object,
        _ => DataType.Unknown,
    };
}
