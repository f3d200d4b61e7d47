/*
 * Reads real fonts from fixed system paths, so those files must be installed. One test compares
 * FontFace with StbTrueType glyph by glyph on intact bytes. The other two damage the bytes, using
 * Table to find the place, and load the result through Font or FontFace. Numbers in a font file
 * are big-endian, hence the BinaryPrimitives calls, and StbTrueType works on raw pointers, hence
 * the unsafe class.
 */
using System.Buffers.Binary;
using StbTrueTypeSharp;
using Vorn.Engine.Tests.Content;

namespace Vorn.Engine.Tests.Text;

/// <summary>Font bytes from bundles: damaged faces are refused or draw nothing, sound ones match an independent rasteriser.</summary>
public unsafe class FontSafetyTests
{
    private const string Sans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private static byte[] SansBytes() => File.ReadAllBytes(Sans);

    /// <summary>Offset and length of a table, from the font's table directory.</summary>
    private static (int Record, int Offset, int Length) Table(byte[] font, string tag)
    {
        // The table count is at byte 4, and the directory follows from byte 12 in records of 16
        // bytes: tag, checksum, offset, length. The third record thus starts at 12 + 32 = 44, with
        // its offset at 52 and its length at 56.
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(font, rec, 4) == tag)
                return (rec, (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12)));
        }
        throw new InvalidOperationException("no table " + tag);
    }

    [Theory]
    [InlineData(Sans, "Hag&Wy@%19")]
    [InlineData("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", "中文字體龍AZ")]
    public void Metrics_and_glyphs_match_an_independent_rasteriser(string path, string text)
    {
        var data = File.ReadAllBytes(path);
        var face = FontFace.TryLoad(data, "probe")!;
        Assert.NotNull(face);
        var info = StbTrueType.CreateFont(data, 0);
        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(info, &a, &d, &g);
        // Scaling to an em of 1 turns font units into fractions of the em, the unit in which
        // FontFace gives its ascent, descent and line gap.
        var em = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
        Assert.Equal(a * em, face.Ascent, 4);
        Assert.Equal(d * em, face.Descent, 4);
        Assert.Equal(g * em, face.LineGap, 4);
        foreach (var size in new[] { 12, 24, 48 })
        {
            var s = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, size);
            foreach (var c in text)
            {
                int glyph = face.GlyphOf(c);
                // Both readers must agree on the index first, or the comparisons below would be
                // about different glyphs.
                Assert.Equal(StbTrueType.stbtt_FindGlyphIndex(info, c), glyph);
                int adv, lsb, x0, y0, x1, y1;
                StbTrueType.stbtt_GetGlyphHMetrics(info, glyph, &adv, &lsb);
                // Advances are whole pixels: font units are scaled to the size and then rounded.
                Assert.Equal((int)MathF.Round(adv * s), face.Advance(glyph, size));
                StbTrueType.stbtt_GetGlyphBitmapBox(info, glyph, s, s, &x0, &y0, &x1, &y1);
                var px = face.Rasterise(glyph, size, out var w, out var h, out var left, out var top);
                // Each side of the box may differ by one pixel, since two rasterisers can round
                // edges differently. StbTrueType's y axis points down, so its upper edge y0 is
                // negated to compare with top, which counts upwards from the baseline.
                Assert.True(Math.Abs(w - (x1 - x0)) <= 1, $"{c} {size}: {w} x {h} at {left},{top} vs {x1 - x0} x {y1 - y0} at {x0},{-y0}");
                Assert.InRange(h, y1 - y0 - 1, y1 - y0 + 1);
                Assert.InRange(left, x0 - 1, x0 + 1);
                Assert.InRange(top, -y0 - 1, -y0 + 1);
                Assert.Equal(w, face.BitmapWidth(glyph, size));
                // Same coverage within antialiasing differences: compare the total ink.
                var reference = new byte[(x1 - x0) * (y1 - y0)];
                fixed (byte* p = reference) StbTrueType.stbtt_MakeGlyphBitmap(info, p, x1 - x0, y1 - y0, x1 - x0, s, s, glyph);
                double ink = px.Sum(b => (double)b), refInk = reference.Sum(b => (double)b);
                // The sums may differ by 5 percent plus 255, the value of one fully covered pixel.
                // The fixed part keeps tiny and empty glyphs, where 5 percent is next to nothing,
                // from failing.
                Assert.InRange(ink, refInk * 0.95 - 255, refInk * 1.05 + 255);
            }
        }
    }

    public static TheoryData<string, string> Damages => new()
    {
        { "head offset beyond the file", "head" },
        { "no font signature", "signature" },
        { "truncated after the directory", "truncate" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_refused_once_and_text_lays_out_with_the_fallback(string what, string damage)
    {
        var font = SansBytes();
        // "signature" overwrites the first four bytes, "truncate" keeps only the header and the
        // directory, and the default case moves the named table's offset far beyond the end of the
        // file while the rest stays intact.
        switch (damage)
        {
            case "signature": BinaryPrimitives.WriteUInt32BigEndian(font, 0x12345678); break;
            case "truncate": font = font[..(12 + 16 * BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)))]; break;
            default: BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(Table(font, damage).Record + 8), 0x7FFF0000); break;
        }
        using var log = new LogCapture(currentThreadOnly: true);
        var f = new Font("damaged", font);
        Assert.False(f.hasOwnFace, what);
        Assert.Single(log.Errors, e => e.Contains("damaged"));
        var gen = new TextGenerator();
        var settings = TextTestUtil.Settings(500, 100);
        settings.font = f;
        Assert.True(gen.Populate("Hello 中文", settings));
        // The text has 8 characters, the space included, and each gets a quad of 4 vertices, so
        // nothing is dropped although the font has no face of its own.
        Assert.Equal(8 * 4, gen.vertexCount);
    }

    [Fact]
    public void A_damaged_cmap_or_outline_never_reads_outside_the_font()
    {
        var font = SansBytes();
        var cmap = Table(font, "cmap");
        var glyf = Table(font, "glyf");
        var loca = Table(font, "loca");
        int directory = 12 + 16 * BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        // The fixed seed gives the same damage on each run, so a failing round can be repeated.
        var rng = new System.Random(21);
        for (int round = 0; round < 300; round++)
        {
            // Each round starts from a fresh copy, so damage does not add up from one round to the
            // next.
            var b = (byte[])font.Clone();
            // Aim at the parts a reader trusts most: the directory, cmap, loca and the first outlines.
            var (start, length) = (round % 5) switch
            {
                0 => (0, directory),
                1 => (cmap.Offset, Math.Min(cmap.Length, 4096)),
                2 => (loca.Offset, Math.Min(loca.Length, 4096)),
                3 => (glyf.Offset, Math.Min(glyf.Length, 8192)),
                _ => (0, b.Length),
            };
            // Between one and four bytes are damaged. About a third of the hits replace the whole
            // byte, and the others flip a single bit, which leaves values close to plausible ones.
            int flips = 1 + rng.Next(4);
            for (int k = 0; k < flips; k++)
            {
                int at = start + rng.Next(length);
                if (rng.Next(3) == 0) b[at] = (byte)rng.Next(256);
                else b[at] ^= (byte)(1 << rng.Next(8));
            }
            // Every 17th round also cuts the file at a random length. As 17 and 5 share no factor,
            // each of the five targets above meets a cut in some round.
            if (round % 17 == 0) b = b[..rng.Next(b.Length)];
            var face = FontFace.TryLoad(b, "fuzz");
            // Refusing the font is a valid outcome; only faces that still load go on to the glyph
            // checks.
            if (face == null) continue;
            foreach (var c in "Hag&W@ 9é")
            {
                int g = face.GlyphOf(c);
                face.Advance(g, 20);
                face.BitmapWidth(g, 20);
                face.Rasterise(g, 20, out var w, out var h, out _, out _);
                // A damaged outline may claim a huge box, but at size 20 a bitmap side must stay
                // within 20 x 4 + 64 = 144 pixels.
                Assert.InRange(w, 0, 20 * 4 + 64);
                Assert.InRange(h, 0, 20 * 4 + 64);
            }
            // Random glyph indices reach outlines that the characters above do not lead to.
            // Nothing is asserted about the result: the calls just have to return without
            // throwing.
            for (int g = 0; g < 40; g++) face.Rasterise(rng.Next(6000), 16, out _, out _, out _, out _);
        }
    }
}
