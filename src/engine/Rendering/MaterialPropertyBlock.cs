/*
 * Keeps shader property values by property id; Shader.ResolveProperty takes them ahead of the
 * material's, the global and the default value. String overloads first turn the name into an id
 * with Shader.PropertyToID, which assigns a new id to an unseen name. Setters write a typed entry
 * to the store and then raise version, so a reader can notice an edit by comparing numbers.
 * Renderer.SetPropertyBlock keeps a Clone, so later edits to the caller's block reach the renderer
 * only through another call.
 */
namespace Vorn.Engine;

/// <summary>Per-renderer property overrides applied over the renderer's material when drawing.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly MaterialPropertyStore _store = new();

    /// <summary>Changes with every edit.</summary>
    public int version { get; private set; }

    public bool isEmpty => _store.Count == 0;

    /// <summary>
    /// Runs lazily over the live store, in order of first set. Adding a new id or clearing the
    /// block inside the loop makes the next step throw; overwriting an existing id does not.
    /// </summary>
    public IEnumerable<MaterialProperty> properties => _store.All;

    public void Clear() { _store.Clear(); version++; }

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int nameID, float value) { _store.Set(nameID, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0), default, null); version++; }
    public float GetFloat(string name) => _store.GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int nameID) => _store.GetFloat(nameID);

    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);
    /// <summary>
    /// The int is held as a float in x and GetInt casts it back, so every value within ±16,777,216
    /// survives exactly.
    /// </summary>
    public void SetInt(int nameID, int value) { _store.Set(nameID, ShaderPropertyType.Int, new Vector4(value, 0, 0, 0), default, null); version++; }
    public int GetInt(string name) => (int)_store.GetFloat(Shader.PropertyToID(name));
    public int GetInt(int nameID) => (int)_store.GetFloat(nameID);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int nameID, Color value) { _store.Set(nameID, ShaderPropertyType.Color, new Vector4(value.r, value.g, value.b, value.a), default, null); version++; }
    public Color GetColor(string name) => _store.GetColor(Shader.PropertyToID(name));
    public Color GetColor(int nameID) => _store.GetColor(nameID);

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int nameID, Vector4 value) { _store.Set(nameID, ShaderPropertyType.Vector, value, default, null); version++; }
    public Vector4 GetVector(string name) => _store.GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int nameID) => _store.GetVector(nameID);

    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToID(name), value);
    public void SetMatrix(int nameID, Matrix4x4 value) { _store.Set(nameID, ShaderPropertyType.Matrix, default, value, null); version++; }
    public Matrix4x4 GetMatrix(string name) => _store.GetMatrix(Shader.PropertyToID(name));

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    /// <summary>
    /// A null texture is still an entry: HasProperty gives true, isEmpty gives false, and
    /// ResolveProperty returns this entry instead of the material's.
    /// </summary>
    public void SetTexture(int nameID, Texture? value) { _store.Set(nameID, ShaderPropertyType.Texture, default, default, value); version++; }
    public Texture? GetTexture(string name) => _store.GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int nameID) => _store.GetTexture(nameID);

    public bool HasProperty(string name) => _store.Has(Shader.PropertyToID(name));

    /// <summary>The stored value of a property, when the block sets it.</summary>
    public bool TryGet(int nameID, out MaterialProperty value) => _store.TryGet(nameID, out value);

    /// <summary>A snapshot of this block's values (for a draw item that must not change later).</summary>
    internal MaterialPropertyBlock Clone()
    {
        var b = new MaterialPropertyBlock();
        b._store.CopyFrom(_store);
        // Copying the store leaves version at 0, so the number is carried over here; afterwards
        // the two blocks count separately.
        b.version = version;
        return b;
    }
}
