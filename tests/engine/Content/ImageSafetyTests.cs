/*
 * Checks that damaged PNG data is refused without large allocations, both through a bundle and
 * through direct decoding. Damaged prepares the bytes by patching a chunk length or by building a
 * decompression bomb, and the tests compare the thread's allocation counter before and after the
 * load. Damaged input is built before the counter is read, because the bomb itself needs a 64 MiB
 * buffer. A further test compares a sound picture with a direct decode, so the checks cannot pass
 * by refusing everything.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vorn.Engine.Tests.Content;

/// <summary>Damaged image bytes: refused before the decoder claims memory the file cannot justify, and refused once per asset.</summary>
public class ImageSafetyTests
{
    private static byte[] Button() => File.ReadAllBytes(Path.Combine(ContentFixtures.RepoRoot(), "content", "source", "ui", "common", "Button.png"));

    /// <summary>Offset of the first chunk of a type.</summary>
    private static int Chunk(byte[] png, string type)
    {
        // The walk starts behind the 8-byte signature and steps over length, type and checksum (12
        // bytes) plus the data. It trusts the stored lengths, so callers search before they damage
        // anything.
        for (int at = 8; at + 8 <= png.Length; at += 12 + (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at)))
            if (System.Text.Encoding.ASCII.GetString(png, at + 4, 4) == type) return at;
        throw new InvalidOperationException("no chunk " + type);
    }

    /// <summary>A PNG of the given size whose image data inflates to far more than the size calls for.</summary>
    private static byte[] Bomb()
    {
        var png = ContentFixtures.Png(4, 4);
        using var ms = new MemoryStream();
        // Zeros shrink to a small stream, yet a 4x4 picture at four bytes a pixel needs only 68
        // bytes: four rows of one filter byte and 16 colour bytes. The stream must be closed
        // before ms is read, so that the compressed tail is written.
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(new byte[64 * 1024 * 1024]);
        var idat = Chunk(png, "IDAT");
        int oldLength = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(idat));
        var body = ms.ToArray();
        var result = new byte[png.Length - oldLength + body.Length];
        png.AsSpan(0, idat).CopyTo(result);
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(idat), (uint)body.Length);
        "IDAT"u8.CopyTo(result.AsSpan(idat + 4));
        body.CopyTo(result.AsSpan(idat + 8));
        // The source index is idat + 8 + oldLength, the first byte after the old data, and the
        // target is the same spot after the new data.
        png.AsSpan(idat + 12 + oldLength - 4).CopyTo(result.AsSpan(idat + 8 + body.Length));   // its crc (left stale) and the rest
        return result;
    }

    public static TheoryData<string> Damages => new() { "idat length", "bomb", "ihdr length" };

    private static byte[] Damaged(string what)
    {
        var png = Button();
        switch (what)
        {
            // Claims about 512 MiB of image data in a small file.
            case "idat length": BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(Chunk(png, "IDAT")), 0x20000022); break;
            // Offset 8 holds the length of the first chunk. The value is 15 below the largest int,
            // so a next-chunk offset of 8 + 12 + length would overflow 32-bit signed arithmetic.
            case "ihdr length": BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(8), 0x7FFFFFF0); break;
            default: png = Bomb(); break;
        }
        return png;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_png_fails_once_per_asset_with_a_bounded_allocation(string what)
    {
        var w = new AssetBundleWriter("fuzz/button");
        w.Add("ui/Button.png", AssetKind.Texture, Damaged(what));
        // Three sprites with different rects lean on the same broken texture; decoding it anew for
        // each of them would repeat the error.
        for (int i = 0; i < 3; i++)
            w.Add("ui/Button.png", AssetKind.Sprite, ContentFixtures.Utf8($"{{\"texture\":\"ui/Button.png\",\"rect\":[0,0,{i + 1},{i + 1}]}}"));
        var bytes = w.ToArray();
        using var log = new LogCapture(currentThreadOnly: true);
        // The counter belongs to the calling thread, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var ab = AssetBundle.LoadFromMemory(bytes)!;
        ab.LoadAllAssets();
        // The second pass must remember the failure: the single error and the allocation limit
        // below apply to both passes together.
        ab.LoadAllAssets();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        ab.Unload(true);
        Assert.InRange(allocated, 0, 64L * 1024 * 1024);
        // Follow-up lines about a missing texture or an asset that did not load are filtered out,
        // which leaves the decoder's own complaint to be counted.
        Assert.Single(log.Errors, e => e.Contains("Button.png") && !e.Contains("did not load") && !e.Contains("texture"));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void Texture_LoadImage_refuses_the_same_damage(string what)
    {
        var t = new Texture2D(2, 2);
        var png = Damaged(what);
        using var log = new LogCapture(currentThreadOnly: true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(t.LoadImage(png));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64L * 1024 * 1024);
        // A refused image must leave the texture at its former size.
        Assert.Equal(2, t.width);
        Assert.Contains(log.Errors, e => e.Contains("LoadImage"));
    }

    [Fact]
    public void A_sound_png_decodes_to_the_same_pixels_with_the_checks()
    {
        var png = Button();
        var direct = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var px = ImageAssets.Pixels(png, out var error)!.Value;
        Assert.Equal(string.Empty, error);
        Assert.Equal((direct.Width, direct.Height), (px.Width, px.Height));
        int stride = px.Width * 4;
        // The decoder delivers the top row first and Pixels the bottom row first, so with a height
        // of 10 row 0 is compared with row 9.
        for (int y = 0; y < px.Height; y++)
            Assert.True(direct.Data.AsSpan((px.Height - 1 - y) * stride, stride).SequenceEqual(px.Rgba.AsSpan(y * stride, stride)));
    }

    [Fact]
    public void Mutated_images_never_escape_or_allocate_beyond_a_bound()
    {
        var sources = new[] { Button(), ContentFixtures.Png(32, 32) };
        var rng = new System.Random(2102);
        for (int round = 0; round < 400; round++)
        {
            var b = (byte[])sources[round % 2].Clone();
            int flips = 1 + rng.Next(4);
            for (int k = 0; k < flips; k++)
            {
                // Half the damage lands in the first chunks, where the lengths and the header live.
                int at = rng.Next(2) == 0 ? rng.Next(Math.Min(64, b.Length)) : rng.Next(b.Length);
                // One edit in three writes a random byte, which may equal the old one; the others
                // flip a single bit.
                b[at] = rng.Next(3) == 0 ? (byte)rng.Next(256) : (byte)(b[at] ^ (1 << rng.Next(8)));
            }
            // Rounds 0, 13, 26 and so on are also cut short. As 13 is odd, the cuts alternate
            // between the two sources. At least one byte remains.
            if (round % 13 == 0) b = b[..rng.Next(1, b.Length)];
            long before = GC.GetAllocatedBytesForCurrentThread();
            ImageAssets.Pixels(b, out _);
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64L * 1024 * 1024);
        }
    }
}
