using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Vorn;

/// <summary>
/// Digests and byte scramblers: MD5 texts of strings and files, the strided XOR and the inversion
/// scramblers, the random filler around a body, and the keyed text transform. No key is stored
/// here: every key is an argument.
/// </summary>
[Vorn.Lua.LuaExpose]
public static class EncryptUtils
{
    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string GetMD5(string myString)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(myString);
            return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(myString)));
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("GetMD5() fail, error:" + e.Message, e);
        }
    }

    /// <summary>Files up to this size are digested from one read.</summary>
    private const int SmallFile = 1 << 20;

    /// <summary>MD5 of a file's bytes as 32 lower-case hexadecimal digits.</summary>
    public static string md5file(string file)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(file);
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
            // Small files (most content files) are read in one piece into a pooled buffer.
            var length = stream.Length;
            if (length > SmallFile) return Convert.ToHexStringLower(MD5.HashData(stream));
            var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent((int)length + 1);
            try
            {
                int got = 0, n;
                while (got < buffer.Length && (n = stream.Read(buffer, got, buffer.Length - got)) > 0) got += n;
                if (got < buffer.Length) return Convert.ToHexStringLower(MD5.HashData(buffer.AsSpan(0, got)));
                // The file grew while it was read: hash what was read, then the rest.
                using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                md5.AppendData(buffer, 0, got);
                while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) md5.AppendData(buffer, 0, n);
                return Convert.ToHexStringLower(md5.GetHashAndReset());
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>
    /// XORs with <paramref name="key"/> the first and last min(16, length / 2) bytes and, between
    /// them, every (<paramref name="space"/> + 1)-th byte starting right after the head. Its own inverse.
    /// </summary>
    public static void EncryptXOR(byte[] srcBytes, byte key, int space)
    {
        ArgumentNullException.ThrowIfNull(srcBytes);
        if (space < 0) throw new ArgumentOutOfRangeException(nameof(space), space, "the XOR stride must be 0 or more");
        if (key == 0) return;
        int len = srcBytes.Length;
        int n = Math.Min(16, len / 2);
        var span = srcBytes.AsSpan();
        XorRun(span.Slice(0, n), key);
        int midEnd = len - n;
        if (space == 0)
        {
            XorRun(span.Slice(n, midEnd - n), key);
        }
        else
        {
            long step = (long)space + 1;
            for (long i = n; i < midEnd; i += step) srcBytes[i] ^= key;
        }
        XorRun(span.Slice(midEnd, n), key);
    }

    /// <summary>The same operation as <see cref="EncryptXOR"/>.</summary>
    public static void DecryptXOR(byte[] srcBytes, byte key, int space) => EncryptXOR(srcBytes, key, space);

    /// <summary>
    /// Inverts the first min(16, length / 2) bytes, then every 255th byte after them while below the
    /// tail start, then every byte from where that walk stopped to the end.
    /// </summary>
    public static void EncryptNOT(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        int len = bytes.Length;
        int n = Math.Min(16, len / 2);
        for (int i = 0; i < n; i++) bytes[i] = (byte)~bytes[i];
        int p = n;
        for (; p < len - n; p += 255) bytes[p] = (byte)~bytes[p];
        for (; p < len; p++) bytes[p] = (byte)~bytes[p];
    }

    /// <summary>The same operation as <see cref="EncryptNOT"/>.</summary>
    public static void DecryptNOT(byte[] bytes) => EncryptNOT(bytes);

    /// <summary>A new array with <paramref name="halfLen"/> random bytes before and after the source.</summary>
    public static byte[] AddDirty(byte[] srcBytes, byte halfLen)
    {
        ArgumentNullException.ThrowIfNull(srcBytes);
        int h = halfLen;
        int len = srcBytes.Length;
        var result = new byte[len + 2 * h];
        for (int i = 0; i < h; i++)
        {
            result[i] = (byte)Vorn.Engine.Random.Range(0, 256);
            result[len + 2 * h - 1 - i] = (byte)Vorn.Engine.Random.Range(0, 256);
        }
        Buffer.BlockCopy(srcBytes, 0, result, h, len);
        return result;
    }

    /// <summary>A new array without the first and the last <paramref name="halfLen"/> bytes.</summary>
    public static byte[] RemoveDirty(byte[] srcBytes, byte halfLen)
    {
        ArgumentNullException.ThrowIfNull(srcBytes);
        int h = halfLen;
        if (srcBytes.Length < 2 * h)
            throw new ArgumentException("RemoveDirty: " + srcBytes.Length + " bytes are fewer than twice the filler length " + h, nameof(srcBytes));
        var result = new byte[srcBytes.Length - 2 * h];
        Buffer.BlockCopy(srcBytes, h, result, 0, result.Length);
        return result;
    }

    /// <summary>
    /// The keyed, salted transform of a text, percent-escaped; "-1" for a missing or empty text or key.
    /// Each call draws a new salt, so equal inputs give different results.
    /// </summary>
    public static string GetMD6(string? content, string? key)
    {
        if (string.IsNullOrEmpty(content) || string.IsNullOrEmpty(key)) return Uri.EscapeDataString("-1");
        string k = GetMD5(key);
        return Uri.EscapeDataString(MD6Encrypt(content, k));
    }

    private static string MD6Encrypt(string txt, string k)
    {
        int r = Vorn.Engine.Random.Range(0, 32000);
        string salt = GetMD5(r.ToString(CultureInfo.InvariantCulture));
        var salted = new StringBuilder(txt.Length * 2);
        for (int i = 0; i < txt.Length; i++)
        {
            char t = salt[i % 32];
            salted.Append(t);
            salted.Append((char)(txt[i] ^ t));
        }
        string keyed = KeyEd(salted.ToString(), k);
        string b = Convert.ToBase64String(Encoding.UTF8.GetBytes(keyed));
        int len = b.Length;
        var sb = new StringBuilder(len + 32);
        if (len < 32)
        {
            sb.Append(k, 0, 16).Append(b, 0, len / 2).Append(k, 16, 16).Append(b, len / 2, len - len / 2);
            return sb.ToString();
        }
        int q = len / 32;
        for (int p = 1; p <= len; p++)
        {
            sb.Append(b[p - 1]);
            if (p % q == 0 && p / q <= 32) sb.Append(k[p / q - 1]);
        }
        return sb.ToString();
    }

    private static string KeyEd(string txt, string k)
    {
        var chars = txt.ToCharArray();
        for (int j = 0; j < chars.Length; j++) chars[j] = (char)(chars[j] ^ k[j % 32]);
        return new string(chars);
    }

    private static void XorRun(Span<byte> span, byte key)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && span.Length >= Vector<byte>.Count)
        {
            var kv = new Vector<byte>(key);
            int last = span.Length - Vector<byte>.Count;
            for (; i <= last; i += Vector<byte>.Count)
            {
                var slice = span.Slice(i, Vector<byte>.Count);
                (new Vector<byte>(slice) ^ kv).CopyTo(slice);
            }
        }
        for (; i < span.Length; i++) span[i] ^= key;
    }
}
