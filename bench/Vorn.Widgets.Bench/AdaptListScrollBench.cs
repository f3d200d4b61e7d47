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
    private const float Step = 37f, BandLength = 2000f;
    private const int Entries = 10000, MaxItems = 12;

    private ListBenchScene _scene = null!;
    private RectTransform _content = null!;
    private ScrollViewAdapt? _list;
    private float _lo, _hi, _dir = 1f;
    private int _mostItems;

    private void Start(bool list)
    {
        _scene = ListBenchScene.Build(600, 100, new Vector2(-200, 0), new Vector2(100, 0));
        _content = _scene.Content;
        if (list)
        {
            _scene.Root.gameObject.SetActive(false);
            var scroll = _scene.AddScrollRect();
            _list = _scene.Root.gameObject.AddComponent<ScrollViewAdapt>();
            _list.scrollRect = scroll;
            _list.content = _content;
            _list.itemOriginal = _scene.Template;
            _list.arrangementSpace = 10;
            _list.onItemUpdate = (go, i) =>
            {
                if (i < 0) return;
                var rt = (RectTransform)go.transform;
                rt.sizeDelta = new Vector2(rt.sizeDelta.x, i % 3 == 0 ? 150 : 100);
                ListBenchScene.ShowEntry(go, i);
            };
            _scene.Root.gameObject.SetActive(true);
            _list.New(Entries);
        }
        else
        {
            _scene.AnchorContentAtTop();
            _content.sizeDelta = new Vector2(700, Entries * 110f + 10);
            _scene.PlainCopies(MaxItems, i => new Vector2(0, -70 - 110 * i));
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
        _scene.Step();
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
