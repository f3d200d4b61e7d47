/*
 * Sets up the list that the concrete tests act on and logs its callbacks as short strings in
 * Calls. BuildFrame supplies the objects, and the constructor wires them to a CountingList before
 * any items exist. A test then calls New on List and compares Calls, Take or Shown with what it
 * expects.
 */
using Vorn.Engine;

namespace Vorn.Widgets.Tests.Lists;

/// <summary>A vertical list: viewport 700 × 1200 (pivot top-left), template 200 × 150, 3 to a line, line gap 10.</summary>
public abstract class ListTest : ListFrameTest
{
    /// <summary>A list that counts its window refreshes.</summary>
    public sealed class CountingList : ScrollView
    {
        public int refreshes;

        /// <summary>
        /// Counts forced and unforced refreshes alike, then leaves the work to the base class.
        /// </summary>
        public override void UpdateScrollLine(bool forced, ItemAppearStyle itemAppearStyle)
        {
            refreshes++;
            base.UpdateScrollLine(forced, itemAppearStyle);
        }
    }

    protected readonly CountingList List;
    protected readonly ScrollRect Scroll;
    protected readonly RectTransform Content;
    protected readonly List<string> Calls = new();

    protected ListTest()
    {
        var (root, scroll, content, template) = BuildFrame(200, 150);
        Scroll = scroll;
        Content = content;
        List = root.gameObject.AddComponent<CountingList>();
        List.scrollRect = Scroll;
        List.content = Content;
        List.itemOriginal = template;
        List.maxPerLine = 3;
        List.arrangementSpace = 10;
        List.clickSound = "";
        List.onItemUpdate = (go, i) => Calls.Add("update:" + i);
        List.onItemWillHide = (go, p) => Calls.Add("willHide:" + p);
        List.onItemHide = (go, p) => Calls.Add("hide:" + p);
        List.onItemIndexChange = (go, i) => Calls.Add("index:" + i);
        List.onSelectChange = (i, s) => Calls.Add($"select:{i}:{s}");
        List.onSelectionFail = (i, c) => Calls.Add($"fail:{i}");
    }

    /// <summary>
    /// Returns a copy, because the log is cleared here so that the next check sees only newer
    /// calls.
    /// </summary>
    protected List<string> Take()
    {
        var r = Calls.ToList();
        Calls.Clear();
        return r;
    }

    /// <summary>
    /// Item indices in the order the list returns them, not sorted.
    /// </summary>
    protected int[] Shown => List.GetScrollViewItems().Select(i => i.Index).ToArray();
}
