using System.Runtime.InteropServices;

namespace Vorn.Engine;

/// <summary>
/// The few FreeType calls the font faces use (the system's libfreetype6, 64-bit Linux layout).
/// FreeType validates every table it reads, so damaged font bytes end in an error code rather
/// than a bad memory access. One library instance serves every face; all calls go through
/// <see cref="Gate"/> because a FreeType library is not safe for concurrent use.
/// </summary>
internal static unsafe class FreeTypeNative
{
    public const string Lib = "libfreetype.so.6";

    /// <summary>The Debian package that carries the library.</summary>
    public const string PackageName = "libfreetype6";

    public const int LoadNoScale = 1 << 0;
    public const int LoadNoHinting = 1 << 1;
    public const int LoadNoBitmap = 1 << 3;
    public const int RenderModeNormal = 0;
    public const byte PixelModeGray = 2;
    public const uint GlyphFormatOutline = ('o' << 24) | ('u' << 16) | ('t' << 8) | 'l';

    // FT_FaceRec field offsets (LP64): FT_Long is 8 bytes, pointers 8, FT_Generic two pointers, FT_BBox four FT_Pos.
    public const int FaceNumGlyphs = 32;
    public const int FaceUnitsPerEm = 136;
    public const int FaceAscender = 138;
    public const int FaceDescender = 140;
    public const int FaceHeight = 142;
    public const int FaceGlyph = 152;
    public const int FaceCharmap = 168;
    public const int FaceFlags = 16;
    public const long FaceFlagScalable = 1 << 0;

    // FT_GlyphSlotRec field offsets (LP64).
    public const int SlotFormat = 144;
    public const int SlotBitmapRows = 152;
    public const int SlotBitmapWidth = 156;
    public const int SlotBitmapPitch = 160;
    public const int SlotBitmapBuffer = 168;
    public const int SlotBitmapPixelMode = 178;
    public const int SlotBitmapLeft = 192;
    public const int SlotBitmapTop = 196;
    public const int SlotOutline = 200;

    [StructLayout(LayoutKind.Sequential)]
    public struct BBox
    {
        public nint XMin, YMin, XMax, YMax;
    }

    public static readonly object Gate = new();
    private static IntPtr _library;
    private static string? _error;

    [DllImport(Lib)] private static extern int FT_Init_FreeType(out IntPtr library);
    [DllImport(Lib)] public static extern int FT_New_Memory_Face(IntPtr library, byte* data, nint size, nint faceIndex, out IntPtr face);
    [DllImport(Lib)] public static extern int FT_Done_Face(IntPtr face);
    [DllImport(Lib)] public static extern int FT_Set_Pixel_Sizes(IntPtr face, uint width, uint height);
    [DllImport(Lib)] public static extern uint FT_Get_Char_Index(IntPtr face, nuint charCode);
    [DllImport(Lib)] public static extern int FT_Load_Glyph(IntPtr face, uint glyphIndex, int loadFlags);
    [DllImport(Lib)] public static extern int FT_Render_Glyph(IntPtr slot, int renderMode);
    [DllImport(Lib)] public static extern int FT_Get_Advance(IntPtr face, uint glyphIndex, int loadFlags, out nint advance);
    [DllImport(Lib)] public static extern void FT_Outline_Get_CBox(IntPtr outline, out BBox box);

    /// <summary>The shared library instance (call under <see cref="Gate"/>); zero when FreeType is missing, with the reason logged once.</summary>
    public static IntPtr Library
    {
        get
        {
            if (_library != IntPtr.Zero || _error != null) return _library;
            try
            {
                var rc = FT_Init_FreeType(out var lib);
                if (rc == 0) return _library = lib;
                _error = $"FreeType did not start (error {rc})";
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                _error = $"the font library {Lib} could not be loaded; install the package {PackageName}";
            }
            Debug.LogError("Fonts: " + _error);
            return IntPtr.Zero;
        }
    }

    public static T Read<T>(IntPtr p, int offset) where T : unmanaged => *(T*)((byte*)p + offset);
}
