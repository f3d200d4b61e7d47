using Vorn.Engine;

namespace Vorn.EventsBench;

/// <summary>
/// A 750 x 1334 world canvas seen by an orthographic UI camera, with an event system, holding
/// 5,000 images: either a grid of 50 x 100 cells inside 100 rows (each row a panel image with 50
/// cell images) or, stacked, 5,000 full-canvas images all under every pointer position.
/// </summary>
public sealed class RaycastScene
{
    public readonly EngineLoop Loop;
    public readonly EventSystem Events;
    public readonly PointerEventData Data;
    public readonly List<RaycastResult> Results = new();
    public readonly Vector2[] Path;

    public RaycastScene(bool stacked)
    {
        Loop = EngineLoop.StartNew();
        Screen.SetResolution(750, 1334);
        var camGo = new GameObject("UICamera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 667;
        cam.cullingMask = 1 << 5;
        cam.transform.position = new Vector3(0, 0, -100);

        var canvasGo = new GameObject("Canvas");
        var canvasRt = canvasGo.AddComponent<RectTransform>();
        canvasRt.sizeDelta = new Vector2(750, 1334);
        canvasGo.layer = 5;
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldCamera = cam;
        canvasGo.AddComponent<GraphicRaycaster>();

        if (stacked)
        {
            for (var i = 0; i < 5000; i++) Image("Layer" + i, canvasRt, 0, 0, 750, 1334);
        }
        else
        {
            const int rows = 100, cols = 50;
            const float cellW = 750f / cols, rowH = 1334f / rows;
            for (var r = 0; r < rows; r++)
            {
                var row = Image("Row" + r, canvasRt, 0, -667 + rowH * (r + 0.5f), 750, rowH);
                row.raycastTarget = false;
                for (var c = 0; c < cols - 1; c++)
                    Image("Cell" + c, row.rectTransform, -375 + cellW * (c + 0.5f), 0, cellW - 1, rowH - 1);
            }
            for (var i = 0; i < rows; i++) Image("Overlay" + i, canvasRt, 0, 0, 10, 10).raycastTarget = true;
        }

        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
        Data = new PointerEventData(Events);
        Path = new Vector2[64];
        for (var i = 0; i < Path.Length; i++)
            Path[i] = new Vector2(20 + 710f * i / Path.Length, 30 + 1270f * ((i * 37) % Path.Length) / Path.Length);
        Loop.Step(1 / 60f);
    }

    private static Image Image(string name, RectTransform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        go.layer = 5;
        return go.AddComponent<Image>();
    }

    /// <summary>Ray-casts at the <paramref name="step"/>-th point of the pointer path; returns the hit count.</summary>
    public int CastAt(int step)
    {
        Data.position = Path[step % Path.Length];
        Events.RaycastAll(Data, Results);
        return Results.Count;
    }
}
