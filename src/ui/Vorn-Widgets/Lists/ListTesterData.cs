using Vorn.Engine;

namespace Vorn.Widgets;

/// <summary>
/// What the two list demonstrations share: the text entries behind the list, the buttons that
/// edit them together with the list, and the small helpers that show entries on items.
/// </summary>
internal sealed class ListTesterData
{
    private int _insertCounter;

    internal ListTesterData(IEnumerable<string> entries) => Items = entries.ToList();

    internal List<string> Items { get; }

    internal string Entry(int i) => i >= 0 && i < Items.Count ? Items[i] : string.Empty;

    private string NextInsert() => "Insert" + _insertCounter++;

    /// <summary>The buttons that put in, take out, swap and change entries, each doing the same to the list.</summary>
    internal IEnumerable<(string, Action)> EditButtons(Action<int, int> insert, Action<int, int> remove, Action<int, int> swap, Action<int> updateData)
    {
        var data = Items;
        yield return ("Button_Insert_0", () => { data.Insert(0, NextInsert()); insert(0, 1); });
        yield return ("Button_Insert_1", () =>
        {
            var at = data.Count / 2;
            data.InsertRange(at, new[] { NextInsert(), NextInsert() });
            insert(at, 2);
        });
        yield return ("Button_Insert_2", () => { var n = data.Count; data.Add(NextInsert()); insert(n, 1); });
        yield return ("Button_Remove_0", () => { if (data.Count == 0) return; data.RemoveAt(0); remove(0, 1); });
        yield return ("Button_Remove_1", () =>
        {
            var n = data.Count;
            if (n == 0) return;
            var at = n / 2;
            if (n - at < 2) { Debug.LogError("元素数量不足，Remove无效！"); return; }
            data.RemoveRange(at, 2);
            remove(at, 2);
        });
        yield return ("Button_Remove_2", () => { var n = data.Count; if (n == 0) return; data.RemoveAt(n - 1); remove(n - 1, 1); });
        yield return ("Button_Swap_0", () => { if (data.Count > 1) { (data[0], data[1]) = (data[1], data[0]); swap(0, 1); } });
        yield return ("Button_Swap_1", () =>
        {
            var n = data.Count;
            if (n <= 1) return;
            (data[0], data[n - 1]) = (data[n - 1], data[0]);
            swap(0, n - 1);
        });
        yield return ("Button_UpdateData", () => { if (data.Count > 0) { data[0] = "n_d_0"; updateData(0); } });
    }

    /// <summary>Hooks each named child button of <paramref name="root"/> that exists to its action.</summary>
    internal static void Wire(Transform root, IEnumerable<(string, Action)> buttons)
    {
        foreach (var (name, action) in buttons)
        {
            var button = root.Find(name);
            var b = button == null ? null : button!.GetComponent<Button>();
            if (b != null) b!.onClick.AddListener(action);
        }
    }

    /// <summary>The list's edge signals shown on the demo's marker objects.</summary>
    internal static void WireEdges(Transform root, Action<Delegates.D_BoolBool> onExceed, Action<Delegates.D_BoolBool, float> onBreak)
    {
        onExceed((a, b) => { Show(root, "ScrollView/Exceed0_Evt", a); Show(root, "ScrollView/Exceed1_Evt", b); });
        onBreak((a, b) => { Show(root, "ScrollView/Text_Refresh_0", a); Show(root, "ScrollView/Text_Refresh_1", b); }, 40f);
    }

    private static void Show(Transform root, string path, bool active)
    {
        var t = root.Find(path);
        if (t != null) t!.gameObject.SetActive(active);
    }

    internal static void SetText(GameObject item, string child, string value)
    {
        var t = item.transform.Find(child);
        var text = t == null ? null : t!.GetComponent<Text>();
        if (text != null) text!.text = value;
    }

    internal static void ShowSelected(GameObject item, bool selected)
    {
        var mark = item.transform.Find("ImageSelected");
        if (mark != null) mark!.gameObject.SetActive(selected);
    }

    /// <summary>Logs the selection after a change (mode as its number: 1 one, 2 many).</summary>
    internal static void LogSelection(int mode, List<int>? indexs, int index)
    {
        if (mode == ListSelection.Multi) Debug.Log("OnSelectChange:" + string.Concat(indexs ?? new List<int>()));
        else if (mode == ListSelection.Single) Debug.Log("OnSelectChange:" + index);
    }
}
