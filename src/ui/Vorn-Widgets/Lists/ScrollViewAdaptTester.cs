/*
 * Exercises a ScrollViewAdapt with editable text data. Start finds the list, assigns the
 * callbacks, creates the items with New and then connects the buttons; the callbacks come first so
 * that items bound by New get their text and length. The buttons edit _data and call the list,
 * whose callbacks read the text back from _data. SetLength only resizes the item object: the
 * Update of ScrollViewAdaptItem notices the difference and passes it to the list.
 */
using System.Globalization;
using Vorn.Engine;

namespace Vorn.Widgets;

/// <summary>
/// The variable-size list demonstration: a list of text entries (every third one 150 long, the
/// rest the template's 100) with every callback wired to logging, and one button per list operation.
/// </summary>
public class ScrollViewAdaptTester : Behaviour
{
    /// <summary>The length of the entries whose index is a multiple of 3.</summary>
    public const float LongLength = 150f;

    private ScrollViewAdapt? _scrollView;
    private readonly ListTesterData _data = new(new[] { "0", "1", "2", "3", "4", "5", "6" });
    /// <summary>
    /// The template's length along the list's axis; negative until SetLength first measures it.
    /// </summary>
    private float _defaultLength = -1f;

    /// <summary>The entries' data, for checks.</summary>
    public IReadOnlyList<string> Data => _data.Items;

    protected override void Start()
    {
        var listTransform = transform.Find("ScrollView");
        _scrollView = listTransform == null ? null : listTransform!.GetComponent<ScrollViewAdapt>();
        if (_scrollView == null)
        {
            Debug.LogError("ScrollViewAdaptTester: no child \"ScrollView\" with a ScrollViewAdapt");
            return;
        }
        var list = _scrollView!;
        list.onItemUpdate = OnItemUpdate;
        list.onItemIndexChange = OnItemIndexChange;
        list.onItemClick = (go, i) => Debug.Log(string.Format("OnItemClick:index={0},data={1}", i, _data.Entry(i)));
        list.onItemSelectedUpdate = OnItemSelectedUpdate;
        // The two arguments are ignored: the log is built from the list's whole selection, not
        // from the one entry that changed.
        list.onSelectChange = (index, selected) => ListTesterData.LogSelection((int)list.selectionMode, list.SelectedIndexs, list.SelectedIndex);
        ListTesterData.WireEdges(transform, list.SetOnContentExceed, list.SetOnContentBreak);
        list.New(_data.Items.Count, false, true);
        ListTesterData.Wire(transform, Buttons());
    }

    /// <summary>Every third entry is long; the others keep the template's length (a reused item may have been long).</summary>
    private void SetLength(GameObject item, int index)
    {
        var rt = (RectTransform)item.transform;
        var list = _scrollView!;
        var horizontal = list.arrangement == Arrangement.Horizontal;
        if (_defaultLength < 0f)
        {
            // Without a template, the first item to arrive is measured instead, which has to
            // happen before its length is overwritten below.
            var template = list.itemOriginal == null ? rt : (RectTransform)list.itemOriginal!.transform;
            _defaultLength = horizontal ? template.sizeDelta.x : template.sizeDelta.y;
        }
        // Of the seven starting entries, 0, 3 and 6 get 150 and 1, 2, 4 and 5 get the template's
        // length.
        var length = index % 3 == 0 ? LongLength : _defaultLength;
        // Only the side along the list's axis changes; the other keeps the item's present value.
        rt.sizeDelta = horizontal ? new Vector2(length, rt.sizeDelta.y) : new Vector2(rt.sizeDelta.x, length);
    }

    private void OnItemUpdate(GameObject item, int index)
    {
        item.name = index.ToString(CultureInfo.InvariantCulture);
        // An item without an entry is just named "-1", as there is no text to look up for it.
        if (index == -1) return;
        ListTesterData.SetText(item, "TextIndex", "id:" + index);
        ListTesterData.SetText(item, "TextValue", _data.Entry(index));
        SetLength(item, index);
    }

    private void OnItemIndexChange(GameObject item, int index)
    {
        item.name = index.ToString(CultureInfo.InvariantCulture);
        ListTesterData.SetText(item, "TextIndex", "id:" + index);
        // The length depends on the index and not on the text, so an item that moves from index 3
        // to 4 must go from 150 back to the template's length.
        SetLength(item, index);
        Debug.Log(string.Format("OnItemIndexChange:index={0},data={1}", index, _data.Entry(index)));
    }

    private void OnItemSelectedUpdate(GameObject item, int index, bool selected)
    {
        Debug.Log(string.Format("OnItemSelectedChange:index={0} selected={1}", index, selected));
        ListTesterData.ShowSelected(item, selected);
    }

    private IEnumerable<(string, Action)> Buttons()
    {
        // Start returns early when there is no list, so _scrollView is set by the time this runs.
        var list = _scrollView!;
        var data = _data.Items;
        yield return ("Button_New", () =>
        {
            // The same list object is refilled, and before New, so that callbacks raised by New
            // read the new entries "n0" to "n19".
            data.Clear();
            data.AddRange(Enumerable.Range(0, 20).Select(i => "n" + i));
            list.New(20);
        });
        foreach (var edit in _data.EditButtons(list.Insert, list.Remove, list.Swap, list.UpdateData)) yield return edit;
        yield return ("Button_Move", () => list.MoveToIndex(0, 0f));
        // data.Count is read at the click, so the target is the last entry even after inserts and
        // removals.
        yield return ("Button_TweenMove", () => list.MoveToIndex(data.Count - 1, 1.5f));
        yield return ("Button_Move2", () => list.MoveToScrollValue(1f, 0f));
        yield return ("Button_TweenMove2", () => list.MoveToScrollValue(0f, 1.5f));
        yield return ("Button_SelectionMode_Disable", () => list.SetSelectionMode(ScrollViewAdapt.SelectionMode.Disable));
        yield return ("Button_SelectionMode_Single", () => list.SetSelectionMode(ScrollViewAdapt.SelectionMode.Single));
        yield return ("Button_SelectionMode_Multi", () => { list.SetSelectionMode(ScrollViewAdapt.SelectionMode.Multi); list.selectionMultiMax = 5; });
        // Toggles entry 0 by asking for the opposite of its state at the click.
        yield return ("Button_SelectionOne", () => list.SelectSet(0, !list.SelectGet(0), true));
        yield return ("Button_SelectionNull", () => list.SelectClear());
        // Replaces the limit of 5 that the Multi button may have left, and does so before
        // SelectAll runs.
        yield return ("Button_SelectionAll", () => { list.SetSelectionMode(ScrollViewAdapt.SelectionMode.Multi); list.selectionMultiMax = -1; list.SelectAll(); });
        yield return ("Button_SelectionInvert", () => list.selectionInvert = !list.selectionInvert);
    }
}
