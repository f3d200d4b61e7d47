/*
 * Hands out the generated mesh as UI vertices, converted on demand from the compact ones. The list
 * behind verts is built on first read and kept until OnMeshChanged drops it at the start of each
 * Generate; CopyVertices converts straight into the caller's list and leaves that cache alone.
 */
namespace Vorn.Engine;

public sealed partial class TextGenerator
{
    private List<UIVertex>? _uiVerts;

    partial void OnMeshChanged() => _uiVerts = null;

    /// <summary>The vertices of the last mesh.</summary>
    public IList<UIVertex> verts
    {
        get
        {
            if (_uiVerts == null)
            {
                _uiVerts = new List<UIVertex>(_vertCount);
                for (var i = 0; i < _vertCount; i++) _uiVerts.Add(ToUIVertex(_verts[i]));
            }
            // Callers share this one list, so an edit made through it is seen by later reads until
            // the next layout.
            return _uiVerts;
        }
    }

    public UIVertex[] GetVerticesArray() => verts.ToArray();
    /// <summary>Copies the last mesh into a list of UI vertices (cleared first).</summary>
    internal void CopyVertices(List<UIVertex> into)
    {
        into.Clear();
        if (into.Capacity < _vertCount) into.Capacity = _vertCount;
        for (var i = 0; i < _vertCount; i++) into.Add(ToUIVertex(_verts[i]));
    }

    private static UIVertex ToUIVertex(in TextVertex v)
    {
        var u = UIVertex.simpleVert;
        u.position = new Vector3(v.x, v.y, 0f);
        u.color = v.color;
        u.uv0 = new Vector4(v.u, v.v, 0f, 0f);
        return u;
    }
}
