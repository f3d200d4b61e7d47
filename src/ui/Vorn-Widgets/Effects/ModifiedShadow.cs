using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>A shadow whose subclasses rewrite the vertex list (<see cref="ModifyVertices"/>).</summary>
[LuaExpose]
public class ModifiedShadow : Shadow
{
    private List<UIVertex>? _uiVertexList;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        _uiVertexList ??= new List<UIVertex>();
        _uiVertexList.Clear();
        vh.GetUIVertexStream(_uiVertexList);
        ModifyVertices(_uiVertexList);
        vh.Clear();
        vh.AddUIVertexTriangleStream(_uiVertexList);
    }

    /// <summary>Rewrites the triangle stream; nothing here.</summary>
    public virtual void ModifyVertices(List<UIVertex> verts)
    {
    }
}
