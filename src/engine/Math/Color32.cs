/*
 * Packs a colour into four bytes and converts implicitly to and from the float Color. Conversion
 * from floats rounds through ToByte, whereas blending works on the bytes directly and truncates,
 * so the two can differ by one step for the same mix. Equality and hashing use the exact bytes of
 * all four channels.
 */
namespace Vorn.Engine;

/// <summary>RGBA colour with byte channels.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    /// <summary>
    /// Indices 0 to 3 follow the order r, g, b, a; others throw on both read and write.
    /// </summary>
    public byte this[int index]
    {
        readonly get => index switch { 0 => r, 1 => g, 2 => b, 3 => a, _ => throw new IndexOutOfRangeException("Invalid Color32 index " + index) };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Invalid Color32 index " + index);
            }
        }
    }

    /// <summary>
    /// NaN is replaced first because Clamp01 would let it through. Halves round to even: 0.5
    /// becomes 127.5 and then 128.
    /// </summary>
    private static byte ToByte(float f) => (byte)Mathf.RoundToInt(Mathf.Clamp01(float.IsNaN(f) ? 0f : f) * 255f);

    /// <summary>Each channel clamped to [0,1] and rounded to the nearest of 0..255.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    /// <summary>
    /// Dividing by 255 maps 255 to exactly 1, and converting back restores the same byte.
    /// </summary>
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public static Color32 Lerp(Color32 a, Color32 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Color32 LerpUnclamped(Color32 a, Color32 b, float t)
    {
        // The int cast drops the fraction, so 0 to 255 at 0.5 gives 127. The clamp matters when t
        // lies outside [0, 1]: 100 to 200 at 2 gives 300, held to 255 instead of wrapping in the
        // byte cast.
        static byte L(byte x, byte y, float t) => (byte)Mathf.Clamp((int)(x + (y - x) * t), 0, 255);
        return new Color32(L(a.r, b.r, t), L(a.g, b.g, t), L(a.b, b.b, t), L(a.a, b.a, t));
    }

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
