namespace Vorn.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with the renderer's material (its main texture, or white).</summary>
public sealed class MeshRenderer : Renderer
{
    protected internal override Texture? drawTexture => RendererTextures.MainOrWhite(this);

    public override Bounds bounds => MeshDrawing.BoundsOf(transform, FilterMesh());

    protected internal override void PopulateWorldMesh(VertexHelper vh) => MeshDrawing.Populate(vh, transform, FilterMesh());

    private Mesh? FilterMesh()
    {
        var f = GetComponent<MeshFilter>();
        return f == null ? null : f.sharedMesh;
    }
}
