using Vorn.Engine;
using Vorn.Lua;
using Vorn.Sound;

namespace Vorn.Widgets;

/// <summary>
/// A click-to-select button: swaps a normal and a selected look, can grow while selected, greys
/// itself while not interactable and plays a click sound. In a <see cref="TabButtonGroup"/> the
/// group binds the selection of its tabs.
/// </summary>
[LuaExpose]
public class TabButton : Behaviour
{
    [LuaExpose]
    public delegate void OnSelectedChange(TabButton tabButton, bool selected);

    public OnSelectedChange? onSelectedChange;

    /// <summary>The sound asset address played on a click; "" plays nothing.</summary>
    public string clickSound = "vsound/ui|BtnSound1";

    /// <summary>A click toggles (true) or always selects (false); a group overwrites it.</summary>
    public bool invert;

    /// <summary>Above 0: the local scale is multiplied by it while selected; a group overwrites it.</summary>
    public float selectedScale;

    private bool _selectedScaleApplyed;

    [SerializeField] private GameObject? selectedTarget;
    [SerializeField] private GameObject? normalTarget;

    public int groupIndex = -1;
    public TabButtonGroup? tableButtonGroup;

    private bool _selected;
    private bool _interactable = true;
    private GraphicGray? _graphicGray;

    /// <summary>Shown while selected.</summary>
    [LuaIgnore] public GameObject? SelectedTarget { get => selectedTarget; set => selectedTarget = value; }

    /// <summary>Shown while not selected.</summary>
    [LuaIgnore] public GameObject? NormalTarget { get => normalTarget; set => normalTarget = value; }

    public virtual bool Selected
    {
        get => _selected;
        set => SetSelected(value, true);
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            UpdateGray();
        }
    }

    protected override void Start()
    {
        UpdateGray();
        UpdateSelectedView();
        EventTriggerListener.Get(gameObject).onClick = OnClick;
    }

    private void OnClick(GameObject go)
    {
        if (!_interactable || !isActiveAndEnabled) return;
        var group = tableButtonGroup;
        if (group != null)
        {
            if (!group!.clickEnable) return;
            if (group.clickSelectEnable != null && !group.clickSelectEnable(groupIndex)) return;
        }
        Selected = !invert || !Selected;
        if (clickSound != string.Empty) SoundFacade.Instance.PlaySound(clickSound);
    }

    public virtual void SetSelected(bool value, bool triggerEvent)
    {
        if (_selected == value) return;
        _selected = value;
        UpdateSelectedView();
        if (tableButtonGroup != null) tableButtonGroup!.OnTabChanged(this, value, triggerEvent);
        if (triggerEvent) onSelectedChange?.Invoke(this, value);
    }

    public virtual void UpdateSelectedView()
    {
        if (_selected)
        {
            if (normalTarget != null) normalTarget!.SetActive(false);
            if (selectedTarget != null) selectedTarget!.SetActive(true);
            if (selectedScale > 0f && !_selectedScaleApplyed)
            {
                transform.localScale *= selectedScale;
                _selectedScaleApplyed = true;
            }
        }
        else
        {
            if (normalTarget != null) normalTarget!.SetActive(true);
            if (selectedTarget != null) selectedTarget!.SetActive(false);
            if (selectedScale > 0f && _selectedScaleApplyed)
            {
                transform.localScale /= selectedScale;
                _selectedScaleApplyed = false;
            }
        }
    }

    private void UpdateGray()
    {
        if (!_interactable)
        {
            _graphicGray = GetComponent<GraphicGray>();
            if (_graphicGray != null) _graphicGray!.Switch = true;
            else _graphicGray = gameObject.AddComponent<GraphicGray>();
            return;
        }
        if (_graphicGray == null) return;
        _graphicGray!.Switch = false;
        Destroy(_graphicGray);
        _graphicGray = null;
    }

    protected override void OnDestroy() => onSelectedChange = null;
}
