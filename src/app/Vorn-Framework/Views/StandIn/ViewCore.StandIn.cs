/*
 * Gives the view core its notification names, its table of view descriptions and its layer
 * placement. Descriptions are looked up by name in attris, and PlaceInLayer takes the spacing from
 * the one it is given. HideTopView is gated by a counter, so a caller that disables it must pair
 * DisableHideTopView with CacelDisableHideTopView.
 */
using Vorn.Engine;

namespace Vorn.Framework;

public partial class ViewCore
{
    public const string NOTI_SHOW_PANEL = "NOTI_SHOW_PANEL";
    public const string NOTI_HIDE_PANEL = "NOTI_HIDE_PANEL";
    public const string NOTI_SWITCH_SCENE = "NOTI_SWITCH_SCENE";
    public const string NOTI_VIEW_PREINIT_START = "NOTI_VIEW_PREINIT_START";
    public const string NOTI_VIEW_INIT_FAIL = "NOTI_VIEW_INIT_FAIL";
    public const string NOTI_VIEW_APPEAR_START = "NOTI_VIEW_APPEAR_START";
    public const string NOTI_VIEW_APPEAR_BREAK = "NOTI_VIEW_APPEAR_BREAK";
    public const string NOTI_VIEW_APPEAR_DONE = "NOTI_VIEW_APPEAR_DONE";
    public const string NOTI_VIEW_DISAPPEAR_START = "NOTI_VIEW_DISAPPEAR_START";
    public const string NOTI_VIEW_DISAPPEAR_BREAK = "NOTI_VIEW_DISAPPEAR_BREAK";
    public const string NOTI_VIEW_DISAPPEAR_DONE = "NOTI_VIEW_DISAPPEAR_DONE";
    public const string NOTI_VIEW_DESTROY_START = "NOTI_VIEW_DESTROY_START";

    [LuaIgnore]
    public readonly Dictionary<string, ViewAttri> attris = new();

    public ViewLayers Layers { get; } = new();

    /// <summary>
    /// Disables nest: after two DisableHideTopView calls and one cancel the count is 1, and
    /// HideTopView still does nothing.
    /// </summary>
    private int _hideTopViewDisabledCount;

    public bool hideTopViewDisabled => _hideTopViewDisabledCount > 0;

    public void DisableHideTopView() => _hideTopViewDisabledCount++;

    public void CacelDisableHideTopView() => _hideTopViewDisabledCount--;

    /// <summary>
    /// Gives null when no description has this name.
    /// </summary>
    public ViewAttri? GetViewAttri(string name) => attris.TryGetValue(name, out var a) ? a : null;

    internal void PlaceInLayer(GameObject go, int layer, ViewAttri a) => Layers.AddChild(go, layer, a.zSpace, a.sortingOrderSpace);

    public void HideTopView(string[]? excludeViewNames)
    {
        if (!hideTopViewDisabled) panels.HideTopView(excludeViewNames);
    }
}
