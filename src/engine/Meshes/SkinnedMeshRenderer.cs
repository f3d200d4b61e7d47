namespace Vorn.Engine;

/// <summary>
/// A renderer that holds its own mesh (a character's body) and draws it with its material like a
/// <see cref="MeshRenderer"/>, placed by the renderer's transform. There is no skinning: bones are
/// kept for the content that names them but do not bend the mesh.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField] private Mesh? m_Mesh;
    [SerializeField] private Transform?[] m_Bones = Array.Empty<Transform?>();
    [SerializeField] private Transform? m_RootBone;

    /// <summary>The mesh drawn (null draws nothing).</summary>
    public Mesh? sharedMesh
    {
        get => m_Mesh == null ? null : m_Mesh;
        set => m_Mesh = value;
    }

    /// <summary>The bones the content lists for the mesh (not used for drawing).</summary>
    public Transform?[] bones
    {
        get => (Transform?[])m_Bones.Clone();
        set => m_Bones = value == null ? Array.Empty<Transform?>() : (Transform?[])value.Clone();
    }

    public Transform? rootBone
    {
        get => m_RootBone == null ? null : m_RootBone;
        set => m_RootBone = value;
    }

    protected internal override Texture? drawTexture => RendererTextures.MainOrWhite(this);

    public override Bounds bounds => MeshDrawing.BoundsOf(transform, sharedMesh);

    protected internal override void PopulateWorldMesh(VertexHelper vh) => MeshDrawing.Populate(vh, transform, sharedMesh);
}
