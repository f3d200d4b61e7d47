namespace Vorn.Engine;

/// <summary>
/// Byte parameters of up to <see cref="instanceLimit"/> effect instances in one texture: a row
/// per instance, <see cref="channels"/> bytes per row (four to a texel). An instance registers
/// for a row (its <see cref="IParameterTexture.parameterIndex"/>, 1-based; 0 means none), writes
/// its channels, and hands its shader the row's normalised index.
/// </summary>
public sealed class ParameterTexture
{
    private readonly Stack<int> _free = new();
    private readonly Color32[] _pixels;
    private readonly int _texels;
    private Texture2D? _texture;
    private bool _dirty = true;

    public ParameterTexture(int channels, int instanceLimit, string propertyName)
    {
        this.channels = Math.Max(1, channels);
        this.instanceLimit = Math.Max(1, instanceLimit);
        this.propertyName = propertyName ?? string.Empty;
        _texels = (this.channels + 3) / 4;
        _pixels = new Color32[_texels * this.instanceLimit];
        for (var i = this.instanceLimit; i >= 1; i--) _free.Push(i);
    }

    public int channels { get; }

    public int instanceLimit { get; }

    /// <summary>The shader property the texture is bound to.</summary>
    public string propertyName { get; }

    /// <summary>Instances registered now.</summary>
    public int registeredCount => instanceLimit - _free.Count;

    /// <summary>The texture with the written values (uploaded again after writes).</summary>
    public Texture2D texture
    {
        get
        {
            _texture ??= new Texture2D(_texels, instanceLimit, TextureFormat.RGBA32, false) { name = "ParameterTexture", filterMode = FilterMode.Point };
            if (_dirty)
            {
                _texture.SetPixels32(_pixels);
                _texture.Apply();
                _dirty = false;
            }
            return _texture;
        }
    }

    /// <summary>Gives the target a free row; a target already registered keeps its row. With every
    /// row taken it logs an error and the target stays without one.</summary>
    public void Register(IParameterTexture target)
    {
        if (target == null || target.parameterIndex > 0) return;
        if (_free.Count == 0)
        {
            Debug.LogError($"ParameterTexture: all {instanceLimit} rows are in use");
            return;
        }
        target.parameterIndex = _free.Pop();
    }

    /// <summary>Frees the target's row.</summary>
    public void Unregister(IParameterTexture target)
    {
        if (target == null || target.parameterIndex <= 0 || target.parameterIndex > instanceLimit) return;
        _free.Push(target.parameterIndex);
        target.parameterIndex = 0;
    }

    /// <summary>Writes byte <paramref name="channelId"/> of the target's row (ignored without a row).</summary>
    public void SetData(IParameterTexture target, int channelId, byte value)
    {
        if (target == null || target.parameterIndex <= 0 || target.parameterIndex > instanceLimit) return;
        if ((uint)channelId >= (uint)channels) return;
        var at = (target.parameterIndex - 1) * _texels + channelId / 4;
        var p = _pixels[at];
        p[channelId % 4] = value;
        _pixels[at] = p;
        _dirty = true;
    }

    /// <summary>The byte last written into the target's channel (0 when none).</summary>
    public byte GetData(IParameterTexture target, int channelId)
    {
        if (target == null || target.parameterIndex <= 0 || target.parameterIndex > instanceLimit || (uint)channelId >= (uint)channels) return 0;
        return _pixels[(target.parameterIndex - 1) * _texels + channelId / 4][channelId % 4];
    }

    /// <summary>The texture v coordinate of the centre of the target's row; -1 without a row.</summary>
    public float GetNormalizedIndex(IParameterTexture target)
    {
        if (target == null || target.parameterIndex <= 0) return -1f;
        return (target.parameterIndex - 0.5f) / instanceLimit;
    }
}
