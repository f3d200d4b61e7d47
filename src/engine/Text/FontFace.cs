using StbTrueTypeSharp;

namespace Vorn.Engine;

/// <summary>
/// One loaded TrueType/OpenType face: metrics and glyph rasterising. Faces are shared between
/// fonts (the system faces are cached by path) and are used on the main thread only.
/// </summary>
internal sealed unsafe class FontFace
{
    private static readonly Dictionary<string, FontFace?> _byPath = new(StringComparer.Ordinal);
    private static readonly object _pathGate = new();

    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly Dictionary<int, int> _glyphIndex = new();

    /// <summary>Ascender, descender (negative) and line gap in em units.</summary>
    public readonly float Ascent, Descent, LineGap;

    public string Name { get; }

    private FontFace(StbTrueType.stbtt_fontinfo info, string name)
    {
        _info = info;
        Name = name;
        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(info, &a, &d, &g);
        var em = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
        Ascent = a * em;
        Descent = d * em;
        LineGap = g * em;
        if (Ascent <= 0f && Descent >= 0f) { Ascent = 0.8f; Descent = -0.2f; }
    }

    /// <summary>Parses font bytes (the first face of a collection); null when they are not a usable font.</summary>
    public static FontFace? TryLoad(byte[]? data, string name)
    {
        if (data == null || data.Length < 12) return null;
        try
        {
            int offset;
            fixed (byte* p = data) offset = StbTrueType.stbtt_GetFontOffsetForIndex(p, 0);
            if (offset < 0 || offset >= data.Length) return null;
            var info = StbTrueType.CreateFont(data, offset);
            if (info == null || info.numGlyphs <= 0) return null;
            return new FontFace(info, name);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The face of a font file, loaded once per path; null when the file is missing or not a font.</summary>
    public static FontFace? FromFile(string path)
    {
        lock (_pathGate)
        {
            if (_byPath.TryGetValue(path, out var cached)) return cached;
            FontFace? face = null;
            try
            {
                if (File.Exists(path)) face = TryLoad(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
            }
            catch (Exception) { face = null; }
            _byPath[path] = face;
            return face;
        }
    }

    /// <summary>The face's glyph for a code point; 0 when the face has none.</summary>
    public int GlyphOf(int codePoint)
    {
        if (_glyphIndex.TryGetValue(codePoint, out var g)) return g;
        g = StbTrueType.stbtt_FindGlyphIndex(_info, codePoint);
        _glyphIndex[codePoint] = g;
        return g;
    }

    public bool Has(int codePoint) => GlyphOf(codePoint) != 0;

    private float Scale(int pixelSize) => StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, pixelSize);

    /// <summary>Horizontal advance of a glyph at a pixel size, in whole pixels.</summary>
    public int Advance(int glyph, int pixelSize)
    {
        try
        {
            int adv, lsb;
            StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &adv, &lsb);
            return Math.Max(0, (int)MathF.Round(adv * Scale(pixelSize)));
        }
        catch (Exception)
        {
            return 0; // a damaged metrics table: the glyph takes no room
        }
    }

    /// <summary>Width in pixels of a glyph's bitmap at a pixel size, without rasterising it.</summary>
    public int BitmapWidth(int glyph, int pixelSize)
    {
        try
        {
            var s = Scale(pixelSize);
            int x0, y0, x1, y1;
            StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, s, s, &x0, &y0, &x1, &y1);
            return StbTrueType.stbtt_IsGlyphEmpty(_info, glyph) != 0 ? 0 : Math.Max(0, x1 - x0);
        }
        catch (Exception)
        {
            return 0;
        }
    }

    /// <summary>
    /// Rasterises a glyph into a fresh coverage bitmap. <paramref name="left"/> is the offset of the
    /// bitmap's left column from the pen, <paramref name="top"/> the height of its top row above the
    /// baseline (both in pixels).
    /// </summary>
    public byte[] Rasterise(int glyph, int pixelSize, out int width, out int height, out int left, out int top)
    {
        try
        {
            return RasteriseCore(glyph, pixelSize, out width, out height, out left, out top);
        }
        catch (Exception)
        {
            // a damaged outline draws nothing rather than taking the frame down
            width = height = left = top = 0;
            return Array.Empty<byte>();
        }
    }

    private byte[] RasteriseCore(int glyph, int pixelSize, out int width, out int height, out int left, out int top)
    {
        var s = Scale(pixelSize);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, s, s, &x0, &y0, &x1, &y1);
        width = Math.Max(0, x1 - x0);
        height = Math.Max(0, y1 - y0);
        left = x0;
        top = -y0;
        if (width == 0 || height == 0 || width > 4 * pixelSize + 64 || height > 4 * pixelSize + 64 || StbTrueType.stbtt_IsGlyphEmpty(_info, glyph) != 0)
        {
            width = height = 0;
            return Array.Empty<byte>();
        }
        var pixels = new byte[width * height];
        fixed (byte* p = pixels) StbTrueType.stbtt_MakeGlyphBitmap(_info, p, width, height, width, s, s, glyph);
        return pixels;
    }
}
