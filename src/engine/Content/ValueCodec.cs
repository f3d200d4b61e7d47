/*
 * Converts between JSON and boxed scalars or math types, holding no state of its own. In TryRead
 * the JSON kind and the wanted type together pick the case, with plain numbers handed to Number
 * and lists to ContentJson.Floats. TryWrite goes by the runtime type of the value and emits the
 * forms TryRead accepts, such as enum names and component lists in the same order. Both report an
 * unsupported type by returning false, so the caller can try another form.
 */
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>JSON forms of scalar values: numbers, texts, enums by name, and the math types as number lists.</summary>
internal static class ValueCodec
{
    /// <summary>
    /// The JSON kind must suit the type: the text "5" is not read as an int, and JSON null gives
    /// false even for a string.
    /// </summary>
    public static bool TryRead(JsonElement e, Type t, out object? v)
    {
        v = null;
        // One buffer serves all the list cases; the slice passed on sets how many components are
        // wanted.
        Span<float> f = stackalloc float[4];
        switch (e.ValueKind)
        {
            case JsonValueKind.True or JsonValueKind.False when t == typeof(bool):
                v = e.ValueKind == JsonValueKind.True;
                return true;
            case JsonValueKind.String when t == typeof(string):
                v = e.GetString();
                return true;
            case JsonValueKind.String when t == typeof(char):
                var s = e.GetString()!;
                // A char is one UTF-16 unit, so empty text fails, and so does an emoji that takes
                // two units.
                if (s.Length != 1) return false;
                v = s[0];
                return true;
            case JsonValueKind.String when t.IsEnum:
                // Names are case-sensitive, so "walk" does not match Walk. TryParse also takes
                // digits and comma-separated names, the forms ToString gives for unnamed values
                // and flag sets.
                if (!Enum.TryParse(t, e.GetString(), false, out var ev)) return false;
                v = ev;
                return true;
            // Must stand before the general number case: Type.GetTypeCode reports an enum's
            // underlying type, so Number would return a boxed integer instead of the enum. The
            // value need not have a declared name.
            case JsonValueKind.Number when t.IsEnum:
                if (!e.TryGetInt64(out var en)) return false;
                v = Enum.ToObject(t, en);
                return true;
            case JsonValueKind.Number:
                return Number(e, t, out v);
            case JsonValueKind.Array:
                if (t == typeof(Vector2) && ContentJson.Floats(e, f[..2])) { v = new Vector2(f[0], f[1]); return true; }
                if (t == typeof(Vector3) && ContentJson.Floats(e, f[..3])) { v = new Vector3(f[0], f[1], f[2]); return true; }
                if (t == typeof(Vector4) && ContentJson.Floats(e, f)) { v = new Vector4(f[0], f[1], f[2], f[3]); return true; }
                if (t == typeof(Quaternion) && ContentJson.Floats(e, f)) { v = new Quaternion(f[0], f[1], f[2], f[3]); return true; }
                if (t == typeof(Color) && ContentJson.Floats(e, f)) { v = new Color(f[0], f[1], f[2], f[3]); return true; }
                if (t == typeof(Rect) && ContentJson.Floats(e, f)) { v = new Rect(f[0], f[1], f[2], f[3]); return true; }
                // Each component must be a whole number from 0 to 255, as the byte casts would
                // otherwise drop fractions: 127.5 and 256 are both refused.
                if (t == typeof(Color32) && ContentJson.Floats(e, f) && f.ToArray().All(x => x is >= 0 and <= 255 && x == MathF.Floor(x)))
                { v = new Color32((byte)f[0], (byte)f[1], (byte)f[2], (byte)f[3]); return true; }
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// The TryGet calls refuse values that do not fit the type, such as 300 for a byte or 3.5 for
    /// an int. On such a failure v still holds a boxed value, so only the returned flag tells
    /// whether it counts.
    /// </summary>
    private static bool Number(JsonElement e, Type t, out object? v)
    {
        v = null;
        bool ok;
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Int32: ok = e.TryGetInt32(out var i); v = i; return ok;
            case TypeCode.Int64: ok = e.TryGetInt64(out var l); v = l; return ok;
            case TypeCode.Int16: ok = e.TryGetInt16(out var sh); v = sh; return ok;
            case TypeCode.SByte: ok = e.TryGetSByte(out var sb); v = sb; return ok;
            case TypeCode.UInt32: ok = e.TryGetUInt32(out var ui); v = ui; return ok;
            case TypeCode.UInt64: ok = e.TryGetUInt64(out var ul); v = ul; return ok;
            case TypeCode.UInt16: ok = e.TryGetUInt16(out var us); v = us; return ok;
            case TypeCode.Byte: ok = e.TryGetByte(out var b); v = b; return ok;
            case TypeCode.Single: ok = ContentJson.Float(e, out var fl); v = fl; return ok;
            // A number too large for a double, such as 1e400, can be read as infinity and is
            // refused here.
            case TypeCode.Double: ok = e.TryGetDouble(out var d) && double.IsFinite(d); v = d; return ok;
            case TypeCode.Decimal: ok = e.TryGetDecimal(out var m); v = m; return ok;
            default: return false;
        }
    }

    /// <summary>Writes scalars and math types; false for anything else. Non-finite numbers are written as 0.</summary>
    public static bool TryWrite(Utf8JsonWriter w, object v)
    {
        // A null value matches no type pattern and ends in the default case, which writes nothing.
        switch (v)
        {
            case bool b: w.WriteBooleanValue(b); return true;
            case string s: w.WriteStringValue(s); return true;
            case char c: w.WriteStringValue(c.ToString()); return true;
            case Enum en: w.WriteStringValue(en.ToString()); return true;
            case int or long or short or sbyte: w.WriteNumberValue(Convert.ToInt64(v)); return true;
            // Unsigned types go through ulong because values above long.MaxValue would overflow in
            // the signed case.
            case uint or ulong or ushort or byte: w.WriteNumberValue(Convert.ToUInt64(v)); return true;
            case float f: w.WriteNumberValue(Finite(f)); return true;
            case double d: w.WriteNumberValue(double.IsFinite(d) ? d : 0); return true;
            case decimal m: w.WriteNumberValue(m); return true;
            case Vector2 a: Floats(w, a.x, a.y); return true;
            case Vector3 a: Floats(w, a.x, a.y, a.z); return true;
            case Vector4 a: Floats(w, a.x, a.y, a.z, a.w); return true;
            case Quaternion a: Floats(w, a.x, a.y, a.z, a.w); return true;
            case Color a: Floats(w, a.r, a.g, a.b, a.a); return true;
            case Rect a: Floats(w, a.x, a.y, a.width, a.height); return true;
            case Color32 a: w.WriteStartArray(); w.WriteNumberValue(a.r); w.WriteNumberValue(a.g); w.WriteNumberValue(a.b); w.WriteNumberValue(a.a); w.WriteEndArray(); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Utf8JsonWriter throws on NaN and infinity, which JSON numbers cannot express.
    /// </summary>
    private static float Finite(float f) => float.IsFinite(f) ? f : 0f;

    private static void Floats(Utf8JsonWriter w, params ReadOnlySpan<float> values)
    {
        w.WriteStartArray();
        foreach (var x in values) w.WriteNumberValue(Finite(x));
        w.WriteEndArray();
    }
}
