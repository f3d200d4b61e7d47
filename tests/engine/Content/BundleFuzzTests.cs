/*
 * Feeds damaged asset bundles to the reader and checks that it reports them through the log
 * instead of throwing. Builders write a valid bundle into a byte array, a test damages a copy or
 * an ingredient, and Exercise loads the result, touches its assets and hands back the logged
 * errors. Tests aimed at a header field call FixCrc after the edit, because a stale checksum could
 * stop the parser before it reached that field. The random tests use fixed seeds, so a failing
 * round can be repeated, and they leave the verdict to Exercise. The offset-based tests depend on
 * the exact layout that OneAsset produces.
 */
using System.Buffers.Binary;
using System.Text;
using Vorn.Engine;

namespace Vorn.Engine.Tests.Content;

/// <summary>Damaged bundles: every reader path must end in a clean refusal, never an exception or an out-of-range read.</summary>
public class BundleFuzzTests
{
    private static byte[] Sample(string name)
    {
        var w = new AssetBundleWriter(name);
        w.AddDependency("dep/one.ab");
        w.Add("a/First.txt", AssetKind.Text, Encoding.UTF8.GetBytes("first text"));
        w.Add("a/Second.bytes", AssetKind.Bytes, [9, 8, 7, 6, 5, 4, 3, 2, 1]);
        w.Add("m/AssetBundleManifest", "AssetBundleManifest", AssetKind.Manifest,
            Encoding.UTF8.GetBytes("{\"bundles\":[{\"name\":\"x.ab\",\"dependencies\":[\"y.ab\"]}]}"));
        return w.ToArray();
    }

    /// <summary>One asset of every kind, with references between them.</summary>
    private static byte[] RichSample(string name)
    {
        // Without this the PrefabProbe component in the prefab below would be reported as an
        // unregistered type, and the clean run that the caller checks first would fail.
        PrefabComponentRegistry.Register<PrefabProbe>();
        var w = new AssetBundleWriter(name);
        w.Add("i/Pic.png", AssetKind.Texture, ContentFixtures.Png(8, 8));
        // Three entries share the path i/Pic.png and differ in kind, so a reference to Pic has to
        // be settled by the kind wanted: the prefab below asks for the Sprite. The 4x4 rect lies
        // inside the 8x8 picture.
        w.Add("i/Pic.png", AssetKind.Sprite, Encoding.UTF8.GetBytes("{\"texture\":\"i/Pic.png\",\"rect\":[0,0,4,4],\"border\":[1,1,1,1]}"));
        w.Add("i/Pic.png", AssetKind.SpriteAtlas, Encoding.UTF8.GetBytes("{\"sprites\":[\"i/Pic.png\"]}"));
        w.Add("a/Beep.wav", AssetKind.AudioClip, ContentFixtures.Wav16(2, 8000, 1, 2, 3, 4, 5, 6));
        w.Add("a/Chime.ogg", AssetKind.AudioClip, ContentFixtures.SampleOgg());
        w.Add("m/Glow.mat", "Glow", AssetKind.Material, Encoding.UTF8.GetBytes("{\"shader\":\"UI/Default\",\"colors\":{\"_Color\":[1,1,1,1]},\"textures\":{\"_MainTex\":{\"asset\":\"Pic\"}}}"));
        w.Add("p/Box.prefab", "Box", AssetKind.Prefab, Encoding.UTF8.GetBytes(
            "{\"root\":{\"id\":1,\"name\":\"Box\",\"components\":[{\"type\":\"PrefabProbe\",\"fields\":{\"count\":3,\"icon\":{\"asset\":\"Pic\",\"type\":\"Sprite\"},\"target\":{\"ref\":2}}}],\"children\":[{\"id\":2,\"name\":\"Kid\"}]}}"));
        return w.ToArray();
    }

    [Fact]
    public void Bit_flips_in_bundles_of_every_asset_kind_never_escape()
    {
        var full = RichSample("fuzz/rich");
        // The undamaged bundle has to load without errors, or the rounds below would start from
        // input that is already refused.
        Assert.Empty(Exercise(full));
        var rng = new global::System.Random(2024);
        for (int round = 0; round < 600; round++)
        {
            var b = (byte[])full.Clone();
            int flips = 1 + rng.Next(3);
            // Two passes may hit the same bit and cancel out, so a round can hand over an intact
            // bundle. That is why no error is demanded from the result.
            for (int k = 0; k < flips; k++) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
            Exercise(b);
        }
    }

    [Fact]
    public void An_image_claiming_a_huge_size_is_refused_before_decoding()
    {
        var png = ContentFixtures.Png(4, 4);
        // The 8-byte signature, 4-byte chunk length and 4-byte chunk type come first, which puts
        // the width at 16. The bundle is written after this edit, so its header is consistent and
        // the complaint has to come from the image check.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 60000);   // IHDR width
        var w = new AssetBundleWriter("fuzz/huge");
        w.Add("i/Huge.png", AssetKind.Texture, png);
        var errors = Exercise(w.ToArray());
        Assert.Contains(errors, e => e.Contains("outside 1..8192"));
    }

    private static void FixCrc(byte[] b)
    {
        // The claimed header length may itself be damaged, so it is capped at the array: a claim
        // of 200 in the 52-byte bundle of OneAsset gives 52, and the slice below stays in range.
        int header = (int)System.Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(12)), (uint)b.Length);
        if (header < BundleFormat.FixedHeadLength) return;
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), BundleFormat.HeaderCrc(b.AsSpan(0, header)));
    }

    /// <summary>Loads, and when that works, touches every asset; returns the bundle's error lines.</summary>
    private static IReadOnlyList<string> Exercise(byte[] bytes)
    {
        using var log = new LogCapture(currentThreadOnly: true);
        var ab = AssetBundle.LoadFromMemory(bytes);
        // Null means the load was refused, and then the log alone is left to judge.
        if (ab != null)
        {
            foreach (var n in ab.GetAllAssetNames()) ab.LoadAsset(n);
            ab.LoadAllAssets();
            ab.Unload(true);
        }
        // The parser's own checks must catch every fault; its last-resort catch must never fire.
        Assert.DoesNotContain(log.Errors, e => e.Contains("unreadable bundle"));
        // Errors builds a new list, so the lines stay readable after the capture is disposed on
        // return.
        return log.Errors;
    }

    [Fact]
    public void Every_truncation_is_refused()
    {
        var full = Sample("fuzz/truncate");
        // Starts at 0, so the empty array is among the refused inputs, and stops one byte short of
        // the whole.
        for (int n = 0; n < full.Length; n++)
        {
            var errors = Exercise(full[..n]);
            Assert.NotEmpty(errors);
        }
        // Shows that the errors above came from the cut and not from the sample itself.
        Assert.Empty(Exercise(full));
    }

    [Fact]
    public void Appended_bytes_are_refused()
    {
        var full = Sample("fuzz/append");
        Assert.NotEmpty(Exercise([.. full, 0]));
    }

    [Fact]
    public void Bit_flips_anywhere_never_escape()
    {
        var full = Sample("fuzz/flip");
        var rng = new global::System.Random(12345);
        for (int round = 0; round < 1500; round++)
        {
            var b = (byte[])full.Clone();
            int flips = 1 + rng.Next(4);
            for (int k = 0; k < flips; k++) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
            Exercise(b);
        }
    }

    [Fact]
    public void Garbled_headers_with_a_matching_checksum_never_escape()
    {
        var full = Sample("fuzz/header");
        int header = (int)BinaryPrimitives.ReadUInt32LittleEndian(full.AsSpan(12));
        var rng = new global::System.Random(777);
        for (int round = 0; round < 2500; round++)
        {
            var b = (byte[])full.Clone();
            int changes = 1 + rng.Next(3);
            // Edits start at 24 and stay below the header length, so the length field at 12 that
            // FixCrc reads is intact and the new checksum covers the whole header. The damage thus
            // gets past the checksum and reaches the parsing of names, counts and rows.
            for (int k = 0; k < changes; k++) b[24 + rng.Next(header - 24)] = (byte)rng.Next(256);
            FixCrc(b);
            Exercise(b);
        }
    }

    /// <summary>
    /// The theories below poke at fixed offsets in this layout, so a longer string here would shift
    /// their targets. The data is 4 bytes long and the bundle ends at 52.
    /// </summary>
    private static byte[] OneAsset()
    {
        // name "n" (24..27), no dependencies (27..29), one asset (29..33): path "p" (33..36), name "q" (36..39),
        // kind (39), offset (40..44), length (44..48); data follows at 48.
        var w = new AssetBundleWriter("n");
        w.Add("p", "q", AssetKind.Text, "data"u8.ToArray());
        return w.ToArray();
    }

    [Theory]
    [InlineData("magic", 0, 0x58, "bad magic")]
    [InlineData("version", 8, 2, "version")]
    [InlineData("flags", 10, 1, "flags")]
    [InlineData("header length", 12, 200, "header length")]
    [InlineData("data length", 16, 99, "do not match")]
    [InlineData("checksum", 20, 0, "checksum")]
    public void Fixed_head_faults_are_named(string what, int at, int value, string expected)
    {
        _ = what;
        var b = OneAsset();
        // Inverting the stored byte guarantees a wrong checksum, whatever it was, so the listed
        // value is not used. Version and flags are neighbouring 16-bit fields: a 32-bit write at 8
        // would also overwrite the flags at 10.
        if (at == 20) b[20] ^= 0xFF;
        else if (at == 0) b[0] = (byte)value;
        else if (at is 8 or 10) BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), (ushort)value);
        else BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), (uint)value);
        if (at != 20) FixCrc(b);
        Assert.Contains(Exercise(b), e => e.Contains(expected));
    }

    /// <summary>
    /// The row starts at 33 and the header ends at 48, which leaves 15 bytes. Two rows need at
    /// least 26, since each has two 2-byte string lengths, a kind byte and two 4-byte numbers.
    /// Length 5 fails because 4 data bytes follow.
    /// </summary>
    [Theory]
    [InlineData(40, 0xFFFFFFF0u, "outside the data")]   // offset far past the data
    [InlineData(44, 5u, "outside the data")]            // length one past the data
    [InlineData(29, 0xFFFFFFFFu, "bad asset count")]    // four billion assets claimed by a tiny file
    [InlineData(29, 2u, "bad asset count")]             // more rows than the header can hold
    public void Table_faults_are_refused_without_allocating_for_the_claim(int at, uint value, string expected)
    {
        var b = OneAsset();
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), value);
        FixCrc(b);
        Assert.Contains(Exercise(b), e => e.Contains(expected));
    }

    /// <summary>
    /// Patches overwrite bytes in place, so later fields keep their offsets. FF 00 reads as a path
    /// length of 255 with 13 header bytes behind it, and C3 opens a two-byte UTF-8 sequence that
    /// the one-byte path cannot finish.
    /// </summary>
    [Theory]
    [InlineData(33, new byte[] { 0xFF, 0x00 }, "row #0")]        // path length past the header
    [InlineData(35, new byte[] { 0xC3 }, "row #0")]              // path is a broken UTF-8 sequence
    [InlineData(38, new byte[] { 0x00 }, "row #0")]              // NUL inside the name
    [InlineData(24, new byte[] { 0x00, 0x00 }, "bundle name")]   // empty bundle name
    [InlineData(27, new byte[] { 0xFF, 0xFF }, "dependency count")]
    public void Bad_strings_and_counts_are_refused(int at, byte[] patch, string expected)
    {
        var b = OneAsset();
        patch.CopyTo(b, at);
        FixCrc(b);
        Assert.Contains(Exercise(b), e => e.Contains(expected));
    }
}
