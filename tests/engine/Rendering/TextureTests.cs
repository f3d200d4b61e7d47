/*
 * Exercises textures, pooled render textures and sprites through their public results: pixel
 * access at and beyond the edges, image round trips, reuse of temporaries and sprite geometry.
 * Refused input is checked with a LogCapture, which is opened before the call whose error it
 * counts. The pool of temporaries is static, so those tests release what they take, and the
 * counting one measures against the count it started from.
 */
using Vorn.Engine.Tests.UI;

namespace Vorn.Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void PixelWritesOutsideAreClippedAndReadsClamp()
    {
        var t = new Texture2D(4, 3);
        t.SetPixel(-1, 0, Color.red);
        t.SetPixel(4, 0, Color.red);
        t.SetPixel(0, 3, Color.red);
        // Color.red is opaque and a new texture starts at alpha 0, so a write that wrapped or
        // clamped would show up as a non-zero alpha.
        Assert.All(t.GetPixels32(), c => Assert.Equal(0, c.a));

        t.SetPixel(3, 2, Color.green);
        Assert.Equal(new Color32(0, 255, 0, 255), t.GetPixel32(3, 2));
        Assert.Equal(new Color32(0, 255, 0, 255), t.GetPixel32(10, 10)); // clamped to the corner

        // A block half outside: only the inside part is written.
        var block = Enumerable.Repeat(new Color32(9, 9, 9, 255), 9).ToArray();
        // The block spans x 2 to 4 and y 1 to 3 on a 4 x 3 texture, so only columns 2 and 3 of
        // rows 1 and 2 are written.
        t.SetPixels32(2, 1, 3, 3, block);
        Assert.Equal(9, t.GetPixel32(2, 1).r);
        Assert.Equal(9, t.GetPixel32(3, 2).r);
        Assert.Equal(0, t.GetPixel32(1, 1).r);
        // The result keeps the requested 3 x 3 size. Unlike GetPixel32, a block read does not
        // clamp: pixels outside come back with alpha 0.
        var read = t.GetPixels32(2, 1, 3, 3);
        Assert.Equal(9, read.Length);
        Assert.Equal(0, read[2].a); // (4, 1) lies outside
    }

    [Fact]
    public void ShortArrayIsRefusedAndApplyBumpsVersion()
    {
        var t = new Texture2D(2, 2);
        using var log = new LogCapture();
        // A 2 x 2 texture needs four pixels, so three are refused with one error.
        t.SetPixels32(new Color32[3]);
        Assert.Equal(1, log.Count(LogType.Error, "SetPixels"));
        var v = t.version;
        t.Apply();
        Assert.NotEqual(v, t.version);
    }

    [Fact]
    public void PngRoundTripKeepsBottomRowFirst()
    {
        var t = new Texture2D(3, 2);
        // The two marks sit in opposite corners, so swapped rows or columns would be noticed, and
        // alpha 128 shows that transparency survives.
        t.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        t.SetPixel(2, 1, new Color32(0, 0, 255, 128));
        var png = t.EncodeToPNG();
        Assert.True(png.Length > 8 && png[1] == (byte)'P');

        var back = new Texture2D(1, 1);
        // LoadImage resizes the 1 x 1 texture to the size stored in the file.
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(new Color32(255, 0, 0, 255), back.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), back.GetPixel32(2, 1));

        Assert.NotEmpty(t.EncodeToJPG(90));
        var tga = new Texture2D(1, 1);
        Assert.True(tga.LoadImage(t.EncodeToTGA()));
        Assert.Equal(new Color32(0, 0, 255, 128), tga.GetPixel32(2, 1));
    }

    [Fact]
    public void GarbageImageLeavesTextureAlone()
    {
        var t = new Texture2D(2, 2);
        using var log = new LogCapture();
        Assert.False(t.LoadImage(new byte[] { 1, 2, 3, 4, 5 }));
        Assert.Equal((2, 2), (t.width, t.height));
        Assert.Equal(1, log.Count(LogType.Error, "LoadImage"));
    }

    [Fact]
    public void TemporaryRenderTexturesAreReused()
    {
        var a = RenderTexture.GetTemporary(37, 41, 0);
        RenderTexture.ReleaseTemporary(a);
        // The first texture is back in the pool here, so the same object returns. When the next
        // one is requested this one is still out, so that must be a different object.
        var b = RenderTexture.GetTemporary(37, 41, 0);
        Assert.Same(a, b);
        var c = RenderTexture.GetTemporary(37, 41, 0);
        Assert.NotSame(b, c);
        RenderTexture.ReleaseTemporary(b);
        RenderTexture.ReleaseTemporary(c);
    }

    /// <summary>
    /// The second row asks for 0 x -3 and expects each side to be raised to 1.
    /// </summary>
    [Theory]
    [InlineData(64, 64, RenderTextureFormat.R8, FilterMode.Bilinear, 64, 64)]
    [InlineData(0, -3, RenderTextureFormat.DefaultHDR, FilterMode.Point, 1, 1)]
    public void TemporariesKeepFormatAndFilterAndAreCountedUntilReleased(int w, int h, RenderTextureFormat format, FilterMode filter, int ew, int eh)
    {
        var before = RenderTexture.temporaryCount;
        var a = RenderTexture.GetTemporary(w, h, 0, format, filter);
        var b = RenderTexture.GetTemporary(w, h, 0, format, filter == FilterMode.Point ? FilterMode.Bilinear : FilterMode.Point);
        Assert.Equal((ew, eh, format, filter), (a.width, a.height, a.format, a.filterMode));
        Assert.Equal(before + 2, RenderTexture.temporaryCount);
        RenderTexture.ReleaseTemporary(a);
        // The second release of the same texture must not count: two are out, and after both calls
        // the count has dropped by one only.
        RenderTexture.ReleaseTemporary(a);
        Assert.Equal(before + 1, RenderTexture.temporaryCount);
        RenderTexture.ReleaseTemporary(b);
        Assert.Equal(before, RenderTexture.temporaryCount);
        // A pooled texture handed out again takes the filter asked for this time.
        var c = RenderTexture.GetTemporary(w, h, 0, format, FilterMode.Trilinear);
        Assert.Equal(FilterMode.Trilinear, c.filterMode);
        RenderTexture.ReleaseTemporary(c);
    }

    [Fact]
    public void SpriteRectPivotAndAtlasLookUp()
    {
        var tex = new Texture2D(64, 32);
        // The rect covers x 16 to 48 and the full height. The pivot goes in as a fraction and
        // reads back in pixels: 0.5 x 32 = 16 and 0.25 x 32 = 8.
        var s = Sprite.Create(tex, new Rect(16, 0, 32, 32), new Vector2(0.5f, 0.25f), 100, 0, SpriteMeshType.FullRect, new Vector4(4, 5, 6, 7));
        s.name = "btn";
        Assert.Equal(new Vector2(16, 8), s.pivot);
        Assert.Equal(new Vector4(0.25f, 0, 0.75f, 1), s.GetOuterUV());
        // The border is left, bottom, right, top, so the inner edges are 16 + 4 = 20, 0 + 5 = 5,
        // 48 - 6 = 42 and 32 - 7 = 25, each divided by the texture size.
        Assert.Equal(new Vector4(20f / 64, 5f / 32, 42f / 64, 25f / 32), s.GetInnerUV());

        var atlas = new SpriteAtlas(new[] { s });
        Assert.Same(s, atlas.GetSprite("btn"));
        Assert.Null(atlas.GetSprite("none"));
    }
}
