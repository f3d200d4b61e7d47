using Vorn.Engine;

namespace Vorn.Widgets;

/// <summary>The component a <see cref="ScrollView"/> adds to each item: its data index and
/// selected flag, the wiring of its clickable children and the binding through the list.</summary>
public class ScrollViewItem : Behaviour
{
    public ScrollView? scrollView;

    private ScrollViewItemAppear? scrollViewItemAppear;
    private int index = -1;
    private bool selected;
    private bool wired;

    public int Index => index;

    public bool Selected => selected;

    protected override void Start() => Wire();

    private void Wire()
    {
        if (wired || scrollView == null) return;
        wired = true;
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
        list!.onItemClick?.Invoke(go, index);
        list.PlayClickSound();
    }

    private void OnLongPressTarget(GameObject go, bool v)
    {
        if (scrollView != null) scrollView!.onItemLongPress?.Invoke(go, index, v);
    }

    private void OnClickSelect(GameObject go)
    {
        var list = scrollView;
        if (list == null || list!.selectionMode == ScrollView.SelectionMode.Disable) return;
        if (list.clickSelectEnable != null && !list.clickSelectEnable(index)) return;
        list.SelectSet(index, !list.selectionInvert || !selected, true);
    }

    public void SetData(int index, bool selected, float appearDelayTime = 0f, ScrollView.ItemAppearStyle appearStyle = ScrollView.ItemAppearStyle.Undefined)
    {
        if (index == this.index && selected == this.selected) return;
        this.index = index;
        this.selected = selected;
        if (index != -1 && scrollView != null) transform.localPosition = scrollView!.GetItemLocalPosition(index);
        if (appearDelayTime <= 0f)
        {
            if (scrollViewItemAppear != null)
            {
                scrollViewItemAppear!.AppearBreak(false);
                DestroyImmediate(scrollViewItemAppear);
                scrollViewItemAppear = null;
            }
            UpdateData();
            return;
        }
        StartAppear(appearDelayTime, appearStyle, UpdateData);
    }

    public void Appear(float appearDelayTime = 0f, ScrollView.ItemAppearStyle appearStyle = ScrollView.ItemAppearStyle.Undefined)
    {
        if (appearDelayTime <= 0f) return;
        StartAppear(appearDelayTime, appearStyle, null);
    }

    private void StartAppear(float delay, ScrollView.ItemAppearStyle style, Action? onStart)
    {
        if (scrollViewItemAppear == null)
        {
            scrollViewItemAppear = gameObject.AddComponent<ScrollViewItemAppear>();
            scrollViewItemAppear.scrollViewItem = this;
        }
        else scrollViewItemAppear!.AppearBreak(false);
        scrollViewItemAppear!.Configure(delay, scrollView == null ? 0.3f : scrollView!.itemAppearTime, style, onStart, null);
        if (scrollViewItemAppear.Started) scrollViewItemAppear.InitAppear();
    }

    public void SetIndex(int index)
    {
        if (index == this.index) return;
        this.index = index;
        if (index != -1 && scrollView != null) transform.localPosition = scrollView!.GetItemLocalPosition(index);
        if (scrollView != null) scrollView!.onItemIndexChange?.Invoke(gameObject, index);
    }

    public void UpdateData()
    {
        var list = scrollView;
        if (list == null) return;
        list!.onItemUpdate?.Invoke(gameObject, index);
        if (list.selectionMode != ScrollView.SelectionMode.Disable) list.onItemSelectedUpdate?.Invoke(gameObject, index, selected);
    }

    public void SetSelected(bool value)
    {
        if (value == selected) return;
        selected = value;
        if (scrollView != null) scrollView!.onItemSelectedUpdate?.Invoke(gameObject, index, value);
    }
}
