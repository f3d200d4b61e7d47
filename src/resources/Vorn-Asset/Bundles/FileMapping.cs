using System.Buffers.Binary;
using System.Text;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Reads the path map: pairs of strings (a 32-bit big-endian byte count and UTF-8 bytes each)
/// mapping a logical name to the stored relative path behind it. "fm.dat" under the content root
/// is wrapped like a bundle file; the built-in text "fm" is stored unwrapped. A malformed map (a
/// length that is negative or runs past the end, invalid UTF-8, a repeated key) is refused whole.
/// </summary>
[Vorn.Lua.LuaExpose]
public static class FileMapping
{
    public const string FILE_NAME = "fm.dat";
    public const string FILE_NAME_RES = "fm";

    private static readonly UTF8Encoding _strictUtf8 = new(false, true);

    /// <summary>The map of the built-in resource "fm", or none when it is missing or malformed.</summary>
    public static Dictionary<string, string>? ReadMapFromResources(byte encryptKey, int encryptSpace, byte dirtyKey)
    {
        try
        {
            var asset = Resources.Load<TextAsset>(FILE_NAME_RES);
            if (asset == null) return null;
            var bytes = asset.bytes;
            if (bytes == null || bytes.Length == 0) return null;
            var raw = RawBytes(bytes, encryptKey, encryptSpace, dirtyKey);
            return raw == null ? null : BytesToMap(raw);
        }
        catch (Exception e)
        {
            Vorn.Engine.Debug.LogError("FileMapping: the built-in path map could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>The map of a file, or none when it is missing, unreadable or malformed.</summary>
    public static Dictionary<string, string>? ReadMapFromFile(string path, byte encryptKey, int encryptSpace, byte dirtyKey)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch
        {
            return null;
        }
        var raw = RawBytes(bytes, encryptKey, encryptSpace, dirtyKey);
        return raw == null ? null : BytesToMap(raw);
    }

    /// <summary>
    /// Drops <paramref name="dirtyKey"/> filler bytes at both ends, then undoes the strided XOR of
    /// <paramref name="encryptKey"/> with gap <paramref name="encryptSpace"/>. None (with an error)
    /// for a negative gap or a file shorter than its filler.
    /// </summary>
    [Vorn.Lua.LuaIgnore]
    public static byte[]? RawBytes(byte[] bytes, byte encryptKey, int encryptSpace, byte dirtyKey)
    {
        if (bytes == null) return null;
        if (encryptKey != 0 && encryptSpace < 0)
        {
            Vorn.Engine.Debug.LogError("FileMapping: refusing a negative XOR gap " + encryptSpace);
            return null;
        }
        var result = bytes;
        if (dirtyKey != 0)
        {
            if (bytes.Length < 2 * dirtyKey)
            {
                Vorn.Engine.Debug.LogError($"FileMapping: {bytes.Length} bytes are fewer than twice the filler length {dirtyKey}");
                return null;
            }
            result = EncryptUtils.RemoveDirty(bytes, dirtyKey);
        }
        if (encryptKey != 0) EncryptUtils.DecryptXOR(result, encryptKey, encryptSpace);
        return result;
    }

    /// <summary>The pairs of the bytes as a map, or none (with an error) when the bytes are malformed.</summary>
    [Vorn.Lua.LuaIgnore]
    public static Dictionary<string, string>? BytesToMap(byte[] bytes)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        int pos = 0;
        try
        {
            while (pos < bytes.Length)
            {
                var key = ReadString(bytes, ref pos);
                var value = ReadString(bytes, ref pos);
                if (!map.TryAdd(key, value)) throw new InvalidDataException("the key '" + key + "' appears twice");
            }
        }
        catch (Exception e) when (e is InvalidDataException or DecoderFallbackException)
        {
            Vorn.Engine.Debug.LogError("FileMapping: malformed path map at byte " + pos + ": " + e.Message);
            return null;
        }
        return map;
    }

    private static string ReadString(byte[] bytes, ref int pos)
    {
        if (bytes.Length - pos < 4) throw new InvalidDataException("a length runs past the end");
        int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos, 4));
        pos += 4;
        if (len < 0 || len > bytes.Length - pos) throw new InvalidDataException("a length of " + len + " does not fit");
        var s = _strictUtf8.GetString(bytes, pos, len);
        pos += len;
        return s;
    }
}
