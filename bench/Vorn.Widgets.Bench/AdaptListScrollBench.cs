using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.Widgets.Bench;

/// <summary>
/// One scrolling frame of the variable-size list (vertical, viewport 700 × 1200, 600 × 100 items of
/// an image and two texts, gap 10, 10,000 entries; an <c>onItemUpdate</c> that makes every third
/// entry 150 long and sets both texts): <c>Step(1/60)</c> plus <c>DrawList.Build()</c>.
/// <list type="bullet">
/// <item>scrolled from top to bottom at 37 units a frame, against 12 plain items under a content
/// moved by the same step (the baseline; must stay within 2x);</item>
/// <item>frames going back and forth over the first 2,000 units against the last 2,000 (the bottom
/// must stay within 1.5x of the top: offsets are summed from entry 0).</item>
/// </list>
/// At most 12 item objects may ever exist under the content (⌊(1200 − 10) / 110⌋ + 2).
/// </summary>
public class AdaptListScrollBench
{
    private const float Frame = 1 / 60f, Step = 37f, BandLength = 2000f;
    private const int Entries = 10000, MaxItems = 12;

    private EngineLoop _loop = null!;
    private RectTransform _content = null!;
    private ScrollViewAdapt? _list;
    private float _lo, _hi, _dir = 1f;
    private int _mostItems;

    private static RectTransform Node(string name, Transform? parent, float w, float h)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        if (parent != null) rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    private static GameObject Template(Transform parent)
    {
        var item = Node("item", parent, 600, 100);
        item.gameObject.AddComponent<Image>();
        foreach (var (name, x) in new[] { ("TextIndex", -200f), ("TextValue", 100f) })
        {
            var t = Node(name, item, 200, 40);
            t.anchoredPosition = new Vector2(x, 0);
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
            root.gameObject.SetActive(false);
            var scroll = root.gameObject.AddComponent<ScrollRect>();
            scroll.viewport = viewport;
            scroll.content = _content;
            scroll.inertia = false;
            _list = root.gameObject.AddComponent<ScrollViewAdapt>();
            _list.scrollRect = scroll;
            _list.content = _content;
            _list.itemOriginal = template;
            _list.arrangementSpace = 10;
            _list.onItemUpdate = (go, i) =>
            {
                if (i < 0) return;
                var rt = (RectTransform)go.transform;
                rt.sizeDelta = new Vector2(rt.sizeDelta.x, i % 3 == 0 ? 150 : 100);
                go.transform.GetChild(0)!.GetComponent<Text>()!.text = "id:" + i;
                go.transform.GetChild(1)!.GetComponent<Text>()!.text = i.ToString();
            };
            root.gameObject.SetActive(true);
            _list.New(Entries);
        }
        else
        {
            _content.anchorMin = _content.anchorMax = _content.pivot = new Vector2(0.5f, 1f);
            _content.sizeDelta = new Vector2(700, Entries * 110f + 10);
            template.SetActive(false);
            for (var i = 0; i < MaxItems; i++)
            {
                var item = EngineObject.Instantiate(template, _content, false);
                item.SetActive(true);
                ((RectTransform)item.transform).anchoredPosition = new Vector2(0, -70 - 110 * i);
            }
        }
        _lo = 0f;
        _hi = float.MaxValue;
        for (var i = 0; i < 30; i++) Scroll();
    }

    private float Max => _content.sizeDelta.y - 1200;

    /// <summary>One frame: from top to bottom and again from the top, or back and forth inside the band.</summary>
    private void Scroll()
    {
        var p = _content.anchoredPosition;
        var hi = Math.Min(_hi, Max);
        if (_hi == float.MaxValue) p.y = p.y + Step > hi ? 0f : p.y + Step;
        else
        {
            if (p.y + Step * _dir > hi || p.y + Step * _dir < _lo) _dir = -_dir;
            p.y += Step * _dir;
        }
        _content.anchoredPosition = p;
        _loop.Step(Frame);
        DrawList.Build();
        _mostItems = Math.Max(_mostItems, _content.childCount - 1);
    }

    private void Band(bool bottom)
    {
        Start(true);
        if (bottom)
        {
            _list!.MoveToIndex(Entries - 1);
            for (var i = 0; i < 10; i++) Scroll();
            _hi = Max;
            _lo = _hi - BandLength;
            _content.anchoredPosition = new Vector2(0, _hi);
        }
        else
        {
            _lo = 0f;
            _hi = BandLength;
            _content.anchoredPosition = Vector2.zero;
        }
        for (var i = 0; i < 30; i++) Scroll();
    }

    [GlobalSetup(Target = nameof(MovedPlainItems))]
    public void SetupPlain() => Start(false);

    [GlobalSetup(Target = nameof(ScrollingList))]
    public void SetupList() => Start(true);

    [GlobalSetup(Target = nameof(FramesAtTheTop))]
    public void SetupTop() => Band(false);

    [GlobalSetup(Target = nameof(FramesAtTheBottom))]
    public void SetupBottom() => Band(true);

    [GlobalCleanup(Targets = new[] { nameof(ScrollingList), nameof(FramesAtTheTop), nameof(FramesAtTheBottom) })]
    public void CheckItems()
    {
        if (_mostItems > MaxItems) throw new InvalidOperationException($"{_mostItems} items under the content, more than {MaxItems}");
        Console.WriteLine($"// most items under the content: {_mostItems} (ViewItemCount {_list!.ViewItemCount})");
    }

    [Benchmark(Baseline = true)]
    public void MovedPlainItems() => Scroll();

    [Benchmark]
    public void ScrollingList() => Scroll();

    [Benchmark]
    public void FramesAtTheTop() => Scroll();

    [Benchmark]
    public void FramesAtTheBottom() => Scroll();
}
