namespace Vorn.Framework;

/// <summary>
/// The component every view (scene or panel) carries on its own object: a plain one for a script
/// view, a subclass for a native view.
/// </summary>
[LuaExpose]
public partial class ViewBase : BaseMono
{
    /// <summary>The view's description, set by the view core before the first show.</summary>
    public ViewAttri? attri;
}
