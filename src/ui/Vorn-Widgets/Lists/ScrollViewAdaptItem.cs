/*
 * Links one item object of a variable-length list to the entry it currently shows. Start hooks up
 * the clickable children, for which scrollView must already be set; SetData and SetIndex then
 * assign an entry, move the item and raise the list's callbacks. Clicks go back to the list with
 * the index held at that moment, and Update compares the item's length with the list's record and
 * reports a difference. An index of -1 means no entry: the item is then neither placed nor
 * measured.
 */
using Vorn.Engine;

namespace Vorn.Widgets;

/// <summary>The component a <see cref="ScrollViewAdapt"/> adds to each item: its data index and
/// selected flag, the wiring of its clickable children, and the per-frame poll of its own length.</summary>
public class ScrollViewAdaptItem : Behaviour, IListItem
{
    public ScrollViewAdapt? scrollView;

    private int _index = -1;
    private bool _selected;
    private RectTransform? _rt;
    private bool _wired;

    public int Index => _index;

    public bool Selected => _selected;

    protected override void Awake() => _rt = (RectTransform)transform;

    protected override void Start() => Wire();

    private void Wire()
    {
        // The flag is set only once a list is present, so a call without one leaves the wiring
        // still to do, and a repeated call can't add the listeners twice.
        if (_wired || scrollView == null) return;
        _wired = true;
        var list = scrollView!;
        if (list.itemClickBtnNames != null)
            foreach (var path in list.itemClickBtnNames)
            {
                var child = Find(path);
                if (child == null) continue;
                var button = child!.GetComponent<Button>();
                if (button == null) button = child.AddComponent<Button>();
                var target = child;
                button!.onClick.AddListener(() => OnClickTarget(target));
            }
        // Hooked up whatever the selection mode is, because OnClickSelect checks the mode at the
        // time of the click.
        if (!string.IsNullOrEmpty(list.selectionBtnName))
        {
            var child = Find(list.selectionBtnName!);
            if (child != null) EventTriggerListener.Get(child!).onClick += OnClickSelect;
        }
    }

    private GameObject? Find(string path)
    {
        var t = transform.Find(path);
        if (t != null) return t!.gameObject;
        Debug.LogError($"ScrollViewAdaptItem: the item \"{name}\" has no child \"{path}\"");
        return null;
    }

    private void OnClickTarget(GameObject go)
    {
        if (scrollView != null) scrollView!.onItemClick?.Invoke(go, _index);
    }

    private void OnClickSelect(GameObject go)
    {
        var list = scrollView;
        if (list == null || list!.selectionMode == ScrollViewAdapt.SelectionMode.Disable) return;
        // Without selectionInvert a click asks for true, even on a selected item; with it, a
        // selected item asks for false and an unselected one for true.
        list.SelectSet(_index, !list.selectionInvert || !_selected, true);
    }

    protected override void Update()
    {
        var list = scrollView;
        if (list == null || _index < 0) return;
        var sizes = list!.dataSizeList;
        // The list may hold no recorded length for this index yet, and then there is nothing to
        // compare with.
        if (sizes == null || _index >= sizes.Count) return;
        var size = GetCurrentSize();
        if (size != sizes[_index]) list.ItemSizeChange(this, size);
    }

    /// <summary>The item's own length along the list's axis.</summary>
    protected internal float GetCurrentSize()
    {
        // Falls back to the transform when called before Awake has cached it.
        var rt = _rt == null ? (RectTransform)transform : _rt!;
        return scrollView != null && scrollView!.arrangement == Arrangement.Horizontal ? rt.sizeDelta.x : rt.sizeDelta.y;
    }

    public void SetData(int index, bool selected)
    {
        // An unchanged pair does nothing, so new data under the same index needs a direct call to
        // UpdateData.
        if (index == _index && selected == _selected) return;
        _index = index;
        _selected = selected;
        Place();
        UpdateData();
    }

    public void SetIndex(int index)
    {
        if (index == _index) return;
        _index = index;
        Place();
        if (scrollView != null) scrollView!.onItemIndexChange?.Invoke(gameObject, index);
    }

    public void SetSelected(bool value)
    {
        if (value == _selected) return;
        _selected = value;
        if (scrollView != null) scrollView!.onItemSelectedUpdate?.Invoke(gameObject, _index, value);
    }

    public void UpdateData()
    {
        var list = scrollView;
        if (list == null) return;
        list!.onItemUpdate?.Invoke(gameObject, _index);
        // Sent for unselected entries too, so that an object reused from a selected entry can drop
        // its mark.
        if (list.selectionMode != ScrollViewAdapt.SelectionMode.Disable) list.onItemSelectedUpdate?.Invoke(gameObject, _index, _selected);
    }

    internal void Place()
    {
        if (_index != -1 && scrollView != null) transform.localPosition = scrollView!.GetItemLocalPosition(_index);
    }
}
