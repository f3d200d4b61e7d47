using Vorn.Engine;

namespace Vorn.Framework;

/// <summary>The component of a view (a scene or a panel) on its object under a layer.</summary>
[LuaExpose]
public class ViewBase : BaseMono
{
    /// <summary>The view's description.</summary>
    public ViewAttri? attri;

    /// <summary>Called when the view's layer gave it a new position (every placement and renumbering).</summary>
    [LuaIgnore]
    public virtual void OnSetPosInLayer() { }
}
