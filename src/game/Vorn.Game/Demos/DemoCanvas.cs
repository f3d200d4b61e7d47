using Vorn.Engine;

/// <summary>
/// The stage of a demo scene: an orthographic camera showing the 750 x 1334 design area (one world
/// unit per design unit, origin at the centre, y up) and a world-space canvas of that size in front of it.
/// World renderers (lines, particles) placed in design units draw over the canvas.
/// </summary>
public static class DemoCanvas
{
    public const float Width = 750, Height = 1334;

    public static readonly Color Background = new Color32(24, 28, 40, 255);

    /// <summary>Creates camera, canvas and event system; answers the canvas's rectangle.</summary>
    public static RectTransform Create(string name)
    {
        var camGo = new GameObject(name + "Camera");
        camGo.transform.position = new Vector3(0, 0, -100);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = Height / 2f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 1000f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Background;
        camGo.AddComponent<DemoCameraFit>();

        var root = new GameObject(name + "Canvas");
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(Width, Height);
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldCamera = cam;
        root.AddComponent<GraphicRaycaster>();
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        return rt;
    }

    /// <summary>A child rectangle centred at (x, y) in design units.</summary>
    public static RectTransform Node(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        var t = go.AddComponent<RectTransform>();
        t.SetParent(parent, false);
        t.sizeDelta = new Vector2(w, h);
        t.anchoredPosition = new Vector2(x, y);
        return t;
    }

    public static Image Box(string name, Transform parent, float x, float y, float w, float h, Color color)
    {
        var img = Node(name, parent, x, y, w, h).gameObject.AddComponent<Image>();
        img.color = color;
        return img;
    }

    public static Text Label(string name, Transform parent, float x, float y, float w, float h, string text, int size, Color color)
    {
        var t = Node(name, parent, x, y, w, h).gameObject.AddComponent<Text>();
        t.font = Font.defaultFont;
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCenter;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.color = color;
        t.text = text;
        return t;
    }
}
