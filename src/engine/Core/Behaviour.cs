using System.Collections;
using System.Reflection;

namespace Vorn.Engine;

/// <summary>
/// A component with an enabled switch, life-cycle hooks, routines and timed calls.
/// <para>
/// Hooks are called only when the concrete type overrides them (found out once per type), so a
/// behaviour that overrides nothing costs nothing per frame. Awake and OnEnable run inside
/// <see cref="GameObject.AddComponent(Type)"/> on an active object, or when the object first
/// becomes active; Start runs at the start of the frame before the behaviour's first Update.
/// An exception thrown by a hook is logged with its stack and the frame goes on.
/// </para>
/// </summary>
public class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _awoken;
    internal bool _enabledCalled;
    internal bool _started;
    internal bool _startQueued;
    internal readonly HookMask _hooks;
    internal int _slotFixed = -1, _slotUpdate = -1, _slotLate = -1, _slotGui = -1, _slotPause = -1, _slotFocus = -1, _slotQuit = -1;
    internal List<Coroutine>? _routines;
    internal List<InvokeEntry>? _invokes;

    public Behaviour()
    {
        _hooks = BehaviourHooks.Of(GetType());
    }

    /// <summary>Enabled behaviours on active objects get their per-frame hooks.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed && _gameObject is not null) EngineLoop.Current.SyncEnabled(this);
        }
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    /// <summary>True between this behaviour's OnEnable and OnDisable: enabled on an active object.</summary>
    public bool isActiveAndEnabled => _enabledCalled && !IsDestroyed;

    // ----- hooks -----

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnGUI() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool pauseStatus) { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>A renderer on this object is about to be drawn by <see cref="Camera.current"/>: called
    /// while the draw list is built, before that camera's list, once per renderer of the object the
    /// camera sees (a camera rendered by hand included).</summary>
    protected virtual void OnWillRenderObject() { }

    // Unguarded calls for the hot loops, which catch around the whole run.
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnGUI() => OnGUI();

    internal void CallAwake() { try { Awake(); } catch (Exception e) { Debug.LogException(e); } }
    internal void CallOnEnable() { try { OnEnable(); } catch (Exception e) { Debug.LogException(e); } }
    internal void CallStart() { try { Start(); } catch (Exception e) { Debug.LogException(e); } }
    internal void CallOnDisable() { try { OnDisable(); } catch (Exception e) { Debug.LogException(e); } }
    internal void CallOnDestroy() { try { OnDestroy(); } catch (Exception e) { Debug.LogException(e); } }
    internal void CallPause(bool v) { try { OnApplicationPause(v); } catch (Exception e) { Debug.LogException(e); } }
    internal void CallFocus(bool v) { try { OnApplicationFocus(v); } catch (Exception e) { Debug.LogException(e); } }
    internal void CallQuit() { try { OnApplicationQuit(); } catch (Exception e) { Debug.LogException(e); } }
    internal void CallWillRenderObject() { try { OnWillRenderObject(); } catch (Exception e) { Debug.LogException(e); } }
    internal bool HasWillRenderObject => (_hooks & HookMask.OnWillRenderObject) != 0;

    // ----- routines -----

    /// <summary>
    /// Starts a frame-stepped routine: it runs at once up to its first yield and then resumes as
    /// its yields say. Returns the routine's handle, or null (with an error log) when the object
    /// is inactive or destroyed.
    /// </summary>
    public Coroutine? StartCoroutine(IEnumerator? routine)
        => CanStart(routine) ? EngineLoop.Current.Routines.Start(this, routine!, null) : null;

    /// <summary>
    /// Starts <paramref name="routine"/> as <see cref="StartCoroutine(IEnumerator)"/> does, on the
    /// handle <paramref name="ended"/> of an ended routine of this behaviour when that handle is
    /// free to take it (its last step is over; it was not started by a method name), so that no new
    /// handle is made; else on a new handle. Returns the handle the routine runs on. Only for handles
    /// the caller alone holds: whoever still holds <paramref name="ended"/> sees it running again.
    /// </summary>
    public Coroutine? RestartCoroutine(Coroutine? ended, IEnumerator? routine)
        => CanStart(routine) ? EngineLoop.Current.Routines.Restart(ended, this, routine!) : null;

    private bool CanStart(IEnumerator? routine)
    {
        if (routine is null) { Debug.LogError("StartCoroutine: the routine is null"); return false; }
        if (IsDestroyed || _gameObject is null || !_gameObject._activeInHierarchy)
        {
            Debug.LogError("Coroutine couldn't be started because the game object '" + name + "' is inactive!");
            return false;
        }
        return true;
    }

    /// <summary>Starts the routine returned by this behaviour's method <paramref name="methodName"/> (no parameter or one).</summary>
    public Coroutine? StartCoroutine(string methodName, object? value = null)
    {
        var m = FindMethod(methodName, value != null ? 1 : 0);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Debug.LogError("Coroutine '" + methodName + "' couldn't be started: no such routine method on " + GetType().Name);
            return null;
        }
        IEnumerator? e;
        try
        {
            var args = m.GetParameters().Length == 0 ? null : new[] { value };
            e = (IEnumerator?)m.Invoke(this, args);
        }
        catch (TargetInvocationException ex) { Debug.LogException(ex.InnerException ?? ex); return null; }
        if (e is null) return null;
        if (IsDestroyed || _gameObject is null || !_gameObject._activeInHierarchy)
        {
            Debug.LogError("Coroutine couldn't be started because the game object '" + name + "' is inactive!");
            return null;
        }
        return EngineLoop.Current.Routines.Start(this, e, methodName);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        EngineLoop.Current.Routines.Stop(routine);
    }

    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null || _routines is null) return;
        foreach (var c in _routines.ToArray())
            if (ReferenceEquals(c.Root, routine)) EngineLoop.Current.Routines.Stop(c);
    }

    /// <summary>Stops every routine of this behaviour started by the method name <paramref name="methodName"/>.</summary>
    public void StopCoroutine(string methodName)
    {
        if (_routines is null) return;
        foreach (var c in _routines.ToArray())
            if (c.MethodName == methodName) EngineLoop.Current.Routines.Stop(c);
    }

    public void StopAllCoroutines()
    {
        if (_routines is null) return;
        foreach (var c in _routines.ToArray()) EngineLoop.Current.Routines.Stop(c);
    }

    // ----- timed calls -----

    /// <summary>Calls this behaviour's parameterless method <paramref name="methodName"/> after <paramref name="time"/> scaled seconds.</summary>
    public void Invoke(string methodName, float time) => AddInvoke(methodName, time, -1f);

    /// <summary>Calls the method after <paramref name="time"/> scaled seconds and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (!(repeatRate > 0f)) { Debug.LogError("InvokeRepeating: the repeat rate must be above 0 (" + methodName + ")"); return; }
        AddInvoke(methodName, time, repeatRate);
    }

    private void AddInvoke(string methodName, float time, float repeatRate)
    {
        if (IsDestroyed) return;
        var m = FindMethod(methodName, 0);
        if (m == null)
        {
            Debug.LogError("Trying to Invoke method: " + GetType().Name + "." + methodName + " couldn't be called.");
            return;
        }
        EngineLoop.Current.Invokes.Add(this, m, methodName, time, repeatRate);
    }

    public void CancelInvoke() => EngineLoop.Current.Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => EngineLoop.Current.Invokes.Cancel(this, methodName);

    public bool IsInvoking() => _invokes is { Count: > 0 };

    public bool IsInvoking(string methodName)
    {
        if (_invokes is null) return false;
        foreach (var i in _invokes) if (i.Name == methodName) return true;
        return false;
    }

    /// <summary>Finds an instance method by name: with <paramref name="paramCount"/> 1 a one-parameter method is preferred, then a parameterless one.</summary>
    private MethodInfo? FindMethod(string name, int paramCount)
    {
        if (string.IsNullOrEmpty(name)) return null;
        MethodInfo? none = null, one = null;
        for (var t = GetType(); t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var n = m.GetParameters().Length;
                if (n == 0) none ??= m;
                else if (n == 1) one ??= m;
            }
        }
        return paramCount == 1 ? one ?? none : none;
    }
}
