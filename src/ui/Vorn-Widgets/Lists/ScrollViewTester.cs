using Vorn.Engine;

namespace Vorn.Widgets;

/// <summary>
/// The grid list demonstration: a list of twenty text slots with every callback wired to logging
/// and small visual effects, and one button per list operation.
/// </summary>
public class ScrollViewTester : Behaviour
{
    private ScrollView? _scrollView;
    private readonly List<string> _dataList = Enumerable.Range(0, 20).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
    private int _insertCounter;

    /// <summary>The slots' data, for checks.</summary>
    public IReadOnlyList<string> Data => _dataList;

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
        list.onItemWillHide = (go, p) => Debug.Log(string.Format("ItemHide前,index={0}", p));
        list.onItemHide = (go, p) => Debug.Log(string.Format("ItemHide后,index={0}", p));
        list.onItemUpdate = OnItemUpdate;
        list.onItemIndexChange = OnItemIndexChange;
        list.onItemClick = (go, i) => Debug.Log(string.Format("OnItemClick:index={0},data={1} go={2}", i, Entry(i), go.name));
        list.onItemSelectedUpdate = OnItemSelectedUpdate;
        list.onSelectChange = OnSelectChange;
        list.SetOnContentExceed((a, b) => { Show("ScrollView/Exceed0_Evt", a); Show("ScrollView/Exceed1_Evt", b); });
        list.SetOnContentBreak((a, b) => { Show("ScrollView/Text_Refresh_0", a); Show("ScrollView/Text_Refresh_1", b); }, 40f);
        list.New(_dataList.Count, false, true, false);
        foreach (var (name, action) in Buttons())
        {
            var button = transform.Find(name);
            if (button == null) continue;
            var b = button!.GetComponent<Button>();
            if (b != null) b!.onClick.AddListener(action);
        }
    }

    private string Entry(int i) => i >= 0 && i < _dataList.Count ? _dataList[i] : string.Empty;

    private void Show(string path, bool active)
    {
        var t = transform.Find(path);
        if (t != null) t!.gameObject.SetActive(active);
    }

    private static void SetText(GameObject item, string child, string value)
    {
        var t = item.transform.Find(child);
        var text = t == null ? null : t!.GetComponent<Text>();
        if (text != null) text!.text = value;
    }

    private void OnItemUpdate(GameObject item, int index)
    {
        item.name = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (index == -1) return;
        SetText(item, "TextIndex", "id:" + index);
        SetText(item, "TextValue", Entry(index));
    }

    private void OnItemIndexChange(GameObject item, int index)
    {
        item.name = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetText(item, "TextIndex", "id:" + index);
        Debug.Log(string.Format("OnItemIndexChange:index={0},data={1}", index, Entry(index)));
    }

    private void OnItemSelectedUpdate(GameObject item, int index, bool selected)
    {
        Debug.Log(string.Format("OnItemSelectedUpdate:index={0} selected={1}", index, selected));
        var mark = item.transform.Find("ImageSelected");
        if (mark != null) mark!.gameObject.SetActive(selected);
    }

    private void OnSelectChange(int index, bool selected)
    {
        var list = _scrollView!;
        if (list.selectionMode == ScrollView.SelectionMode.Multi)
            Debug.Log("OnSelectChange:" + string.Concat(list.SelectedIndexs ?? new List<int>()));
        else if (list.selectionMode == ScrollView.SelectionMode.Single)
            Debug.Log("OnSelectChange:" + list.SelectedIndex);
    }

    private string NextInsert() => "Insert" + _insertCounter++;

    private IEnumerable<(string, Action)> Buttons()
    {
        var list = _scrollView!;
        void Renew() { _dataList.Clear(); _dataList.AddRange(Enumerable.Range(0, 20).Select(i => "n" + i)); }
        yield return ("Button_New", () => { Renew(); list.New(20, false, true, false); });
        yield return ("Button_New&Move", () => { Renew(); list.New(_dataList.Count, 10, ScrollView.ItemAppearStyle.Undefined, true, false); });
        yield return ("Button_Insert_0", () => { _dataList.Insert(0, NextInsert()); list.Insert(0, 1); });
        yield return ("Button_Insert_1", () =>
        {
            var at = _dataList.Count / 2;
            _dataList.InsertRange(at, new[] { NextInsert(), NextInsert() });
            list.Insert(at, 2);
        });
        yield return ("Button_Insert_2", () => { var n = _dataList.Count; _dataList.Add(NextInsert()); list.Insert(n, 1); });
        yield return ("Button_Remove_0", () => { if (_dataList.Count == 0) return; _dataList.RemoveAt(0); list.Remove(0, 1); });
        yield return ("Button_Remove_1", () =>
        {
            var n = _dataList.Count;
            if (n == 0) return;
            var at = n / 2;
            if (n - at < 2) { Debug.LogError("元素数量不足，Remove无效！"); return; }
            _dataList.RemoveRange(at, 2);
            list.Remove(at, 2);
        });
        yield return ("Button_Remove_2", () => { var n = _dataList.Count; if (n == 0) return; _dataList.RemoveAt(n - 1); list.Remove(n - 1, 1); });
        yield return ("Button_Swap_0", () => { if (_dataList.Count > 1) { (_dataList[0], _dataList[1]) = (_dataList[1], _dataList[0]); list.Swap(0, 1); } });
        yield return ("Button_Swap_1", () =>
        {
            var n = _dataList.Count;
            if (n <= 1) return;
            (_dataList[0], _dataList[n - 1]) = (_dataList[n - 1], _dataList[0]);
            list.Swap(0, n - 1);
        });
        yield return ("Button_Move", () => list.MoveToIndex(0, 0f));
        yield return ("Button_TweenMove", () => list.MoveToIndex(_dataList.Count - 1, 1.5f));
        yield return ("Button_Move2", () => { if (list.scrollRect != null) list.scrollRect!.verticalNormalizedPosition = 1f; });
        yield return ("Button_TweenMove2", () => list.MoveToScrollValue(0f, 1.5f));
        yield return ("Button_SelectionMode_Disable", () => list.SetSelectionMode(ScrollView.SelectionMode.Disable));
        yield return ("Button_SelectionMode_Single", () => list.SetSelectionMode(ScrollView.SelectionMode.Single));
        yield return ("Button_SelectionMode_Multi", () => { list.SetSelectionMode(ScrollView.SelectionMode.Multi); list.selectionMultiMax = 5; });
        yield return ("Button_SelectionOne", () => list.SelectSet(0, !list.SelectGet(0), true));
        yield return ("Button_SelectionNull", () => list.SelectClear(true));
        yield return ("Button_SelectionAll", () => { list.SetSelectionMode(ScrollView.SelectionMode.Multi); list.selectionMultiMax = -1; list.SelectAll(true); });
        yield return ("Button_SelectionInvert", () => list.selectionInvert = !list.selectionInvert);
        yield return ("Button_UpdateData", () => { if (_dataList.Count > 0) { _dataList[0] = "n_d_0"; list.UpdateData(0); } });
    }
}
