using Vorn.Engine;

namespace Vorn.Desktop;

/// <summary>Shows the desktop's current local notification over the canvas: its title and text in a box at the top.</summary>
internal sealed class NoticeOverlay : Behaviour
{
    private GUIStyle? _title, _text, _shadowTitle, _shadowText;

    /// <summary>The scheduler whose notice is shown.</summary>
    public NoticeScheduler? scheduler;

    protected override void OnGUI()
    {
        var notice = scheduler?.current;
        if (notice == null) return;
        _title ??= Style(24, Color.white);
        _text ??= Style(20, new Color(1f, 0.95f, 0.6f, 1f));
        _shadowTitle ??= Style(24, Color.black);
        _shadowText ??= Style(20, Color.black);
        var w = Mathf.Min(Screen.width - 20f, 600f);
        var x = (Screen.width - w) / 2f;
        // A dark copy two pixels down and right keeps the text readable on any picture.
        GUI.Label(new Rect(x + 2, 14, w, 30), notice.title ?? "", _shadowTitle);
        GUI.Label(new Rect(x, 12, w, 30), notice.title ?? "", _title);
        GUI.Label(new Rect(x + 2, 48, w, 30), notice.content ?? "", _shadowText);
        GUI.Label(new Rect(x, 46, w, 30), notice.content ?? "", _text);
    }

    private static GUIStyle Style(int size, Color color)
    {
        var s = new GUIStyle(GUI.skin.label) { fontSize = size };
        s.normal.textColor = color;
        return s;
    }
}
