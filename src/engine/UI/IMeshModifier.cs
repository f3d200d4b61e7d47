namespace Vorn.Engine;

/// <summary>A component that rewrites a graphic's mesh after the graphic filled it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper verts);
}
