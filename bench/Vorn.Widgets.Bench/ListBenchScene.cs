using Vorn.Engine;

namespace Vorn.Widgets.Bench;

/// <summary>
/// The scene both list benchmarks scroll: a world-space canvas of 750 × 1334 with its camera, a
/// 700 × 1200 list root with a masked viewport (pivot top-left) and a content holding an item
/// template of an image and two 200 × 40 texts.
/// </summary>
internal sealed class ListBenchScene
{
    private const float Frame = 1 / 60f;

    private ListBenchScene(EngineLoop loop, RectTransform root, RectTransform viewport, RectTransform content, GameObject template)
    {
        Loop = loop;
        Root = root;
        Viewport = viewport;
        Content = content;
        Template = template;
    }

    internal EngineLoop Loop { get; }

    internal RectTransform Root { get; }

    internal RectTransform Viewport { get; }

    internal RectTransform Content { get; }

    internal GameObject Template { get; }

    internal static RectTransform Node(string name, Transform? parent, float w, float h)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        if (parent != null) rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A new loop and scene; the template is <paramref name="itemWidth"/> × <paramref name="itemHeight"/>
    /// with its texts "TextIndex" and "TextValue" at the two positions.</summary>
    internal static ListBenchScene Build(float itemWidth, float itemHeight, Vector2 indexAt, Vector2 valueAt)
    {
        var loop = EngineLoop.StartNew();
        var canvas = Node("canvas", null, 750, 1334);
        canvas.gameObject.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 667;
        cam.transform.position = new Vector3(0, 0, -100);
        var root = Node("list", canvas, 700, 1200);
        var viewport = Node("viewport", root, 700, 1200);
        viewport.pivot = new Vector2(0, 1);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Node("content", viewport, 700, 0);
        var item = Node("item", content, itemWidth, itemHeight);
        item.gameObject.AddComponent<Image>();
        foreach (var (name, at) in new[] { ("TextIndex", indexAt), ("TextValue", valueAt) })
        {
            var t = Node(name, item, 200, 40);
            t.anchoredPosition = at;
            var text = t.gameObject.AddComponent<Text>();
            text.fontSize = 24;
            text.text = name;
        }
        return new ListBenchScene(loop, root, viewport, content, item.gameObject);
    }

    /// <summary>A scroll rect on the root over the viewport and content, without inertia.</summary>
    internal ScrollRect AddScrollRect()
    {
        var scroll = Root.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = Viewport;
        scroll.content = Content;
        scroll.inertia = false;
        return scroll;
    }

    /// <summary>The content anchored at the top, as a list anchors it.</summary>
    internal void AnchorContentAtTop() => Content.anchorMin = Content.anchorMax = Content.pivot = new Vector2(0.5f, 1f);

    /// <summary>The baseline: <paramref name="count"/> plain copies of the template at fixed places.</summary>
    internal void PlainCopies(int count, Func<int, Vector2> at)
    {
        Template.SetActive(false);
        for (var i = 0; i < count; i++)
        {
            var item = EngineObject.Instantiate(Template, Content, false);
            item.SetActive(true);
            ((RectTransform)item.transform).anchoredPosition = at(i);
        }
    }

    /// <summary>What the lists' item callback shows: the index and the entry on the two texts.</summary>
    internal static void ShowEntry(GameObject item, int index)
    {
        item.transform.GetChild(0)!.GetComponent<Text>()!.text = "id:" + index;
        item.transform.GetChild(1)!.GetComponent<Text>()!.text = index.ToString();
    }

    /// <summary>One frame of the loop, and the draw list built.</summary>
    internal void Step()
    {
        Loop.Step(Frame);
        DrawList.Build();
    }
}
