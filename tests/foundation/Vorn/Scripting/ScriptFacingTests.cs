/*
 * Exercises the bound API from the script side, with Lua chunks that call buffers and static
 * utilities as game scripts would. The buffer chunks join their results with '|' into one string,
 * so a single comparison covers several values.
 */
using Vorn.Lua;

namespace Vorn.Tests.Scripting;

[Collection(EngineRandomCollection.Name)]
public sealed class ScriptFacingTests : IDisposable
{
    private readonly BoundState _state;

    public ScriptFacingTests()
    {
        _state = new BoundState(typeof(ByteBuffer));
    }

    public void Dispose() => _state.Dispose();

    private object? Run(string chunk) => _state.Run(chunk);

    [Fact]
    public void Scripts_frame_and_decode_a_message()
    {
        // Reads must follow the order of the writes. The literal '\0\1\2' holds three bytes;
        // ReadLuaBuffer(-1) takes what is left, so #raw is 3, and raw:byte(3), counted from 1, is
        // 2.
        var got = Run("""
            local b = ByteBuffer.Allocate(4)
            b:WriteInt(7):WriteString('中a'):WriteBool(true)
            b:WriteLuaBuffer('\0\1\2')
            local n = b:ReadInt()
            local s = b:ReadString()
            local ok = b:ReadBool()
            local raw = b:ReadLuaBuffer(-1)
            b:Dispose()
            return n .. '|' .. s .. '|' .. tostring(ok) .. '|' .. #raw .. '|' .. raw:byte(3)
            """);
        Assert.Equal("7|中a|true|3|2", got);
    }

    [Fact]
    public void Scripts_wrap_a_byte_string_and_pick_overloads_by_argument()
    {
        // The bytes 0 0 0 5 read as the big-endian int 5 and leave 0 readable. The long and int
        // move the write index to 12, and 4 writable bytes make 16: the buffer of 8 has doubled.
        Assert.Equal("5|0|16|true", Run("""
            local given = ByteBuffer.Allocate('\0\0\0\5')
            local grown = ByteBuffer.Allocate(8, true)
            grown:WriteLong(1):WriteInt(2)
            return given:ReadInt() .. '|' .. given:ReadableBytes() .. '|' .. grown:WriteableBytes() + grown:GetWriteIndex() .. '|' .. tostring(grown:ReadLong() == 1)
            """));
    }

    [Fact]
    public void Scripts_reach_the_utilities()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Run("return EncryptUtils.GetMD5('abc')"));
        Assert.Equal(6.0, Run("return RegexUtils.GetCount('ab中文')"));
        Assert.Equal("05", Run("return StringUtils.IntToTimeStr(5)"));
        Assert.Equal("{\"a\":[1,2]}", Run("return Json.Serialize(Json.Deserialize('{\"a\":[1,2]}'))"));
        Assert.Equal(2.0, Run("return DigitalUtils.New():Int(2.5)"));
        // Swapping the bytes of 1 gives 0x01000000, which is 16777216.
        Assert.Equal(16777216.0, Run("return Converter.GetBigEndian(1)"));
        Assert.Equal("function|function|nil", Run("return type(Logger.Log) .. '|' .. type(Logger.LogErrorFormat) .. '|' .. type(Logger.errorEnable)"));
    }
}
