namespace Vorn.Engine;

/// <summary>An on/off switch: a click or submit flips <see cref="isOn"/>; <see cref="graphic"/> shows
/// while on. In a <see cref="ToggleGroup"/> at most one toggle is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>How the on graphic appears.</summary>
    public enum ToggleTransition
    {
        None = 0,
        Fade = 1,
    }

    /// <summary>Listeners of the on state.</summary>
    public class ToggleEvent : UIEvent<bool>
    {
    }

    [SerializeField] private bool m_IsOn;
    [SerializeField] private ToggleGroup? m_Group;

    /// <summary>How the on graphic appears (fade over 0.1 s, or at once).</summary>
    public ToggleTransition toggleTransition = ToggleTransition.Fade;

    /// <summary>The graphic shown while on (a check mark).</summary>
    public Graphic? graphic;

    [NonSerialized] private ToggleEvent _onValueChanged = new();

    public ToggleEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new ToggleEvent(); }

    public ToggleGroup? group
    {
        get => m_Group == null ? null : m_Group;
        set
        {
            SetToggleGroup(value, true);
            PlayEffect(true);
        }
    }

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(m_Group, false);
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        SetToggleGroup(null, false);
        base.OnDisable();
    }

    private void SetToggleGroup(ToggleGroup? newGroup, bool setMemberValue)
    {
        if (m_Group != null) m_Group.UnregisterToggle(this);
        if (setMemberValue) m_Group = newGroup;
        if (newGroup != null && isActiveAndEnabled) newGroup!.RegisterToggle(this);
        if (newGroup != null && isOn && isActiveAndEnabled) newGroup!.NotifyToggleOn(this);
    }

    private void Set(bool value, bool sendCallback)
    {
        if (m_IsOn == value) return;
        var old = m_IsOn;
        m_IsOn = value;
        var g = group;
        if (g != null && isActiveAndEnabled && g!.IsActive())
        {
            if (m_IsOn || (!g.AnyTogglesOn() && !g.allowSwitchOff))
            {
                m_IsOn = true;
                g.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(toggleTransition == ToggleTransition.None);
        if (sendCallback && m_IsOn != old) _onValueChanged.Invoke(m_IsOn);
    }

    private void PlayEffect(bool instant)
    {
        if (graphic == null) return;
        graphic.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}
