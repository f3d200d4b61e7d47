namespace Vorn.Engine;

/// <summary>
/// Base of the mesh effects of the UI-effects package: connects to the graphic on its object
/// when enabled (and rebuilds its mesh), disconnects when disabled, and offers the two
/// invalidation calls, <see cref="SetVerticesDirty"/> for what changes the geometry and
/// <see cref="SetEffectParamsDirty"/> for what changes the effect's parameters; both rebuild
/// the graphic's mesh.
/// </summary>
public abstract class UIEffectMeshBase : BaseMeshEffect
{
    private Graphic? _connected;

    /// <summary>The graphic this effect is connected to (null while disabled).</summary>
    public Graphic? connectedGraphic => _connected == null ? null : _connected;

    /// <summary>The mesh must be rebuilt because the effect's geometry changed.</summary>
    public void SetVerticesDirty()
    {
        var g = connectedGraphic ?? graphic;
        if (g != null) g!.SetVerticesDirty();
    }

    /// <summary>The effect's parameters changed (the mesh carries them, so it is rebuilt too).</summary>
    public virtual void SetEffectParamsDirty() => SetVerticesDirty();

    /// <summary>The graphic's mesh is rebuilt through <see cref="ModifyMesh(VertexHelper, Graphic)"/>.</summary>
    public sealed override void ModifyMesh(VertexHelper vh)
    {
        var g = graphic;
        if (g == null) return;
        ModifyMesh(vh, g!);
    }

    /// <summary>Rewrites the mesh of <paramref name="graphic"/>.</summary>
    public abstract void ModifyMesh(VertexHelper vh, Graphic graphic);

    protected override void OnEnable()
    {
        _connected = graphic;
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _connected = null;
    }
}
