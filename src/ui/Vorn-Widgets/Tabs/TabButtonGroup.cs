/*
 * Tracks the selected tabs by their index in the buttons array. Awake calls SetupItems, which
 * gives each tab its group reference and index, and then UpdateMarker. The select and deselect
 * methods do not write the selection themselves: they call the tab, and the group's record changes
 * in OnTabChanged, which raises the callbacks and, in single mode, refreshes the marker. Until
 * buttons is filled, selecting a tab by index does nothing.
 */
using Vorn.Engine;
using Vorn.Engine.Tweening;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>
/// Binds the tab buttons among its children into one selection: single (one tab at a time, with
/// an optional marker that glides to the selected tab) or multiple.
/// </summary>
[LuaExpose]
public class TabButtonGroup : Behaviour
{
    [LuaExpose]
    public enum SelectedType
    {
        Sigle = 0,
        Multiple = 1,
    }

    /// <summary>
    /// Receives the new index, or -1 when the selected tab is deselected with events on.
    /// </summary>
    public Delegates.D_Int? onSigleSelectedChange;
    public Delegates.D_Ints? onMultipleSelectedChange;
    public Delegates.D_Int_Bool? clickSelectEnable;
    public bool clickEnable = true;
    /// <summary>
    /// Copied to each tab by SetupItems, as is selectedScale, so a later change here reaches the
    /// tabs at the next ResetItems.
    /// </summary>
    public bool invert;
    public float selectedScale;
    public SelectedType selectedType = SelectedType.Sigle;
    public GameObject? sigleSelectedDisplay;
    /// <summary>
    /// Divided by 100 before it is added to the tab's position: an x of 50 shifts the marker by
    /// 0.5.
    /// </summary>
    public Vector3 sigleSelectedPosOffset;
    public float sigleSelectedDisplaySpeed = 800f;
    /// <summary>
    /// A tab's place in this array is its groupIndex. When null or empty, SetupItems fills it from
    /// the children.
    /// </summary>
    public TabButton[]? buttons;

    /// <summary>
    /// -1 means that no tab is selected.
    /// </summary>
    private int _selectedIndex = -1;
    private List<int>? _selectedIndexs;

    public int SelectedIndex => _selectedIndex;

    public List<int>? SelectedIndexs
    {
        get
        {
            if (selectedType != SelectedType.Multiple) return null;
            // Created on first use and returned as the live list, not a copy; indexes stand in the
            // order they were added.
            return _selectedIndexs ??= new List<int>();
        }
    }

    protected override void Awake()
    {
        SetupItems();
        UpdateMarker();
    }

    private void SetupItems()
    {
        if (buttons == null || buttons.Length == 0)
        {
            var list = new List<TabButton>();
            foreach (Transform child in transform)
            {
                // Inactive children are passed over and take no index: with the second of three
                // tabs inactive, the third gets index 1.
                if (!child.gameObject.activeSelf) continue;
                var tab = child.GetComponent<TabButton>();
                if (tab != null) list.Add(tab!);
            }
            buttons = list.ToArray();
        }
        for (var i = 0; i < buttons.Length; i++)
        {
            var tab = buttons[i];
            // An empty slot is skipped but still uses up its index, so groupIndex stays equal to
            // the array position.
            if (tab == null) continue;
            tab.tableButtonGroup = this;
            tab.groupIndex = i;
            tab.invert = invert;
            tab.selectedScale = selectedScale;
        }
    }

    private int Count => buttons == null ? 0 : buttons.Length;

    public void Select(TabButton tabButton, bool triggerEvent = true)
    {
        if (tabButton != null) tabButton.SetSelected(true, triggerEvent);
    }

    public void Select(TabButton[] tabButtons, bool triggerEvent = true)
    {
        if (selectedType == SelectedType.Sigle) { Debug.LogError("单选模式下不支持，请使用 Select(TabButton tabButton)"); return; }
        if (tabButtons == null) return;
        foreach (var t in tabButtons) Select(t, triggerEvent);
    }

    [LuaIgnore]
    public void SelectAt(int index, bool triggerEvent = true)
    {
        // An index out of range is ignored silently. Count is 0 while buttons is null, so the
        // array is not touched then.
        if (index >= 0 && index < Count) Select(buttons![index], triggerEvent);
    }

    [LuaIgnore]
    public void SelectAt(int[] indexs, bool triggerEvent = true)
    {
        if (selectedType == SelectedType.Sigle) { Debug.LogError("单选模式下不支持，请使用 SelectAt(int index)"); return; }
        if (indexs == null) return;
        foreach (var i in indexs) SelectAt(i, triggerEvent);
    }

    public void SelectAll(bool triggerEvent = true)
    {
        if (selectedType != SelectedType.Multiple || buttons == null) return;
        foreach (var t in buttons) Select(t, triggerEvent);
    }

    public void Deselect(TabButton tabButton, bool triggerEvent = true)
    {
        if (tabButton != null) tabButton.SetSelected(false, triggerEvent);
    }

    public void DeselectAll(bool triggerEvent = true)
    {
        // Goes over every tab in the array, whereas UnselectAll visits the indexes the group has
        // recorded.
        if (buttons == null) return;
        foreach (var t in buttons) Deselect(t, triggerEvent);
    }

    public void Unselect(TabButton tabButton)
    {
        if (tabButton != null) tabButton.Selected = false;
    }

    public void Unselect(TabButton[] tabButtons)
    {
        if (selectedType == SelectedType.Sigle) { Debug.LogError("单选模式下不支持，请使用 Unselect(TabButton tabButton)"); return; }
        if (tabButtons == null) return;
        foreach (var t in tabButtons) Unselect(t);
    }

    public void UnselectAt(int index)
    {
        if (index >= 0 && index < Count) Unselect(buttons![index]);
    }

    public void UnselectAt(int[] indexs)
    {
        if (selectedType == SelectedType.Sigle) { Debug.LogError("单选模式下不支持，请使用 UnselectAt(int index)"); return; }
        if (indexs == null) return;
        foreach (var i in indexs) UnselectAt(i);
    }

    public void UnselectAll()
    {
        if (selectedType == SelectedType.Multiple)
        {
            // Iterates over a copy because OnTabChanged removes indexes from the live list as tabs
            // are unselected, which would break the enumeration.
            foreach (var i in SelectedIndexs!.ToArray()) UnselectAt(i);
            return;
        }
        if (_selectedIndex >= 0) UnselectAt(_selectedIndex);
    }

    public void ResetItems(TabButton[] buttons)
    {
        // Cloned so that later changes to the caller's array do not shift the indexes; null makes
        // SetupItems collect the children again.
        this.buttons = buttons == null ? null : (TabButton[])buttons.Clone();
        SetupItems();
        UnselectAll();
    }

    public void ResetItems()
    {
        buttons = null;
        SetupItems();
        UnselectAll();
    }

    /// <summary>A tab of this group changed its selection.</summary>
    internal void OnTabChanged(TabButton tab, bool value, bool triggerEvent)
    {
        var g = tab.groupIndex;
        if (g == -1) return;
        if (selectedType == SelectedType.Sigle)
        {
            if (value)
            {
                if (g == _selectedIndex) return;
                var previous = _selectedIndex;
                // The new index must be stored before the previous tab is switched off. Going from
                // 0 to 2, a report from tab 0 then finds 0 != 2 and returns below, so no -1 is
                // sent between the two selections.
                _selectedIndex = g;
                if (previous >= 0 && previous < Count && buttons![previous] != null) buttons[previous].SetSelected(false, false);
                _selectedIndex = g;
                if (triggerEvent) onSigleSelectedChange?.Invoke(g);
            }
            else
            {
                // A tab that is not the recorded one has nothing to clear, which also ends the
                // report from a tab that has just been replaced.
                if (g != _selectedIndex) return;
                _selectedIndex = -1;
                if (triggerEvent) onSigleSelectedChange?.Invoke(-1);
            }
            UpdateMarker();
            return;
        }
        var list = SelectedIndexs!;
        if (value && !list.Contains(g)) list.Add(g);
        else if (!value && list.Contains(g)) list.Remove(g);
        else return;
        // Handlers get a snapshot, so they can keep or alter the array without touching the
        // group's list.
        onMultipleSelectedChange?.Invoke(list.ToArray());
    }

    private void UpdateMarker()
    {
        var marker = sigleSelectedDisplay;
        if (marker == null) return;
        // The range checks come before the array access, so a null or shortened buttons array
        // hides the marker instead of throwing.
        if (selectedType == SelectedType.Multiple || _selectedIndex < 0 || _selectedIndex >= Count || buttons![_selectedIndex] == null)
        {
            marker!.SetActive(false);
            return;
        }
        var target = buttons[_selectedIndex].transform.position + sigleSelectedPosOffset / 100f;
        var t = marker!.transform;
        // A hidden marker has no meaningful starting place, so it appears directly on the tab
        // instead of gliding there.
        if (!marker.activeSelf)
        {
            marker.SetActive(true);
            t.position = target;
            return;
        }
        // Zero or negative speed means an immediate jump, and keeps the division below from a zero
        // divisor.
        if (sigleSelectedDisplaySpeed <= 0f)
        {
            t.position = target;
            return;
        }
        // Halts the marker's running tween before a new one starts from the present position.
        Tweens.Pause(t);
        var from = t.position;
        var distance = new Vector2(target.x - from.x, target.y - from.y).magnitude;
        // The duration follows from the distance in x and y: 400 units at speed 800 give 0.5.
        t.MoveTo(target, distance / sigleSelectedDisplaySpeed);
    }
}
