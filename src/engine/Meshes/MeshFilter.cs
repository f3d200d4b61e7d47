namespace Vorn.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? m_Mesh;
    private bool _ownsInstance;

    /// <summary>The shared mesh.</summary>
    public Mesh? sharedMesh
    {
        get => m_Mesh == null ? null : m_Mesh;
        set { m_Mesh = value; _ownsInstance = false; }
    }

    /// <summary>This filter's own mesh: the first read copies the shared one (or makes an empty one).</summary>
    public Mesh mesh
    {
        get
        {
            if (!_ownsInstance || m_Mesh == null)
            {
                var src = sharedMesh;
                var copy = new Mesh(src == null ? "Mesh" : src.name + " Instance");
                if (src != null)
                {
                    copy.vertices = src.vertices;
                    copy.triangles = src.triangles;
                    copy.uv = src.uv;
                    copy.colors = src.colors;
                    copy.normals = src.normals;
                }
                m_Mesh = copy;
                _ownsInstance = true;
            }
            return m_Mesh!;
        }
        set => sharedMesh = value;
    }
}
