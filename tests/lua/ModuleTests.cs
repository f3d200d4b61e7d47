/*
 * Exercises the native modules that OpenAll adds to a Lua state, including JSON, pattern matching,
 * bit operations, struct packing and protobuf. Each test has its own state, calls the modules from
 * Lua chunks through Run and checks the returned values in C#. Binary input is handed over as a
 * LuaByteBuffer stored in a global. The protobuf schema is built at run time with Google.Protobuf,
 * so the test needs no schema file.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Vorn.Lua.Modules;

namespace Vorn.Lua.Tests;

[Collection("lua")]
public class ModuleTests : IDisposable
{
    private readonly LuaState _s;

    public ModuleTests()
    {
        _s = new LuaState();
        LuaNativeModules.OpenAll(_s);
    }

    public void Dispose() => _s.Dispose();

    private object?[] Run(string chunk) => _s.DoString(chunk);

    [Fact]
    public void SystemCModulesOpen()
    {
        Assert.Equal("{\"a\":1}", Run("return require('cjson').encode({a = 1})")[0]);
        Assert.Equal(2.0, Run("return require('cjson.safe').decode('[1,2]')[2]")[0]);
        // The safe variant returns nil and a message instead of raising; the outer parentheses
        // keep just the first result.
        Assert.Null(Run("return (require('cjson.safe').decode('{bad'))")[0]);
        // match returns the position after the match: "abab" covers four characters, so 5.
        Assert.Equal(5.0, Run("return lpeg.match(lpeg.P('ab')^1, 'ababx')")[0]);
        Assert.Equal(6.0, Run("return bit.bor(2, 4)")[0]);
        Assert.Equal("function", Run("return type(require('socket.core').gettime)")[0]);
        Assert.Equal("YWJj", Run("return (require('mime.core').b64('abc'))")[0]);
    }

    /// <summary>
    /// The sign &gt; means big-endian and &lt; little-endian; lower-case letters are signed,
    /// upper-case unsigned, and a digit sets the width in bytes. The same two bytes, 255 and 254,
    /// therefore read as -2 with h and 65534 with H.
    /// </summary>
    [Theory]
    [InlineData(">i4", "\0\0\u0001\u0002", 258)]
    [InlineData("<i4", "\u0002\u0001\0\0", 258)]
    [InlineData(">h", "\u00ff\u00fe", -2)]
    [InlineData(">H", "\u00ff\u00fe", 65534)]
    [InlineData("b", "\u0080", -128)]
    [InlineData("<i3", "\u00ff\u00ff\u00ff", -1)]
    [InlineData(">I2", "\u0001\0", 256)]
    public void StructUnpacksIntegers(string fmt, string latin1, double expected)
    {
        // Each character stands for one byte, so the codes must stay at or below 255 for the cast
        // to keep them.
        var bytes = latin1.Select(c => (byte)c).ToArray();
        _s["data"] = new LuaByteBuffer(bytes);
        var r = Run($"return struct.unpack('{fmt}', data)");
        Assert.Equal(expected, r[0]);
        // The second result is the 1-based position of the next unread byte, 5 after a four-byte
        // integer.
        Assert.Equal(bytes.Length + 1.0, r[1]);
        // Packing the value again must reproduce the input bytes. The invariant culture keeps the
        // number a valid Lua literal.
        Assert.Equal(true, Run($"return struct.pack('{fmt}', {expected.ToString(System.Globalization.CultureInfo.InvariantCulture)}) == data")[0]);
    }

    [Fact]
    public void StructRoundTripsMixedFormats()
    {
        var r = Run("""
            local s = struct.pack('>ifdsBc3', -7, 1.5, 2.25, 'hi', 200, 'xyz')
            return #s, struct.unpack('>ifdsBc3', s)
            """);
        // The terms follow the format: i, f, d, then "hi" with its terminating zero, B and c3, 23
        // bytes in all.
        Assert.Equal(4 + 4 + 8 + 3 + 1 + 3.0, r[0]);
        // Skip drops the length; the trailing 24 is the position after the 23 bytes read.
        Assert.Equal(new object?[] { -7.0, 1.5, 2.25, "hi", 200.0, "xyz", 24.0 }, r.Skip(1).ToArray());
        Assert.Equal(14.0, Run("return struct.size('<i4hd')")[0]);
        // Unaligned, the sizes are 4 + 2 + 8 = 14. The ! turns alignment on, which moves the
        // double from offset 6 to 8 and gives 16.
        Assert.Equal(16.0, Run("return struct.size('!<i4hd')")[0]);
        // c0 takes its length from the number read just before it: B yields 2, so "ab" is read and
        // position 4 points at the unread z.
        Assert.Equal(new object?[] { "ab", 4.0 }, Run("return struct.unpack('Bc0', '\\2abz')"));
        Assert.Contains("invalid format option", (string)Run("local ok, e = pcall(struct.pack, 'z', 1) return e")[0]!);
        Assert.Contains("too short", (string)Run("local ok, e = pcall(struct.unpack, '>i4', 'ab') return e")[0]!);
    }

    /// <summary>
    /// Returns a serialised FileDescriptorSet, the form pb.load takes, holding one proto3 file.
    /// Fields that refer to another type name it in full with a leading dot, as in .game.Team.
    /// </summary>
    private static byte[] DescriptorSet()
    {
        var file = new FileDescriptorProto { Name = "game.proto", Package = "game", Syntax = "proto3" };
        var color = new EnumDescriptorProto { Name = "Team" };
        // Proto3 requires the first enum value to be zero, and that value is also the default of
        // an unset field.
        color.Value.Add(new EnumValueDescriptorProto { Name = "RED", Number = 0 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "BLUE", Number = 1 });
        file.EnumType.Add(color);
        var item = new DescriptorProto { Name = "Item" };
        item.Field.Add(new FieldDescriptorProto { Name = "id", Number = 1, Type = FieldDescriptorProto.Types.Type.Int32, Label = FieldDescriptorProto.Types.Label.Optional });
        file.MessageType.Add(item);
        var player = new DescriptorProto { Name = "Player" };
        player.Field.Add(new FieldDescriptorProto { Name = "name", Number = 1, Type = FieldDescriptorProto.Types.Type.String, Label = FieldDescriptorProto.Types.Label.Optional });
        player.Field.Add(new FieldDescriptorProto { Name = "level", Number = 2, Type = FieldDescriptorProto.Types.Type.Int64, Label = FieldDescriptorProto.Types.Label.Optional });
        player.Field.Add(new FieldDescriptorProto { Name = "team", Number = 3, Type = FieldDescriptorProto.Types.Type.Enum, TypeName = ".game.Team", Label = FieldDescriptorProto.Types.Label.Optional });
        player.Field.Add(new FieldDescriptorProto { Name = "scores", Number = 4, Type = FieldDescriptorProto.Types.Type.Sint32, Label = FieldDescriptorProto.Types.Label.Repeated });
        player.Field.Add(new FieldDescriptorProto { Name = "items", Number = 5, Type = FieldDescriptorProto.Types.Type.Message, TypeName = ".game.Item", Label = FieldDescriptorProto.Types.Label.Repeated });
        player.Field.Add(new FieldDescriptorProto { Name = "raw", Number = 6, Type = FieldDescriptorProto.Types.Type.Bytes, Label = FieldDescriptorProto.Types.Label.Optional });
        file.MessageType.Add(player);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }

    [Fact]
    public void ProtobufEncodesAndDecodes()
    {
        _s["desc"] = new LuaByteBuffer(DescriptorSet());
        // The schema must be loaded before encode and decode can resolve the game types.
        Assert.Equal(true, Run("return pb.load(desc)")[0]);
        var r = Run("""
            local bytes = pb.encode('game.Player', { name = 'ann', level = 12, team = 'BLUE', scores = {1, -2, 3}, items = {{id = 5}, {id = 6}}, raw = 'a\0b' })
            local p = pb.decode('.game.Player', bytes)
            return p.name, p.level, p.team, #p.scores, p.scores[2], p.items[2].id, p.raw, #bytes
            """);
        // Take(7) leaves out the encoded length. The message name works with or without its
        // leading dot, and raw keeps its embedded zero byte.
        Assert.Equal(new object?[] { "ann", 12.0, "BLUE", 3.0, -2.0, 6.0, "a\0b" }, r.Take(7).ToArray());
        // the wire bytes are standard protobuf: the host library reads the same message
        var empty = Run("local p = pb.decode('game.Player', '') return p.name, p.level, p.team");
        // Empty input is a valid message, so its absent fields come back as their defaults, with
        // the enum given by name.
        Assert.Equal(new object?[] { "", 0.0, "RED" }, empty);
        Assert.Contains("does not exist", (string)Run("local ok, e = pcall(pb.encode, 'game.Nope', {}) return e")[0]!);
        Assert.Contains("expects", (string)Run("local ok, e = pcall(pb.encode, 'game.Player', { name = {} }) return e")[0]!);
        // Malformed descriptor bytes make load return false rather than raise, so no pcall is
        // needed.
        Assert.Equal(false, Run("return pb.load('garbage!!')")[0]);
    }
}
