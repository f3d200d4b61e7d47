using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.Widgets.Bench;

/// <summary>
/// One scrolling frame of the grid list (vertical, viewport 700 × 1200, 200 × 150 items of an image
/// and two texts, three to a line, an <c>onItemUpdate</c> that sets both texts), scrolled from top
/// to bottom at 37 units a frame: <c>Step(1/60)</c> plus <c>DrawList.Build()</c>. Against 27 plain
/// items under a content moved by the same step (the baseline; must stay within 2x), and with 100
/// slots against 10,000 (within 1.2x). At most 27 items may ever exist under the content.
/// </summary>
public class GridListScrollBench
{
    private const float Frame = 1 / 60f, Step = 37f;

    [Params(100, 10000)]
    public int Slots;

    private EngineLoop _loop = null!;
    private RectTransform _content = null!;
    private ScrollView? _list;
    private float _max;

    private static RectTransform Node(string name, Transform? parent, float w, float h)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        if (parent != null) rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    private static GameObject Template(Transform parent)
    {
        var item = Node("item", parent, 200, 150);
        item.gameObject.AddComponent<Image>();
        foreach (var (name, y) in new[] { ("TextIndex", 30f), ("TextValue", -30f) })
        {
            var t = Node(name, item, 200, 40);
            t.anchoredPosition = new Vector2(0, y);
            var text = t.gameObject.AddComponent<Text>();
            text.fontSize = 24;
            text.text = name;
        }
        return item.gameObject;
    }

    private void Start(bool list)
    {
        _loop = EngineLoop.StartNew();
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
        _content = Node("content", viewport, 700, 0);
        var template = Template(_content);
        if (list)
        {
            var scroll = root.gameObject.AddComponent<ScrollRect>();
            scroll.viewport = viewport;
            scroll.content = _content;
            scroll.inertia = false;
            _list = root.gameObject.AddComponent<ScrollView>();
            _list.scrollRect = scroll;
            _list.content = _content;
            _list.itemOriginal = template;
            _list.maxPerLine = 3;
            _list.arrangementSpace = 10;
            _list.clickSound = "";
            _list.onItemUpdate = (go, i) =>
            {
                if (i < 0) return;
                go.transform.GetChild(0)!.GetComponent<Text>()!.text = "id:" + i;
                go.transform.GetChild(1)!.GetComponent<Text>()!.text = i.ToString();
            };
            _list.New(Slots);
            _max = _content.sizeDelta.y - 1200;
        }
        else
        {
            _content.anchorMin = _content.anchorMax = _content.pivot = new Vector2(0.5f, 1f);
            template.SetActive(false);
            for (var i = 0; i < 27; i++)
            {
                var item = EngineObject.Instantiate(template, _content, false);
                item.SetActive(true);
                ((RectTransform)item.transform).anchoredPosition = new Vector2(-225 + 225 * (i % 3), -85 - 160 * (i / 3));
            }
            _max = Slots * 160f / 3f;
        }
        for (var i = 0; i < 30; i++) Scroll();
    }

    private void Scroll()
    {
        var p = _content.anchoredPosition;
        p.y = p.y + Step > _max ? 0f : p.y + Step;
        _content.anchoredPosition = p;
        _loop.Step(Frame);
        DrawList.Build();
    }

    [GlobalSetup(Target = nameof(MovedPlainItems))]
    public void SetupPlain() => Start(false);

    [GlobalSetup(Target = nameof(ScrollingList))]
    public void SetupList() => Start(true);

    [GlobalCleanup(Target = nameof(ScrollingList))]
    public void CheckItems()
    {
        var items = _content.childCount - 1;
        if (items > _list!.ViewItemCount) throw new InvalidOperationException($"{items} items under the content, more than {_list.ViewItemCount}");
        Console.WriteLine($"// items under the content: {items} (ViewItemCount {_list.ViewItemCount})");
    }

    [Benchmark(Baseline = true)]
    public void MovedPlainItems() => Scroll();

    [Benchmark]
    public void ScrollingList() => Scroll();
}
