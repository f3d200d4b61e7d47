namespace Vorn.Engine;

/// <summary>
/// Base of every texture. A texture's pixels (when it has any on the CPU) are owned by the
/// subclass; the renderer keeps its own GPU copy and re-uploads it whenever <see cref="version"/>
/// changes.
/// </summary>
public abstract class Texture : EngineObject
{
    private int _version;

    /// <summary>Width in texels.</summary>
    public virtual int width { get; set; }

    /// <summary>Height in texels.</summary>
    public virtual int height { get; set; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    public int anisoLevel { get; set; } = 1;

    /// <summary>(1 / width, 1 / height); zero on an axis of size 0.</summary>
    public Vector2 texelSize => new(width > 0 ? 1f / width : 0f, height > 0 ? 1f / height : 0f);

    /// <summary>Changes whenever the texture's contents change (for instance on <c>Apply</c>).
    /// The renderer compares it with the version it uploaded last.</summary>
    public int version => Volatile.Read(ref _version);

    /// <summary>Marks the contents changed so the renderer uploads them again.</summary>
    protected internal void BumpVersion() => Interlocked.Increment(ref _version);
}
