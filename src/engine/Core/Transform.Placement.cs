namespace Vorn.Engine;

public partial class Transform
{
    internal bool _worldDirty = true;

    private readonly struct WorldPlacement { }

    private WorldPlacement CaptureWorld() => default;

    private void RestoreWorld(WorldPlacement w) { }

    internal void MarkWorldDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        foreach (var c in _children) c.MarkWorldDirty();
    }

    internal void CopyLocalFrom(Transform other) { }

    internal void KeepWorldOf(Transform other) { }
}
