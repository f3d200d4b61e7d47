/*
 * Pairs a dictionary, for lookup by id, with a list that remembers the order in which ids were
 * first set. Both must hold the same ids, which Set and Clear ensure by changing them together.
 * Typed getters read their slot without checking the stored type.
 */
namespace Vorn.Engine;

/// <summary>The typed value store shared by <see cref="Material"/> and <see cref="MaterialPropertyBlock"/>.</summary>
internal sealed class MaterialPropertyStore
{
    private readonly Dictionary<int, MaterialProperty> _values = new();
    private readonly List<int> _order = new();

    public int Count => _values.Count;

    public IEnumerable<MaterialProperty> All
    {
        get { foreach (var id in _order) yield return _values[id]; }
    }

    public void Set(int id, ShaderPropertyType type, Vector4 v, Matrix4x4 m, Texture? t)
    {
        // Must run before the write below, which makes the id known. Setting A, B, then A again
        // leaves the order A, B.
        if (!_values.ContainsKey(id)) _order.Add(id);
        _values[id] = new MaterialProperty(id, type, v, m, t);
    }

    public bool TryGet(int id, out MaterialProperty p) => _values.TryGetValue(id, out p);

    public bool Has(int id) => _values.ContainsKey(id);

    public void Clear() { _values.Clear(); _order.Clear(); }

    public void CopyFrom(MaterialPropertyStore other)
    {
        Clear();
        foreach (var id in other._order) Set(id, other._values[id].type, other._values[id].vector, other._values[id].matrix, other._values[id].texture);
    }

    public float GetFloat(int id) => TryGet(id, out var p) ? p.vector.x : 0f;

    public Vector4 GetVector(int id) => TryGet(id, out var p) ? p.vector : Vector4.zero;

    public Color GetColor(int id) => TryGet(id, out var p) ? new Color(p.vector.x, p.vector.y, p.vector.z, p.vector.w) : default;

    /// <summary>
    /// Identity covers only a missing id; an entry set as a float returns the default matrix stored
    /// with it.
    /// </summary>
    public Matrix4x4 GetMatrix(int id) => TryGet(id, out var p) ? p.matrix : Matrix4x4.identity;

    public Texture? GetTexture(int id) => TryGet(id, out var p) && p.texture != null ? p.texture : null;
}
