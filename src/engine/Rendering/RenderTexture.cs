namespace Vorn.Engine;

/// <summary>
/// A texture that cameras and post effects draw into. It has no CPU pixels: the renderer owns
/// the GPU surface and creates it on first use (or on <see cref="Create"/>). Temporary textures
/// come from a pool keyed by size, depth and format.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly object _poolGate = new();
    private static readonly List<RenderTexture> _free = new();
    private static RenderTexture? _active;
    private int _width;
    private int _height;
    private int _depth;
    private bool _created;

    public RenderTexture(int width, int height, int depth) : this(width, height, depth, RenderTextureFormat.Default) { }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format)
    {
        _width = Math.Max(0, width);
        _height = Math.Max(0, height);
        _depth = depth is 0 or 16 or 24 or 32 ? depth : 24;
        this.format = format;
    }

    public override int width { get => _width; set { if (_width != value) { _width = Math.Max(0, value); Invalidate(); } } }

    public override int height { get => _height; set { if (_height != value) { _height = Math.Max(0, value); Invalidate(); } } }

    /// <summary>Depth buffer bits: 0, 16, 24 or 32.</summary>
    public int depth { get => _depth; set { _depth = value is 0 or 16 or 24 or 32 ? value : 24; Invalidate(); } }

    public RenderTextureFormat format { get; }

    public bool useMipMap { get; set; }

    public int antiAliasing { get; set; } = 1;

    /// <summary>True while the texture was handed out by <see cref="GetTemporary(int, int, int)"/>.</summary>
    public bool isTemporary { get; private set; }

    /// <summary>The render target of direct draws (<c>null</c>: the screen).</summary>
    public static RenderTexture? active
    {
        get => _active == null ? null : _active!;
        set => _active = value;
    }

    /// <summary>Marks the GPU surface wanted; the renderer allocates it.</summary>
    public bool Create() { _created = true; BumpVersion(); return true; }

    public bool IsCreated() => _created;

    /// <summary>Frees the GPU surface (the renderer drops its copy when it sees the new version).</summary>
    public void Release() { _created = false; BumpVersion(); }

    public void DiscardContents() { }

    private void Invalidate() { if (_created) BumpVersion(); }

    /// <summary>A render texture of the given size from the pool, or a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        lock (_poolGate)
        {
            for (var i = _free.Count - 1; i >= 0; i--)
            {
                var rt = _free[i];
                if (rt == null) { _free.RemoveAt(i); continue; }
                if (rt._width == width && rt._height == height && rt._depth == depthBuffer && rt.format == format)
                {
                    _free.RemoveAt(i);
                    rt.isTemporary = true;
                    return rt;
                }
            }
        }
        var created = new RenderTexture(width, height, depthBuffer, format) { name = "TempBuffer", isTemporary = true };
        created.Create();
        return created;
    }

    /// <summary>Gives a temporary texture back to the pool; anything else is ignored.</summary>
    public static void ReleaseTemporary(RenderTexture temp)
    {
        if (temp == null || !temp.isTemporary) return;
        temp.isTemporary = false;
        lock (_poolGate) _free.Add(temp);
    }

    /// <summary>Number of pooled textures waiting to be reused (for tests and diagnostics).</summary>
    internal static int PooledCount { get { lock (_poolGate) return _free.Count; } }
}
