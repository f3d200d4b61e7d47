namespace Vorn.Engine;

/// <summary>
/// Automatic layout for the immediate-mode GUI: each control goes below the previous one of the same
/// frame, starting at the top-left of the screen, as wide as the screen unless given a width.
/// </summary>
public static class GUILayout
{
    public static void Label(string? text, params GUILayoutOption[] options) => Label(new GUIContent(text), GUI.skin.label, options);

    public static void Label(string? text, GUIStyle? style, params GUILayoutOption[] options) => Label(new GUIContent(text), style, options);

    public static void Label(GUIContent? content, GUIStyle? style, params GUILayoutOption[] options)
    {
        style ??= GUI.skin.label;
        content ??= GUIContent.none;
        GUI.EnsureFrame();
        float? w = null, h = null;
        foreach (var o in options ?? Array.Empty<GUILayoutOption>())
        {
            if (o == null) continue;
            if (o.kind == GUILayoutOption.Kind.Width) w = Math.Max(0f, o.value);
            else h = Math.Max(0f, o.value);
        }
        var width = w ?? (style.wordWrap ? Math.Max(1f, Screen.width) : Math.Max(style.CalcSize(content).x, 0f));
        var height = h ?? style.CalcHeight(content, width);
        var y = GUI.LayoutCursorY;
        GUI.Label(new Rect(0f, y, width, height), content, style);
        GUI.LayoutCursorY = y + height;
    }

    public static GUILayoutOption Width(float width) => new(GUILayoutOption.Kind.Width, width);

    public static GUILayoutOption Height(float height) => new(GUILayoutOption.Kind.Height, height);
}
