/*
 * Builds the scene that the draw-list benchmarks dirty and rebuild. The constructor starts the
 * engine, then makes a camera, a canvas, rows of images and a grid of labels, all through one
 * helper for the child objects. It finishes with a draw-list build, so first-time work is done
 * before a benchmark starts.
 */
using Vorn.Engine;

namespace Vorn.UIBench;

/// <summary>A world-space canvas with rows of sliced images and labels, as a list screen has.</summary>
internal sealed class UIScene
{
    public readonly Camera Camera;
    public readonly Canvas Canvas;
    public readonly List<Image> Images = new();
    public readonly List<Vorn.Engine.Text> Texts = new();

    public UIScene(int images, int texts)
    {
        EngineLoop.StartNew();
        Screen.SetResolution(750, 1334);
        var camGo = new GameObject("UICamera") { layer = 5 };
        Camera = camGo.AddComponent<Camera>();
        Camera.orthographic = true;
        // Half the canvas height in world units: 1334 x 0.01 / 2 = 6.67, so the canvas fills the
        // view vertically.
        Camera.orthographicSize = 6.67f;
        // Bit 5 matches layer 5, which the canvas and its children must carry to be drawn.
        Camera.cullingMask = 1 << 5;
        camGo.transform.position = new Vector3(0, 0, -10);

        var canvasGo = new GameObject("UICanvas") { layer = 5 };
        var crt = canvasGo.AddComponent<RectTransform>();
        crt.sizeDelta = new Vector2(750, 1334);
        crt.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        Canvas = canvasGo.AddComponent<Canvas>();
        Canvas.renderMode = RenderMode.WorldSpace;

        var tex = new Texture2D(64, 64) { name = "atlas" };
        var sprite = Sprite.Create(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, 0, SpriteMeshType.FullRect, new Vector4(12, 12, 12, 12));
        // Rows of ten items under row containers, like a scrolled list.
        Transform? row = null;
        for (var i = 0; i < images; i++)
        {
            // Positions repeat every 20 rows: row 0 sits at y 600, row 19 at -540 and row 20 at
            // 600 again, so long lists overlap.
            if (i % 10 == 0) row = Child("row" + i / 10, crt, 750, 60, new Vector2(0, 600 - (i / 10) % 20 * 60));
            var img = Child("img" + i, row!, 70, 56, new Vector2(-340 + (i % 10) * 75, 0)).gameObject.AddComponent<Image>();
            img.sprite = sprite;
            img.type = Image.Type.Sliced;
            Images.Add(img);
        }
        for (var i = 0; i < texts; i++)
        {
            // Three columns by 40 lines, so label 120 lands on label 0.
            var t = Child("label" + i, crt, 200, 30, new Vector2(-200 + (i % 3) * 200, 600 - (i / 3) % 40 * 30)).gameObject.AddComponent<Vorn.Engine.Text>();
            t.fontSize = 20;
            t.text = "Item " + i;
            Texts.Add(t);
        }
        DrawList.Build();
    }

    private static RectTransform Child(string name, Transform parent, float w, float h, Vector2 pos)
    {
        var go = new GameObject(name) { layer = 5 };
        var rt = go.AddComponent<RectTransform>();
        // Passing false keeps the local scale at 1, so the child inherits the canvas's 0.01 scale
        // instead of compensating for it.
        rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = pos;
        return rt;
    }
}
