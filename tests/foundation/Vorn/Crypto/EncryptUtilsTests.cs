/*
 * Pins down the byte transforms, digests and keyed text encoding of EncryptUtils. The XOR and NOT
 * tests run on zeroed arrays, so a nonzero byte marks a touched position, and the inverse call
 * must bring back the zeros. The filler and bundle tests check that wrapping can be undone and in
 * which order. The MD6 tests rebuild the text with Md6Decode, a separate inverse kept here, since
 * the salt makes the output differ between calls.
 */
using System.Text;

namespace Vorn.Tests.Crypto;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the MD6 test seeds
/// and consumes the engine's shared random state.
/// </summary>
[Collection(EngineRandomCollection.Name)]
public class EncryptUtilsTests
{
    // Positions as "a-b,c" ranges.
    private static int[] Positions(string ranges) =>
        ranges.Length == 0
            ? Array.Empty<int>()
            : ranges.Split(',').SelectMany(p =>
            {
                // A single number such as "16" splits into one part, so ends[0] and ends[^1] are
                // the same element and the range has length 1.
                var ends = p.Split('-').Select(int.Parse).ToArray();
                return Enumerable.Range(ends[0], ends[^1] - ends[0] + 1);
            }).ToArray();

    private static int[] Changed(byte[] bytes) =>
        Enumerable.Range(0, bytes.Length).Where(i => bytes[i] != 0).ToArray();

    /// <summary>
    /// The first and last 16 bytes are changed in full, and between them one byte in stride + 1.
    /// For 40 bytes and stride 3 the middle is 16 to 23, giving 16 and 20. For 100 bytes and stride
    /// 30 it gives 16, 47 and 78. Up to 32 bytes, head and tail cover the whole array.
    /// </summary>
    [Theory]
    [InlineData(0, 3, "")]
    [InlineData(1, 3, "0")]
    [InlineData(5, 9, "0-4")]
    [InlineData(32, 7, "0-31")]
    [InlineData(40, 3, "0-15,16,20,24-39")]
    [InlineData(40, 0, "0-39")]
    [InlineData(100, 30, "0-15,16,47,78,84-99")]
    public void XOR_changes_head_tail_and_every_stride_step(int length, int stride, string expected)
    {
        var bytes = new byte[length];
        EncryptUtils.EncryptXOR(bytes, 0x5A, stride);
        Assert.Equal(Positions(expected), Changed(bytes));
        // Where head and tail overlap in a short array, a byte hit twice would return to zero, so
        // the exact value proves a single pass.
        Assert.All(Changed(bytes), i => Assert.Equal(0x5A, bytes[i]));
        EncryptUtils.DecryptXOR(bytes, 0x5A, stride);
        Assert.Empty(Changed(bytes));
    }

    [Fact]
    public void XOR_with_key_zero_changes_nothing_and_a_negative_stride_is_refused()
    {
        var bytes = Enumerable.Range(0, 64).Select(i => (byte)i).ToArray();
        var copy = (byte[])bytes.Clone();
        EncryptUtils.EncryptXOR(bytes, 0, 2);
        Assert.Equal(copy, bytes);
        Assert.Throws<ArgumentOutOfRangeException>(() => EncryptUtils.EncryptXOR(bytes, 1, -1));
        Assert.ThrowsAny<ArgumentException>(() => EncryptUtils.EncryptXOR(null!, 1, 0));
    }

    /// <summary>
    /// From 16 the walk moves in steps of 255. With 300 bytes it touches 16 and 271, and the next
    /// stop, 526, is past the end. With 287 bytes it stops at 271, and 271 to 286 are inverted as a
    /// block. A five-byte array has just its first three bytes inverted.
    /// </summary>
    [Theory]
    [InlineData(5, "0-2")]
    [InlineData(33, "0-16")]
    [InlineData(287, "0-16,271-286")]
    [InlineData(300, "0-16,271")]
    [InlineData(32, "0-31")]
    [InlineData(0, "")]
    public void NOT_inverts_head_the_255_walk_and_what_follows_its_stop(int length, string expected)
    {
        var bytes = new byte[length];
        EncryptUtils.EncryptNOT(bytes);
        Assert.Equal(Positions(expected), Changed(bytes));
        EncryptUtils.DecryptNOT(bytes);
        Assert.Empty(Changed(bytes));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "d16d604df7ca152656fd5eb070dd5976")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void MD5_of_the_reference_texts(string text, string digest)
    {
        Assert.Equal(digest, EncryptUtils.GetMD5(text));
    }

    [Fact]
    public void MD5_of_files_and_the_failure_texts()
    {
        string path = Path.Combine(Path.GetTempPath(), "vorn-md5-" + Guid.NewGuid().ToString("N"));
        // Written without a byte order mark, because those three extra bytes would change the
        // digest.
        File.WriteAllText(path, "message digest", new UTF8Encoding(false));
        try
        {
            Assert.Equal("f96b697d7cb7938d525a2f31aaf161d0", EncryptUtils.md5file(path));
        }
        finally
        {
            File.Delete(path);
        }
        // The file is deleted by now, so the same path serves as the missing one.
        var missing = Assert.ThrowsAny<Exception>(() => EncryptUtils.md5file(path));
        Assert.StartsWith("md5file() fail, error:", missing.Message);
        var none = Assert.ThrowsAny<Exception>(() => EncryptUtils.GetMD5(null!));
        Assert.StartsWith("GetMD5() fail, error:", none.Message);
    }

    /// <summary>
    /// The filler is half bytes on both sides, so 5 bytes with half 200 become 405. RemoveDirty
    /// returns a new array even when half is 0, and refuses input shorter than the two fillers,
    /// such as 3 bytes for 2 + 2.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(200)]
    public void Filler_round_trips(byte half)
    {
        var body = new byte[] { 1, 2, 3, 4, 5 };
        var wrapped = EncryptUtils.AddDirty(body, half);
        Assert.Equal(body.Length + 2 * half, wrapped.Length);
        Assert.Equal(body, wrapped.Skip(half).Take(body.Length));
        var back = EncryptUtils.RemoveDirty(wrapped, half);
        Assert.Equal(body, back);
        Assert.NotSame(body, back);
        Assert.Throws<ArgumentException>(() => EncryptUtils.RemoveDirty(new byte[3], 2));
    }

    [Fact]
    public void Bundle_wrap_unwraps_by_filler_then_XOR()
    {
        var body = Enumerable.Range(0, 300).Select(i => (byte)(i * 7)).ToArray();
        var scrambled = (byte[])body.Clone();
        EncryptUtils.EncryptXOR(scrambled, 0x3C, 5);
        var stored = EncryptUtils.AddDirty(scrambled, 12);
        // Filler has to come off first: the XOR positions are counted from the start and end of
        // the 300-byte body, and 12 extra bytes on both sides would shift them.
        var read = EncryptUtils.RemoveDirty(stored, 12);
        EncryptUtils.DecryptXOR(read, 0x3C, 5);
        Assert.Equal(body, read);
    }

    [Theory]
    [InlineData("", "k")]
    [InlineData("x", "")]
    [InlineData(null, "k")]
    public void MD6_answers_minus_one_without_text_or_key(string? content, string? key)
    {
        Assert.Equal("-1", EncryptUtils.GetMD6(content, key));
    }

    [Theory]
    [InlineData("hi")]
    [InlineData("a longer message, with 中文 and symbols +/=")]
    public void MD6_carries_the_key_digest_and_decodes_back(string content)
    {
        Vorn.Engine.Random.InitState(1234);
        string key = "secret";
        string k = EncryptUtils.GetMD5(key);
        string first = EncryptUtils.GetMD6(content, key);
        string second = EncryptUtils.GetMD6(content, key);
        // The generator is not reseeded between the calls, so the salt moves on and equal input
        // gives different output.
        Assert.NotEqual(first, second);
        Assert.Equal(content, Md6Decode(first, k));
        Assert.Equal(content, Md6Decode(second, k));
        // Base64 may contain +, / and =, which must appear percent-escaped in the result.
        Assert.Matches("^[A-Za-z0-9%._~-]+$", first);
    }

    // The inverse of the transform: take the key characters out, undo Base64, the key and the salt.
    private static string Md6Decode(string escaped, string k)
    {
        string all = Uri.UnescapeDataString(escaped);
        // The 32 characters of the key digest are mixed into the Base64 text, so the rest is
        // payload.
        int len = all.Length - 32;
        var b = new StringBuilder();
        // Short payloads are cut in two, with half of the digest before each part. For len 8 the
        // layout is 16 digest characters, 4 payload, 16 digest, 4 payload.
        if (len < 32)
        {
            Assert.Equal(k[..16], all[..16]);
            Assert.Equal(k[16..], all.Substring(16 + len / 2, 16));
            b.Append(all, 16, len / 2).Append(all, 32 + len / 2, len - len / 2);
        }
        else
        {
            // Longer payloads carry one digest character after every q payload characters, 32
            // times. For len 70, q is 2, the last digest character follows payload character 64,
            // and the remaining 6 run on unbroken.
            int q = len / 32, at = 0;
            for (int p = 1; p <= len; p++)
            {
                b.Append(all[at++]);
                if (p % q == 0 && p / q <= 32) Assert.Equal(k[p / q - 1], all[at++]);
            }
        }
        string keyed = Encoding.UTF8.GetString(Convert.FromBase64String(b.ToString()));
        var salted = keyed.Select((c, j) => (char)(c ^ k[j % 32])).ToArray();
        var plain = new StringBuilder();
        // Characters come in pairs, the salt first and then the text character XORed with that
        // salt, so the salted text is twice as long as the plain text.
        for (int i = 0; i < salted.Length; i += 2) plain.Append((char)(salted[i + 1] ^ salted[i]));
        return plain.ToString();
    }
}
