namespace Vorn.Lua;

/// <summary>
/// A byte string that crosses to the scripts as a Lua string, byte for byte (embedded zeros
/// included), and comes back from a Lua string unchanged.
/// </summary>
public sealed class LuaByteBuffer
{
    public LuaByteBuffer(byte[] buffer) => this.buffer = buffer ?? Array.Empty<byte>();

    public LuaByteBuffer(byte[] buffer, int length)
    {
        buffer ??= Array.Empty<byte>();
        length = Math.Clamp(length, 0, buffer.Length);
        this.buffer = length == buffer.Length ? buffer : buffer.AsSpan(0, length).ToArray();
    }

    /// <summary>The bytes.</summary>
    public byte[] buffer { get; }

    public int Length => buffer.Length;

    public override bool Equals(object? obj) => obj is LuaByteBuffer o && o.buffer.AsSpan().SequenceEqual(buffer);

    public override int GetHashCode() => buffer.Length;
}
