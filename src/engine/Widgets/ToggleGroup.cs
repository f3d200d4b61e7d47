namespace Vorn.Engine;

/// <summary>Keeps at most one of its toggles on; with <see cref="allowSwitchOff"/> off, the last one
/// on cannot be switched off.</summary>
public class ToggleGroup : UIBehaviour
{
    [SerializeField] private bool m_AllowSwitchOff;

    [NonSerialized] private readonly List<Toggle> m_Toggles = new();

    public bool allowSwitchOff { get => m_AllowSwitchOff; set => m_AllowSwitchOff = value; }

    protected override void Start() => EnsureValidState();

    protected override void OnEnable() => EnsureValidState();

    private void ValidateToggleIsInGroup(Toggle toggle)
    {
        if (toggle == null || !m_Toggles.Contains(toggle))
            throw new ArgumentException($"Toggle {(toggle == null ? "null" : toggle.name)} is not part of ToggleGroup {name}");
    }

    /// <summary>Switches every other toggle off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        ValidateToggleIsInGroup(toggle);
        foreach (var t in m_Toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle) || t == null) continue;
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public void UnregisterToggle(Toggle toggle) => m_Toggles.Remove(toggle);

    public void RegisterToggle(Toggle toggle)
    {
        if (!m_Toggles.Contains(toggle)) m_Toggles.Add(toggle);
    }

    /// <summary>With switch-off not allowed and none on, the first toggle is switched on; with several
    /// on, all but the first are switched off.</summary>
    public void EnsureValidState()
    {
        m_Toggles.RemoveAll(t => t == null);
        if (!m_AllowSwitchOff && !AnyTogglesOn() && m_Toggles.Count != 0)
        {
            m_Toggles[0].isOn = true;
            NotifyToggleOn(m_Toggles[0]);
        }
        var first = true;
        foreach (var t in m_Toggles.ToArray())
        {
            if (!t.isOn) continue;
            if (first) { first = false; continue; }
            t.isOn = false;
        }
    }

    public bool AnyTogglesOn() => m_Toggles.Exists(t => t != null && t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => m_Toggles.Where(t => t != null && t.isOn).ToArray();

    public Toggle? GetFirstActiveToggle() => m_Toggles.FirstOrDefault(t => t != null && t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = m_AllowSwitchOff;
        m_AllowSwitchOff = true;
        foreach (var t in m_Toggles.ToArray())
        {
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
        m_AllowSwitchOff = old;
    }
}
