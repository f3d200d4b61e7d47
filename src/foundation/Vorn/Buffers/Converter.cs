using System.Buffers.Binary;

namespace Vorn;

/// <summary>Byte-order conversions of single numbers; scripts may also create instances.</summary>
[Vorn.Lua.LuaExpose]
public class Converter
{
    /// <summary>The value with its bytes in big-endian order (reversed on a little-endian host).</summary>
    public static int GetBigEndian(int value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;
    public static ushort GetBigEndian(ushort value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;
    public static uint GetBigEndian(uint value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;
    public static long GetBigEndian(long value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    public static double GetBigEndian(double value) =>
        BitConverter.IsLittleEndian ? BitConverter.Int64BitsToDouble(BinaryPrimitives.ReverseEndianness(BitConverter.DoubleToInt64Bits(value))) : value;

    public static float GetBigEndian(float value) =>
        BitConverter.IsLittleEndian ? BitConverter.Int32BitsToSingle(BinaryPrimitives.ReverseEndianness(BitConverter.SingleToInt32Bits(value))) : value;

    /// <summary>The value with its bytes in little-endian order (reversed on a big-endian host).</summary>
    public static int GetLittleEndian(int value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
    public static uint GetLittleEndian(uint value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
    public static ushort GetLittleEndian(ushort value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);

    public static double GetLittleEndian(double value) =>
        BitConverter.IsLittleEndian ? value : BitConverter.Int64BitsToDouble(BinaryPrimitives.ReverseEndianness(BitConverter.DoubleToInt64Bits(value)));
}
