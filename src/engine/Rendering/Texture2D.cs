using StbImageSharp;
using StbImageWriteSharp;

namespace Vorn.Engine;

/// <summary>
/// A 2D texture with a CPU pixel store in RGBA32, row 0 at the bottom (y grows upwards).
/// Every pixel access is bounds-checked: writes outside the texture are clipped and never touch
/// memory outside the store; single-pixel reads outside it clamp to the nearest edge texel.
/// Changes become visible to the renderer after <see cref="Apply(bool, bool)"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;
    private int _width;
    private int _height;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain)
    {
        _width = CheckSize(width, nameof(width));
        _height = CheckSize(height, nameof(height));
        format = textureFormat;
        mipmapCount = mipChain ? 1 + (int)Math.Floor(Math.Log2(Math.Max(1, Math.Max(_width, _height)))) : 1;
        _pixels = new byte[checked(_width * _height * 4)];
    }

    public override int width { get => _width; set => Debug.LogError("Texture2D.width is read-only; use Reinitialize"); }

    public override int height { get => _height; set => Debug.LogError("Texture2D.height is read-only; use Reinitialize"); }

    public TextureFormat format { get; private set; }

    public int mipmapCount { get; private set; }

    /// <summary>False once <c>Apply(.., true)</c> dropped the CPU copy; pixel reads then fail.</summary>
    public bool isReadable { get; private set; } = true;

    /// <summary>A 4 x 4 opaque white texture shared by graphics without a texture of their own.</summary>
    public static Texture2D whiteTexture { get { if (_white == null) _white = MakeSolid(new Color32(255, 255, 255, 255), "White"); return _white!; } }

    /// <summary>A 4 x 4 opaque black texture.</summary>
    public static Texture2D blackTexture { get { if (_black == null) _black = MakeSolid(new Color32(0, 0, 0, 255), "Black"); return _black!; } }

    private static Texture2D? _white;
    private static Texture2D? _black;

    private static Texture2D MakeSolid(Color32 c, string name)
    {
        var t = new Texture2D(4, 4) { name = name };
        var px = new Color32[16];
        Array.Fill(px, c);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    private static int CheckSize(int v, string what)
    {
        if (v >= 0 && v <= 16384) return v;
        Debug.LogError($"Texture2D: {what} {v} is out of range 0..16384; using {Math.Clamp(v, 0, 16384)}");
        return Math.Clamp(v, 0, 16384);
    }

    private bool CheckReadable()
    {
        if (isReadable) return true;
        Debug.LogError($"Texture '{name}' is not readable");
        return false;
    }

    private int Index(int x, int y) => (y * _width + x) * 4;

    // ---- single pixels ----

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public Color32 GetPixel32(int x, int y)
    {
        if (!CheckReadable() || _width == 0 || _height == 0) return default;
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        var i = Index(x, y);
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Bilinear read at normalised coordinates (clamped to the edges).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        if (!CheckReadable() || _width == 0 || _height == 0) return default;
        var fx = u * _width - 0.5f;
        var fy = v * _height - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        Color c00 = GetPixel32(x0, y0), c10 = GetPixel32(x0 + 1, y0), c01 = GetPixel32(x0, y0 + 1), c11 = GetPixel32(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, tx), Color.Lerp(c01, c11, tx), ty);
    }

    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, color);

    /// <summary>Writes one pixel; a position outside the texture is ignored.</summary>
    public void SetPixel32(int x, int y, Color32 color)
    {
        if (!CheckReadable()) return;
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        var i = Index(x, y);
        _pixels[i] = color.r;
        _pixels[i + 1] = color.g;
        _pixels[i + 2] = color.b;
        _pixels[i + 3] = color.a;
    }

    // ---- blocks ----

    public Color[] GetPixels() => GetPixels(0, 0, _width, _height);

    /// <summary>The pixels of a block, row by row from the bottom; texels of the block outside the
    /// texture come back clear.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        var src = GetPixels32(x, y, blockWidth, blockHeight);
        var result = new Color[src.Length];
        for (var i = 0; i < src.Length; i++) result[i] = src[i];
        return result;
    }

    public Color32[] GetPixels32() => GetPixels32(0, 0, _width, _height);

    public Color32[] GetPixels32(int x, int y, int blockWidth, int blockHeight)
    {
        if (!CheckReadable() || blockWidth <= 0 || blockHeight <= 0) return Array.Empty<Color32>();
        var result = new Color32[checked(blockWidth * blockHeight)];
        for (var by = 0; by < blockHeight; by++)
        {
            var ty = y + by;
            if ((uint)ty >= (uint)_height) continue;
            for (var bx = 0; bx < blockWidth; bx++)
            {
                var tx = x + bx;
                if ((uint)tx >= (uint)_width) continue;
                var i = Index(tx, ty);
                result[by * blockWidth + bx] = new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
            }
        }
        return result;
    }

    public void SetPixels(Color[] colors) => SetPixels(0, 0, _width, _height, colors);

    /// <summary>Writes a block (row by row from the bottom). The part of the block outside the
    /// texture is clipped; an array shorter than the block is an error and writes nothing.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        if (colors == null) { Debug.LogError("Texture2D.SetPixels: colors is null"); return; }
        var c32 = new Color32[colors.Length];
        for (var i = 0; i < colors.Length; i++) c32[i] = colors[i];
        SetPixels32(x, y, blockWidth, blockHeight, c32);
    }

    public void SetPixels32(Color32[] colors) => SetPixels32(0, 0, _width, _height, colors);

    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, Color32[] colors)
    {
        if (!CheckReadable()) return;
        if (colors == null) { Debug.LogError("Texture2D.SetPixels32: colors is null"); return; }
        if (blockWidth <= 0 || blockHeight <= 0) return;
        if (colors.Length < (long)blockWidth * blockHeight)
        {
            Debug.LogError($"Texture2D.SetPixels: {colors.Length} colours given for a block of {blockWidth} x {blockHeight}");
            return;
        }
        for (var by = 0; by < blockHeight; by++)
        {
            var ty = y + by;
            if ((uint)ty >= (uint)_height) continue;
            for (var bx = 0; bx < blockWidth; bx++)
            {
                var tx = x + bx;
                if ((uint)tx >= (uint)_width) continue;
                var c = colors[by * blockWidth + bx];
                var i = Index(tx, ty);
                _pixels[i] = c.r;
                _pixels[i + 1] = c.g;
                _pixels[i + 2] = c.b;
                _pixels[i + 3] = c.a;
            }
        }
    }

    // ---- raw data ----

    /// <summary>A copy of the RGBA32 store (bottom row first).</summary>
    public byte[] GetRawTextureData() => CheckReadable() ? (byte[])_pixels.Clone() : Array.Empty<byte>();

    /// <summary>Direct access to the RGBA32 store for the renderer's upload; do not keep it.</summary>
    public ReadOnlySpan<byte> GetPixelData() => _pixels;

    /// <summary>Replaces the store from RGBA32 bytes; a wrong length is an error and changes nothing.</summary>
    public void LoadRawTextureData(byte[] data)
    {
        if (data == null || data.Length != _pixels.Length)
        {
            Debug.LogError($"Texture2D.LoadRawTextureData: expected {_pixels.Length} bytes, got {(data == null ? 0 : data.Length)}");
            return;
        }
        isReadable = true;
        Buffer.BlockCopy(data, 0, _pixels, 0, data.Length);
    }

    /// <summary>Resizes the texture; the contents become clear.</summary>
    public bool Reinitialize(int newWidth, int newHeight)
    {
        _width = CheckSize(newWidth, nameof(width));
        _height = CheckSize(newHeight, nameof(height));
        _pixels = new byte[checked(_width * _height * 4)];
        isReadable = true;
        BumpVersion();
        return true;
    }

    public bool Resize(int newWidth, int newHeight) => Reinitialize(newWidth, newHeight);

    /// <summary>Publishes the CPU contents to the renderer (bumps <see cref="Texture.version"/>).</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        BumpVersion();
        if (makeNoLongerReadable) isReadable = false;
    }

    // ---- encoded images ----

    /// <summary>Replaces size and contents from PNG, JPG, TGA or BMP bytes and applies them.
    /// Undecodable bytes log an error, leave the texture as it was and return false.</summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        if (data == null || data.Length == 0) { Debug.LogError("Texture2D.LoadImage: no data"); return false; }
        var img = ImageAssets.Decode(data, ImageAssets.MaxDecodeSide, out var error);
        if (img == null)
        {
            Debug.LogError($"Texture2D.LoadImage: cannot decode the image ({error})");
            return false;
        }
        _width = img.Width;
        _height = img.Height;
        _pixels = FlipRows(img.Data, _width, _height);
        format = TextureFormat.RGBA32;
        isReadable = true;
        Apply(true, markNonReadable);
        return true;
    }

    public byte[] EncodeToPNG() => Encode((w, d, s) => w.WritePng(d, _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s));

    public byte[] EncodeToJPG(int quality = 75)
    {
        quality = Math.Clamp(quality, 1, 100);
        return Encode((w, d, s) => w.WriteJpg(d, _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s, quality));
    }

    public byte[] EncodeToTGA() => Encode((w, d, s) => w.WriteTga(d, _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s));

    private byte[] Encode(Action<ImageWriter, byte[], Stream> write)
    {
        if (!CheckReadable() || _width == 0 || _height == 0) return Array.Empty<byte>();
        using var ms = new MemoryStream();
        write(new ImageWriter(), FlipRows(_pixels, _width, _height), ms);
        return ms.ToArray();
    }

    /// <summary>Image files store the top row first; the store keeps the bottom row first.</summary>
    private static byte[] FlipRows(byte[] src, int w, int h)
    {
        var row = w * 4;
        var dst = new byte[row * h];
        for (var y = 0; y < h; y++) Buffer.BlockCopy(src, y * row, dst, (h - 1 - y) * row, row);
        return dst;
    }
}
