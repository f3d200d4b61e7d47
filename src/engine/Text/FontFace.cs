using System.Runtime.InteropServices;
using static Vorn.Engine.FreeTypeNative;

namespace Vorn.Engine;

/// <summary>
/// One loaded TrueType/OpenType face: metrics and glyph rasterising, through FreeType (font bytes
/// come from downloaded bundles, so they are only ever read by a library that checks them). Faces
/// are shared between fonts (the system faces are cached by path); every FreeType call holds
/// <see cref="FreeTypeNative.Gate"/>.
/// </summary>
internal sealed unsafe class FontFace
{
    private static readonly Dictionary<string, FontFace?> _byPath = new(StringComparer.Ordinal);
    private static readonly object _pathGate = new();

    /// <summary>Largest glyph bitmap side, relative to the pixel size, that a sound outline can have.</summary>
    private static int MaxBitmapSide(int pixelSize) => 4 * pixelSize + 64;

    private IntPtr _face;
    private byte* _bytes;
    private int _pixelSize;
    private readonly Dictionary<int, int> _glyphIndex = new();

    /// <summary>Ascender, descender (negative) and line gap in em units.</summary>
    public readonly float Ascent, Descent, LineGap;

    /// <summary>Font units per em.</summary>
    private readonly int _unitsPerEm;

    public string Name { get; }

    private FontFace(IntPtr face, byte* bytes, string name)
    {
        _face = face;
        _bytes = bytes;
        Name = name;
        _unitsPerEm = Read<ushort>(face, FaceUnitsPerEm);
        float em = 1f / _unitsPerEm;
        short a = Read<short>(face, FaceAscender), d = Read<short>(face, FaceDescender), h = Read<short>(face, FaceHeight);
        Ascent = a * em;
        Descent = d * em;
        LineGap = (h - a + d) * em;
        if (Ascent <= 0f && Descent >= 0f) { Ascent = 0.8f; Descent = -0.2f; }
    }

    ~FontFace()
    {
        lock (Gate)
        {
            if (_face != IntPtr.Zero) FT_Done_Face(_face);
            _face = IntPtr.Zero;
        }
        if (_bytes != null) NativeMemory.Free(_bytes);
        _bytes = null;
    }

    /// <summary>Parses font bytes (the first face of a collection); null when they are not a usable font
    /// (unreadable tables, no outlines or no Unicode character map).</summary>
    public static FontFace? TryLoad(byte[]? data, string name)
    {
        if (data == null || data.Length < 12) return null;
        lock (Gate)
        {
            var lib = Library;
            if (lib == IntPtr.Zero) return null;
            // FreeType reads the bytes for as long as the face lives: they move to memory the collector leaves alone.
            var bytes = (byte*)NativeMemory.Alloc((nuint)data.Length);
            data.AsSpan().CopyTo(new Span<byte>(bytes, data.Length));
            if (FT_New_Memory_Face(lib, bytes, data.Length, 0, out var face) != 0 || face == IntPtr.Zero)
            {
                NativeMemory.Free(bytes);
                return null;
            }
            int units = Read<ushort>(face, FaceUnitsPerEm);
            if (Read<nint>(face, FaceNumGlyphs) <= 0 || (Read<nint>(face, FaceFlags) & FaceFlagScalable) == 0 || Read<IntPtr>(face, FaceCharmap) == IntPtr.Zero || units < 16 || units > 16384)
            {
                FT_Done_Face(face);
                NativeMemory.Free(bytes);
                return null;
            }
            return new FontFace(face, bytes, name);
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
        if (codePoint < 0) return 0;
        lock (Gate) g = (int)FT_Get_Char_Index(_face, (nuint)codePoint);
        _glyphIndex[codePoint] = g;
        return g;
    }

    public bool Has(int codePoint) => GlyphOf(codePoint) != 0;

    /// <summary>Horizontal advance of a glyph at a pixel size, in whole pixels.</summary>
    public int Advance(int glyph, int pixelSize)
    {
        nint adv;
        lock (Gate)
        {
            if (FT_Get_Advance(_face, (uint)glyph, LoadNoScale, out adv) != 0) return 0;   // a damaged metrics table: the glyph takes no room
        }
        return Math.Max(0, (int)MathF.Round(adv * (float)pixelSize / _unitsPerEm));
    }

    /// <summary>Width in pixels of a glyph's bitmap at a pixel size, without rasterising it.</summary>
    public int BitmapWidth(int glyph, int pixelSize)
    {
        lock (Gate)
        {
            if (!LoadOutline(glyph, pixelSize, out var box)) return 0;
            return BoxWidth(box);
        }
    }

    /// <summary>
    /// Rasterises a glyph into a fresh coverage bitmap. <paramref name="left"/> is the offset of the
    /// bitmap's left column from the pen, <paramref name="top"/> the height of its top row above the
    /// baseline (both in pixels). A damaged outline draws nothing.
    /// </summary>
    public byte[] Rasterise(int glyph, int pixelSize, out int width, out int height, out int left, out int top)
    {
        width = height = left = top = 0;
        lock (Gate)
        {
            if (!LoadOutline(glyph, pixelSize, out var box)) return Array.Empty<byte>();
            int limit = MaxBitmapSide(pixelSize);
            if (BoxWidth(box) > limit || BoxHeight(box) > limit) return Array.Empty<byte>();
            var slot = Read<IntPtr>(_face, FaceGlyph);
            if (FT_Render_Glyph(slot, RenderModeNormal) != 0 || Read<byte>(slot, SlotBitmapPixelMode) != PixelModeGray) return Array.Empty<byte>();
            int w = (int)Read<uint>(slot, SlotBitmapWidth), h = (int)Read<uint>(slot, SlotBitmapRows), pitch = Read<int>(slot, SlotBitmapPitch);
            var buffer = Read<IntPtr>(slot, SlotBitmapBuffer);
            if (w <= 0 || h <= 0 || w > limit || h > limit || buffer == IntPtr.Zero || Math.Abs(pitch) < w) return Array.Empty<byte>();
            var pixels = new byte[w * h];
            for (int y = 0; y < h; y++)
            {
                // a negative pitch stores the rows bottom first
                var row = (byte*)buffer + (pitch > 0 ? y * pitch : (h - 1 - y) * -pitch);
                new ReadOnlySpan<byte>(row, w).CopyTo(pixels.AsSpan(y * w, w));
            }
            width = w;
            height = h;
            left = Read<int>(slot, SlotBitmapLeft);
            top = Read<int>(slot, SlotBitmapTop);
            return pixels;
        }
    }

    /// <summary>Loads a glyph's unhinted outline at a pixel size into the face's slot; false for an empty or damaged glyph.</summary>
    private bool LoadOutline(int glyph, int pixelSize, out BBox box)
    {
        box = default;
        if (glyph < 0 || pixelSize <= 0) return false;
        if (_pixelSize != pixelSize)
        {
            if (FT_Set_Pixel_Sizes(_face, 0, (uint)pixelSize) != 0) { _pixelSize = 0; return false; }
            _pixelSize = pixelSize;
        }
        if (FT_Load_Glyph(_face, (uint)glyph, LoadNoHinting | LoadNoBitmap) != 0) return false;
        var slot = Read<IntPtr>(_face, FaceGlyph);
        if (slot == IntPtr.Zero || Read<uint>(slot, SlotFormat) != GlyphFormatOutline) return false;
        FT_Outline_Get_CBox(slot + SlotOutline, out box);
        return box.XMax > box.XMin && box.YMax > box.YMin;
    }

    // The rendered bitmap covers the outline's box widened to whole pixels (26.6 fixed point).
    private static int BoxWidth(in BBox b) => (int)Math.Min(int.MaxValue, ((long)b.XMax + 63 >> 6) - ((long)b.XMin >> 6));
    private static int BoxHeight(in BBox b) => (int)Math.Min(int.MaxValue, ((long)b.YMax + 63 >> 6) - ((long)b.YMin >> 6));
}
