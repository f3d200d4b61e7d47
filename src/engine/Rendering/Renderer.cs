namespace Vorn.Engine;

/// <summary>
/// Base of the scene renderers (sprites, meshes, particles): materials, sorting and property
/// blocks, which the renderer reads. <see cref="material"/> gives this renderer its own copy of the
/// shared material on first use; <see cref="sharedMaterial"/> is the shared one. A subclass that
/// draws through the draw list overrides <see cref="PopulateWorldMesh"/> and <see cref="drawTexture"/>.
/// </summary>
public class Renderer : Behaviour
{
    [SerializeField] private Material?[] m_Materials = Array.Empty<Material?>();
    [SerializeField] private int m_SortingLayerID;
    [SerializeField] private int m_SortingOrder;
    private bool _ownsInstance;
    private MaterialPropertyBlock? _block;

    /// <summary>The first shared material (null when none).</summary>
    public Material? sharedMaterial
    {
        get => m_Materials.Length > 0 && m_Materials[0] != null ? m_Materials[0] : null;
        set
        {
            if (m_Materials.Length == 0) m_Materials = new Material?[1];
            m_Materials[0] = value;
            _ownsInstance = false;
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])m_Materials.Clone();
        set { m_Materials = value == null ? Array.Empty<Material?>() : (Material?[])value.Clone(); _ownsInstance = false; }
    }

    /// <summary>This renderer's own material: the first read copies the shared material (or the
    /// default one) and uses the copy from then on.</summary>
    public Material material
    {
        get
        {
            if (!_ownsInstance || sharedMaterial == null)
            {
                var src = sharedMaterial;
                var inst = src != null ? new Material(src!) { name = src!.name + " (Instance)" } : new Material(Shader.Find(defaultShaderName));
                if (m_Materials.Length == 0) m_Materials = new Material?[1];
                m_Materials[0] = inst;
                _ownsInstance = true;
            }
            return m_Materials[0]!;
        }
        set => sharedMaterial = value;
    }

    /// <summary>Own copies of every shared material (copied on first read).</summary>
    public Material[] materials
    {
        get
        {
            if (!_ownsInstance)
            {
                for (var i = 0; i < m_Materials.Length; i++)
                {
                    var src = m_Materials[i];
                    m_Materials[i] = src != null ? new Material(src!) { name = src!.name + " (Instance)" } : new Material(Shader.Find(defaultShaderName));
                }
                _ownsInstance = true;
            }
            return m_Materials.Select(m => m!).ToArray();
        }
        set => sharedMaterials = value;
    }

    /// <summary>The shader a renderer without a material is drawn with.</summary>
    protected virtual string defaultShaderName => "Sprites/Default";

    public int sortingLayerID
    {
        get => m_SortingLayerID;
        set => m_SortingLayerID = SortingLayer.IsValid(value) ? value : 0;
    }

    public string sortingLayerName
    {
        get => SortingLayer.IDToName(m_SortingLayerID);
        set => m_SortingLayerID = SortingLayer.NameToID(value);
    }

    public int sortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = Math.Clamp(value, short.MinValue, short.MaxValue);
    }

    /// <summary>World-space bounds of what the renderer draws.</summary>
    public virtual Bounds bounds => new(transform.position, Vector3.zero);

    public bool isVisible => isActiveAndEnabled;

    public bool HasPropertyBlock() => _block != null && !_block!.isEmpty;

    /// <summary>Copies this renderer's overrides into <paramref name="properties"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock properties)
    {
        if (properties == null) return;
        properties.Clear();
        if (_block == null) return;
        foreach (var p in _block!.properties)
        {
            switch (p.type)
            {
                case ShaderPropertyType.Texture: properties.SetTexture(p.nameID, p.texture); break;
                case ShaderPropertyType.Matrix: properties.SetMatrix(p.nameID, p.matrix); break;
                case ShaderPropertyType.Int: properties.SetInt(p.nameID, (int)p.vector.x); break;
                case ShaderPropertyType.Float or ShaderPropertyType.Range: properties.SetFloat(p.nameID, p.vector.x); break;
                case ShaderPropertyType.Color: properties.SetColor(p.nameID, p.vector); break;
                default: properties.SetVector(p.nameID, p.vector); break;
            }
        }
    }

    /// <summary>Sets this renderer's overrides (a copy is kept); null or empty removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        _block = properties == null || properties.isEmpty ? null : properties.Clone();
    }

    internal MaterialPropertyBlock? PropertyBlock => _block;

    protected override void OnEnable() => UIRenderSystem.RegisterRenderer(this);

    protected override void OnDisable() => UIRenderSystem.UnregisterRenderer(this);

    protected override void OnDestroy() => UIRenderSystem.UnregisterRenderer(this);

    /// <summary>The texture the draw list binds for this renderer.</summary>
    protected internal virtual Texture? drawTexture => null;

    /// <summary>Fills world-space triangles for the draw list; nothing by default.</summary>
    protected internal virtual void PopulateWorldMesh(VertexHelper vh) { }

    /// <summary>How many batches the renderer draws, one per texture (1 for most renderers), in this order.</summary>
    protected internal virtual int drawPassCount => 1;

    /// <summary>The texture of one draw pass; pass 0 is <see cref="drawTexture"/>.</summary>
    protected internal virtual Texture? DrawTextureOf(int pass) => pass == 0 ? drawTexture : null;

    /// <summary>Fills the triangles of one draw pass; pass 0 is <see cref="PopulateWorldMesh(VertexHelper)"/>.</summary>
    protected internal virtual void PopulateWorldMesh(VertexHelper vh, int pass)
    {
        if (pass == 0) PopulateWorldMesh(vh);
    }
}
