/*
 * Carries typed values between the Lua stack and host code. A caller tests its arguments with
 * IsExact, Is or IsLoose, reads them with To and returns results with Push. These generics settle
 * primitives themselves and hand other types to IsSlow, ToSlow or LuaState.PushObject. Tests and
 * reads are separate: a read of the wrong kind of value tends to give a default or null instead of
 * an error, so the test must come first. Structs with a codec cross as field tables, and LuaState
 * resolves userdata to host objects.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Vorn.Engine;
using static Vorn.Lua.Native.LuaDll;

namespace Vorn.Lua;

/// <summary>
/// Type-directed conversion between the Lua stack and host values, used by the generated
/// bindings. Value-type instantiations fold to a single native call.
/// </summary>
public static unsafe class LuaMarshal
{
    /// <summary>
    /// At the entry of a host function this is the argument count; later pushes raise it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetTop(IntPtr L) => lua_gettop(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int TypeAt(IntPtr L, int i) => lua_type(L, i);

    /// <summary>
    /// Prefers the host type's name, so that an error can name the class or struct instead of
    /// "userdata" or "table". Userdata that resolves to no object, and tables without a value
    /// codec, keep the plain Lua type name.
    /// </summary>
    public static string TypeNameAt(LuaState s, IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TUSERDATA)
        {
            var o = s.ToUserdataObject(L, i);
            if (o != null) return o.GetType().Name;
        }
        if (t == LUA_TTABLE)
        {
            var c = s.ValueCodecOf(L, i);
            if (c != null) return c.Type.Name;
        }
        return lua_typenameof(t);
    }

    /// <summary>Describes the arguments given, e.g. "(number, string)".</summary>
    public static string ArgTypes(LuaState s, IntPtr L, int from)
    {
        // When from lies beyond the top the loop does not run and the text is "()", which is how a
        // call without arguments is reported.
        int n = lua_gettop(L);
        var parts = new List<string>();
        for (int i = from; i <= n; i++) parts.Add(TypeNameAt(s, L, i));
        return "(" + string.Join(", ", parts) + ")";
    }

    /// <summary>The argument error that a generated member raises when no overload matches.</summary>
    public static int NoMatch(LuaState s, IntPtr L, string member, string expected, int from)
        => throw new LuaArgumentException("bad arguments to '" + member + "': expected " + expected + ", got " + ArgTypes(s, L, from));

    /// <summary>
    /// Types that travel as a Lua number. Enums count, and so do char and decimal; a Nullable does
    /// not, so callers unwrap it first.
    /// </summary>
    private static bool IsNumeric(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) ||
        t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(ulong) ||
        t == typeof(char) || t == typeof(decimal) || t.IsEnum;

    // ---------------------------------------------------------------------------------------
    // Checks
    // ---------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Is<T>(LuaState s, IntPtr L, int i)
    {
        // Compares the actual Lua type, so the string "5" is refused for an int although
        // lua_tonumber would convert it. Enums are not listed here and reach IsSlow, which treats
        // them as numbers.
        if (typeof(T) == typeof(int) || typeof(T) == typeof(float) || typeof(T) == typeof(double) || typeof(T) == typeof(long) ||
            typeof(T) == typeof(short) || typeof(T) == typeof(byte) || typeof(T) == typeof(uint) || typeof(T) == typeof(ushort) ||
            typeof(T) == typeof(sbyte) || typeof(T) == typeof(ulong) || typeof(T) == typeof(char) || typeof(T) == typeof(decimal))
            return lua_type(L, i) == LUA_TNUMBER;
        if (typeof(T) == typeof(bool)) return lua_type(L, i) == LUA_TBOOLEAN;
        return IsSlow(s, L, i, typeof(T));
    }

    /// <summary>Like <see cref="Is{T}"/>, but a number also passes where a string is expected (second round of overload matching).</summary>
    public static bool IsLoose<T>(LuaState s, IntPtr L, int i)
    {
        // The leniency goes one way: a number passes for string, but a string still fails for a
        // number.
        if (typeof(T) == typeof(string) && lua_type(L, i) == LUA_TNUMBER) return true;
        return Is<T>(s, L, i);
    }

    /// <summary>Like <see cref="Is{T}"/>, but integer types take only whole numbers (first round of overload matching).</summary>
    public static bool IsExact<T>(LuaState s, IntPtr L, int i)
    {
        if (typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(short) || typeof(T) == typeof(byte) ||
            typeof(T) == typeof(uint) || typeof(T) == typeof(ushort) || typeof(T) == typeof(sbyte) || typeof(T) == typeof(ulong))
        {
            if (lua_type(L, i) != LUA_TNUMBER) return false;
            // Whole means equal to its own floor: 3.0 passes for int and 3.5 does not, which
            // leaves 3.5 to a floating-point overload. NaN fails because it equals nothing. Range
            // is not part of the test, so 300 passes for byte.
            double d = lua_tonumber(L, i);
            return d == Math.Floor(d);
        }
        return Is<T>(s, L, i);
    }

    /// <summary>
    /// Run-time counterpart of Is, leaving the stack as it found it. The order of tests matters:
    /// object, numbers, bool and Nullable come first with their own view of nil, then nil is
    /// settled for the rest, so the later branches deal with a value that is present.
    /// </summary>
    public static bool IsSlow(LuaState s, IntPtr L, int i, Type t)
    {
        int lt = lua_type(L, i);
        // An explicit nil is a valid object, but LUA_TNONE means that the argument was not given
        // at all.
        if (t == typeof(object)) return lt != LUA_TNONE;
        if (IsNumeric(t)) return lt == LUA_TNUMBER;
        if (t == typeof(bool)) return lt == LUA_TBOOLEAN;
        var under = Nullable.GetUnderlyingType(t);
        // Nil stands for an empty Nullable. A missing argument goes on to the underlying type and
        // fails there.
        if (under != null) return lt == LUA_TNIL || IsSlow(s, L, i, under);
        bool nilOk = !t.IsValueType;
        // Nil fits reference types and no plain value type; a missing argument fits neither.
        if (lt == LUA_TNIL || lt == LUA_TNONE) return nilOk && lt == LUA_TNIL;
        if (t == typeof(string)) return lt == LUA_TSTRING;
        if (t == typeof(byte[]) || t == typeof(LuaByteBuffer)) return lt == LUA_TSTRING;
        if (t == typeof(LuaFunction)) return lt == LUA_TFUNCTION;
        if (t == typeof(LuaTable)) return lt == LUA_TTABLE;
        if (t == typeof(Type))
        {
            // A type can be given as a table whose raw "__type" field holds a userdata, or
            // directly as a userdata holding a Type. The field is popped before returning to keep
            // the stack level.
            if (lt == LUA_TTABLE) { lua_rawgetfield(L, i, "__type"); bool ok = lua_type(L, -1) == LUA_TUSERDATA; lua_pop(L, 1); return ok; }
            return lt == LUA_TUSERDATA && s.ToUserdataObject(L, i) is Type;
        }
        if (t.IsValueType && LuaValueCodecs.TryGet(t, out var codec))
        {
            if (lt != LUA_TTABLE) return false;
            var c = s.ValueCodecOf(L, i);
            // A table without a metatable, such as {x=1, y=2}, is accepted as a plain field table.
            // One with a value codec must belong to exactly this struct, and one with an unrelated
            // metatable is refused.
            return c == null ? lua_getmetatable(L, i) == 0 || PopFalse(L) : c.Type == t;
        }
        // A script function fits every delegate type, since its signature cannot be compared here;
        // a host delegate held as userdata must be of the requested type.
        if (typeof(Delegate).IsAssignableFrom(t))
            return lt == LUA_TFUNCTION || (lt == LUA_TUSERDATA && t.IsInstanceOfType(s.ToUserdataObject(L, i)));
        // Elements are not examined. TableToArray converts them one by one later.
        if (t.IsArray) return lt == LUA_TTABLE;
        if (lt == LUA_TUSERDATA)
        {
            var o = s.ToUserdataObject(L, i);
            return o != null && t.IsInstanceOfType(o);
        }
        if (lt == LUA_TTABLE && (t == typeof(System.Collections.IList) || t == typeof(object[]))) return true;
        return false;
    }

    /// <summary>
    /// lua_getmetatable pushes the metatable when there is one. This drops it inside an expression,
    /// so the refusal leaves the stack balanced.
    /// </summary>
    private static bool PopFalse(IntPtr L) { lua_pop(L, 1); return false; }

    // ---------------------------------------------------------------------------------------
    // Reads
    // ---------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T To<T>(LuaState s, IntPtr L, int i)
    {
        // Unsafe.As reinterprets the local as T without boxing. That is valid because the typeof
        // test has just shown T to be that very type; each branch must keep its local and its test
        // in step. A value that Lua cannot convert reads as 0.
        if (typeof(T) == typeof(int)) { int v = (int)lua_tonumber(L, i); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = (float)lua_tonumber(L, i); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(double)) { double v = lua_tonumber(L, i); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = lua_toboolean(L, i) != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = (long)lua_tonumber(L, i); return Unsafe.As<long, T>(ref v); }
        // The step through long lets a negative number wrap: -1 becomes 4294967295.
        if (typeof(T) == typeof(uint)) { uint v = (uint)(long)lua_tonumber(L, i); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(short)) { short v = (short)lua_tonumber(L, i); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { ushort v = (ushort)lua_tonumber(L, i); return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(byte)) { byte v = (byte)lua_tonumber(L, i); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { sbyte v = (sbyte)lua_tonumber(L, i); return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { ulong v = (ulong)lua_tonumber(L, i); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(char)) { char v = (char)lua_tonumber(L, i); return Unsafe.As<char, T>(ref v); }
        if (typeof(T).IsEnum) return ToEnum<T>(L, i);
        // A struct given as a table goes straight to its codec. In any other form, such as nil or
        // userdata, it takes the general path below.
        if (typeof(T).IsValueType && LuaValueCodecs.TryGet(typeof(T), out _) && lua_type(L, i) == LUA_TTABLE)
            return (T)ReadValue(s, L, i, typeof(T));
        // For a Nullable, ToSlow gives null or a boxed underlying value, and both unbox to T.
        return (T)ToSlow(s, L, i, typeof(T))!;
    }

    /// <summary>The underlying type of an enum, as a constant for the JIT once the class is initialised.</summary>
    private static class EnumCode<T>
    {
        /// <summary>
        /// GetTypeCode of an enum type answers for its underlying type, so an enum based on byte
        /// gives TypeCode.Byte.
        /// </summary>
        public static readonly TypeCode Code = Type.GetTypeCode(typeof(T));
    }

    // Enums cross as the number of their underlying type, signed or not, both ways.
    private static T ToEnum<T>(IntPtr L, int i)
    {
        // Narrow types are cut from a long, so out-of-range numbers wrap: -1 read into a
        // byte-based enum gives 255. The local must have the enum's exact width, because Unsafe.As
        // copies as many bytes as T has.
        double d = lua_tonumber(L, i);
        switch (EnumCode<T>.Code)
        {
            case TypeCode.SByte: { sbyte b = (sbyte)(long)d; return Unsafe.As<sbyte, T>(ref b); }
            case TypeCode.Byte: { byte b = (byte)(long)d; return Unsafe.As<byte, T>(ref b); }
            case TypeCode.Int16: { short b = (short)(long)d; return Unsafe.As<short, T>(ref b); }
            case TypeCode.UInt16: { ushort b = (ushort)(long)d; return Unsafe.As<ushort, T>(ref b); }
            case TypeCode.Int32: { int b = (int)(long)d; return Unsafe.As<int, T>(ref b); }
            case TypeCode.UInt32: { uint b = (uint)(long)d; return Unsafe.As<uint, T>(ref b); }
            // Values of 2^63 and above do not fit a long, so non-negative numbers convert
            // directly. Negative ones go through long and wrap, -1 giving the highest ulong.
            case TypeCode.UInt64: { ulong b = d < 0 ? (ulong)(long)d : (ulong)d; return Unsafe.As<ulong, T>(ref b); }
            default: { long b = (long)d; return Unsafe.As<long, T>(ref b); }
        }
    }

    /// <summary>
    /// Reads the enum at its own width and sign, so that the bits 0xFF give -1 for an sbyte-based
    /// enum and 255 for a byte-based one. A double holds whole numbers exactly up to 2^53; larger
    /// ones may be rounded.
    /// </summary>
    private static double EnumNumber<T>(T v)
    {
        switch (EnumCode<T>.Code)
        {
            case TypeCode.SByte: return Unsafe.As<T, sbyte>(ref v);
            case TypeCode.Byte: return Unsafe.As<T, byte>(ref v);
            case TypeCode.Int16: return Unsafe.As<T, short>(ref v);
            case TypeCode.UInt16: return Unsafe.As<T, ushort>(ref v);
            case TypeCode.Int32: return Unsafe.As<T, int>(ref v);
            case TypeCode.UInt32: return Unsafe.As<T, uint>(ref v);
            case TypeCode.UInt64: return Unsafe.As<T, ulong>(ref v);
            default: return Unsafe.As<T, long>(ref v);
        }
    }

    /// <summary>
    /// Needs a type that has a codec, as the result of TryGet is not looked at; To checks this
    /// before calling.
    /// </summary>
    private static object ReadValue(LuaState s, IntPtr L, int i, Type t)
    {
        LuaValueCodecs.TryGet(t, out var c);
        return c.ToBoxed(s, L, i);
    }

    /// <summary>
    /// Boxed read by run-time type. Special types are matched before the general ToObject fallback,
    /// whose result is returned when it is an instance of t.
    /// </summary>
    public static object? ToSlow(LuaState s, IntPtr L, int i, Type t)
    {
        int lt = lua_type(L, i);
        // CreateInstance gives a zeroed struct, but null for a Nullable, so nil read as int? is
        // null and read as int is 0.
        if (lt == LUA_TNIL || lt == LUA_TNONE) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (t == typeof(object)) return s.ToObject(L, i);
        if (t == typeof(string)) return lua_tostringvalue(L, i);
        if (t == typeof(byte[]) || t == typeof(LuaByteBuffer))
        {
            if (lt != LUA_TSTRING) return null;
            // The pointer refers to memory owned by Lua, so the bytes are copied to outlive the
            // stack slot. The explicit length keeps zero bytes inside the string.
            var p = lua_tolstring(L, i, out nuint len);
            var bytes = new ReadOnlySpan<byte>(p, (int)len).ToArray();
            return t == typeof(byte[]) ? bytes : new LuaByteBuffer(bytes);
        }
        // With pop false the argument stays in its slot, and the indices of the other arguments do
        // not shift.
        if (t == typeof(LuaFunction)) return lt == LUA_TFUNCTION ? new LuaFunction(s, L, i, pop: false) : null;
        if (t == typeof(LuaTable)) return lt == LUA_TTABLE ? new LuaTable(s, L, i, pop: false) : null;
        if (t == typeof(Type))
        {
            if (lt == LUA_TTABLE)
            {
                // A missing field arrives as nil, which has no metatable, so the lookup gives
                // null.
                lua_rawgetfield(L, i, "__type");
                var ty = s.ToUserdataObject(L, -1) as Type;
                lua_pop(L, 1);
                return ty;
            }
            return s.ToUserdataObject(L, i) as Type;
        }
        var under = Nullable.GetUnderlyingType(t);
        // Nil is already handled, so what is left is a value of the underlying type, whose box
        // also serves for the Nullable.
        if (under != null) return ToSlow(s, L, i, under);
        if (t.IsEnum)
        {
            double d = lua_tonumber(L, i);
            // The ulong route keeps values of 2^63 and above, as in ToEnum.
            return Type.GetTypeCode(t) == TypeCode.UInt64 && d >= 0 ? Enum.ToObject(t, (ulong)d) : Enum.ToObject(t, (long)d);
        }
        if (IsNumeric(t) || t == typeof(bool))
        {
            var o = s.ToObject(L, i);
            // Convert rounds to the nearest whole number where To<int> truncates: 2.7 gives 3 for
            // int? but 2 for int. A failed conversion, such as 300 for byte? or text that is no
            // number, ends in the default. The invariant culture keeps text parsing independent of
            // the machine's locale.
            try { return o == null ? Activator.CreateInstance(t) : Convert.ChangeType(o, t, System.Globalization.CultureInfo.InvariantCulture); }
            catch (Exception) { return Activator.CreateInstance(t); }
        }
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            if (lt == LUA_TFUNCTION)
            {
                // This handle lasts for the Create call and is disposed on the way out, also when
                // Create throws.
                using var f = new LuaFunction(s, L, i, pop: false);
                return LuaDelegateFactory.Create(t, f, null);
            }
            var d = s.ToUserdataObject(L, i);
            return t.IsInstanceOfType(d) ? d : null;
        }
        // An array held as userdata is not a table and is returned as it is by the fallback below.
        if (t.IsArray && lt == LUA_TTABLE) return ArrayConverter(t)(s, L, i);
        if (lt == LUA_TTABLE && t.IsValueType && LuaValueCodecs.TryGet(t, out var codec)) return codec.ToBoxed(s, L, i);
        var obj = s.ToObject(L, i);
        // An engine object that IsNull reports as gone reads as null, although its managed
        // reference still exists.
        if (obj is EngineObject eo && EngineObject.IsNull(eo)) return null;
        if (obj != null && t.IsInstanceOfType(obj)) return obj;
        return t.IsValueType ? Activator.CreateInstance(t) : null;
    }

    /// <summary>
    /// One delegate per array type, shared by all states, so reflection is paid for on first use.
    /// Two threads may both build one for the same type; GetOrAdd keeps a single result.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaState, IntPtr, int, object>> _arrayConverters = new();

    private static Func<LuaState, IntPtr, int, object> ArrayConverter(Type arrayType) =>
        _arrayConverters.GetOrAdd(arrayType, at =>
        {
            // Found by name as a non-public static method, so TableToArrayBoxed must keep that
            // form and its signature. For int[][] the element type is int[], and each inner table
            // comes back here through To and ToSlow.
            var m = typeof(LuaMarshal).GetMethod(nameof(TableToArrayBoxed), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
                .MakeGenericMethod(at.GetElementType()!);
            return (Func<LuaState, IntPtr, int, object>)Delegate.CreateDelegate(typeof(Func<LuaState, IntPtr, int, object>), m);
        });

    /// <summary>
    /// Gives TableToArray the object return type of the cached delegates.
    /// </summary>
    private static object TableToArrayBoxed<T>(LuaState s, IntPtr L, int i) => TableToArray<T>(s, L, i);

    /// <summary>The array part 1..#t of the table at <paramref name="i"/>.</summary>
    public static T[] TableToArray<T>(LuaState s, IntPtr L, int i)
    {
        // The loop pushes elements, which would shift a relative index, so it is made absolute
        // first: with 3 values on the stack, -1 becomes 3. Pseudo-indices such as the registry
        // keep their meaning and are left alone.
        if (i < 0 && i > LUA_REGISTRYINDEX) i = lua_gettop(L) + i + 1;
        // This is the raw length. In a table with holes Lua may report any border, so elements
        // after a nil can be left out.
        int n = (int)lua_objlen(L, i);
        var r = new T[n];
        for (int k = 0; k < n; k++)
        {
            lua_rawgeti(L, i, k + 1);
            r[k] = To<T>(s, L, -1);
            lua_pop(L, 1);
        }
        return r;
    }

    /// <summary>The arguments from <paramref name="from"/> to the top as a params array.</summary>
    public static T[] ToParams<T>(LuaState s, IntPtr L, int from)
    {
        // With 5 values on the stack and from = 3 this gives 3, for slots 3, 4 and 5. No arguments
        // give the shared empty array.
        int n = lua_gettop(L) - from + 1;
        if (n <= 0) return Array.Empty<T>();
        var r = new T[n];
        for (int k = 0; k < n; k++) r[k] = To<T>(s, L, from + k);
        return r;
    }

    /// <summary>True when every argument from <paramref name="from"/> converts to <typeparamref name="T"/>.</summary>
    public static bool AreParams<T>(LuaState s, IntPtr L, int from)
    {
        // An empty range passes, so a params overload also matches a call without extra arguments.
        int n = lua_gettop(L);
        for (int k = from; k <= n; k++) if (!Is<T>(s, L, k)) return false;
        return true;
    }

    // ---------------------------------------------------------------------------------------
    // Pushes
    // ---------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaState s, IntPtr L, T v)
    {
        // Lua numbers are handled as doubles, so long and ulong values beyond 2^53 may lose their
        // last digits.
        if (typeof(T) == typeof(int)) { lua_pushnumber(L, Unsafe.As<T, int>(ref v)); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, Unsafe.As<T, float>(ref v)); return; }
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, Unsafe.As<T, double>(ref v)); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, Unsafe.As<T, bool>(ref v) ? 1 : 0); return; }
        if (typeof(T) == typeof(long)) { lua_pushnumber(L, Unsafe.As<T, long>(ref v)); return; }
        if (typeof(T) == typeof(uint)) { lua_pushnumber(L, Unsafe.As<T, uint>(ref v)); return; }
        if (typeof(T) == typeof(short)) { lua_pushnumber(L, Unsafe.As<T, short>(ref v)); return; }
        if (typeof(T) == typeof(ushort)) { lua_pushnumber(L, Unsafe.As<T, ushort>(ref v)); return; }
        if (typeof(T) == typeof(byte)) { lua_pushnumber(L, Unsafe.As<T, byte>(ref v)); return; }
        if (typeof(T) == typeof(sbyte)) { lua_pushnumber(L, Unsafe.As<T, sbyte>(ref v)); return; }
        if (typeof(T) == typeof(ulong)) { lua_pushnumber(L, Unsafe.As<T, ulong>(ref v)); return; }
        if (typeof(T) == typeof(char)) { lua_pushnumber(L, Unsafe.As<T, char>(ref v)); return; }
        if (typeof(T).IsEnum) { lua_pushnumber(L, EnumNumber(v)); return; }
        // The rest, including strings, decimals and codec structs, is sorted out by run-time type;
        // a value type is boxed on the way.
        s.PushObject(L, v);
    }

    // ---------------------------------------------------------------------------------------
    // Value-type fields (used by generated codecs)
    // ---------------------------------------------------------------------------------------

    public static void SetField<T>(LuaState s, IntPtr L, int table, string name, T value)
    {
        // The index is used after the push, so a relative one must count the new value: a table
        // that was on top is -2 here. The raw write bypasses __newindex.
        Push(s, L, value);
        lua_rawsetfield(L, table, name);
    }

    public static T GetField<T>(LuaState s, IntPtr L, int table, string name)
    {
        // Here the index is used before anything is pushed, so a table on top is -1, unlike in
        // SetField. An absent field gives the default of T.
        lua_rawgetfield(L, table, name);
        var v = lua_type(L, -1) == LUA_TNIL ? default! : To<T>(s, L, -1);
        lua_pop(L, 1);
        return v;
    }

    /// <summary>Pushes a value of a value type through its codec.</summary>
    public static void PushValue<T>(LuaState s, IntPtr L, T value) where T : struct
    {
        // The codec is fetched per T without a lookup by Type, and takes the value unboxed.
        // Without one the struct is boxed and PushObject decides.
        var c = LuaValueCodec<T>.Instance;
        if (c != null) c.Push(s, L, value); else s.PushObject(L, value);
    }

    /// <summary>Reads a value of a value type (a field table through its codec, else a boxed host value).</summary>
    public static T ToValue<T>(LuaState s, IntPtr L, int i) where T : struct
    {
        var c = LuaValueCodec<T>.Instance;
        if (c != null && lua_type(L, i) == LUA_TTABLE) return c.Read(s, L, i);
        // The pattern turns null or a box of another type into the default.
        return ToSlow(s, L, i, typeof(T)) is T v ? v : default;
    }

    /// <summary>Writes a mutated value back into the script table it came from.</summary>
    public static void WriteBack<T>(LuaState s, IntPtr L, int idx, T value) where T : struct
    {
        // A struct read from a table is a copy, so changes made by a host call are lost unless
        // they are filled in again afterwards. An argument that was no table is left alone.
        if (lua_type(L, idx) == LUA_TTABLE) LuaValueCodec<T>.Instance?.Fill(s, L, idx, value);
    }

    /// <summary>Pushes nil.</summary>
    public static void PushNil(IntPtr L) => lua_pushnil(L);
}
