namespace Vorn.Engine;

/// <summary>
/// A colour gradient: colour keys and alpha keys on [0, 1], each blended linearly between its
/// neighbouring keys and held flat before the first and after the last. The default is opaque
/// white to opaque white (two colour keys, two alpha keys at 0 and 1).
/// </summary>
[Serializable]
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = { new(Color.white, 0f), new(Color.white, 1f) };
    private GradientAlphaKey[] _alphaKeys = { new(1f, 0f), new(1f, 1f) };

    /// <summary>The colour keys, sorted by time (alpha is ignored); at least one is kept.</summary>
    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])_colorKeys.Clone();
        set => _colorKeys = value is { Length: > 0 } ? value.OrderBy(k => k.time).ToArray() : new[] { new GradientColorKey(Color.white, 0f) };
    }

    /// <summary>The alpha keys, sorted by time; at least one is kept.</summary>
    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set => _alphaKeys = value is { Length: > 0 } ? value.OrderBy(k => k.time).ToArray() : new[] { new GradientAlphaKey(1f, 0f) };
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        this.colorKeys = colorKeys;
        this.alphaKeys = alphaKeys;
    }

    /// <summary>The colour at <paramref name="time"/>, clamped to [0, 1] (not a number counts as 0).</summary>
    public Color Evaluate(float time)
    {
        var t = float.IsNaN(time) ? 0f : Math.Clamp(time, 0f, 1f);
        var c = Blend(_colorKeys, t, k => k.time, k => (Vector4)k.color);
        var a = Blend(_alphaKeys, t, k => k.time, k => new Vector4(k.alpha, 0f, 0f, 0f));
        return new Color(c.x, c.y, c.z, a.x);
    }

    private static Vector4 Blend<TKey>(TKey[] keys, float t, Func<TKey, float> time, Func<TKey, Vector4> value)
    {
        if (t <= time(keys[0])) return value(keys[0]);
        for (var i = 1; i < keys.Length; i++)
        {
            var t1 = time(keys[i]);
            if (t > t1) continue;
            var t0 = time(keys[i - 1]);
            var span = t1 - t0;
            var f = span <= 0f ? 1f : (t - t0) / span;
            return Vector4.Lerp(value(keys[i - 1]), value(keys[i]), f);
        }
        return value(keys[^1]);
    }
}
