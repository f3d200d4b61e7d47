namespace Vorn.Engine;

/// <summary>
/// The engine's frame loop and the owner of all scene state. There is one current loop per
/// process (<see cref="Current"/>); <see cref="StartNew"/> replaces it with a fresh one and resets
/// every global engine state (time, scenes, queue, input, screen, preferences cache...).
/// <para>
/// One <see cref="Step()"/> runs, in order: the main-thread queue; Start of new behaviours; the
/// fixed steps (FixedUpdate); Update; routines resumed after "next frame", time and custom waits,
/// and timed calls; LateUpdate; the pre-render hook and the render hook; the GUI pass (OnGUI);
/// end-of-frame routines; destructions (and a scene load or quit asked for during the frame).
/// </para>
/// </summary>
public sealed class EngineLoop
{
    private static volatile EngineLoop? _current;
    private static readonly object _currentGate = new();

    private readonly IEngineClock _clock;
    private readonly double _origin;
    private double _lastFrameReal;
    private bool _inFrame;
    private bool _quitRequested;
    private bool _quitDone;
    private string? _pendingSceneLoad;

    private readonly HookList _fixed = new(HookMask.FixedUpdate);
    private readonly HookList _update = new(HookMask.Update);
    private readonly HookList _late = new(HookMask.LateUpdate);
    private readonly HookList _gui = new(HookMask.OnGUI);
    private readonly HookList _pause = new(HookMask.OnApplicationPause);
    private readonly HookList _focus = new(HookMask.OnApplicationFocus);
    private readonly HookList _quit = new(HookMask.OnApplicationQuit);
    private List<Behaviour> _pendingStart = new();
    private List<Behaviour> _pendingStartSpare = new();
    private readonly List<(EngineObject Obj, double Due)> _destroys = new();

    private SceneData _activeScene;
    private readonly SceneData _survivors = new("DontDestroyOnLoad", -1);
    internal readonly Dictionary<string, Action<Scene>> SceneBuilders = new(StringComparer.Ordinal);
    internal readonly List<string> SceneOrder = new();
    private long _transformVersion;

    internal readonly RoutineScheduler Routines = new();
    internal readonly InvokeScheduler Invokes = new();

    private EngineLoop(IEngineClock clock)
    {
        _clock = clock;
        _origin = clock.Now;
        _activeScene = new SceneData("Start", 0);
    }

    /// <summary>The loop that owns the scene state now. A manual-clock loop is made on first use if none was started.</summary>
    public static EngineLoop Current
    {
        get
        {
            var c = _current;
            if (c is not null) return c;
            lock (_currentGate) return _current ??= new EngineLoop(new ManualClock());
        }
    }

    /// <summary>
    /// Makes a fresh loop current, dropping every object of the previous one without hooks and
    /// resetting all global engine state. Without a clock the loop gets a <see cref="ManualClock"/>
    /// at 0, so <see cref="Step(float)"/> steps exact durations (tests); the desktop passes a <see cref="RealClock"/>.
    /// </summary>
    public static EngineLoop StartNew(IEngineClock? clock = null)
    {
        var loop = new EngineLoop(clock ?? new ManualClock());
        lock (_currentGate)
        {
            var old = _current;
            old?.Abandon();
            Time.Reset();
            MainThread.Reset();
            Application.ResetState();
            _current = loop;
        }
        try { started?.Invoke(loop); }
        catch (Exception e) { Debug.LogException(e); }
        return loop;
    }

    /// <summary>Raised after <see cref="StartNew"/> made a new loop current: subsystems drop their own per-loop state here.</summary>
    public static event Action<EngineLoop>? started;

    /// <summary>Raised every frame after LateUpdate and before <see cref="render"/>: engine subsystems bring layouts and meshes up to date here.</summary>
    public static event Action? beforeRender;

    /// <summary>The render hook: the host draws here, after LateUpdate and before the GUI pass.</summary>
    public event Action? render;

    /// <summary>The clock this loop reads.</summary>
    public IEngineClock clock => _clock;

    /// <summary>True while a frame runs.</summary>
    public bool isInFrame => _inFrame;

    /// <summary>True once the application has quit (after the quit notice and the teardown); later steps do nothing.</summary>
    public bool hasQuit => _quitDone;

    /// <summary>Counts changes of placement, parent or sibling order of any transform (for caches that follow the hierarchy).</summary>
    public long transformVersion => Interlocked.Read(ref _transformVersion);

    internal void NoteTransformChanged() => Interlocked.Increment(ref _transformVersion);

    internal double RealtimeNow() => _clock.Now - _origin;

    internal SceneData ActiveSceneData => _activeScene;

    /// <summary>Behaviours whose Update runs each frame (for tests of the per-type hook detection).</summary>
    internal int UpdateListCount => _update.Count;

    internal SceneData SurvivorScene => _survivors;

    /// <summary>Advances the manual clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(float seconds)
    {
        if (_clock is not ManualClock manual)
            throw new InvalidOperationException("Step(seconds) needs a loop started with a ManualClock; use Step() with a real clock.");
        manual.Advance(seconds);
        Step();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public void Step(int frames, float seconds)
    {
        for (int i = 0; i < frames; i++) Step(seconds);
    }

    /// <summary>Runs one frame with the time the clock has moved since the previous frame.</summary>
    public void Step()
    {
        if (!ReferenceEquals(_current, this)) throw new InvalidOperationException("This loop is no longer the current one.");
        if (_inFrame) throw new InvalidOperationException("Step was called from inside a frame.");
        if (_quitDone) return;
        MainThread.SetMainThread();
        _inFrame = true;
        try
        {
            BeginFrameTime();
            Input.BeginFrame();
            MainThread.RunPending();
            RunStartPass();
            RunFixedSteps();
            RunUpdate();
            Routines.RunFramePass();
            Invokes.Run();
            RunLateUpdate();
            RunRender();
            RunGui();
            Routines.RunEndOfFramePass();
            RunDestroyPass();
        }
        finally
        {
            _inFrame = false;
        }
        if (_pendingSceneLoad is { } scene)
        {
            _pendingSceneLoad = null;
            PerformSceneLoad(scene);
        }
        if (_quitRequested) ProcessQuit();
    }

    private void BeginFrameTime()
    {
        var now = RealtimeNow();
        var raw = Math.Max(0, now - _lastFrameReal);
        _lastFrameReal = now;
        Interlocked.Increment(ref Time._frameCount);
        Time._unscaledDeltaTime = (float)raw;
        Time._unscaledTime = now;
        var scaled = Math.Min(raw, Time._maximumDeltaTime) * Time._timeScale;
        Time._deltaTime = (float)scaled;
        Time._time += scaled;
    }

    private void RunStartPass()
    {
        if (_pendingStart.Count == 0) return;
        var list = _pendingStart;
        _pendingStart = _pendingStartSpare;
        foreach (var b in list)
        {
            b._startQueued = false;
            if (b.IsDestroyed || !b._enabledCalled || b._started) continue;
            b._started = true;
            if ((b._hooks & HookMask.Start) != 0) b.CallStart();
            if (b._enabledCalled && !b.IsDestroyed) RegisterFrameHooks(b);
        }
        list.Clear();
        _pendingStartSpare = list;
    }

    private void RunFixedSteps()
    {
        var step = (double)Time._fixedDeltaTime;
        Time._inFixedTimeStep = true;
        try
        {
            // At most maximumDeltaTime of fixed time per frame; a longer lag is dropped.
            var maxSteps = Math.Max(1, (int)Math.Ceiling(Time._maximumDeltaTime / step - 1e-6));
            for (int k = 0; Time._fixedTime + step <= Time._time + Time.Tolerance; k++)
            {
                if (k == maxSteps)
                {
                    Time._fixedTime = Math.Max(Time._fixedTime, Time._time);
                    break;
                }
                Time._fixedTime += step;
                if (_fixed.Count == 0) continue;
                RunHook(_fixed, HookMask.FixedUpdate);
            }
        }
        finally { Time._inFixedTimeStep = false; }
    }

    private void RunUpdate()
    {
        if (_update.Count != 0) RunHook(_update, HookMask.Update);
    }

    private void RunLateUpdate()
    {
        if (_late.Count != 0) RunHook(_late, HookMask.LateUpdate);
    }

    /// <summary>
    /// Calls one per-frame hook on every behaviour registered when the run began. An exception
    /// is logged and the run goes on with the next behaviour; the guard sits around the loop so
    /// the calls themselves stay cheap.
    /// </summary>
    private static void RunHook(HookList list, HookMask hook)
    {
        list.Enter();
        try
        {
            var n = list.RawCount;
            var i = 0;
            while (i < n)
            {
                try
                {
                    switch (hook)
                    {
                        case HookMask.Update:
                            for (; i < n; i++) { var b = list.Items[i]; if (b is not null) b.RunUpdate(); }
                            break;
                        case HookMask.LateUpdate:
                            for (; i < n; i++) { var b = list.Items[i]; if (b is not null) b.RunLateUpdate(); }
                            break;
                        case HookMask.FixedUpdate:
                            for (; i < n; i++) { var b = list.Items[i]; if (b is not null) b.RunFixedUpdate(); }
                            break;
                        default:
                            for (; i < n; i++) { var b = list.Items[i]; if (b is not null) b.RunOnGUI(); }
                            break;
                    }
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    i++;
                }
            }
        }
        finally { list.Exit(); }
    }

    private void RunRender()
    {
        var pre = beforeRender;
        if (pre is not null)
            foreach (var a in Delegate.EnumerateInvocationList(pre))
            {
                try { a(); } catch (Exception e) { Debug.LogException(e); }
            }
        var r = render;
        if (r is not null)
            foreach (var a in Delegate.EnumerateInvocationList(r))
            {
                try { a(); } catch (Exception e) { Debug.LogException(e); }
            }
    }

    private void RunGui()
    {
        if (_gui.Count != 0) RunHook(_gui, HookMask.OnGUI);
    }

    // ----- life cycle -----

    internal void AwakeAndEnable(Behaviour b)
    {
        if (b.IsDestroyed || b._dying) return;
        if (!b._awoken)
        {
            b._awoken = true;
            if ((b._hooks & HookMask.Awake) != 0) b.CallAwake();
        }
        SyncEnabled(b);
    }

    /// <summary>Calls OnEnable or OnDisable when the behaviour's effective state differs from what it was last told.</summary>
    internal void SyncEnabled(Behaviour b)
    {
        var go = b._gameObject;
        var should = b.enabled && b._awoken && !b._dying && !b.IsDestroyed && go is not null && go._activeInHierarchy;
        if (should == b._enabledCalled) return;
        b._enabledCalled = should;
        if (should)
        {
            Register(b);
            if ((b._hooks & HookMask.OnEnable) != 0) b.CallOnEnable();
        }
        else
        {
            Unregister(b);
            if ((b._hooks & HookMask.OnDisable) != 0) b.CallOnDisable();
        }
    }

    private void Register(Behaviour b)
    {
        var h = b._hooks;
        if ((h & HookMask.OnApplicationPause) != 0) _pause.Add(b);
        if ((h & HookMask.OnApplicationFocus) != 0) _focus.Add(b);
        if ((h & HookMask.OnApplicationQuit) != 0) _quit.Add(b);
        if ((h & HookMask.FrameHooks) == 0) return;
        if (b._started) RegisterFrameHooks(b);
        else if (!b._startQueued)
        {
            b._startQueued = true;
            _pendingStart.Add(b);
        }
    }

    private void RegisterFrameHooks(Behaviour b)
    {
        var h = b._hooks;
        if ((h & HookMask.FixedUpdate) != 0) _fixed.Add(b);
        if ((h & HookMask.Update) != 0) _update.Add(b);
        if ((h & HookMask.LateUpdate) != 0) _late.Add(b);
        if ((h & HookMask.OnGUI) != 0) _gui.Add(b);
    }

    // Only the lists its hooks put it in.
    private void Unregister(Behaviour b)
    {
        var h = b._hooks;
        if ((h & HookMask.FixedUpdate) != 0) _fixed.Remove(b);
        if ((h & HookMask.Update) != 0) _update.Remove(b);
        if ((h & HookMask.LateUpdate) != 0) _late.Remove(b);
        if ((h & HookMask.OnGUI) != 0) _gui.Remove(b);
        if ((h & HookMask.OnApplicationPause) != 0) _pause.Remove(b);
        if ((h & HookMask.OnApplicationFocus) != 0) _focus.Remove(b);
        if ((h & HookMask.OnApplicationQuit) != 0) _quit.Remove(b);
    }

    /// <summary>Brings activeInHierarchy of <paramref name="go"/>'s tree up to date and runs the enable/disable hooks in document order.</summary>
    internal void RefreshActivation(GameObject go)
    {
        if (go.ComputeActive() == go._activeInHierarchy) return;
        var changed = ListPool<GameObject>.Get();
        try
        {
            Collect(go, changed);
            foreach (var node in changed) RefreshNode(node);
        }
        finally
        {
            ListPool<GameObject>.Release(changed);
        }
    }

    private void RefreshNode(GameObject node)
    {
        if (node.IsDestroyed) return;
        using var components = new PooledSnapshot<Component>(node.ComponentList);
        if (node._activeInHierarchy)
        {
            foreach (var c in components.Items)
            {
                if (!node._activeInHierarchy) break;
                if (c is Behaviour b && ReferenceEquals(b._gameObject, node)) AwakeAndEnable(b);
            }
        }
        else
        {
            foreach (var c in components.Items)
            {
                if (node._activeInHierarchy) break;
                if (c is Behaviour b && ReferenceEquals(b._gameObject, node))
                {
                    SyncEnabled(b);
                    Routines.StopAll(b);
                }
            }
        }
    }

    private static void Collect(GameObject go, List<GameObject> changed)
    {
        var now = go.ComputeActive();
        if (now == go._activeInHierarchy) return;
        go._activeInHierarchy = now;
        changed.Add(go);
        foreach (var child in go._transform._children) Collect(child._gameObject!, changed);
    }

    // ----- destruction -----

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        var d = float.IsNaN(delay) || delay < 0 ? 0 : delay;
        obj.DestroyPending = true;
        _destroys.Add((obj, Time._time + d));
    }

    private void RunDestroyPass()
    {
        for (int round = 0; round < 64 && _destroys.Count > 0; round++)
        {
            var now = Time._time;
            var due = new List<EngineObject>();
            _destroys.RemoveAll(e =>
            {
                if (e.Obj.IsDestroyed) return true;
                if (e.Due > now + Time.Tolerance) return false;
                due.Add(e.Obj);
                return true;
            });
            if (due.Count == 0) break;
            foreach (var o in due)
            {
                o.DestroyPending = false;
                if (!o.IsDestroyed) o.DestroyNow();
            }
        }
    }

    internal void DestroyGameObjectNow(GameObject go)
    {
        if (go.IsDestroyed || go._destroying) return;
        var nodes = new List<GameObject>(go.EnumerateTree(true));
        foreach (var n in nodes) n._destroying = true;
        RefreshActivation(go);
        foreach (var n in nodes)
            foreach (var c in n.ComponentList.ToArray())
                if (c is Behaviour b && b._awoken && !b.IsDestroyed && (b._hooks & HookMask.OnDestroy) != 0) b.CallOnDestroy();
        var t = go._transform;
        var parent = t._parent;
        if (parent is not null)
        {
            parent._children.Remove(t);
            t._parent = null;
        }
        else go._scene?.RemoveRoot(go);
        go._scene = null;
        foreach (var n in nodes)
        {
            foreach (var c in n.ComponentList.ToArray())
            {
                if (c is Behaviour b)
                {
                    Unregister(b);
                    Routines.StopAll(b);
                    Invokes.CancelAll(b);
                }
                c.NotifyDestroyed();
                c.MarkDestroyed();
            }
            n.MarkDestroyed();
        }
        NoteTransformChanged();
        if (parent is not null && !parent.IsDestroyed) parent._gameObject!.NotifyChildrenChanged();
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || c._dying) return;
        if (c is Transform) { Debug.LogError("Destroying a Transform is not allowed; destroy its GameObject instead"); return; }
        c._dying = true;
        if (c is Behaviour b)
        {
            SyncEnabled(b);
            if (b._awoken && (b._hooks & HookMask.OnDestroy) != 0) b.CallOnDestroy();
            Unregister(b);
            Routines.StopAll(b);
            Invokes.CancelAll(b);
        }
        if (c._gameObject is not null) c._gameObject.RemoveComponent(c);
        c.NotifyDestroyed();
        c.MarkDestroyed();
    }

    // ----- scenes -----

    internal void MarkSurvivor(GameObject go)
    {
        if (go._transform._parent is not null)
        {
            Debug.LogWarning("DontDestroyOnLoad only works for root objects: " + go.name);
            return;
        }
        if (go._scene is null || ReferenceEquals(go._scene, _survivors)) return;
        go._scene.RemoveRoot(go);
        go._scene = _survivors;
        _survivors.AddRoot(go);
    }

    /// <summary>Every live scene object of the loaded scenes (survivors last), in document order.</summary>
    internal IEnumerable<GameObject> AllSceneObjects()
    {
        foreach (var scene in new[] { _activeScene, _survivors })
            foreach (var root in scene.Roots.ToArray())
                foreach (var go in root.EnumerateTree(true))
                    yield return go;
    }

    internal void RequestSceneLoad(string name)
    {
        if (_inFrame) _pendingSceneLoad = name;
        else PerformSceneLoad(name);
    }

    /// <summary>Loads a scene at once (an asynchronous load's completion, run from the main-thread queue).</summary>
    internal void LoadSceneNow(string name) => PerformSceneLoad(name);

    private void PerformSceneLoad(string name)
    {
        if (!SceneBuilders.TryGetValue(name, out var build))
        {
            Debug.LogError("Scene '" + name + "' couldn't be loaded because it has not been registered");
            return;
        }
        var old = _activeScene;
        foreach (var root in old.Roots.ToArray()) DestroyGameObjectNow(root);
        old.Loaded = false;
        var scene = new SceneData(name, SceneOrder.IndexOf(name));
        _activeScene = scene;
        Time._timeAtSceneLoad = Time._time;
        try { build(new Scene(scene)); }
        catch (Exception e) { Debug.LogException(e); }
        SceneManager.RaiseSceneLoaded(new Scene(scene));
    }

    // ----- application notices -----

    internal void RequestQuit()
    {
        if (_inFrame) _quitRequested = true;
        else ProcessQuit();
    }

    /// <summary>Sends the quit notice and tears every scene object down; the loop then stops. Idempotent.</summary>
    public void Shutdown() => ProcessQuit();

    private void ProcessQuit()
    {
        if (_quitDone) return;
        _quitDone = true;
        _quitRequested = false;
        foreach (var b in _quit.Snapshot())
            if (!b.IsDestroyed && b._enabledCalled) b.CallQuit();
        Application.RaiseQuitting();
        foreach (var scene in new[] { _activeScene, _survivors })
            foreach (var root in scene.Roots.ToArray()) DestroyGameObjectNow(root);
        Application._isPlaying = false;
    }

    internal void SendPause(bool paused)
    {
        foreach (var b in _pause.Snapshot())
            if (!b.IsDestroyed && b._enabledCalled) b.CallPause(paused);
    }

    internal void SendFocus(bool focused)
    {
        foreach (var b in _focus.Snapshot())
            if (!b.IsDestroyed && b._enabledCalled) b.CallFocus(focused);
    }

    private void Abandon()
    {
        _quitDone = true;
        _fixed.Clear(); _update.Clear(); _late.Clear(); _gui.Clear();
        _pause.Clear(); _focus.Clear(); _quit.Clear();
        _pendingStart.Clear();
        _destroys.Clear();
        Routines.Clear();
        Invokes.Clear();
    }
}
