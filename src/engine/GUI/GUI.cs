namespace Vorn.Engine;

/// <summary>
/// The immediate-mode GUI for developer overlays. Behaviours call <see cref="Label(Rect, string, GUIStyle)"/>
/// (and <see cref="GUILayout"/>) from their <c>OnGUI</c> hook; every call of one frame's GUI pass goes
/// into that frame's <see cref="GUIDrawList"/>, which the renderer draws on top of everything.
/// Positions are GUI space: screen pixels from the top-left corner, y down. Main thread only.
/// </summary>
public static class GUI
{
    private static GUIDrawList _building = new();
    private static GUIDrawList _completed = new();
    private static readonly List<TextGenerator> _generators = new();
    private static int _generatorsUsed;
    private static TextGenerator? _measuring;

    static GUI()
    {
        ResetState();
        // a new engine loop restarts the frame count: lists of the old loop must not be taken for the new one's
        EngineLoop.started += _ => ResetState();
    }

    private static void ResetState()
    {
        _building.Clear(-1);
        _completed.Clear(-1);
        _generatorsUsed = 0;
        LayoutCursorY = 0f;
        color = new Color(1f, 1f, 1f, 1f);
    }

    /// <summary>Tints everything drawn after it is set (multiplied with the style's text colour).</summary>
    public static Color color { get; set; } = new(1f, 1f, 1f, 1f);

    /// <summary>The styles used when a call gives none.</summary>
    public static GUISkin skin { get; set; } = new();

    /// <summary>Where <see cref="GUILayout"/> puts its next control this frame (GUI space).</summary>
    internal static float LayoutCursorY { get; set; }

    internal static TextGenerator MeasuringGenerator => _measuring ??= new TextGenerator();

    public static void Label(Rect position, string? text) => Label(position, new GUIContent(text), skin.label);

    public static void Label(Rect position, string? text, GUIStyle? style) => Label(position, new GUIContent(text), style);

    public static void Label(Rect position, GUIContent? content, GUIStyle? style)
    {
        style ??= skin.label;
        var text = content == null ? string.Empty : content.text;
        BeginFrameIfNew();
        if (text.Length == 0) return;
        var w = position.width;
        var h = position.height;
        if (!(w >= 0f) || !(h >= 0f)) return; // negative or not-a-number sizes draw nothing

        var g = NextGenerator();
        var font = style.EffectiveFont;
        g.Populate(text, style.Settings(w, h, style.normal.textColor));
        var raw = g.RawVertices;
        if (raw.Length == 0) return;

        var list = _building;
        var first = list.vertices.Count;
        var tint = color;
        for (var i = 0; i < raw.Length; i++)
        {
            var v = raw[i];
            var u = UIVertex.simpleVert;
            u.position = new Vector3(position.x + v.x, position.y - v.y, 0f);
            Color c = v.color;
            u.color = new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a);
            u.uv0 = new Vector4(v.u, v.v, 0f, 0f);
            list.vertices.Add(u);
        }
        list.AddQuads(font.texture, font.material, first, raw.Length / 4);
    }

    /// <summary>
    /// The list built by the GUI pass of a frame, or null when that frame drew nothing or is too old
    /// (the current and the previous frame's lists are kept). The GUI pass runs after the render
    /// hook, so a renderer drawing in frame N shows the list of frame N − 1.
    /// </summary>
    public static GUIDrawList? GetDrawList(int frame)
    {
        if (_building.frame == frame) return _building;
        if (_completed.frame == frame) return _completed;
        return null;
    }

    /// <summary>Starts a new list at the first call of a frame; the last one is kept for the renderer.</summary>
    private static void BeginFrameIfNew()
    {
        var f = Time.frameCount;
        if (_building.frame == f) return;
        (_completed, _building) = (_building, _completed);
        _building.Clear(f);
        _generatorsUsed = 0;
        LayoutCursorY = 0f;
    }

    internal static void EnsureFrame() => BeginFrameIfNew();

    private static TextGenerator NextGenerator()
    {
        if (_generatorsUsed == _generators.Count) _generators.Add(new TextGenerator());
        return _generators[_generatorsUsed++];
    }
}
