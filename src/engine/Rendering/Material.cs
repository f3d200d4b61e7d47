/*
 * Holds everything needed to draw with a shader: typed values in a property store, enabled
 * keywords, texture offsets and scales, and a queue override. Accessors that take a name turn it
 * into an id through Shader.PropertyToID, so a value set by name can be read by id and the
 * reverse. Texture offsets and scales live in their own dictionary and are therefore not part of
 * the enumerated properties. Edits write their data first and then go through one private method
 * that advances the version, so a watcher that sees a new number also finds the new data.
 */
namespace Vorn.Engine;

/// <summary>
/// A shader plus property values and enabled keywords. Values may be set for any name; a name
/// the shader does not declare is stored but <see cref="HasProperty(string)"/> stays false for it.
/// Every change bumps <see cref="version"/>, which the draw list and the renderer watch.
/// </summary>
public sealed class Material : EngineObject
{
    private static readonly int _mainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int _colorId = Shader.PropertyToID("_Color");
    private readonly MaterialPropertyStore _store = new();
    /// <summary>
    /// Ordinal comparison makes keywords case-sensitive and their order independent of culture; the
    /// set also drops duplicates.
    /// </summary>
    private readonly SortedSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<int, (Vector2 offset, Vector2 scale)> _textureST = new();
    private Shader _shader;
    /// <summary>
    /// -1 marks "no override"; 0 is a real queue and does override the shader's.
    /// </summary>
    private int _renderQueue = -1;
    private int _version;

    public Material(Shader shader)
    {
        _shader = shader == null ? Shader.Find(Shader.DefaultName) : shader;
        // Reads the name from the field, not the parameter, because the parameter may be null
        // while the field already holds the default shader.
        name = _shader.name;
    }

    /// <summary>A copy of another material: shader, values, keywords, queue.</summary>
    public Material(Material source)
    {
        if (source == null)
        {
            _shader = Shader.Find(Shader.DefaultName);
            return;
        }
        _shader = source._shader;
        name = source.name;
        // Advances this material's own counter from 0 to 1; the source's version is not taken
        // over.
        CopyPropertiesFromMaterial(source);
    }

    /// <summary>The shader; setting none restores "UI/Default".</summary>
    public Shader shader
    {
        get => _shader;
        set { _shader = value == null ? Shader.Find(Shader.DefaultName) : value; Changed(); }
    }

    /// <summary>Changes with every edit of the material.</summary>
    public int version => _version;

    /// <summary>Render queue; -1 (the default) means the shader's own queue.</summary>
    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.renderQueue;
        // Every negative value is folded into -1, so setting -5 makes the getter return the
        // shader's queue again.
        set { _renderQueue = value < 0 ? -1 : value; Changed(); }
    }

    public Color color { get => GetColor(_colorId); set => SetColor(_colorId, value); }

    public Texture? mainTexture { get => GetTexture(_mainTexId); set => SetTexture(_mainTexId, value); }

    public Vector2 mainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }

    public Vector2 mainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }

    /// <summary>The enabled keywords, in name order.</summary>
    public string[] shaderKeywords
    {
        get => _keywords.ToArray();
        set
        {
            // Assignment replaces the whole set: null clears it, null or empty entries are
            // skipped, and the version advances once however many keywords are given.
            _keywords.Clear();
            if (value != null) foreach (var k in value) if (!string.IsNullOrEmpty(k)) _keywords.Add(k);
            Changed();
        }
    }

    /// <summary>The stored values, for the renderer.</summary>
    public IEnumerable<MaterialProperty> properties => _store.All;

    public bool HasProperty(string name) => _shader.HasProperty(name);

    public bool HasProperty(int nameID) => _shader.HasProperty(nameID);

    public void EnableKeyword(string keyword)
    {
        // Add returns false for a keyword that is already enabled, so repeated calls leave the
        // version alone and cause no needless refresh.
        if (!string.IsNullOrEmpty(keyword) && _keywords.Add(keyword)) Changed();
    }

    public void DisableKeyword(string keyword)
    {
        if (keyword != null && _keywords.Remove(keyword)) Changed();
    }

    public bool IsKeywordEnabled(string keyword) => keyword != null && _keywords.Contains(keyword);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int nameID, float value) { _store.Set(nameID, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0), default, null); Changed(); }
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int nameID) => _store.GetFloat(nameID);

    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);
    /// <summary>
    /// The integer travels as a float in the x component, so only magnitudes up to 16,777,216 are
    /// all kept exactly; 16,777,217 reads back as 16,777,216.
    /// </summary>
    public void SetInt(int nameID, int value) { _store.Set(nameID, ShaderPropertyType.Int, new Vector4(value, 0, 0, 0), default, null); Changed(); }
    public int GetInt(string name) => GetInt(Shader.PropertyToID(name));
    public int GetInt(int nameID) => (int)_store.GetFloat(nameID);
    public void SetInteger(string name, int value) => SetInt(name, value);
    public int GetInteger(string name) => GetInt(name);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int nameID, Color value) { _store.Set(nameID, ShaderPropertyType.Color, new Vector4(value.r, value.g, value.b, value.a), default, null); Changed(); }
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    /// <summary>
    /// An unset "_Color" reads as opaque white, so tinting by it changes nothing; any other unset
    /// colour reads as all zeros, alpha included.
    /// </summary>
    public Color GetColor(int nameID) => _store.TryGet(nameID, out _) ? _store.GetColor(nameID) : (nameID == _colorId ? new Color(1, 1, 1, 1) : default);

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int nameID, Vector4 value) { _store.Set(nameID, ShaderPropertyType.Vector, value, default, null); Changed(); }
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int nameID) => _store.GetVector(nameID);

    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToID(name), value);
    public void SetMatrix(int nameID, Matrix4x4 value) { _store.Set(nameID, ShaderPropertyType.Matrix, default, value, null); Changed(); }
    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));
    public Matrix4x4 GetMatrix(int nameID) => _store.GetMatrix(nameID);

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int nameID, Texture? value) { _store.Set(nameID, ShaderPropertyType.Texture, default, default, value); Changed(); }
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int nameID) => _store.GetTexture(nameID);

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var id = Shader.PropertyToID(name);
        // Offset and scale share one entry, so the stored scale is carried over. With no entry yet
        // it becomes one, not zero: setting offset (0.5, 0) first stores (0.5, 0) with scale (1,
        // 1).
        _textureST[id] = (offset, _textureST.TryGetValue(id, out var st) ? st.scale : Vector2.one);
        Changed();
    }

    public Vector2 GetTextureOffset(string name) => _textureST.TryGetValue(Shader.PropertyToID(name), out var st) ? st.offset : Vector2.zero;

    public void SetTextureScale(string name, Vector2 scale)
    {
        var id = Shader.PropertyToID(name);
        _textureST[id] = (_textureST.TryGetValue(id, out var st) ? st.offset : Vector2.zero, scale);
        Changed();
    }

    public Vector2 GetTextureScale(string name) => _textureST.TryGetValue(Shader.PropertyToID(name), out var st) ? st.scale : Vector2.one;

    /// <summary>Copies values, keywords and queue of another material (not its shader).</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        if (source == null) return;
        // Values are replaced, not merged: keywords and texture offsets that only this material
        // had are gone afterwards. A null source returns earlier and leaves both data and version
        // untouched.
        _store.CopyFrom(source._store);
        _keywords.Clear();
        foreach (var k in source._keywords) _keywords.Add(k);
        _textureST.Clear();
        foreach (var kv in source._textureST) _textureST[kv.Key] = kv.Value;
        // Copies the raw field instead of the property, so a source without an override passes on
        // -1 and this material keeps following its own shader's queue.
        _renderQueue = source._renderQueue;
        Changed();
    }

    /// <summary>
    /// Value setters call this without comparing old and new, so writing an equal value still
    /// counts as an edit. Any new method that alters state must call it after its write, or
    /// watchers of the version will miss the change.
    /// </summary>
    private void Changed() => _version++;
}
