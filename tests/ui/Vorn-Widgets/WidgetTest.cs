using Vorn.Engine;

namespace Vorn.Widgets.Tests;

/// <summary>
/// A 750 x 1334 screen, a UI camera looking at a world-space canvas of that size centred on the
/// origin (screen point (375 + x, 667 + y) is canvas point (x, y)), an event system and the
/// pointer helpers.
/// </summary>
public abstract class WidgetTest : EngineTest
{
    protected readonly Camera Cam;
    protected readonly Canvas Canvas;
    protected readonly EventSystem Events;
    protected readonly PointerDriver Mouse;

    protected WidgetTest()
    {
        Screen.SetResolution(750, 1334);
        Mouse = new PointerDriver(Loop);
        var camGo = new GameObject("UICamera");
        Cam = camGo.AddComponent<Camera>();
        Cam.orthographic = true;
        Cam.orthographicSize = 667;
        Cam.cullingMask = 1 << 5;
        Cam.transform.position = new Vector3(0, 0, -100);
        var rt = Node("Canvas", null, 750, 1334);
        rt.gameObject.layer = 5;
        Canvas = rt.gameObject.AddComponent<Canvas>();
        Canvas.renderMode = RenderMode.WorldSpace;
        Canvas.worldCamera = Cam;
        Canvas.gameObject.AddComponent<GraphicRaycaster>();
        var es = new GameObject("EventSystem");
        Events = es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
    }

    /// <summary>A rect transform under <paramref name="parent"/> (the canvas when null), centred at (x, y).</summary>
    protected RectTransform Node(string name, Transform? parent, float w, float h, float x = 0, float y = 0)
    {
        var go = new GameObject(name) { layer = 5 };
        var rt = go.AddComponent<RectTransform>();
        if (parent != null) rt.SetParent(parent, false);
        else if (Canvas != null) rt.SetParent(Canvas.transform, false);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return rt;
    }

    protected T Add<T>(string name, float w = 100, float h = 100, float x = 0, float y = 0, Transform? parent = null) where T : Component =>
        Node(name, parent, w, h, x, y).gameObject.AddComponent<T>();

    /// <summary>Brings meshes up to date (the pre-draw pass of a frame).</summary>
    protected void Frame() => Loop.Step(1 / 60f);
}
