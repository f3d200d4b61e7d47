using Vorn.Engine;

namespace Vorn.LuaHost;

/// <summary>
/// Lets a script table act as a component: the object's life-cycle moments call the table's
/// "Awake"(table, behaviour), "OnEnable", "Start", "Update" (only with <see cref="updateEnable"/>),
/// "OnDisable" and "OnDestroy" (table) when it has them, and button clicks call script functions
/// stored by the button object's name. A table of a closed state counts as released.
/// </summary>
[LuaExpose]
public sealed class LuaBehaviour : Behaviour
{
    private LuaTable? _luaTable;
    private Dictionary<string, LuaFunction>? _buttons;
    private readonly HashSet<Button> _listening = new();

    /// <summary>The bound script table, or none (released, or its state closed).</summary>
    public LuaTable? luaTable
    {
        get
        {
            if (_luaTable != null && !_luaTable.IsAlive) _luaTable = null;
            return _luaTable;
        }
    }

    /// <summary>Whether the table's "Update" is called every frame.</summary>
    public bool updateEnable;

    /// <summary>Script functions stored by button object name (made on first use).</summary>
    [LuaIgnore]
    public IReadOnlyDictionary<string, LuaFunction>? buttons => _buttons;

    /// <summary>The first behaviour on <paramref name="go"/> bound to <paramref name="table"/>, otherwise a new one (<see cref="Add"/>).</summary>
    public static LuaBehaviour? Get(GameObject go, LuaTable table, bool updateEnable)
    {
        if (go == null || table == null) return null;
        foreach (var b in go.GetComponents<LuaBehaviour>())
        {
            var t = b.luaTable;
            if (t != null && t == table) return b;
        }
        return Add(go, table, updateEnable);
    }

    /// <summary>
    /// Adds a behaviour bound to <paramref name="table"/>. On an active object "Awake" and
    /// "OnEnable" are called at once; on an inactive one when it first becomes active.
    /// </summary>
    [LuaIgnore]
    public static LuaBehaviour? Add(GameObject go, LuaTable table, bool updateEnable)
    {
        if (go == null || table == null) return null;
        var b = go.AddComponent<LuaBehaviour>();
        b._luaTable = table.Duplicate();
        b.updateEnable = updateEnable;
        if (go.activeInHierarchy && b.isActiveAndEnabled)
        {
            b.RelayAwake();
            b.CallTable("OnEnable");
        }
        return b;
    }

    /// <summary>Destroys every behaviour on <paramref name="go"/> bound to <paramref name="table"/>.</summary>
    public static void Remove(GameObject go, LuaTable table)
    {
        if (go == null || table == null) return;
        foreach (var b in go.GetComponents<LuaBehaviour>())
        {
            var t = b.luaTable;
            if (t != null && t == table) Destroy(b);
        }
    }

    /// <summary>Releases the table: no script function is called from now on.</summary>
    public void ClearLua()
    {
        var t = _luaTable;
        _luaTable = null;
        t?.Dispose();
    }

    /// <summary>
    /// Stores <paramref name="luafunc"/> under the object's name and makes the object's button call
    /// it with the object. A name already stored is an error and adds nothing.
    /// </summary>
    public void AddClick(GameObject go, LuaFunction luafunc)
    {
        if (go == null || luafunc == null) return;
        _buttons ??= new Dictionary<string, LuaFunction>(StringComparer.Ordinal);
        var name = go.name;
        if (_buttons.ContainsKey(name))
            throw new LuaArgumentException("LuaBehaviour.AddClick: a click function is already stored under '" + name + "'");
        // The caller's handle stays the caller's; the behaviour keeps one of its own.
        var stored = luafunc.Duplicate();
        if (stored == null) return;
        _buttons[name] = stored;
        var button = go.GetComponent<Button>();
        if (button != null && _listening.Add(button))
            button.onClick.AddListener(() => OnClick(go, name));
    }

    /// <summary>Releases the function stored under the object's name; its button keeps a listener that does nothing.</summary>
    public void RemoveClick(GameObject go)
    {
        if (go == null || _buttons == null) return;
        if (_buttons.Remove(go.name, out var f)) f.Dispose();
    }

    /// <summary>Releases every stored click function.</summary>
    public void ClearClick()
    {
        var map = _buttons;
        _buttons = null;
        if (map == null) return;
        foreach (var f in map.Values) f.Dispose();
    }

    private void OnClick(GameObject go, string name)
    {
        if (_buttons == null || !_buttons.TryGetValue(name, out var f)) return;
        if (!f.IsAlive)
        {
            _buttons.Remove(name);
            return;
        }
        try { f.Call(go); }
        catch (LuaException e) { Logger.LogError("LuaBehaviour click " + name + ": " + e.Message); }
    }

    // ----- life cycle -----

    protected override void Awake() => RelayAwake();

    protected override void OnEnable() => CallTable("OnEnable");

    protected override void Start() => CallTable("Start");

    protected override void Update()
    {
        if (updateEnable) CallTable("Update");
    }

    protected override void OnDisable() => CallTable("OnDisable");

    protected override void OnDestroy()
    {
        CallTable("OnDestroy");
        ClearLua();
        ClearClick();
    }

    private void RelayAwake()
    {
        var t = luaTable;
        if (t == null) return;
        using var f = t.GetLuaFunction("Awake");
        if (f == null) return;
        try { f.Call(t, this); }
        catch (LuaException e) { Logger.LogError("LuaBehaviour Awake: " + e.Message); }
    }

    private void CallTable(string function)
    {
        var t = luaTable;
        if (t == null) return;
        using var f = t.GetLuaFunction(function);
        if (f == null) return;
        try { f.Call(t); }
        catch (LuaException e) { Logger.LogError("LuaBehaviour " + function + ": " + e.Message); }
    }
}
