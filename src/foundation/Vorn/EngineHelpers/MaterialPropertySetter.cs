/*
 * Overrides shader properties on a group of renderers and can restore the values found before.
 * Apply first runs ApplyCancel, then for each renderer reads the present values into a Recoder and
 * only afterwards writes the new ones through ApplyRenderer. ApplyCancel feeds the recorded values
 * back through the same ApplyRenderer and empties recoderList. Names and values travel as two
 * arrays paired by index, and the runtime type of a value decides which typed getter and setter is
 * used.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Applies named shader-property values to every renderer of its object and its active children
/// through per-renderer property overrides, and remembers what it replaced so a later apply (or
/// <see cref="ApplyCancel"/>) can put it back. Applies each time it is enabled.
/// </summary>
public sealed class MaterialPropertySetter : Behaviour
{
    /// <summary>What one application replaced on one renderer.</summary>
    public sealed class Recoder
    {
        public Renderer? renderer;
        public string[] propertyName = Array.Empty<string>();
        public object?[] value = Array.Empty<object?>();
    }

    /// <summary>
    /// Paired with values by index; surplus entries on either side are ignored, so three names with
    /// two values apply two properties. Records keep a reference to this array, so replace it
    /// rather than editing it in place, or ApplyCancel would restore values under the wrong names.
    /// </summary>
    public string[]? propertyNames;
    public object?[]? values;
    public List<Recoder> recoderList = new();

    /// <summary>
    /// Replaces the whole set: properties set earlier are put back by the ApplyCancel inside Apply
    /// before this one is written.
    /// </summary>
    public void SetProperty(string name, object value)
    {
        propertyNames = new[] { name };
        values = new[] { value };
        Apply();
    }

    public void AddProperty(string name, object value)
    {
        if (propertyNames == null) { SetProperty(name, value); return; }
        propertyNames = propertyNames.Append(name).ToArray();
        values = (values ?? Array.Empty<object?>()).Append(value).ToArray();
        Apply();
    }

    public void Apply()
    {
        if (propertyNames == null || values == null) return;
        // Must run before the values are read below; otherwise the records would hold this
        // component's own overrides instead of what they replaced.
        ApplyCancel();
        foreach (var r in GetComponentsInChildren<Renderer>(false))
        {
            if (r.sharedMaterial == null) continue;
            var rec = CreateRecoder(r, propertyNames, values);
            if (rec == null) continue;
            recoderList.Add(rec);
            ApplyRenderer(r, propertyNames, values);
        }
    }

    public void ApplyCancel()
    {
        foreach (var rec in recoderList)
        {
            if (rec.renderer == null) continue;
            var names = new List<string>();
            var vals = new List<object?>();
            for (int i = 0; i < Math.Min(rec.propertyName.Length, rec.value.Length); i++)
            {
                // A null here marks a property that could not be read. Passing it on would only
                // make SetProperty log an unsupported type.
                if (rec.value[i] == null) continue;
                names.Add(rec.propertyName[i]);
                vals.Add(rec.value[i]);
            }
            ApplyRenderer(rec.renderer, names.ToArray(), vals.ToArray());
        }
        recoderList.Clear();
    }

    protected override void OnEnable() => Apply();

    internal static Recoder? CreateRecoder(Renderer renderer, string[] names, object?[] vals)
    {
        if (renderer == null || renderer.sharedMaterial == null) return null;
        int n = Math.Min(names.Length, vals.Length);
        if (n == 0) return null;
        // With a property block present the old values are read from it, otherwise from the
        // material; block staying null selects the second way.
        MaterialPropertyBlock? block = null;
        if (renderer.HasPropertyBlock())
        {
            block = new MaterialPropertyBlock();
            renderer.GetPropertyBlock(block);
        }
        var read = new object?[n];
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            read[i] = block != null ? GetProperty(block, names[i], vals[i]) : GetProperty(renderer.material, names[i], vals[i]);
            any |= read[i] != null;
        }
        // With nothing readable there is nothing to restore, so Apply leaves this renderer alone.
        // One readable property is enough for a record.
        if (!any) return null;
        return new Recoder { renderer = renderer, propertyName = names, value = read };
    }

    internal static void ApplyRenderer(Renderer renderer, string[] names, object?[] vals)
    {
        // Starts from the renderer's current block because SetPropertyBlock replaces the block as
        // a whole; an empty one would drop overrides of other properties.
        var block = new MaterialPropertyBlock();
        if (renderer.HasPropertyBlock()) renderer.GetPropertyBlock(block);
        for (int i = 0; i < Math.Min(names.Length, vals.Length); i++) SetProperty(block, names[i], vals[i]);
        renderer.SetPropertyBlock(block);
    }

    internal static bool SetProperty(MaterialPropertyBlock block, string name, object? value)
    {
        // The match is on the exact boxed type without numeric conversion: 1.5f is accepted as
        // float, while a double 1.5 is logged and skipped. ApplyRenderer ignores the result and
        // goes on with the next pair.
        switch (value)
        {
            case int i: block.SetInt(name, i); return true;
            case float f: block.SetFloat(name, f); return true;
            case Color c: block.SetColor(name, c); return true;
            case Matrix4x4 m: block.SetMatrix(name, m); return true;
            case Texture t: block.SetTexture(name, t); return true;
            default:
                Vorn.Engine.Debug.LogError("暂不支持类型:" + (value?.GetType().Name ?? "null"));
                return false;
        }
    }

    /// <summary>
    /// The kind argument is the value about to be written, used only for its type. That type is
    /// checked before the property is looked up, so an unsupported one is logged even when the
    /// property does not exist.
    /// </summary>
    internal static object? GetProperty(MaterialPropertyBlock block, string name, object? kind)
    {
        if (!IsSupported(kind)) return Unsupported(kind);
        if (!block.HasProperty(name)) return null;
        switch (kind)
        {
            case int: return block.GetInt(name);
            case float: return block.GetFloat(name);
            case Color: return block.GetColor(name);
            case Matrix4x4: return block.GetMatrix(name);
            case Texture: return block.GetTexture(name) is { } t && t != null ? t : null;
            default:
                Vorn.Engine.Debug.LogError("暂不支持类型:" + (kind?.GetType().Name ?? "null"));
                return null;
        }
    }

    internal static object? GetProperty(Material mat, string name, object? kind)
    {
        if (!IsSupported(kind)) return Unsupported(kind);
        if (mat == null || !mat.HasProperty(name)) return null;
        switch (kind)
        {
            case int: return mat.GetInt(name);
            case float: return mat.GetFloat(name);
            case Color: return mat.GetColor(name);
            case Matrix4x4: return mat.GetMatrix(name);
            case Texture: return mat.GetTexture(name) is { } t && t != null ? t : null;
            default:
                Vorn.Engine.Debug.LogError("暂不支持类型:" + (kind?.GetType().Name ?? "null"));
                return null;
        }
    }

    /// <summary>
    /// Has to list the same types as the switches in SetProperty and both GetProperty methods; a
    /// type missing here is refused before either getter reaches its switch.
    /// </summary>
    private static bool IsSupported(object? kind) => kind is int or float or Color or Matrix4x4 or Texture;

    private static object? Unsupported(object? kind)
    {
        Vorn.Engine.Debug.LogError("暂不支持类型:" + (kind?.GetType().Name ?? "null"));
        return null;
    }
}
