using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>A shadow whose subclasses rewrite the vertex list (<see cref="ModifyVertices"/>).</summary>
[LuaExpose]
public class ModifiedShadow : Shadow
{
    private List<UIVertex>? uiVertexList;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        uiVertexList ??= new List<UIVertex>();
        uiVertexList.Clear();
        vh.GetUIVertexStream(uiVertexList);
        ModifyVertices(uiVertexList);
        vh.Clear();
        vh.AddUIVertexTriangleStream(uiVertexList);
    }

    /// <summary>Rewrites the triangle stream; nothing here.</summary>
    public virtual void ModifyVertices(List<UIVertex> verts)
    {
    }
}
