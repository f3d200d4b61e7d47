/*
 * Exercises the dynamic font, which rasterises glyphs into an atlas on request and then answers
 * lookups for them. The order matters: RequestCharactersInTexture comes before GetCharacterInfo,
 * and both must name the same size and style for the lookup to succeed. Several tests share
 * Font.defaultFont and its atlas, while the tests on atlas growth build a Font of their own with
 * small limits so that a few glyphs fill it.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests.Text;

public class FontTests
{
    [Fact]
    public void DefaultFontRendersCjk()
    {
        // The default font is shared, so glyphs requested by other tests may already be in its
        // atlas. The negative lookup at the end needs a character and size that no other test asks
        // for.
        var f = Font.defaultFont;
        Assert.True(f.HasCharacter('中'));
        f.RequestCharactersInTexture("中文", 24);
        Assert.True(f.GetCharacterInfo('中', out var info, 24));
        // The bounds are loose on purpose of the size, not the face: a full-width ideograph at 24
        // advances by about 24, so more than 20 holds without pinning exact metrics.
        Assert.True(info.advance > 20 && info.glyphWidth > 10 && info.glyphHeight > 10);
        Assert.True(info.uvTopRight.x > info.uvBottomLeft.x && info.uvTopRight.y > info.uvBottomLeft.y);
        Assert.False(f.GetCharacterInfo('龘', out _, 77)); // never requested at that size
    }

    [Fact]
    public void MissingCharacterDrawsTheBoxGlyph()
    {
        var f = Font.defaultFont;
        const char missing = '\uE123'; // private use: in no face
        Assert.False(f.HasCharacter(missing));
        f.RequestCharactersInTexture(missing.ToString(), 24);
        Assert.True(f.GetCharacterInfo(missing, out var info, 24));
        // The lookup succeeds although HasCharacter is false, because the box glyph is stored
        // under the missing character. It must have ink and leave some space beside it.
        Assert.True(info.glyphWidth > 0 && info.glyphHeight > 0 && info.advance > info.glyphWidth);
        var g = new TextGenerator();
        g.Populate("a" + missing, TextTestUtil.Settings(500, 500));
        Assert.Equal(8, g.vertexCount);
        var v = TextTestUtil.Verts(g);
        // Vertices 4 and 5 are the top corners of the second character, so a positive width shows
        // the box is not a collapsed quad.
        Assert.True(v[5].x > v[4].x);
    }

    [Fact]
    public void FontThatFailsToLoadLogsAndUsesTheDefaultFaces()
    {
        Font bad;
        using (var log = new LogCapture())
        {
            // Construction runs inside the capture because the error is logged there; it must name
            // the font and must not throw.
            bad = new Font("broken", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 });
            Assert.True(log.Has(LogType.Error, "broken"));
        }
        Assert.False(bad.hasOwnFace);
        bad.RequestCharactersInTexture("中", 24);
        Assert.True(bad.GetCharacterInfo('中', out var info, 24));
        Assert.Equal(TextTestUtil.Advance('中'), info.advance);
    }

    [Fact]
    public void FontFromBytesAndByName()
    {
        var bytes = File.ReadAllBytes(FontSettings.defaultFontPath);
        var f = new Font("droid", bytes);
        Assert.True(f.hasOwnFace);
        Assert.True(f.HasCharacter('字'));
        var byName = Font.CreateDynamicFontFromOSFont("Droid Sans Fallback", 20);
        Assert.True(byName.hasOwnFace);
        Assert.Equal(20, byName.fontSize);
    }

    [Fact]
    public void SyntheticBoldWidensAndItalicShears()
    {
        var f = Font.defaultFont;
        // Each style is requested separately because a lookup is matched on style as well as size.
        f.RequestCharactersInTexture("田", 32);
        f.RequestCharactersInTexture("田", 32, FontStyle.Bold);
        f.RequestCharactersInTexture("田", 32, FontStyle.Italic);
        f.RequestCharactersInTexture("田", 32, FontStyle.BoldAndItalic);
        f.GetCharacterInfo('田', out var n, 32);
        f.GetCharacterInfo('田', out var b, 32, FontStyle.Bold);
        f.GetCharacterInfo('田', out var i, 32, FontStyle.Italic);
        f.GetCharacterInfo('田', out var bi, 32, FontStyle.BoldAndItalic);
        // Bold adds to both ink and advance. Italic only slants the ink, so the glyph box widens
        // while advance and height stay equal to the normal ones.
        Assert.True(b.glyphWidth > n.glyphWidth && b.advance > n.advance);
        Assert.True(i.glyphWidth > n.glyphWidth && i.advance == n.advance);
        Assert.True(bi.glyphWidth > i.glyphWidth);
        Assert.Equal(n.glyphHeight, i.glyphHeight);
    }

    [Fact]
    public void AtlasGrowsThenRebuildsWhenFullAndKeepsTheRequest()
    {
        // The atlas starts at 64 and may grow to 128 a side, so the test can reach growth first
        // and then the full state.
        var f = new Font("small", 64, 128);
        var rebuilt = 0;
        // The event is static and reports the font concerned, so the handler counts only this one.
        // It must be removed in the finally block, or it would stay subscribed after the test.
        void OnRebuilt(Font x) { if (ReferenceEquals(x, f)) rebuilt++; }
        Font.textureRebuilt += OnRebuilt;
        try
        {
            f.RequestCharactersInTexture("一二", 24);
            Assert.Equal(64, f.AtlasWidth);
            f.RequestCharactersInTexture("三四五六七八九十", 24); // more than 64 x 64 holds
            Assert.True(f.AtlasWidth * f.AtlasHeight > 64 * 64);
            Assert.True(rebuilt >= 1);
            var before = rebuilt;
            // The range covers U+4E00 to U+4E27 and leaves out 八 (U+516B), so the failed lookup of
            // 八 below can only mean it was dropped. The 40 glyphs must fit the largest atlas by
            // themselves for all of them to be found.
            var many = new string(Enumerable.Range(0x4E00, 40).Select(c => (char)c).ToArray());
            f.RequestCharactersInTexture(many, 24); // more than the largest atlas: rebuilt around this request
            Assert.True(rebuilt > before);
            Assert.True(f.AtlasWidth <= 128 && f.AtlasHeight <= 128);
            var present = many.Count(c => f.GetCharacterInfo(c, out _, 24));
            Assert.Equal(many.Length, present);
            Assert.False(f.GetCharacterInfo('八', out _, 24)); // dropped by the rebuild
        }
        finally { Font.textureRebuilt -= OnRebuilt; }
    }

    [Fact]
    public void TextureMirrorsTheAtlasAcrossGrowth()
    {
        var f = new Font("tex", 64, 512);
        // The texture is fetched once, before any glyph exists, and the same object is read after
        // growth, so it has to follow the atlas in place.
        var tex = f.texture;
        Assert.Same(tex, f.material.mainTexture);
        f.RequestCharactersInTexture("田", 40);
        f.GetCharacterInfo('田', out var info, 40);
        var u = (info.uvBottomLeft.x + info.uvTopRight.x) / 2;
        var v = (info.uvBottomLeft.y + info.uvTopRight.y) / 2;
        Assert.True(tex.GetPixelBilinear(u, v).a > 0.5f); // the middle of 田 is ink
        var version = tex.version;
        f.RequestCharactersInTexture("一二三四五六七八九十百千万", 40); // grows the atlas
        Assert.Equal(f.AtlasWidth, tex.width);
        Assert.True(tex.version > version);
        // UVs are fractions of the atlas size, so growth changes them even for a glyph that was
        // already there. Reusing the earlier info would sample another spot.
        f.GetCharacterInfo('田', out info, 40);
        u = (info.uvBottomLeft.x + info.uvTopRight.x) / 2;
        v = (info.uvBottomLeft.y + info.uvTopRight.y) / 2;
        Assert.True(tex.GetPixelBilinear(u, v).a > 0.5f);
    }

    [Fact]
    public void AsciiMissingFromEveryFaceDrawsItsNarrowedFullWidthForm()
    {
        // With no fallback faces, 'A' cannot come from another font, so its glyph has to be
        // derived from 'Ａ' (U+FF21).
        var f = Font.WithoutFallbacks("cjk-only", File.ReadAllBytes(FontSettings.defaultFontPath));
        Assert.False(f.HasCharacter('A'));
        f.RequestCharactersInTexture("AiＡ", 32);
        f.GetCharacterInfo('A', out var a, 32);
        f.GetCharacterInfo('i', out var i, 32);
        f.GetCharacterInfo('Ａ', out var wide, 32);
        Assert.True(a.glyphWidth > 0 && a.advance > a.glyphWidth);
        Assert.True(a.advance < wide.advance && i.advance < a.advance); // proportional, not one em each
        var g = new TextGenerator();
        var s = TextTestUtil.Settings(1000, 100, size: 32);
        s.font = f;
        // Layout must use the same narrowed advances as the lookup; the last argument compares to
        // three decimals.
        Assert.Equal(a.advance + i.advance, g.GetPreferredWidth("Ai", s), 3);
    }
}
