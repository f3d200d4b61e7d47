using System.Globalization;

namespace Vorn;

/// <summary>Conversions of the boxed values scripts pass; number texts are read invariantly.</summary>
[Vorn.Lua.LuaExpose]
public class DigitalUtils
{
    /// <summary>General conversion to a 32-bit integer: reals round half to even, none gives 0, out of range fails.</summary>
    public int Int(object? o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    /// <summary>The value as a float rounded to two decimals (half to even).</summary>
    public float Float(object? o)
    {
        float f = Convert.ToSingle(o, CultureInfo.InvariantCulture);
        return (float)Math.Round((double)f, 2, MidpointRounding.ToEven);
    }

    /// <summary>As <see cref="Int"/> with the 64-bit range.</summary>
    public long Long(object? o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);
}
