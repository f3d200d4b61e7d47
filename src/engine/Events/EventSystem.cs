namespace Vorn.Engine;

/// <summary>
/// Routes pointer and keyboard input to objects. Each frame the current event system lets its
/// input module (a <see cref="BaseInputModule"/> on the same object) read the host's
/// <see cref="Input"/> and send the events. Holds the selected object and the drag threshold.
/// </summary>
public class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> _systems = new();

    [SerializeField] private GameObject? m_FirstSelected;
    [SerializeField] private bool m_sendNavigationEvents = true;
    [SerializeField] private int m_DragThreshold = 5;

    [NonSerialized] private GameObject? _currentSelected;
    [NonSerialized] private BaseInputModule? _currentInputModule;
    [NonSerialized] private bool _selectionGuard;
    [NonSerialized] private BaseEventData? _dummyData;
    [NonSerialized] private readonly List<BaseInputModule> _modules = new();
    [NonSerialized] private readonly List<RaycastResult> _overCache = new();
    [NonSerialized] private PointerEventData? _overData;

    static EventSystem()
    {
        EngineLoop.started += _ => _systems.Clear();
    }

    /// <summary>The event system in charge (the first enabled one).</summary>
    public static EventSystem? current
    {
        get
        {
            for (var i = _systems.Count - 1; i >= 0; i--)
                if (_systems[i] == null) _systems.RemoveAt(i);
            return _systems.Count > 0 ? _systems[0] : null;
        }
        set
        {
            if (value == null) return;
            var i = _systems.IndexOf(value!);
            if (i > 0)
            {
                _systems.RemoveAt(i);
                _systems.Insert(0, value!);
            }
        }
    }

    /// <summary>Navigation (move, submit, cancel) events are sent.</summary>
    public bool sendNavigationEvents { get => m_sendNavigationEvents; set => m_sendNavigationEvents = value; }

    /// <summary>Distance in pixels the pointer must move with the button held before a drag begins.</summary>
    public int pixelDragThreshold { get => m_DragThreshold; set => m_DragThreshold = Math.Max(0, value); }

    /// <summary>The object selected when the system is first enabled.</summary>
    public GameObject? firstSelectedGameObject { get => m_FirstSelected == null ? null : m_FirstSelected; set => m_FirstSelected = value; }

    /// <summary>The selected object (receives update-selected, move, submit and cancel).</summary>
    public GameObject? currentSelectedGameObject => _currentSelected == null ? null : _currentSelected;

    public BaseInputModule? currentInputModule => _currentInputModule == null ? null : _currentInputModule;

    /// <summary>A selection change is being sent; a nested change is refused.</summary>
    public bool alreadySelecting => _selectionGuard;

    private BaseEventData baseEventDataCache => _dummyData ??= new BaseEventData(this);

    /// <summary>Makes <paramref name="selected"/> the selected object: the old one gets deselect, the new
    /// one select. Refused (with a warning) while another change is being sent.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer)
    {
        if (_selectionGuard)
        {
            Debug.LogWarning("Attempting to select " + (selected == null ? "nothing" : selected!.name) + " while already selecting an object.");
            return;
        }
        _selectionGuard = true;
        try
        {
            if (ReferenceEquals(selected, _currentSelected) && (selected == null) == (_currentSelected == null)) return;
            var data = pointer ?? baseEventDataCache;
            ExecuteEvents.Execute(_currentSelected, data, ExecuteEvents.deselectHandler);
            _currentSelected = selected;
            ExecuteEvents.Execute(_currentSelected, data, ExecuteEvents.selectHandler);
        }
        finally { _selectionGuard = false; }
    }

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, baseEventDataCache);

    /// <summary>Every hit of every enabled ray caster under the pointer, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        var casters = RaycasterManager.GetRaycasters();
        var contributors = 0;
        for (var i = 0; i < casters.Count; i++)
        {
            var r = casters[i];
            if (r == null || !r.IsActive()) continue;
            var before = raycastResults.Count;
            try { r.Raycast(eventData, raycastResults); }
            catch (Exception e) { Debug.LogException(e); }
            if (raycastResults.Count > before) contributors++;
        }
        // one caster's hits come sorted already; hits of several casters are merged by the order
        if (contributors > 1 || (contributors == 1 && !IsSorted(raycastResults))) raycastResults.Sort(RaycastComparer);
    }

    private static bool IsSorted(List<RaycastResult> results)
    {
        for (var i = 1; i < results.Count; i++)
            if (RaycastComparer(results[i - 1], results[i]) > 0) return false;
        return true;
    }

    /// <summary>Whether the primary pointer is over an object that ray casts hit.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(PointerInputModule.kMouseLeftId);

    /// <summary>Whether the pointer with this id is over a hit object. Without an input module that
    /// tracks it, the pointer position is ray cast now.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        var module = currentInputModule;
        if (module != null) return module!.IsPointerOverGameObject(pointerId);
        _overData ??= new PointerEventData(this);
        _overData.position = Input.mousePosition;
        RaycastAll(_overData, _overCache);
        var over = _overCache.Count > 0;
        _overCache.Clear();
        return over;
    }

    /// <summary>Order of two hits: the camera drawn later, then the caster's priorities, then
    /// sorting layer, sorting order, drawing depth, distance and list position.</summary>
    internal static int RaycastComparer(RaycastResult lhs, RaycastResult rhs)
    {
        if (!ReferenceEquals(lhs.module, rhs.module))
        {
            var lc = lhs.module!.eventCamera;
            var rc = rhs.module!.eventCamera;
            if (lc != null && rc != null && lc!.depth != rc!.depth)
                return rc.depth.CompareTo(lc.depth);
            if (lhs.module.sortOrderPriority != rhs.module.sortOrderPriority)
                return rhs.module.sortOrderPriority.CompareTo(lhs.module.sortOrderPriority);
            if (lhs.module.renderOrderPriority != rhs.module.renderOrderPriority)
                return rhs.module.renderOrderPriority.CompareTo(lhs.module.renderOrderPriority);
        }
        if (lhs.sortingLayer != rhs.sortingLayer) return rhs.sortingLayer.CompareTo(lhs.sortingLayer);
        if (lhs.sortingOrder != rhs.sortingOrder) return rhs.sortingOrder.CompareTo(lhs.sortingOrder);
        if (ReferenceEquals(lhs.module, rhs.module) && lhs.depth != rhs.depth) return rhs.depth.CompareTo(lhs.depth);
        if (lhs.distance != rhs.distance) return lhs.distance.CompareTo(rhs.distance);
        return lhs.index.CompareTo(rhs.index);
    }

    protected override void OnEnable()
    {
        if (!_systems.Contains(this)) _systems.Add(this);
    }

    protected override void OnDisable()
    {
        if (_currentInputModule != null)
        {
            _currentInputModule.DeactivateModule();
            _currentInputModule = null;
        }
        _systems.Remove(this);
    }

    protected override void Start()
    {
        if (m_FirstSelected != null && _currentSelected == null) SetSelectedGameObject(m_FirstSelected);
    }

    /// <summary>Lets this system's input module process the frame's input; only the current system does.</summary>
    protected override void Update()
    {
        if (!ReferenceEquals(current, this)) return;
        Tick();
    }

    internal void Tick()
    {
        _modules.Clear();
        GetComponents(_modules);
        BaseInputModule? chosen = null;
        foreach (var m in _modules)
        {
            if (m == null || !m.IsActive()) continue;
            m.UpdateModule();
            if (chosen == null && m.IsModuleSupported() && (m.ShouldActivateModule() || ReferenceEquals(m, _currentInputModule))) chosen = m;
        }
        if (chosen == null)
        {
            foreach (var m in _modules)
                if (m != null && m.IsActive() && m.IsModuleSupported()) { chosen = m; break; }
        }
        if (!ReferenceEquals(chosen, _currentInputModule)) ChangeEventModule(chosen);
        if (_currentInputModule != null)
        {
            try { _currentInputModule.Process(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void ChangeEventModule(BaseInputModule? module)
    {
        if (_currentInputModule != null) _currentInputModule.DeactivateModule();
        _currentInputModule = module;
        if (module != null) module.ActivateModule();
    }

    public override string ToString() =>
        "Selected: " + (currentSelectedGameObject == null ? "none" : currentSelectedGameObject!.name) + "\n" + (currentInputModule == null ? "No module" : currentInputModule!.ToString());
}
