using Raylib_cs;
using Vorn.Engine;
using EngineTexture = Vorn.Engine.Texture;
using EngineTexture2D = Vorn.Engine.Texture2D;
using EngineRenderTexture = Vorn.Engine.RenderTexture;

namespace Vorn.Desktop;

/// <summary>
/// The GPU copies of engine textures: uploaded when first drawn, uploaded again when the
/// texture's version changes, dropped when the texture is destroyed or has not been drawn for a
/// while (its CPU pixels stay with the engine). Render textures get a framebuffer with a colour
/// texture and a depth-stencil buffer. Main thread only, with the window open.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private const int EvictAfterFrames = 600;
    private const int RlMagFilter = 0x2800, RlMinFilter = 0x2801, RlWrapS = 0x2802, RlWrapT = 0x2803;
    private const int GlNearest = 0x2600, GlLinear = 0x2601, GlRepeat = 0x2901, GlClamp = 0x812F, GlMirror = 0x8370;

    internal sealed class Entry
    {
        public uint Id;
        public int Version = int.MinValue;
        public int Width, Height;
        public FilterMode Filter = (FilterMode)(-1);
        public TextureWrapMode Wrap = (TextureWrapMode)(-1);
        public int LastUsed;
        public uint Framebuffer;
        public uint DepthStencil;
    }

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _warnedLarge = new(StringComparer.Ordinal);
    private readonly List<EngineTexture> _drop = new();
    private int _frame;
    private uint _blank;

    public GpuTextures()
    {
        maxSize = Math.Max(64, Gl.GetInteger(Gl.MaxTextureSize));
    }

    /// <summary>The largest texture side the GPU takes.</summary>
    public int maxSize { get; set; }

    public int count => _entries.Count;

    /// <summary>The size of the GPU copy of a texture, or (0, 0) when it has none.</summary>
    public (int width, int height) SizeOf(EngineTexture texture) =>
        _entries.TryGetValue(texture, out var e) && e.Id != 0 ? (e.Width, e.Height) : (0, 0);

    /// <summary>A 1 x 1 opaque white texture for batches without a texture.</summary>
    public uint white => Rlgl.GetTextureIdDefault();

    /// <summary>The GL texture to sample for <paramref name="texture"/> (uploading it when needed).</summary>
    public uint Resolve(EngineTexture? texture)
    {
        if (texture == null) return white;
        var t = texture!;
        if (t is EngineRenderTexture rt) return Target(rt).Id;
        if (t is not EngineTexture2D t2) return white;
        if (!_entries.TryGetValue(t, out var e)) _entries[t] = e = new Entry();
        e.LastUsed = _frame;
        var v = t.version;
        if (e.Version != v) Upload(t2, e);
        if (e.Filter != t.filterMode || e.Wrap != t.wrapMode) ApplySampling(e, t.filterMode, t.wrapMode);
        return e.Id == 0 ? Blank() : e.Id;
    }

    /// <summary>The framebuffer entry of a render texture, created or rebuilt when its version changed.</summary>
    public Entry Target(EngineRenderTexture rt)
    {
        if (!_entries.TryGetValue(rt, out var e)) _entries[rt] = e = new Entry();
        e.LastUsed = _frame;
        var v = rt.version;
        if (e.Version != v || e.Id == 0)
        {
            // Making a framebuffer unbinds the bound one: a render texture first sampled in the middle
            // of drawing into another target must not send the rest of that drawing elsewhere.
            var bound = (uint)Gl.GetInteger(Gl.FramebufferBinding);
            Free(e);
            e.Version = v;
            var w = Math.Clamp(rt.width, 1, maxSize);
            var h = Math.Clamp(rt.height, 1, maxSize);
            if (w != rt.width || h != rt.height) WarnLarge(rt, rt.width, rt.height, w, h);
            e.Width = w;
            e.Height = h;
            unsafe { e.Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1); }
            e.Framebuffer = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(e.Framebuffer, e.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            e.DepthStencil = Gl.AttachDepthStencil(e.Framebuffer, w, h);
            if (!Rlgl.FramebufferComplete(e.Framebuffer)) Vorn.Engine.Debug.LogError($"Render texture '{rt.name}' ({w} x {h}) could not be created");
            e.Filter = (FilterMode)(-1);
            Gl.BindFramebuffer(bound);
        }
        if (e.Filter != rt.filterMode || e.Wrap != rt.wrapMode) ApplySampling(e, rt.filterMode, rt.wrapMode);
        return e;
    }

    private void Upload(EngineTexture2D t, Entry e)
    {
        e.Version = t.version;
        int w = t.width, h = t.height;
        if (w <= 0 || h <= 0)
        {
            Free(e);
            return;
        }
        var pixels = t.GetPixelData();
        byte[]? scaled = null;
        if (w > maxSize || h > maxSize)
        {
            var k = Math.Min((double)maxSize / w, (double)maxSize / h);
            var nw = Math.Max(1, (int)(w * k));
            var nh = Math.Max(1, (int)(h * k));
            WarnLarge(t, w, h, nw, nh);
            scaled = Downscale(pixels, w, h, nw, nh);
            w = nw;
            h = nh;
        }
        unsafe
        {
            fixed (byte* p = scaled ?? pixels)
            {
                if (e.Id != 0 && e.Framebuffer == 0 && e.Width == w && e.Height == h)
                    Rlgl.UpdateTexture(e.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
                else
                {
                    Free(e);
                    e.Id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                    e.Width = w;
                    e.Height = h;
                    e.Filter = (FilterMode)(-1);
                }
            }
        }
    }

    private void WarnLarge(EngineTexture t, int w, int h, int nw, int nh)
    {
        if (_warnedLarge.Add(t.name + "|" + w + "x" + h))
            Vorn.Engine.Debug.LogWarning($"Texture '{t.name}' ({w} x {h}) is larger than the GPU allows ({maxSize}); drawn downscaled to {nw} x {nh}");
    }

    /// <summary>Box-filtered reduction of an RGBA image.</summary>
    internal static byte[] Downscale(ReadOnlySpan<byte> src, int w, int h, int nw, int nh)
    {
        var dst = new byte[nw * nh * 4];
        for (var y = 0; y < nh; y++)
        {
            var y0 = (int)((long)y * h / nh);
            var y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * h / nh));
            for (var x = 0; x < nw; x++)
            {
                var x0 = (int)((long)x * w / nw);
                var x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * w / nw));
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (var sy = y0; sy < y1; sy++)
                for (var sx = x0; sx < x1; sx++)
                {
                    var i = (sy * w + sx) * 4;
                    r += src[i]; g += src[i + 1]; b += src[i + 2]; a += src[i + 3];
                    n++;
                }
                var o = (y * nw + x) * 4;
                dst[o] = (byte)(r / n); dst[o + 1] = (byte)(g / n); dst[o + 2] = (byte)(b / n); dst[o + 3] = (byte)(a / n);
            }
        }
        return dst;
    }

    private static void ApplySampling(Entry e, FilterMode filter, TextureWrapMode wrap)
    {
        e.Filter = filter;
        e.Wrap = wrap;
        if (e.Id == 0) return;
        var f = filter == FilterMode.Point ? GlNearest : GlLinear;
        var w = wrap switch { TextureWrapMode.Repeat => GlRepeat, TextureWrapMode.Mirror => GlMirror, _ => GlClamp };
        Rlgl.TextureParameters(e.Id, RlMagFilter, f);
        Rlgl.TextureParameters(e.Id, RlMinFilter, f);
        Rlgl.TextureParameters(e.Id, RlWrapS, w);
        Rlgl.TextureParameters(e.Id, RlWrapT, w);
    }

    private uint Blank()
    {
        if (_blank != 0) return _blank;
        var px = new byte[4];
        unsafe { fixed (byte* p = px) _blank = Rlgl.LoadTexture(p, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1); }
        return _blank;
    }

    /// <summary>End of a frame: frees the copies of destroyed textures and of long-unused ones.</summary>
    public void EndFrame()
    {
        _frame++;
        if ((_frame & 63) != 0) return;
        _drop.Clear();
        foreach (var (t, e) in _entries)
            if (t == null || _frame - e.LastUsed > EvictAfterFrames) _drop.Add(t!);
        foreach (var t in _drop)
        {
            Free(_entries[t]);
            _entries.Remove(t);
        }
    }

    private static void Free(Entry e)
    {
        if (e.Framebuffer != 0) { Rlgl.UnloadFramebuffer(e.Framebuffer); e.Framebuffer = 0; }
        Gl.DeleteRenderbuffer(e.DepthStencil);
        e.DepthStencil = 0;
        if (e.Id != 0) { Rlgl.UnloadTexture(e.Id); e.Id = 0; }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Free(e);
        _entries.Clear();
        if (_blank != 0) { Rlgl.UnloadTexture(_blank); _blank = 0; }
    }
}
