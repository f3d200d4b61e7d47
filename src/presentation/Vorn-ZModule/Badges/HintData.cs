using Vorn.Engine;

namespace Vorn.ZModule;

/// <summary>One registration of a red-dot badge: the object that carries it, where, and how.</summary>
public sealed class HintData
{
    public GameObject? go;
    public Vector2 pos;
    /// <summary>The badge shown now, none while hidden.</summary>
    public GameObject? redGo;
    public HintStyle style;
}
