/*
 * Links one item object of a grid list to the entry it currently shows. Start hooks up the
 * clickable children, for which scrollView must already be set, and the handlers pass the current
 * index to the list. SetData assigns an entry and binds it through UpdateData, either at once or,
 * given a positive delay, as the start callback of a ScrollViewItemAppear that it adds on demand.
 * An index of -1 means no entry and leaves the item where it is.
 */
using Vorn.Engine;

namespace Vorn.Widgets;

/// <summary>The component a <see cref="ScrollView"/> adds to each item: its data index and
/// selected flag, the wiring of its clickable children and the binding through the list.</summary>
public class ScrollViewItem : Behaviour, IListItem
{
    public ScrollView? scrollView;

    /// <summary>
    /// Null until an entrance is first asked for; SetData without a delay removes the component
    /// again.
    /// </summary>
    private ScrollViewItemAppear? _scrollViewItemAppear;
    private int _index = -1;
    private bool _selected;
    private bool _wired;

    public int Index => _index;

    public bool Selected => _selected;

    protected override void Start() => Wire();

    private void Wire()
    {
        // Marked as wired only when a list is present; the flag keeps a repeated call from adding
        // the handlers a second time.
        if (_wired || scrollView == null) return;
        _wired = true;
        var list = scrollView!;
        if (list.itemClickNames != null)
            foreach (var path in list.itemClickNames)
            {
                var child = Find(path);
                if (child != null) EventTriggerListener.Get(child!).onClick += OnClickTarget;
            }
        if (!string.IsNullOrEmpty(list.itemLongPressName))
        {
            var child = Find(list.itemLongPressName!);
            if (child != null) EventTriggerListener.Get(child!).onLongPress += OnLongPressTarget;
        }
        if (list.selectionMode != ScrollView.SelectionMode.Disable && !string.IsNullOrEmpty(list.selectionBtnName))
        {
            var child = Find(list.selectionBtnName!);
            if (child != null) EventTriggerListener.Get(child!).onClick += OnClickSelect;
        }
    }

    private GameObject? Find(string path)
    {
        var t = transform.Find(path);
        if (t != null) return t!.gameObject;
        Debug.LogError($"ScrollViewItem: the item \"{name}\" has no child \"{path}\"");
        return null;
    }

    private void OnClickTarget(GameObject go)
    {
        var list = scrollView;
        if (list == null) return;
        list!.onItemClick?.Invoke(go, _index);
        // Played after the callback, and also when no onItemClick is assigned.
        list.PlayClickSound();
    }

    private void OnLongPressTarget(GameObject go, bool v)
    {
        if (scrollView != null) scrollView!.onItemLongPress?.Invoke(go, _index, v);
    }

    private void OnClickSelect(GameObject go)
    {
        var list = scrollView;
        if (list == null || list!.selectionMode == ScrollView.SelectionMode.Disable) return;
        // The list's user can veto a selection click for each index; no delegate means no veto.
        if (list.clickSelectEnable != null && !list.clickSelectEnable(_index)) return;
        // With selectionInvert off the request is true whatever the state; with it on, the click
        // toggles the item.
        list.SelectSet(_index, !list.selectionInvert || !_selected, true);
    }

    public void SetData(int index, bool selected, float appearDelayTime = 0f, ScrollView.ItemAppearStyle appearStyle = ScrollView.ItemAppearStyle.Undefined)
    {
        // The delay and style are ignored too when index and flag are unchanged; replaying an
        // entrance for the same entry is the job of Appear.
        if (index == this._index && selected == this._selected) return;
        this._index = index;
        this._selected = selected;
        if (index != -1 && scrollView != null) transform.localPosition = scrollView!.GetItemLocalPosition(index);
        if (appearDelayTime <= 0f)
        {
            if (_scrollViewItemAppear != null)
            {
                // Ends the pending delay before the component goes, otherwise its OnDisable could
                // still run the waiting UpdateData callback and bind the item in addition to the
                // call below.
                _scrollViewItemAppear!.AppearBreak(false);
                DestroyImmediate(_scrollViewItemAppear);
                _scrollViewItemAppear = null;
            }
            UpdateData();
            return;
        }
        // Binding waits until the delay is over, so onItemUpdate for this entry comes later than
        // the return from SetData.
        StartAppear(appearDelayTime, appearStyle, UpdateData);
    }

    public void Appear(float appearDelayTime = 0f, ScrollView.ItemAppearStyle appearStyle = ScrollView.ItemAppearStyle.Undefined)
    {
        if (appearDelayTime <= 0f) return;
        // No start callback: the item keeps the data it already shows and only the entrance is
        // played.
        StartAppear(appearDelayTime, appearStyle, null);
    }

    private void StartAppear(float delay, ScrollView.ItemAppearStyle style, Action? onStart)
    {
        if (_scrollViewItemAppear == null)
        {
            _scrollViewItemAppear = gameObject.AddComponent<ScrollViewItemAppear>();
            _scrollViewItemAppear.scrollViewItem = this;
        }
        else _scrollViewItemAppear!.AppearBreak(false);
        // Must come before InitAppear, which reads these values. The entrance lasts 0.3 seconds
        // when there is no list to ask.
        _scrollViewItemAppear!.Configure(delay, scrollView == null ? 0.3f : scrollView!.itemAppearTime, style, onStart, null);
        // A component added just now has not run its Start, which will begin the entrance itself;
        // one that is reused won't get another Start and has to be told.
        if (_scrollViewItemAppear.Started) _scrollViewItemAppear.InitAppear();
    }

    public void SetIndex(int index)
    {
        if (index == this._index) return;
        this._index = index;
        if (index != -1 && scrollView != null) transform.localPosition = scrollView!.GetItemLocalPosition(index);
        // Raises the index callback instead of onItemUpdate, so a handler can renumber the item
        // without binding it afresh.
        if (scrollView != null) scrollView!.onItemIndexChange?.Invoke(gameObject, index);
    }

    public void UpdateData()
    {
        var list = scrollView;
        if (list == null) return;
        list!.onItemUpdate?.Invoke(gameObject, _index);
        if (list.selectionMode != ScrollView.SelectionMode.Disable) list.onItemSelectedUpdate?.Invoke(gameObject, _index, _selected);
    }

    /// <summary>
    /// Stores the flag and raises the callback without informing the list; a click goes through the
    /// list's SelectSet instead.
    /// </summary>
    public void SetSelected(bool value)
    {
        if (value == _selected) return;
        _selected = value;
        if (scrollView != null) scrollView!.onItemSelectedUpdate?.Invoke(gameObject, _index, value);
    }
}
