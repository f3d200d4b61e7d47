namespace Vorn.Engine;

/// <summary>
/// Base of mesh effects: after the graphic on the same object filled its mesh, every enabled
/// effect there runs <see cref="ModifyMesh(VertexHelper)"/> in component order. Enabling,
/// disabling or destroying an effect rebuilds the graphic's mesh.
/// </summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    private Graphic? _graphic;

    /// <summary>The graphic on the same object, or null.</summary>
    protected Graphic? graphic
    {
        get
        {
            if (_graphic == null) _graphic = GetComponent<Graphic>();
            return _graphic == null ? null : _graphic;
        }
    }

    /// <summary>Scripts and subclasses outside this assembly read the graphic through this.</summary>
    public Graphic? targetGraphic => graphic;

    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnable() => Redirty();

    protected override void OnDisable() => Redirty();

    protected override void OnDestroy() => Redirty();

    protected void Redirty()
    {
        var g = graphic;
        if (g != null) g!.SetVerticesDirty();
    }
}
