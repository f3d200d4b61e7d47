/*
 * Packs Lua values into binary strings and back, following a format string. Pack, Unpack and Size
 * walk the format in the same way: Control handles characters that only change the mode, OptSize
 * gives the width of the rest and Gap the padding before them. Byte order and alignment live in a
 * Header local to each call, starting as little endian with no padding. Positions count from 0
 * inside and from 1 toward Lua, and bad formats or data raise LuaArgumentException.
 */
using static Vorn.Lua.Native.LuaDll;

namespace Vorn.Lua.Modules;

/// <summary>
/// The <c>struct</c> library: <c>pack(fmt, ...)</c>, <c>unpack(fmt, s [, pos])</c> (values, then the
/// next position) and <c>size(fmt)</c>. Format: '&lt;' little, '&gt;' big, '=' native endian;
/// '!'[n] alignment; 'x' pad byte; 'b'/'B' 1, 'h'/'H' 2, 'l'/'L' 8, 'T' 8, 'i'/'I'[n] n (default 4)
/// byte integers; 'f' float; 'd' double; 'c'[n] fixed string ('c0' takes the whole string when
/// packing, the previous number as length when unpacking); 's' zero-terminated string; ' ' ignored.
/// </summary>
public static unsafe class LuaStruct
{
    /// <summary>
    /// Mode set by the format so far; a change affects only the options after it.
    /// </summary>
    private struct Header
    {
        public bool Little;
        /// <summary>
        /// Upper limit for the alignment of an option; 1 or less turns padding off.
        /// </summary>
        public int Align;
    }

    /// <summary>Opens the library as a table and leaves it on the stack.</summary>
    public static void Open(LuaState s, IntPtr L)
    {
        lua_createtable(L, 0, 3);
        s.PushFunction(L, &Pack);
        lua_rawsetfield(L, -2, "pack");
        // The number of results depends on the format, so multiple results must be enabled.
        s.PushFunction(L, &Unpack, multipleResults: true);
        lua_rawsetfield(L, -2, "unpack");
        s.PushFunction(L, &Size);
        lua_rawsetfield(L, -2, "size");
    }

    /// <summary>
    /// Reads decimal digits at i and moves i past them, or returns def when there are none. For
    /// "c12" with i on the '1', it returns 12.
    /// </summary>
    private static int ReadNumber(string fmt, ref int i, int def)
    {
        if (i >= fmt.Length || !char.IsAsciiDigit(fmt[i])) return def;
        int n = 0;
        while (i < fmt.Length && char.IsAsciiDigit(fmt[i]))
        {
            n = n * 10 + (fmt[i] - '0');
            // Checked after every digit, which also keeps the multiplication within int range.
            if (n > 100000) throw new LuaArgumentException("struct: size in format too large");
            i++;
        }
        return n;
    }

    /// <summary>Size of one option (0 for variable-length ones), moving past its digits.</summary>
    private static int OptSize(char opt, string fmt, ref int i)
    {
        switch (opt)
        {
            case 'B': case 'b': case 'x': return 1;
            case 'H': case 'h': return 2;
            case 'L': case 'l': case 'T': return 8;
            case 'f': return 4;
            case 'd': return 8;
            // A bare 'c' means one byte; "c0" gives 0, which callers treat as a length known only
            // from the data.
            case 'c': return ReadNumber(fmt, ref i, 1);
            case 's': case ' ': case '<': case '>': case '=': return 0;
            case '!': return 0;
            case 'i': case 'I':
                int n = ReadNumber(fmt, ref i, 4);
                // Integers pass through a 64-bit value, so more than 8 bytes cannot be held.
                if (n < 1 || n > 8) throw new LuaArgumentException("struct: integral size " + n + " is out of limits [1,8]");
                return n;
            default: throw new LuaArgumentException("struct: invalid format option '" + opt + "'");
        }
    }

    /// <summary>
    /// Gives the padding that brings pos to a multiple of the smaller of size and Align. With pos
    /// 5, size 4 and Align 8, a is 4 and the gap is 3, so the value starts at 8; at pos 8 the gap
    /// is 0.
    /// </summary>
    private static int Gap(int pos, char opt, int size, in Header h)
    {
        if (opt == 'c' || opt == 's' || opt == 'x' || h.Align <= 1 || size <= 1) return 0;
        int a = Math.Min(size, h.Align);
        // The mask arithmetic below works only for powers of two, so "i3" is rejected once '!' has
        // set an alignment of 8.
        if ((a & (a - 1)) != 0) throw new LuaArgumentException("struct: alignment is not a power of 2");
        return (a - (pos & (a - 1))) & (a - 1);
    }

    /// <summary>
    /// Returns true when the option only changes the mode or is a blank; the caller then goes on
    /// without consuming an argument or data.
    /// </summary>
    private static bool Control(char opt, string fmt, ref int i, ref Header h)
    {
        switch (opt)
        {
            case ' ': return true;
            case '<': case '=': h.Little = true; return true;
            case '>': h.Little = false; return true;
            case '!': h.Align = ReadNumber(fmt, ref i, 8); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Writes the low size bytes of v: 0x0102 in two bytes gives 02 01 little endian and 01 02 big
    /// endian. Higher bytes are dropped, so 300 in one byte becomes 44.
    /// </summary>
    private static void PutInt(List<byte> buf, ulong v, int size, bool little)
    {
        for (int k = 0; k < size; k++)
        {
            int shift = little ? k : size - 1 - k;
            buf.Add((byte)(v >> (8 * shift)));
        }
    }

    private static int Pack(LuaState s, IntPtr L)
    {
        var fmt = CheckString(L, 1, "pack");
        var h = new Header { Little = true, Align = 1 };
        var buf = new List<byte>();
        // Argument 1 is the format, so values start at 2; padding and control characters use none.
        int arg = 2;
        for (int i = 0; i < fmt.Length;)
        {
            char opt = fmt[i++];
            if (Control(opt, fmt, ref i, ref h)) continue;
            int size = OptSize(opt, fmt, ref i);
            // Measured from the start of the output, so alignment holds relative to the packed
            // string.
            int gap = Gap(buf.Count, opt, size, h);
            for (int g = 0; g < gap; g++) buf.Add(0);
            switch (opt)
            {
                case 'x': buf.Add(0); break;
                case 'b': case 'B': case 'h': case 'H': case 'l': case 'L': case 'T': case 'i': case 'I':
                {
                    double d = CheckNumber(L, arg++, "pack");
                    // Negative values go through long to keep their two's complement bits, so -1
                    // packed as 'B' gives 255. Non-negative values of unsigned options convert
                    // directly, which leaves room for numbers above the long range.
                    ulong v = char.IsLower(opt) ? (ulong)(long)d : d < 0 ? (ulong)(long)d : (ulong)d;
                    PutInt(buf, v, size, h.Little);
                    break;
                }
                case 'f':
                {
                    // Reinterpreting the bits as an integer lets PutInt handle byte order for
                    // floats as well.
                    uint v = BitConverter.SingleToUInt32Bits((float)CheckNumber(L, arg++, "pack"));
                    PutInt(buf, v, 4, h.Little);
                    break;
                }
                case 'd':
                {
                    ulong v = BitConverter.DoubleToUInt64Bits(CheckNumber(L, arg++, "pack"));
                    PutInt(buf, v, 8, h.Little);
                    break;
                }
                case 'c': case 's':
                {
                    var bytes = CheckBytes(L, arg++, "pack");
                    if (opt == 's')
                    {
                        // The closing zero marks the end for Unpack, so a zero inside the string
                        // would end it early there.
                        buf.AddRange(bytes);
                        buf.Add(0);
                    }
                    else
                    {
                        // "c0" takes the whole string; a fixed size cuts longer strings, so "c2"
                        // of "abc" writes "ab", and shorter ones raise an error.
                        int len = size == 0 ? bytes.Length : size;
                        if (bytes.Length < len) throw new LuaArgumentException("struct.pack: string too short");
                        for (int k = 0; k < len; k++) buf.Add(bytes[k]);
                    }
                    break;
                }
            }
        }
        lua_pushbytes(L, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(buf));
        return 1;
    }

    /// <summary>
    /// Reverses PutInt and returns the bytes zero-extended. The caller must have checked that pos +
    /// size lies within the data.
    /// </summary>
    private static ulong GetInt(ReadOnlySpan<byte> data, int pos, int size, bool little)
    {
        ulong v = 0;
        for (int k = 0; k < size; k++)
        {
            int shift = little ? k : size - 1 - k;
            v |= (ulong)data[pos + k] << (8 * shift);
        }
        return v;
    }

    private static int Unpack(LuaState s, IntPtr L)
    {
        var fmt = CheckString(L, 1, "unpack");
        if (lua_type(L, 2) != LUA_TSTRING) throw new LuaArgumentException("bad argument #2 to 'struct.unpack' (string expected)");
        byte* p = lua_tolstring(L, 2, out nuint n);
        // Views Lua's own memory without a copy; the string stays valid because it remains
        // argument 2 during the call.
        var data = new ReadOnlySpan<byte>(p, (int)n);
        // The optional start position counts from 1, so 3 becomes offset 2. An offset equal to the
        // length is allowed and leaves nothing to read.
        int pos = lua_type(L, 3) == LUA_TNUMBER ? (int)lua_tonumber(L, 3) - 1 : 0;
        if (pos < 0 || pos > data.Length) throw new LuaArgumentException("struct.unpack: offset out of range");
        var h = new Header { Little = true, Align = 1 };
        int results = 0;
        double lastNumber = 0;
        for (int i = 0; i < fmt.Length;)
        {
            char opt = fmt[i++];
            if (Control(opt, fmt, ref i, ref h)) continue;
            int size = OptSize(opt, fmt, ref i);
            pos += Gap(pos, opt, size, h);
            // Strings are excluded because their length is not known yet; they check the bounds in
            // their own cases.
            if (opt != 's' && opt != 'c' && pos + size > data.Length) throw new LuaArgumentException("struct.unpack: data string too short");
            // Results pile up on the stack with the length of the format, so room is requested for
            // each option, with a spare slot for the final position.
            lua_ensurestack(L, 2, "struct.unpack");
            switch (opt)
            {
                case 'x': pos += 1; break;
                case 'b': case 'B': case 'h': case 'H': case 'l': case 'L': case 'T': case 'i': case 'I':
                {
                    ulong v = GetInt(data, pos, size, h.Little);
                    double d;
                    if (char.IsLower(opt))
                    {
                        // Shifting the value to the top and back copies its sign bit downward: the
                        // byte FF shifts by 56 and comes out as -1. Eight-byte values need no
                        // shift.
                        int shift = 64 - 8 * size;
                        d = shift == 0 ? (long)v : (long)(v << shift) >> shift;
                    }
                    else d = v;
                    lua_pushnumber(L, d);
                    lastNumber = d;
                    results++;
                    pos += size;
                    break;
                }
                case 'f':
                    lua_pushnumber(L, BitConverter.UInt32BitsToSingle((uint)GetInt(data, pos, 4, h.Little)));
                    results++; pos += 4; break;
                case 'd':
                    lua_pushnumber(L, BitConverter.UInt64BitsToDouble(GetInt(data, pos, 8, h.Little)));
                    results++; pos += 8; break;
                case 'c':
                {
                    int len = size;
                    if (len == 0)
                    {
                        if (results == 0) throw new LuaArgumentException("struct.unpack: format 'c0' needs a previous size");
                        // The number read before is the length and is taken off the results, so
                        // the string replaces it. With "bc0", the bytes 03 61 62 63 return "abc"
                        // and 5.
                        len = (int)lastNumber;
                        lua_pop(L, 1);
                        results--;
                    }
                    if (len < 0 || pos + len > data.Length) throw new LuaArgumentException("struct.unpack: data string too short");
                    lua_pushbytes(L, data.Slice(pos, len));
                    results++;
                    pos += len;
                    break;
                }
                case 's':
                {
                    // The search starts at pos, so end is the string's length; the step of end + 1
                    // also passes the zero.
                    int end = data[pos..].IndexOf((byte)0);
                    if (end < 0) throw new LuaArgumentException("struct.unpack: unfinished string in data");
                    lua_pushbytes(L, data.Slice(pos, end));
                    results++;
                    pos += end + 1;
                    break;
                }
            }
        }
        // The next position counts from 1, so a script can hand it back as the third argument to
        // continue.
        lua_pushnumber(L, pos + 1);
        return results + 1;
    }

    private static int Size(LuaState s, IntPtr L)
    {
        var fmt = CheckString(L, 1, "size");
        var h = new Header { Little = true, Align = 1 };
        int pos = 0;
        for (int i = 0; i < fmt.Length;)
        {
            char opt = fmt[i++];
            if (Control(opt, fmt, ref i, ref h)) continue;
            int size = OptSize(opt, fmt, ref i);
            if (opt == 's' || (opt == 'c' && size == 0)) throw new LuaArgumentException("struct.size: options 's' and 'c0' have no fixed size");
            // Padding counts toward the size: "!4bi4" gives 1 + 3 + 4 = 8, while "bi4" gives 5.
            pos += Gap(pos, opt, size, h) + size;
        }
        lua_pushnumber(L, pos);
        return 1;
    }

    private static string CheckString(IntPtr L, int i, string fn)
        => lua_tostringvalue(L, i) ?? throw new LuaArgumentException("bad argument #" + i + " to 'struct." + fn + "' (string expected, got " + lua_typenameof(lua_type(L, i)) + ")");

    /// <summary>
    /// Accepts numbers and numeric text, parsed independently of the host's locale.
    /// </summary>
    private static double CheckNumber(IntPtr L, int i, string fn)
    {
        if (lua_type(L, i) == LUA_TNUMBER) return lua_tonumber(L, i);
        if (lua_type(L, i) == LUA_TSTRING && double.TryParse(lua_tostringvalue(L, i), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d)) return d;
        throw new LuaArgumentException("bad argument #" + (i - 1) + " to 'struct." + fn + "' (number expected, got " + lua_typenameof(lua_type(L, i)) + ")");
    }

    /// <summary>
    /// Copies the string's bytes with any zeros inside; a number is converted to its text first.
    /// </summary>
    private static byte[] CheckBytes(IntPtr L, int i, string fn)
    {
        int t = lua_type(L, i);
        if (t == LUA_TSTRING)
        {
            byte* p = lua_tolstring(L, i, out nuint n);
            return new ReadOnlySpan<byte>(p, (int)n).ToArray();
        }
        if (t == LUA_TNUMBER) return System.Text.Encoding.UTF8.GetBytes(lua_tostringvalue(L, i) ?? "");
        throw new LuaArgumentException("bad argument #" + (i - 1) + " to 'struct." + fn + "' (string expected, got " + lua_typenameof(t) + ")");
    }
}
