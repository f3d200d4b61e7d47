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
    private readonly List<string> _dataList = new() { "0", "1", "2", "3", "4", "5", "6" };
    private int _insertCounter;
    private float _defaultLength = -1f;

    /// <summary>The entries' data, for checks.</summary>
    public IReadOnlyList<string> Data => _dataList;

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
        list.onItemClick = (go, i) => Debug.Log(string.Format("OnItemClick:index={0},data={1}", i, Entry(i)));
        list.onItemSelectedUpdate = OnItemSelectedUpdate;
        list.onSelectChange = OnSelectChange;
        list.SetOnContentExceed((a, b) => { Show("ScrollView/Exceed0_Evt", a); Show("ScrollView/Exceed1_Evt", b); });
        list.SetOnContentBreak((a, b) => { Show("ScrollView/Text_Refresh_0", a); Show("ScrollView/Text_Refresh_1", b); }, 40f);
        list.New(_dataList.Count, false, true);
        foreach (var (name, action) in Buttons())
        {
            var button = transform.Find(name);
            var b = button == null ? null : button!.GetComponent<Button>();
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

    /// <summary>Every third entry is long; the others keep the template's length (a reused item may have been long).</summary>
    private void SetLength(GameObject item, int index)
    {
        var rt = (RectTransform)item.transform;
        var list = _scrollView!;
        var horizontal = list.arrangement == Arrangement.Horizontal;
        if (_defaultLength < 0f)
        {
            var template = list.itemOriginal == null ? rt : (RectTransform)list.itemOriginal!.transform;
            _defaultLength = horizontal ? template.sizeDelta.x : template.sizeDelta.y;
        }
        var length = index % 3 == 0 ? LongLength : _defaultLength;
        rt.sizeDelta = horizontal ? new Vector2(length, rt.sizeDelta.y) : new Vector2(rt.sizeDelta.x, length);
    }

    private void OnItemUpdate(GameObject item, int index)
    {
        item.name = index.ToString(CultureInfo.InvariantCulture);
        if (index == -1) return;
        SetText(item, "TextIndex", "id:" + index);
        SetText(item, "TextValue", Entry(index));
        SetLength(item, index);
    }

    private void OnItemIndexChange(GameObject item, int index)
    {
        item.name = index.ToString(CultureInfo.InvariantCulture);
        SetText(item, "TextIndex", "id:" + index);
        SetLength(item, index);
        Debug.Log(string.Format("OnItemIndexChange:index={0},data={1}", index, Entry(index)));
    }

    private void OnItemSelectedUpdate(GameObject item, int index, bool selected)
    {
        Debug.Log(string.Format("OnItemSelectedChange:index={0} selected={1}", index, selected));
        var mark = item.transform.Find("ImageSelected");
        if (mark != null) mark!.gameObject.SetActive(selected);
    }

    private void OnSelectChange(int index, bool selected)
    {
        var list = _scrollView!;
        if (list.selectionMode == ScrollViewAdapt.SelectionMode.Multi)
            Debug.Log("OnSelectChange:" + string.Concat(list.SelectedIndexs ?? new List<int>()));
        else if (list.selectionMode == ScrollViewAdapt.SelectionMode.Single)
            Debug.Log("OnSelectChange:" + list.SelectedIndex);
    }

    private string NextInsert() => "Insert" + _insertCounter++;

    private IEnumerable<(string, Action)> Buttons()
    {
        var list = _scrollView!;
        yield return ("Button_New", () =>
        {
            _dataList.Clear();
            _dataList.AddRange(Enumerable.Range(0, 20).Select(i => "n" + i));
            list.New(20);
        });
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
        yield return ("Button_Move2", () => list.MoveToScrollValue(1f, 0f));
        yield return ("Button_TweenMove2", () => list.MoveToScrollValue(0f, 1.5f));
        yield return ("Button_SelectionMode_Disable", () => list.SetSelectionMode(ScrollViewAdapt.SelectionMode.Disable));
        yield return ("Button_SelectionMode_Single", () => list.SetSelectionMode(ScrollViewAdapt.SelectionMode.Single));
        yield return ("Button_SelectionMode_Multi", () => { list.SetSelectionMode(ScrollViewAdapt.SelectionMode.Multi); list.selectionMultiMax = 5; });
        yield return ("Button_SelectionOne", () => list.SelectSet(0, !list.SelectGet(0), true));
        yield return ("Button_SelectionNull", () => list.SelectClear());
        yield return ("Button_SelectionAll", () => { list.SetSelectionMode(ScrollViewAdapt.SelectionMode.Multi); list.selectionMultiMax = -1; list.SelectAll(); });
        yield return ("Button_SelectionInvert", () => list.selectionInvert = !list.selectionInvert);
        yield return ("Button_UpdateData", () => { if (_dataList.Count > 0) { _dataList[0] = "n_d_0"; list.UpdateData(0); } });
    }
}
