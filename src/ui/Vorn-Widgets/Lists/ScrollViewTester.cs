/*
 * Exercises a ScrollView with editable text data. Start finds the list, assigns the callbacks,
 * creates the items with New and then connects the buttons; without a list it logs an error and
 * wires nothing. The buttons change _data, the list or both, and the callbacks read each entry's
 * text back from _data by index. Callbacks therefore have to be assigned before New, and data has
 * to be refilled before a button calls New.
 */
using Vorn.Engine;

namespace Vorn.Widgets;

/// <summary>
/// The grid list demonstration: a list of twenty text slots with every callback wired to logging
/// and small visual effects, and one button per list operation.
/// </summary>
public class ScrollViewTester : Behaviour
{
    private ScrollView? _scrollView;
    /// <summary>
    /// Starts as the plain numbers "0" to "19"; the New buttons replace them with "n0" to "n19",
    /// which makes a rebuilt list easy to tell from the first one.
    /// </summary>
    private readonly ListTesterData _data = new(Enumerable.Range(0, 20).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>The slots' data, for checks.</summary>
    public IReadOnlyList<string> Data => _data.Items;

    protected override void Start()
    {
        var listTransform = transform.Find("ScrollView");
        _scrollView = listTransform == null ? null : listTransform!.GetComponent<ScrollView>();
        if (_scrollView == null)
        {
            Debug.LogError("ScrollViewTester: no child \"ScrollView\" with a ScrollView");
            return;
        }
        var list = _scrollView!;
        // The two hide logs differ in one character: 前 marks the call before the item is hidden
        // and 后 the one after.
        list.onItemWillHide = (go, p) => Debug.Log(string.Format("ItemHide前,index={0}", p));
        list.onItemHide = (go, p) => Debug.Log(string.Format("ItemHide后,index={0}", p));
        list.onItemUpdate = OnItemUpdate;
        list.onItemIndexChange = OnItemIndexChange;
        list.onItemClick = (go, i) => Debug.Log(string.Format("OnItemClick:index={0},data={1} go={2}", i, _data.Entry(i), go.name));
        list.onItemSelectedUpdate = OnItemSelectedUpdate;
        // Ignores which entry changed and logs the list's mode and whole selection instead.
        list.onSelectChange = (index, selected) => ListTesterData.LogSelection((int)list.selectionMode, list.SelectedIndexs, list.SelectedIndex);
        ListTesterData.WireEdges(transform, list.SetOnContentExceed, list.SetOnContentBreak);
        list.New(_data.Items.Count, false, true, false);
        ListTesterData.Wire(transform, Buttons());
    }

    private void OnItemUpdate(GameObject item, int index)
    {
        item.name = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // An item without an entry gets the name "-1" and keeps its old texts, because there is no
        // entry to read.
        if (index == -1) return;
        ListTesterData.SetText(item, "TextIndex", "id:" + index);
        ListTesterData.SetText(item, "TextValue", _data.Entry(index));
    }

    private void OnItemIndexChange(GameObject item, int index)
    {
        item.name = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Only the name and the id label follow the new index; the value text stays as the last
        // OnItemUpdate left it.
        ListTesterData.SetText(item, "TextIndex", "id:" + index);
        Debug.Log(string.Format("OnItemIndexChange:index={0},data={1}", index, _data.Entry(index)));
    }

    private void OnItemSelectedUpdate(GameObject item, int index, bool selected)
    {
        Debug.Log(string.Format("OnItemSelectedUpdate:index={0} selected={1}", index, selected));
        // Called with false as well as true, so the mark is also removed when an entry is
        // deselected or its object is reused.
        ListTesterData.ShowSelected(item, selected);
    }

    private IEnumerable<(string, Action)> Buttons()
    {
        // Start calls this only after it has found the list, so _scrollView isn't null here.
        var list = _scrollView!;
        var data = _data.Items;
        // Refills the existing list object in place, so the data captured by the other buttons
        // stays current.
        void Renew() { data.Clear(); data.AddRange(Enumerable.Range(0, 20).Select(i => "n" + i)); }
        yield return ("Button_New", () => { Renew(); list.New(20, false, true, false); });
        // Uses the New overload that also takes a second number, here 10, and an entrance style;
        // Undefined plays no animation.
        yield return ("Button_New&Move", () => { Renew(); list.New(data.Count, 10, ScrollView.ItemAppearStyle.Undefined, true, false); });
        foreach (var edit in _data.EditButtons(list.Insert, list.Remove, list.Swap, list.UpdateData)) yield return edit;
        yield return ("Button_Move", () => list.MoveToIndex(0, 0f));
        // The count is read at the click, so the target is the last entry at that time, not the
        // twentieth.
        yield return ("Button_TweenMove", () => list.MoveToIndex(data.Count - 1, 1.5f));
        // Sets the scroll rect directly instead of going through the list; 1 is the top of the
        // content. Does nothing when the list has no scroll rect.
        yield return ("Button_Move2", () => { if (list.scrollRect != null) list.scrollRect!.verticalNormalizedPosition = 1f; });
        yield return ("Button_TweenMove2", () => list.MoveToScrollValue(0f, 1.5f));
        yield return ("Button_SelectionMode_Disable", () => list.SetSelectionMode(ScrollView.SelectionMode.Disable));
        yield return ("Button_SelectionMode_Single", () => list.SetSelectionMode(ScrollView.SelectionMode.Single));
        yield return ("Button_SelectionMode_Multi", () => { list.SetSelectionMode(ScrollView.SelectionMode.Multi); list.selectionMultiMax = 5; });
        // Reads the state of entry 0 at the click and asks for the opposite, so repeated clicks
        // toggle it.
        yield return ("Button_SelectionOne", () => list.SelectSet(0, !list.SelectGet(0), true));
        yield return ("Button_SelectionNull", () => list.SelectClear(true));
        // The mode and the limit are set before SelectAll, since the Multi button may have left a
        // limit of 5.
        yield return ("Button_SelectionAll", () => { list.SetSelectionMode(ScrollView.SelectionMode.Multi); list.selectionMultiMax = -1; list.SelectAll(true); });
        // Flips only the flag, which ScrollViewItem reads at each click to choose between always
        // selecting and toggling.
        yield return ("Button_SelectionInvert", () => list.selectionInvert = !list.selectionInvert);
    }
}
