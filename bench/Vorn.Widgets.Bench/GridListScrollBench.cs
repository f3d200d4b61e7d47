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
    private const float Step = 37f;

    [Params(100, 10000)]
    public int Slots;

    private ListBenchScene _scene = null!;
    private RectTransform _content = null!;
    private ScrollView? _list;
    private float _max;

    private void Start(bool list)
    {
        _scene = ListBenchScene.Build(200, 150, new Vector2(0, 30), new Vector2(0, -30));
        _content = _scene.Content;
        if (list)
        {
            var scroll = _scene.AddScrollRect();
            _list = _scene.Root.gameObject.AddComponent<ScrollView>();
            _list.scrollRect = scroll;
            _list.content = _content;
            _list.itemOriginal = _scene.Template;
            _list.maxPerLine = 3;
            _list.arrangementSpace = 10;
            _list.clickSound = "";
            _list.onItemUpdate = (go, i) =>
            {
                if (i < 0) return;
                ListBenchScene.ShowEntry(go, i);
            };
            _list.New(Slots);
            _max = _content.sizeDelta.y - 1200;
        }
        else
        {
            _scene.AnchorContentAtTop();
            _scene.PlainCopies(27, i => new Vector2(-225 + 225 * (i % 3), -85 - 160 * (i / 3)));
            _max = Slots * 160f / 3f;
        }
        for (var i = 0; i < 30; i++) Scroll();
    }

    private void Scroll()
    {
        var p = _content.anchoredPosition;
        p.y = p.y + Step > _max ? 0f : p.y + Step;
        _content.anchoredPosition = p;
        _scene.Step();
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
