using Vorn.Engine;

namespace Vorn.Desktop;

/// <summary>The fixture's developer overlay: a GUI label in the top-left corner, drawn over everything.</summary>
internal sealed class FixtureOverlay : Behaviour
{
    public const string Caption = "GUI 叠加";
    public static readonly Rect Area = new(6, 6, 160, 28);
    private GUIStyle? _style;

    protected override void OnGUI()
    {
        _style ??= new GUIStyle(GUI.skin.label) { fontSize = 20 };
        _style.normal.textColor = new Color(0.3f, 1f, 0.3f, 1f);
        GUI.Label(Area, Caption, _style);
    }
}
