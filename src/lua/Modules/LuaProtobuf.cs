/*
 * Converts between Lua tables and protobuf wire bytes, driven by message descriptors that scripts
 * load at run time. Load builds descriptors and files them in a pool that belongs to the Lua
 * state; Encode and Decode look their type up there, so a type must be loaded before it is used.
 * EncodeMessage and DecodeMessage walk one message and recurse through WriteValue and ReadValue
 * for nested ones. Values travel on the Lua stack, and each helper keeps an exact balance of slots
 * that its caller relies on.
 */
using System.Runtime.CompilerServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Vorn.Lua.Native.LuaDll;

namespace Vorn.Lua.Modules;

/// <summary>
/// The <c>pb</c> library over compiled descriptor sets: <c>pb.load(bytes)</c> (true, or false and a
/// message), <c>pb.encode(type, table)</c> (bytes) and <c>pb.decode(type, bytes)</c> (table).
/// Type names may start with a dot. Enums encode from names or numbers and decode to names;
/// 64-bit integers cross as Lua numbers; proto3 scalars read back with their defaults.
/// </summary>
public static unsafe class LuaProtobuf
{
    private sealed class Pool
    {
        /// <summary>
        /// Keyed by full name without a leading dot, nested messages included, as in
        /// "pkg.Outer.Inner".
        /// </summary>
        public readonly Dictionary<string, MessageDescriptor> Messages = new(StringComparer.Ordinal);
        /// <summary>
        /// Keyed by file name and kept so that a later load can import files from an earlier one.
        /// </summary>
        public readonly Dictionary<string, FileDescriptor> Files = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Weak keys tie each pool to the lifetime of its state without keeping the state alive, and
    /// types loaded in one state stay unknown to the others.
    /// </summary>
    private static readonly ConditionalWeakTable<LuaState, Pool> _pools = new();

    private static Pool PoolOf(LuaState s) => _pools.GetValue(s, _ => new Pool());

    /// <summary>
    /// Leaves the library table on top of the stack for the caller to store. Load is registered for
    /// multiple results because a failure returns false and a message.
    /// </summary>
    public static void Open(LuaState s, IntPtr L)
    {
        lua_createtable(L, 0, 4);
        s.PushFunction(L, &Load, multipleResults: true);
        lua_rawsetfield(L, -2, "load");
        s.PushFunction(L, &Encode);
        lua_rawsetfield(L, -2, "encode");
        s.PushFunction(L, &Decode);
        lua_rawsetfield(L, -2, "decode");
        s.PushFunction(L, &TypeOf);
        lua_rawsetfield(L, -2, "type");
    }

    /// <summary>
    /// Takes strings only and copies them, since the pointer belongs to Lua and is valid only while
    /// the string stays reachable there. The length comes from Lua, so zero bytes inside the data
    /// survive.
    /// </summary>
    private static byte[] Bytes(IntPtr L, int i, string fn)
    {
        if (lua_type(L, i) != LUA_TSTRING) throw new LuaArgumentException("bad argument #" + i + " to 'pb." + fn + "' (string expected, got " + lua_typenameof(lua_type(L, i)) + ")");
        byte* p = lua_tolstring(L, i, out nuint n);
        return new ReadOnlySpan<byte>(p, (int)n).ToArray();
    }

    /// <summary>
    /// Resolves a type-name argument to its descriptor. One leading dot is dropped, so ".pkg.Msg"
    /// and "pkg.Msg" find the same entry; an unknown name raises an error.
    /// </summary>
    private static MessageDescriptor Message(LuaState s, IntPtr L, int i, string fn)
    {
        var name = lua_tostringvalue(L, i) ?? throw new LuaArgumentException("bad argument #" + i + " to 'pb." + fn + "' (type name expected)");
        if (name.StartsWith('.')) name = name[1..];
        if (!PoolOf(s).Messages.TryGetValue(name, out var m)) throw new LuaArgumentException("pb." + fn + ": type '" + name + "' does not exist");
        return m;
    }

    private static int Load(LuaState s, IntPtr L)
    {
        // Read outside the try block, so a wrong argument type raises a Lua error, while bad
        // descriptor data is reported as false and a message.
        var data = Bytes(L, 1, "load");
        var pool = PoolOf(s);
        try
        {
            var set = FileDescriptorSet.Parser.ParseFrom(data);
            // Dependencies must come before their users; already loaded files are given again.
            var protos = set.File.ToList();
            var ordered = new List<FileDescriptorProto>();
            // The files this set brings itself; they take precedence over pool files of the same
            // name.
            var names = new HashSet<string>(protos.Select(p => p.Name));
            var done = new HashSet<string>();
            // Adds a file only after the files it imports: if a.proto imports b.proto, the result
            // is b, a. The depth limit ends the recursion when files import each other.
            void Visit(FileDescriptorProto p, int depth)
            {
                if (done.Contains(p.Name) || depth > 64) return;
                foreach (var d in p.Dependency)
                {
                    var dep = protos.FirstOrDefault(x => x.Name == d);
                    if (dep != null) Visit(dep, depth + 1);
                }
                done.Add(p.Name);
                ordered.Add(p);
            }
            foreach (var p in protos) Visit(p, 0);
            var extra = new List<ByteString>();
            var seen = new HashSet<string>();
            // Collects the bytes of an already loaded file after those of its own imports. The
            // seen set adds a shared import once, and files that the new set redefines are left
            // out.
            void AddKnown(FileDescriptor f)
            {
                foreach (var d in f.Dependencies) AddKnown(d);
                if (seen.Add(f.Name) && !names.Contains(f.Name)) extra.Add(f.SerializedData);
            }
            // Only imports absent from the new set are taken from the pool, each with its whole
            // chain of dependencies, because the builder links files within the one list it is
            // given.
            foreach (var p in ordered)
                foreach (var d in p.Dependency)
                    if (!names.Contains(d) && pool.Files.TryGetValue(d, out var known)) AddKnown(known);
            var all = extra.Concat(ordered.Select(p => p.ToByteString())).ToList();
            var files = FileDescriptor.BuildFromByteStrings(all);
            // The pool changes only after the whole build has succeeded, so a rejected set leaves
            // the earlier types in place. Rebuilt copies of older files replace their entries too,
            // which keeps names pointing at descriptors of the latest build.
            foreach (var f in files)
            {
                pool.Files[f.Name] = f;
                foreach (var m in f.MessageTypes) AddMessage(pool, m);
            }
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or DescriptorValidationException or ArgumentException or InvalidOperationException)
        {
            lua_pushboolean(L, 0);
            lua_pushstring(L, "pb.load: " + e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Registers a message and then, recursively, the messages declared inside it, so nested types
    /// can be encoded and decoded directly by full name.
    /// </summary>
    private static void AddMessage(Pool pool, MessageDescriptor m)
    {
        pool.Messages[m.FullName] = m;
        foreach (var n in m.NestedTypes) AddMessage(pool, n);
    }

    /// <summary>
    /// Returns the name with a leading dot when the type is loaded, else nil: "pkg.Msg" and
    /// ".pkg.Msg" both give ".pkg.Msg". Unlike Message, it does not raise an error for an unknown
    /// type.
    /// </summary>
    private static int TypeOf(LuaState s, IntPtr L)
    {
        var name = lua_tostringvalue(L, 1) ?? "";
        if (name.StartsWith('.')) name = name[1..];
        if (PoolOf(s).Messages.ContainsKey(name)) lua_pushstring(L, "." + name);
        else lua_pushnil(L);
        return 1;
    }

    // ---------------------------------------------------------------------------------------
    // Encoding
    // ---------------------------------------------------------------------------------------

    private static int Encode(LuaState s, IntPtr L)
    {
        var m = Message(s, L, 1, "encode");
        if (lua_type(L, 2) != LUA_TTABLE) throw new LuaArgumentException("bad argument #2 to 'pb.encode' (table expected, got " + lua_typenameof(lua_type(L, 2)) + ")");
        var bytes = EncodeMessage(L, 2, m, 0);
        lua_pushbytes(L, bytes);
        return 1;
    }

    /// <summary>
    /// Goes through the descriptor's fields, not the table's keys, so keys that match no field are
    /// ignored and fields come out in number order. The index t must be absolute, because the
    /// pushes below move the top of the stack.
    /// </summary>
    private static byte[] EncodeMessage(IntPtr L, int t, MessageDescriptor m, int depth)
    {
        // Stops a table that contains itself from recursing without end. The outermost message has
        // depth 0, so 100 nested levels pass and the next one raises an error.
        if (depth > 100) throw new LuaArgumentException("pb.encode: message nesting too deep");
        // Reserves slots at every level, since the outer levels still hold their field values and
        // map keys on the stack during recursion.
        lua_ensurestack(L, 8, "pb.encode");
        using var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        foreach (var f in m.Fields.InFieldNumberOrder())
        {
            lua_rawgetfield(L, t, f.Name);
            int v = lua_gettop(L);
            // A nil field is absent and writes nothing; a present 0 or false is written even
            // though it equals the default.
            if (lua_type(L, v) == LUA_TNIL) { lua_pop(L, 1); continue; }
            if (f.IsMap)
            {
                if (lua_type(L, v) != LUA_TTABLE) throw FieldError(f, "table", L, v);
                // On the wire a map is a repeated message with the key as field 1 and the value as
                // field 2, so each pair is built in its own buffer and written with a length.
                var keyF = f.MessageType.FindFieldByNumber(1);
                var valF = f.MessageType.FindFieldByNumber(2);
                lua_pushnil(L);
                // lua_next replaces the key on top with the next key and its value, so the key is
                // at top - 1 and the value at top. Only the value is popped at the end, because
                // the key is needed to continue.
                while (lua_next(L, v) != 0)
                {
                    using var entry = new MemoryStream();
                    var eo = new CodedOutputStream(entry);
                    WriteValue(L, eo, keyF, lua_gettop(L) - 1, depth);
                    WriteValue(L, eo, valF, lua_gettop(L), depth);
                    eo.Flush();
                    o.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
                    o.WriteBytes(ByteString.CopyFrom(entry.ToArray()));
                    lua_pop(L, 1);
                }
            }
            else if (f.IsRepeated)
            {
                if (lua_type(L, v) != LUA_TTABLE) throw FieldError(f, "table", L, v);
                // Elements are read from 1 to the Lua length, and an empty table writes nothing. A
                // nil inside that range is rejected by the value writers.
                int n = (int)lua_objlen(L, v);
                // Packed values share one tag and one length: {1, 300} as int32 field 1 becomes
                // the bytes 0A 03 01 AC 02. The n > 0 test keeps an empty list from producing an
                // empty block.
                if (f.IsPacked && IsPackable(f.FieldType) && n > 0)
                {
                    using var packed = new MemoryStream();
                    var po = new CodedOutputStream(packed);
                    for (int k = 1; k <= n; k++)
                    {
                        lua_rawgeti(L, v, k);
                        WriteScalar(L, po, f, lua_gettop(L));
                        lua_pop(L, 1);
                    }
                    po.Flush();
                    o.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
                    o.WriteBytes(ByteString.CopyFrom(packed.ToArray()));
                }
                else
                {
                    // Without packing, each element carries its own tag, which strings and
                    // messages need because each has its own length.
                    for (int k = 1; k <= n; k++)
                    {
                        lua_rawgeti(L, v, k);
                        WriteValue(L, o, f, lua_gettop(L), depth);
                        lua_pop(L, 1);
                    }
                }
            }
            else
            {
                WriteValue(L, o, f, v, depth);
            }
            // Drops the field value and whatever the branch left above it, so the next field
            // starts from the same stack height.
            lua_settop(L, v - 1);
        }
        // The coded stream buffers its output; without the flush the array could lack the last
        // bytes.
        o.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Tells which types may share a packed block. Encoding and decoding both ask it, since strings
    /// and messages are length-delimited even when not packed.
    /// </summary>
    private static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    private static LuaArgumentException FieldError(FieldDescriptor f, string expected, IntPtr L, int i)
        => new("pb.encode: field '" + f.FullName + "' expects " + expected + ", got " + lua_typenameof(lua_type(L, i)));

    /// <summary>
    /// Writes the tag and payload for the value at stack index i, which stays on the stack. Map
    /// halves, unpacked elements and singular fields all pass through here, while packed elements
    /// go straight to WriteScalar.
    /// </summary>
    private static void WriteValue(IntPtr L, CodedOutputStream o, FieldDescriptor f, int i, int depth)
    {
        switch (f.FieldType)
        {
            case FieldType.Message:
                if (lua_type(L, i) != LUA_TTABLE) throw FieldError(f, "table", L, i);
                o.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
                // The nested message is encoded into its own array first, because its length must
                // precede its content.
                o.WriteBytes(ByteString.CopyFrom(EncodeMessage(L, i, f.MessageType, depth + 1)));
                return;
            case FieldType.String:
            case FieldType.Bytes:
            {
                if (lua_type(L, i) != LUA_TSTRING && lua_type(L, i) != LUA_TNUMBER) throw FieldError(f, "string", L, i);
                byte[] b;
                // String bytes are copied as they are, with no character conversion, for both
                // string and bytes fields. A number is written as its text, so 12 becomes "12".
                if (lua_type(L, i) == LUA_TSTRING) { byte* p = lua_tolstring(L, i, out nuint n); b = new ReadOnlySpan<byte>(p, (int)n).ToArray(); }
                else b = System.Text.Encoding.UTF8.GetBytes(lua_tostringvalue(L, i) ?? "");
                o.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
                o.WriteBytes(ByteString.CopyFrom(b));
                return;
            }
            case FieldType.Group:
                return;
            default:
                o.WriteTag(f.FieldNumber, WireTypeOf(f.FieldType));
                WriteScalar(L, o, f, i);
                return;
        }
    }

    private static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>
    /// Accepts a number, a boolean as 1 or 0, or numeric text; anything else raises a field error.
    /// The invariant culture makes "1.5" parse alike under every host locale.
    /// </summary>
    private static double Number(IntPtr L, FieldDescriptor f, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TNUMBER) return lua_tonumber(L, i);
        if (t == LUA_TBOOLEAN) return lua_toboolean(L, i);
        if (t == LUA_TSTRING && double.TryParse(lua_tostringvalue(L, i), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d)) return d;
        throw FieldError(f, "number", L, i);
    }

    /// <summary>
    /// Writes the payload alone; the tag is the caller's task, which lets packed blocks reuse this
    /// method. Integer values arrive as doubles, so fractions are cut toward zero (2.9 gives 2) and
    /// integers are exact only up to 2^53.
    /// </summary>
    private static void WriteScalar(IntPtr L, CodedOutputStream o, FieldDescriptor f, int i)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: o.WriteDouble(Number(L, f, i)); break;
            case FieldType.Float: o.WriteFloat((float)Number(L, f, i)); break;
            case FieldType.Int64: o.WriteInt64((long)Number(L, f, i)); break;
            case FieldType.UInt64: o.WriteUInt64((ulong)Number(L, f, i)); break;
            // Going through long keeps the low 32 bits when overflow checking is off: 4294967295
            // becomes -1 here, and -1 becomes 4294967295 in the unsigned 32-bit cases.
            case FieldType.Int32: o.WriteInt32((int)(long)Number(L, f, i)); break;
            case FieldType.Fixed64: o.WriteFixed64((ulong)Number(L, f, i)); break;
            case FieldType.Fixed32: o.WriteFixed32((uint)(long)Number(L, f, i)); break;
            // Numbers and numeric text count as true when they are not zero.
            case FieldType.Bool: o.WriteBool(lua_type(L, i) == LUA_TBOOLEAN ? lua_toboolean(L, i) != 0 : Number(L, f, i) != 0); break;
            case FieldType.UInt32: o.WriteUInt32((uint)(long)Number(L, f, i)); break;
            case FieldType.SFixed32: o.WriteSFixed32((int)(long)Number(L, f, i)); break;
            case FieldType.SFixed64: o.WriteSFixed64((long)Number(L, f, i)); break;
            case FieldType.SInt32: o.WriteSInt32((int)(long)Number(L, f, i)); break;
            case FieldType.SInt64: o.WriteSInt64((long)Number(L, f, i)); break;
            case FieldType.Enum:
            {
                int value;
                // Text is tried as a value name first and then as digits, so "2" works as well as
                // a name. A plain number is written without checking that the enum declares it.
                if (lua_type(L, i) == LUA_TSTRING)
                {
                    var name = lua_tostringvalue(L, i)!;
                    var ev = f.EnumType.FindValueByName(name);
                    if (ev == null)
                    {
                        if (!int.TryParse(name, out value)) throw new LuaArgumentException("pb.encode: '" + name + "' is not a value of " + f.EnumType.FullName);
                    }
                    else value = ev.Number;
                }
                else value = (int)(long)Number(L, f, i);
                o.WriteEnum(value);
                break;
            }
        }
    }

    // ---------------------------------------------------------------------------------------
    // Decoding
    // ---------------------------------------------------------------------------------------

    private static int Decode(LuaState s, IntPtr L)
    {
        var m = Message(s, L, 1, "decode");
        // A missing or nil second argument counts as an empty message, so the result holds just
        // the defaults.
        var data = lua_type(L, 2) is LUA_TNIL or LUA_TNONE ? Array.Empty<byte>() : Bytes(L, 2, "decode");
        try
        {
            // Leaves exactly one table on the stack, which is the single result returned below.
            // Malformed input is turned into a Lua argument error.
            DecodeMessage(L, new CodedInputStream(data), m, 0);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new LuaArgumentException("pb.decode: " + e.Message);
        }
        return 1;
    }

    /// <summary>
    /// Pushes one new table at slot t and fills it tag by tag; each branch brings the stack back to
    /// t before the next tag. After the input ends, a second pass adds defaults for fields that
    /// were not seen.
    /// </summary>
    private static void DecodeMessage(IntPtr L, CodedInputStream input, MessageDescriptor m, int depth)
    {
        // Nesting here is set by the input bytes, so the limit bounds the recursion whatever the
        // data says.
        if (depth > 100) throw new LuaArgumentException("pb.decode: message nesting too deep");
        lua_ensurestack(L, 8, "pb.decode");
        lua_newtable(L);
        int t = lua_gettop(L);
        uint tag;
        // ReadTag returns 0 at the end of the input.
        while ((tag = input.ReadTag()) != 0)
        {
            int number = WireFormat.GetTagFieldNumber(tag);
            var f = m.FindFieldByNumber(number);
            // An unknown field must still be consumed, otherwise the next tag would be read from
            // the middle of its payload. It leaves no trace in the table.
            if (f == null) { input.SkipLastField(); continue; }
            var wire = WireFormat.GetTagWireType(tag);
            if (f.IsMap)
            {
                var bytes = input.ReadBytes();
                var entry = new CodedInputStream(bytes.ToByteArray());
                var keyF = f.MessageType.FindFieldByNumber(1);
                var valF = f.MessageType.FindFieldByNumber(2);
                // Each occurrence of the field carries one pair, so the same Lua table is fetched
                // again and grows entry by entry.
                Table(L, t, f.Name);
                int mt = lua_gettop(L);
                bool hasKey = false, hasVal = false;
                // Two nils reserve the key slot mt + 1 and the value slot mt + 2. The entry's
                // fields may then arrive in either order or more than once, and the last one
                // stays.
                lua_pushnil(L); lua_pushnil(L);
                uint et;
                while ((et = entry.ReadTag()) != 0)
                {
                    int en = WireFormat.GetTagFieldNumber(et);
                    if (en == 1) { ReadValue(L, entry, keyF, depth); lua_replace(L, mt + 1); hasKey = true; }
                    else if (en == 2) { ReadValue(L, entry, valF, depth); lua_replace(L, mt + 2); hasVal = true; }
                    else entry.SkipLastField();
                }
                // An omitted half stands for its default. The key needs this in particular, since
                // Lua does not accept nil as a table key.
                if (!hasKey) { PushDefault(L, keyF); lua_replace(L, mt + 1); }
                if (!hasVal) { PushDefault(L, valF); lua_replace(L, mt + 2); }
                // Takes the key and value from the top of the stack, which is why their slots lie
                // directly above the map table.
                lua_rawset(L, mt);
                lua_settop(L, t);
            }
            else if (f.IsRepeated)
            {
                Table(L, t, f.Name);
                int arr = lua_gettop(L);
                // The wire type in the data decides, not the descriptor's packed setting, so both
                // forms are accepted. IsPackable keeps strings and messages out of this branch.
                if (wire == WireFormat.WireType.LengthDelimited && IsPackable(f.FieldType))
                {
                    var bytes = input.ReadBytes();
                    var packed = new CodedInputStream(bytes.ToByteArray());
                    while (!packed.IsAtEnd)
                    {
                        ReadValue(L, packed, f, depth);
                        // Appends after the current length, so with two elements present the next
                        // goes to index 3. Several blocks of the same field therefore join into
                        // one list.
                        lua_rawseti(L, arr, (int)lua_objlen(L, arr) + 1);
                    }
                }
                else
                {
                    ReadValue(L, input, f, depth);
                    lua_rawseti(L, arr, (int)lua_objlen(L, arr) + 1);
                }
                lua_settop(L, t);
            }
            else
            {
                // When a singular field occurs more than once, the last occurrence stays.
                ReadValue(L, input, f, depth);
                lua_rawsetfield(L, t, f.Name);
            }
        }
        // Fields without presence (proto3 singular scalars) read back with their defaults.
        {
            foreach (var f in m.Fields.InDeclarationOrder())
            {
                // Fields that track presence stay nil when absent, so a script can tell unset from
                // default. Repeated and map fields not found in the data stay nil too, not an
                // empty table.
                if (f.IsRepeated || f.IsMap || f.FieldType == FieldType.Message || f.RealContainingOneof != null || f.HasPresence) continue;
                lua_rawgetfield(L, t, f.Name);
                bool missing = lua_type(L, -1) == LUA_TNIL;
                lua_pop(L, 1);
                if (!missing) continue;
                PushDefault(L, f);
                lua_rawsetfield(L, t, f.Name);
            }
        }
    }

    /// <summary>Pushes t[name], creating an empty table there when absent.</summary>
    private static void Table(IntPtr L, int t, string name)
    {
        lua_rawgetfield(L, t, name);
        if (lua_type(L, -1) == LUA_TTABLE) return;
        lua_pop(L, 1);
        lua_newtable(L);
        // The copy is needed because storing the table pops one reference, and the caller expects
        // the table on top.
        lua_pushvalue(L, -1);
        lua_rawsetfield(L, t, name);
    }

    /// <summary>
    /// Pushes exactly one value, for missing scalar fields and for missing halves of map entries. A
    /// message default is a plain empty table, with no inner defaults filled in.
    /// </summary>
    private static void PushDefault(IntPtr L, FieldDescriptor f)
    {
        switch (f.FieldType)
        {
            case FieldType.String: case FieldType.Bytes: lua_pushstring(L, ""); break;
            case FieldType.Bool: lua_pushboolean(L, 0); break;
            case FieldType.Enum:
                // Prefers the name numbered 0 and falls back to the first declared value, since an
                // enum need not have a zero.
                var first = f.EnumType.Values.FirstOrDefault(v => v.Number == 0) ?? f.EnumType.Values.FirstOrDefault();
                if (first != null) lua_pushstring(L, first.Name); else lua_pushnumber(L, 0);
                break;
            case FieldType.Message: lua_newtable(L); break;
            default: lua_pushnumber(L, 0); break;
        }
    }

    /// <summary>
    /// Consumes one value from the input and pushes exactly one Lua value. Callers store it at once
    /// by replacing or popping, so a case that pushed nothing would shift their slots.
    /// </summary>
    private static void ReadValue(IntPtr L, CodedInputStream i, FieldDescriptor f, int depth)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: lua_pushnumber(L, i.ReadDouble()); break;
            case FieldType.Float: lua_pushnumber(L, i.ReadFloat()); break;
            case FieldType.Int64: lua_pushnumber(L, i.ReadInt64()); break;
            case FieldType.UInt64: lua_pushnumber(L, i.ReadUInt64()); break;
            case FieldType.Int32: lua_pushnumber(L, i.ReadInt32()); break;
            case FieldType.Fixed64: lua_pushnumber(L, i.ReadFixed64()); break;
            case FieldType.Fixed32: lua_pushnumber(L, i.ReadFixed32()); break;
            case FieldType.Bool: lua_pushboolean(L, i.ReadBool() ? 1 : 0); break;
            // The raw bytes become the Lua string without decoding, so a bytes field with any
            // content passes through intact.
            case FieldType.String: case FieldType.Bytes: lua_pushbytes(L, i.ReadBytes().Span); break;
            case FieldType.UInt32: lua_pushnumber(L, i.ReadUInt32()); break;
            case FieldType.SFixed32: lua_pushnumber(L, i.ReadSFixed32()); break;
            case FieldType.SFixed64: lua_pushnumber(L, i.ReadSFixed64()); break;
            case FieldType.SInt32: lua_pushnumber(L, i.ReadSInt32()); break;
            case FieldType.SInt64: lua_pushnumber(L, i.ReadSInt64()); break;
            case FieldType.Enum:
            {
                int v = i.ReadEnum();
                var ev = f.EnumType.FindValueByNumber(v);
                // A number the enum does not declare stays a number, which Encode accepts again.
                if (ev != null) lua_pushstring(L, ev.Name); else lua_pushnumber(L, v);
                break;
            }
            case FieldType.Message:
            {
                var bytes = i.ReadBytes();
                // The nested message gets a stream of its own bytes, so its loop ends at its own
                // end and not at that of the parent.
                DecodeMessage(L, new CodedInputStream(bytes.ToByteArray()), f.MessageType, depth + 1);
                break;
            }
            default:
                // Skips the payload and still pushes nil to keep the stack balanced; storing that
                // nil leaves the field absent.
                i.SkipLastField();
                lua_pushnil(L);
                break;
        }
    }
}
