namespace Vorn.Engine;

/// <summary>Keeps at most one of its toggles on; with <see cref="allowSwitchOff"/> off, the last one
/// on cannot be switched off.</summary>
public class ToggleGroup : UIBehaviour
{
    [SerializeField] private bool m_AllowSwitchOff;

    [NonSerialized] private readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff { get => m_AllowSwitchOff; set => m_AllowSwitchOff = value; }

    protected override void Start() => EnsureValidState();

    protected override void OnEnable() => EnsureValidState();

    private void ValidateToggleIsInGroup(Toggle toggle)
    {
        if (toggle == null || !_toggles.Contains(toggle))
            throw new ArgumentException($"Toggle {(toggle == null ? "null" : toggle.name)} is not part of ToggleGroup {name}");
    }

    /// <summary>Switches every other toggle off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        ValidateToggleIsInGroup(toggle);
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle) || t == null) continue;
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    public void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    /// <summary>With switch-off not allowed and none on, the first toggle is switched on; with several
    /// on, all but the first are switched off.</summary>
    public void EnsureValidState()
    {
        _toggles.RemoveAll(t => t == null);
        if (!m_AllowSwitchOff && !AnyTogglesOn() && _toggles.Count != 0)
        {
            _toggles[0].isOn = true;
            NotifyToggleOn(_toggles[0]);
        }
        var first = true;
        foreach (var t in _toggles.ToArray())
        {
            if (!t.isOn) continue;
            if (first) { first = false; continue; }
            t.isOn = false;
        }
    }

    public bool AnyTogglesOn() => _toggles.Exists(t => t != null && t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t != null && t.isOn).ToArray();

    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t != null && t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = m_AllowSwitchOff;
        m_AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
        m_AllowSwitchOff = old;
    }
}
