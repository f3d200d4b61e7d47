using System.Globalization;
using Vorn.Engine;

namespace Vorn;

[Vorn.Lua.LuaExpose]
public static class ColorUtils
{
    /// <summary>
    /// A colour from six (RRGGBB, opaque) or eight (RRGGBBAA) hexadecimal digits, no "#". Any other
    /// length logs an error and gives opaque black; a pair that is not hexadecimal raises an error.
    /// </summary>
    public static Color HexToColor(string? hex)
    {
        if (hex == null || (hex.Length != 6 && hex.Length != 8))
        {
            Vorn.Engine.Debug.LogError("HexToColor arg error:" + hex);
            return new Color(0f, 0f, 0f, 1f);
        }
        float r = Pair(hex, 0), g = Pair(hex, 2), b = Pair(hex, 4);
        float a = hex.Length == 8 ? Pair(hex, 6) : 1f;
        return new Color(r, g, b, a);
    }

    private static float Pair(string hex, int at) =>
        byte.Parse(hex.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture) / 255f;
}
