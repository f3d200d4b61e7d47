/*
 * Drives a view through its states. Show runs Preinit, Init, Postinit and Appear; Hide runs
 * Disappear, then DoDestroy or the cache timer. Pre-init and post-init stop until the subclass or
 * the script calls the matching Done or Fail method, while effects and asynchronous loads continue
 * through callbacks. Hooks and notifications can show, hide or destroy the view again, so steps
 * compare a saved _generation before going on. Busy and CPU-busy raises must be paired with
 * lowers, and whoever interrupts a step takes over its lowers.
 */
using Vorn.Engine;
using Vorn.Lua;
using Vorn.Scr;
using Vorn.T;
using Timer = Vorn.T.Timer;

namespace Vorn.Framework;

// The life cycle of a view: show (pre-init, init with the skin load, post-init, appear), hide
// (disappear, then destroy or cache), the click mask while busy, the cache timer and destruction.
public partial class ViewBase
{
    public const string SKIN_NAME = "Skin";
    public const string MASK_CLICK_NAME = "MaskClickImage";

    /// <summary>The mounted skin, named "Skin".</summary>
    public GameObject? skin;

    public Transform? skinTrans;

    /// <summary>The view's script table (script views), set by the scripts when the view starts.</summary>
    public LuaTable? luaView;

    /// <summary>The arguments of the latest show.</summary>
    public object[]? args;

    /// <summary>The latest show brought arguments that differ from the previous ones.</summary>
    public bool argsChanged;

    /// <summary>
    /// Moved on by the steps below; Done and Fail calls that arrive in another state are logged and
    /// ignored.
    /// </summary>
    [LuaIgnore]
    public VState state;

    /// <summary>The skin was loaded and the init hooks ran once.</summary>
    public bool inited;

    /// <summary>
    /// Set by Hide and read by DisappearDone, so the choice outlasts the disappear effect.
    /// </summary>
    [LuaIgnore]
    public bool destroyAfterDisappear;

    /// <summary>Tapping the background does not close the view.</summary>
    public bool bgClickCloseDisable;

    /// <summary>The click mask while the view holds one.</summary>
    [LuaIgnore]
    public GameObject? fg;

    [LuaIgnore]
    public int busyCount;

    /// <summary>
    /// This view's share of the Facade's CPU-busy count, kept so that DoDestroy can give back
    /// whatever is still raised.
    /// </summary>
    [LuaIgnore]
    public int cpuBusyCount;

    [LuaIgnore]
    public Timer? cacheTimer;

    private bool _visible;

    // Counts shows, hides and destructions: a step that waited (a hook, a notification, a skin
    // load) goes on only while the count is still the one it started with.
    private int _generation;

    // The busy raise of a pre-init or post-init step that waits for its done or fail call.
    private bool _waitRaised;

    // An asynchronous skin load runs: its busy raise and the init step's CPU raise are pending.
    private bool _loadRaised;

    /// <summary>
    /// Tells DoDestroy that a skin was accepted and its cache hold is the view's to release; a load
    /// that came too late releases its own in LoadEnd.
    /// </summary>
    private bool _skinMounted;

    public bool IsPreiniting => state == VState.preiniting;
    public bool IsPostiniting => state == VState.postiniting;
    public bool IsAppearing => state == VState.appearing;
    public bool IsAppeared => state == VState.appeared;
    public bool IsDisappearing => state == VState.disappearing;
    public bool IsDisappeared => state == VState.disappeared;
    public bool IsDestroying => state == VState.destroying;
    public bool IsDestroyed => state == VState.destroyed;

    /// <summary>The description's name: the key of the view everywhere.</summary>
    [LuaIgnore]
    public string viewName => attri != null ? attri.name ?? name : name;

    /// <summary>
    /// Script views get their hooks by name from luaView through CallHook; other views get the
    /// virtual On methods.
    /// </summary>
    private bool IsScript => attri != null && attri.isLua;

    /// <summary>Whether the view's object is active in itself; setting it switches the object.</summary>
    public bool active
    {
        get => gameObject.activeSelf;
        set
        {
            if (gameObject.activeSelf == value) return;
            gameObject.SetActive(value);
            UpdateVisible();
        }
    }

    /// <summary>Active and appeared. A covering panel starts and ends its overlay with it.</summary>
    public bool visible
    {
        get => _visible;
        set
        {
            // Equal values stop here, so showing a view that has already appeared does not end and
            // restart the overlay.
            if (_visible == value) return;
            _visible = value;
            if (attri == null || attri.isScene || !attri.overlayScene || !Facade.HasInstance) return;
            var core = Facade.Instance.viewCore;
            if (core == null) return;
            if (value) core.StartOverlayScene();
            else core.EndOverlayScene();
        }
    }

    /// <summary>
    /// The value of visible is stored, not computed on read, so AppearDone, Disappear and the
    /// active setter call this after their change.
    /// </summary>
    private void UpdateVisible() => visible = gameObject.activeSelf && state == VState.appeared;

    public bool skinActive
    {
        get => skin != null && skin.activeSelf;
        set
        {
            if (skin != null) skin.SetActive(value);
        }
    }

    /// <summary>
    /// Writes the state alone: no hook, notification, busy count or visibility follows.
    /// </summary>
    [LuaIgnore]
    public void SetState(VState value) => state = value;

    // ---- Show ----

    /// <summary>Shows the view with <paramref name="newArgs"/>: pre-init, init, post-init and appear.</summary>
    [LuaIgnore]
    public void Show(object[]? newArgs)
    {
        // A running appear or disappear is cut off first, because it holds a busy and a CPU-busy
        // raise that its own end will no longer lower.
        BreakAppear();
        BreakDisappear();
        argsChanged = ArgsDiffer(args, newArgs);
        args = newArgs;
        // The waiting pre-init goes on, and since args is already replaced, the view continues
        // with the new arguments.
        if (state == VState.preiniting)
        {
            Debug.LogWarning("V正在预准备中，此时再次打开该V，忽略上一次打开行为。" + viewName);
            return;
        }
        // A show that still waits for its post-init or its skin is replaced by this one.
        EndWaits();
        Preinit();
    }

    /// <summary>
    /// Compares by reference, not by value: two arrays that each hold a freshly boxed 5 differ,
    /// while the same object in both does not. Null and an empty array differ too.
    /// </summary>
    internal static bool ArgsDiffer(object[]? a, object[]? b)
    {
        if (a == null || b == null) return !(a == null && b == null);
        if (a.Length != b.Length) return true;
        for (int i = 0; i < a.Length; i++)
            if (!ReferenceEquals(a[i], b[i])) return true;
        return false;
    }

    private void Preinit()
    {
        int gen = ++_generation;
        BusyAdd();
        _waitRaised = true;
        active = true;
        state = VState.preiniting;
        // State, mask and generation are set before this goes out, because an observer may show or
        // hide the view; the check below then ends this run.
        Post(ViewCore.NOTI_VIEW_PREINIT_START);
        if (gen != _generation || state != VState.preiniting) return;
        // The virtual hook calls PreinitDone by default, so plain views pass straight through; a
        // script has no such default and must call PreinitDone or PreinitFail itself.
        if (IsScript) CallHook("onPreinitStart");
        else OnPreinitStart();
    }

    public void PreinitDone()
    {
        if (state != VState.preiniting)
        {
            Debug.LogWarning("当前不在 preinit 阶段，无法执行 PreinitDone, " + viewName);
            return;
        }
        int gen = _generation;
        // The wait is lowered before the hook runs, so a Show or Hide made by the hook finds
        // nothing left to lower.
        LowerWait();
        if (IsScript) CallHook("onPreinitDone");
        else OnPreinitDone();
        if (gen == _generation) Init();
    }

    public void PreinitFail()
    {
        if (state != VState.preiniting)
        {
            Debug.LogWarning("当前不在 preinit 阶段，无法执行 PreinitFail, " + viewName);
            return;
        }
        LowerWait();
        InitFail();
    }

    /// <summary>
    /// The flag lets Done, Fail and EndWaits each call this while the raise is taken back once.
    /// </summary>
    private void LowerWait()
    {
        if (!_waitRaised) return;
        _waitRaised = false;
        BusySub();
    }

    private void Init()
    {
        state = VState.initing;
        // A view kept after a hide still has its skin, so it goes on to post-init without loading
        // again.
        if (inited)
        {
            InitDone();
            return;
        }
        int gen = _generation;
        if (IsScript) CallHook("onInitStart");
        else OnInitStart();
        if (gen != _generation) return;
        // This raise and the busy raise below are lowered in LoadEnd, or in EndWaits when an
        // asynchronous load is abandoned. The background comes before both effect components
        // because their Init takes bg.
        CpuBusyAdd();
        InitBG();
        InitViewBaseAppear();
        InitViewBaseDisappear();
        BusyAdd();
        LoadSkin(gen);
    }

    /// <summary>
    /// Tries abName, then resPath, and otherwise makes an empty object, so a view without a skin
    /// source still mounts one. The routes meet in LoadEnd with the generation of this show; attri
    /// must be set.
    /// </summary>
    private void LoadSkin(int gen)
    {
        var a = attri!;
        bool cacheAsset = a.cacheType == ViewCacheType.CacheAsset;
        bool cacheAB = a.cacheType == ViewCacheType.CacheAB;
        if (!string.IsNullOrEmpty(a.abName))
        {
            if (a.asyncLoad)
            {
                // Set before the request, so that LoadEnd clears it even if the callback runs at
                // once.
                _loadRaised = true;
                ABFacade.Instance.LoadAssetGOAsync(a.abName + ABFacade.ABURLSeparator + a.assetName, cacheAB, cacheAsset, true,
                    (go, _, _) => LoadEnd(go, gen));
            }
            else LoadEnd(ABFacade.Instance.LoadAssetGO(a.abName, a.assetName ?? "", cacheAB, cacheAsset, true), gen);
        }
        else if (!string.IsNullOrEmpty(a.resPath))
        {
            if (a.asyncLoad)
            {
                _loadRaised = true;
                ResFacade.Instance.LoadAsync(a.resPath, typeof(GameObject), cacheAsset, true, (obj, _) => LoadEnd(obj as GameObject, gen));
            }
            else LoadEnd(ResFacade.Instance.Load(a.resPath, typeof(GameObject), cacheAsset, true) as GameObject, gen);
        }
        else LoadEnd(new GameObject(SKIN_NAME), gen);
    }

    private void LoadEnd(GameObject? loaded, int gen)
    {
        // EndWaits has already lowered the raises of an abandoned load, so this branch leaves the
        // counts alone. Example: a load started at generation 4 is followed by a hide, which makes
        // it 5; the late object is destroyed and its cache hold given back.
        if (gen != _generation || destroyed || state is VState.destroying or VState.destroyed)
        {
            // The show this load belonged to was ended by a hide or destruction.
            if (loaded != null)
            {
                Destroy(loaded);
                ReleaseSkinAsset();
            }
            return;
        }
        _loadRaised = false;
        BusySub();
        if (loaded == null)
        {
            var a = attri!;
            Debug.LogError(string.Format("ViewBase初始化Skin失败,资源错误，abName={0},assetName={1} resPath={2}", a.abName, a.assetName, a.resPath));
            InitFail();
        }
        else
        {
            MountSkin(loaded);
            InitDone();
        }
        // Lowers the CPU raise from Init. InitDone may have run as far as the appear effect, which
        // holds a raise of its own; if the view was destroyed meanwhile, the count is 0 and
        // nothing happens.
        CpuBusySub();
    }

    private void MountSkin(GameObject loaded)
    {
        skin = loaded;
        skin.name = SKIN_NAME;
        skin.layer = gameObject.layer;
        skinTrans = skin.transform;
        // The parent change keeps the world placement, so the local rotation, scale and position
        // are reset after it.
        skinTrans.SetParent(transform, true);
        skinTrans.localRotation = Quaternion.identity;
        skinTrans.localScale = Vector3.one;
        skinTrans.localPosition = Vector3.zero;
        _skinMounted = true;
        // The mask is already up during init and has to move behind the new skin in sibling order
        // to stay on top of it.
        if (fg != null) fg.transform.SetAsLastSibling();
        // Left inactive because Appear takes an active skin as a view already on show and would
        // skip the sound, music and effect.
        skin.SetActive(false);
        ResizeSkin();
        InitTag();
    }

    private void ResizeSkin()
    {
        if (attri == null || !attri.adaptiveScreen || skinTrans == null) return;
        if (skinTrans is RectTransform rt) rt.sizeDelta = CanvasSize();
        else Debug.LogError(string.Format("窗口没有自适应RectTransform,name={0}", viewName));
    }

    private void InitDone()
    {
        int gen = _generation;
        if (!inited)
        {
            // Set before the hooks, so a show made from inside one goes on to post-init instead of
            // loading a second skin.
            inited = true;
            if (IsScript)
            {
                // The script gets its skin first, so that onInitDone can use it.
                CallHook("setSkin", skin, skinTrans);
                if (gen != _generation) return;
                CallHook("onInitDone");
            }
            else OnInitDone();
            if (gen != _generation) return;
        }
        Postinit();
    }

    /// <summary>
    /// Shared end of a failed pre-init, load or post-init. HideSelf returns at once for a scene, so
    /// there the notification alone goes out.
    /// </summary>
    private void InitFail()
    {
        HideSelf(false, -1);
        Post(ViewCore.NOTI_VIEW_INIT_FAIL);
    }

    private void Postinit()
    {
        // The raise and the state come first, because the default hook calls PostinitDone from
        // inside this method.
        BusyAdd();
        _waitRaised = true;
        state = VState.postiniting;
        if (IsScript) CallHook("onPostinitStart");
        else OnPostinitStart();
    }

    public void PostinitDone()
    {
        if (state != VState.postiniting)
        {
            Debug.LogWarning("当前不在postinit阶段，无法执行 PostinitDone, " + viewName);
            return;
        }
        int gen = _generation;
        LowerWait();
        if (IsScript) CallHook("onPostinitDone");
        else OnPostinitDone();
        if (gen == _generation) Appear();
    }

    public void PostinitFail()
    {
        if (state != VState.postiniting)
        {
            Debug.LogWarning("当前不在postinit阶段，无法执行 PostinitFail, " + viewName);
            return;
        }
        LowerWait();
        InitFail();
    }

    private void Appear()
    {
        int gen = _generation;
        // AppearDone lowers this raise and the next. When a hook or observer interrupts,
        // BreakAppear or DoDestroy has dealt with them, so the early returns below lower nothing.
        CpuBusyAdd();
        BusyAdd();
        state = VState.appearing;
        Post(ViewCore.NOTI_VIEW_APPEAR_START);
        if (gen != _generation) return;
        // A cached view that is back on show must not run out its cache time; the timer itself is
        // kept for the next hide.
        StopCacheTimer();
        if (IsScript) CallHook("onAppearStart");
        else OnAppearStart();
        if (gen != _generation || state != VState.appearing) return;
        // A view shown again while its skin is still up goes straight to done: its frame rate is
        // applied, but there is no sound, music change or effect.
        if (skin != null && skin.activeSelf)
        {
            ApplyFPS();
            AppearDone();
            return;
        }
        if (skin != null) skin.SetActive(true);
        OpenSound();
        SwitchMusic();
        if (gen != _generation || state != VState.appearing) return;
        void End()
        {
            // The effect may report its end after another show or a hide; the generation tells
            // such a late call from a current one.
            if (gen != _generation || state != VState.appearing) return;
            ApplyFPS();
            AppearDone();
        }
        if (viewBaseAppear != null) viewBaseAppear.Appear(attri!.showStyle, false, End);
        else End();
    }

    private void AppearDone()
    {
        CpuBusySub();
        ShowClickCloseTips();
        BusySub();
        // The state is set before UpdateVisible, which reads it, so the hook below already finds
        // the active view visible.
        state = VState.appeared;
        UpdateVisible();
        int gen = _generation;
        if (IsScript) CallHook("onAppearDone");
        else OnAppearDone();
        if (gen == _generation) Post(ViewCore.NOTI_VIEW_APPEAR_DONE);
    }

    /// <summary>
    /// Takes over the lowering that AppearDone would have done. The state stays appearing until the
    /// caller moves it on: Show to preiniting, Hide to disappearing.
    /// </summary>
    private void BreakAppear()
    {
        if (state != VState.appearing) return;
        if (viewBaseAppear != null) viewBaseAppear.AppearBreak(false);
        Post(ViewCore.NOTI_VIEW_APPEAR_BREAK);
        CpuBusySub();
        BusySub();
    }

    /// <summary>
    /// Completes the hiding at once, without the disappeared state or its hook. The skin ends up
    /// inactive, so the Appear of the new show plays in full.
    /// </summary>
    private void BreakDisappear()
    {
        if (state != VState.disappearing) return;
        if (viewBaseDisappear != null) viewBaseDisappear.DisappearBreak(false);
        if (skin != null) skin.SetActive(false);
        active = false;
        Post(ViewCore.NOTI_VIEW_DISAPPEAR_BREAK);
        CpuBusySub();
        BusySub();
    }

    // ---- Hide ----

    /// <summary>Hides the view: it disappears, then is destroyed, or kept when <paramref name="cache"/>.</summary>
    [LuaIgnore]
    public void Hide(bool cache, int hideStyle)
    {
        BreakAppear();
        if (state is VState.destroying or VState.destroyed)
        {
            Debug.LogWarning("V删除中或者已删除，此时再次Hide该V，逻辑失常，无效行为。" + viewName);
            return;
        }
        if (state == VState.disappearing)
        {
            Debug.LogWarning("V.Hide 无效：" + viewName + " state" + state);
            return;
        }
        // Logged but still carried out: hiding a cached view again with cache false finds its skin
        // inactive, passes straight through Disappear and destroys it.
        if (state == VState.disappeared) Debug.LogWarning("V当前状态是disappeared，此时再次Hide该V，逻辑失常。" + viewName);
        EndWaits();
        destroyAfterDisappear = !cache;
        Disappear(hideStyle);
    }

    // Ends a pre-init or post-init wait and a running skin load of the show being left.
    private void EndWaits()
    {
        // Advancing the count makes a running load stale, so LoadEnd will not lower its raises and
        // they are lowered here.
        _generation++;
        LowerWait();
        if (_loadRaised)
        {
            _loadRaised = false;
            BusySub();
            CpuBusySub();
        }
    }

    private void Disappear(int hideStyle)
    {
        int gen = _generation;
        CpuBusyAdd();
        HideClickCloseTips();
        BusyAdd();
        state = VState.disappearing;
        Post(ViewCore.NOTI_VIEW_DISAPPEAR_START);
        if (gen != _generation) return;
        if (!IsScript) OnDisappearStart();
        else if (luaView != null) CallHook("onDisappearStart");
        if (gen != _generation || state != VState.disappearing) return;
        // Nothing is on screen, as when a hide ends a show that is still loading, so sound, music
        // and effect are skipped.
        if (skin == null || !skin.activeSelf)
        {
            DisappearDone();
            return;
        }
        RevertFPS();
        // The state is disappearing by now, so visible turns false and a covering panel ends its
        // overlay before the effect plays.
        UpdateVisible();
        CloseSound();
        // A panel with music of its own gives the scene's music back.
        if (attri != null && !attri.isScene && attri.music != null && Facade.HasInstance)
        {
            var scene = Facade.Instance.viewCore?.currentScene;
            if (scene != null) scene.SwitchMusic();
        }
        if (gen != _generation || state != VState.disappearing) return;
        void End()
        {
            if (gen == _generation && state == VState.disappearing) DisappearDone();
        }
        // A hideStyle of -1 selects the description's own style; other values are cast to
        // HideStyle.
        var style = hideStyle == -1 && attri != null ? attri.hideStyle : (HideStyle)hideStyle;
        if (viewBaseDisappear != null) viewBaseDisappear.Disappear(style, End);
        else End();
    }

    private void DisappearDone()
    {
        if (skin != null) skin.SetActive(false);
        active = false;
        CpuBusySub();
        BusySub();
        state = VState.disappeared;
        int gen = _generation;
        if (!IsScript) OnDisappearDone();
        else if (luaView != null) CallHook("onDisappearDone");
        else Debug.LogError(string.Format("{0}.OnDisappearDone Error:luaView is null", viewName));
        // The hook can show the view again, and then it must be neither destroyed nor given a
        // cache timer.
        if (gen != _generation) return;
        if (destroyAfterDisappear) DoDestroy();
        else StartCacheTimer();
        // After a destroying hide DoDestroy has already run, so observers receive a view in the
        // destroyed state.
        Post(ViewCore.NOTI_VIEW_DISAPPEAR_DONE);
    }

    // ---- Cache timer ----

    private void StartCacheTimer()
    {
        float time = attri == null ? 0 : attri.cacheTime;
        // Without a positive cache time the view is kept with no time limit, and a timer from an
        // earlier hide is given back.
        if (time <= 0)
        {
            ReleaseCacheTimer();
            return;
        }
        if (cacheTimer != null)
        {
            cacheTimer.ResetPlay();
            return;
        }
        cacheTimer = TimerFacade.Instance.GetTimer(time, 1, false, OnCacheTimer);
        cacheTimer.Play();
    }

    private void OnCacheTimer(Timer timer)
    {
        // A view that is active again is left alone; otherwise the core destroys it by name.
        if (gameObject.activeSelf || !Facade.HasInstance) return;
        Facade.Instance.viewCore?.DestroyView(viewName);
    }

    private void StopCacheTimer()
    {
        if (cacheTimer != null) cacheTimer.Stop();
    }

    private void ReleaseCacheTimer()
    {
        var t = cacheTimer;
        cacheTimer = null;
        if (t != null && TimerFacade.HasInstance) TimerFacade.Instance.ReleaseTimer(t);
    }

    // ---- Destruction ----

    /// <summary>Destroys the view now, unless it is already being destroyed.</summary>
    [LuaIgnore]
    public void Destroying()
    {
        if (state is VState.destroying or VState.destroyed) return;
        EndWaits();
        DoDestroy();
    }

    [LuaIgnore]
    public void DisposeImmediate() => Destroying();

    private void DoDestroy()
    {
        // Makes steps that still wait on a hook, effect or load stale.
        _generation++;
        state = VState.destroying;
        Post(ViewCore.NOTI_VIEW_DESTROY_START);
        if (!IsScript) OnDestroyStart();
        // The fields are cleared before the Dispose calls, so CallHook finds no table from here
        // on.
        var table = luaView;
        luaView = null;
        table?.Dispose();
        var click = luaOnClickFun;
        luaOnClickFun = null;
        click?.Dispose();
        ClearLuaClicks();
        ReleaseCacheTimer();
        FinalizeViewBaseAppear();
        FinalizeViewBaseDisappear();
        // The mask is a child of the view, so it goes back to the pool before the view's object is
        // destroyed with its children.
        ReturnMask();
        FinalizeBG();
        FinalizeClickCloseTips();
        RevertFPS();
        // Ends the overlay if the view still holds one; the setter reads attri, so this runs
        // before Dispose.
        visible = false;
        while (cpuBusyCount > 0) CpuBusySub();
        if (_skinMounted) ReleaseSkinAsset();
        Dispose();
        // The object outlives this call by 0.01 seconds, but the state becomes destroyed at once,
        // so a Hide in that time is refused.
        Destroy(gameObject, 0.01f);
        state = VState.destroyed;
    }

    // Gives back the cache hold the skin's load took, by the cache type.
    private void ReleaseSkinAsset()
    {
        var a = attri;
        if (a == null) return;
        // Mirrors the flags LoadSkin passes to the loaders: NoCache and the two view-caching types
        // asked for no hold and release nothing.
        switch (a.cacheType)
        {
            case ViewCacheType.CacheAsset:
                if (string.IsNullOrEmpty(a.resPath))
                {
                    if (ABFacade.HasInstance) ABFacade.Instance.UnloadAsset(a.abName!, a.assetName!);
                }
                else if (ResFacade.HasInstance) ResFacade.Instance.UnloadAsset(a.resPath, typeof(GameObject));
                break;
            case ViewCacheType.CacheAB:
                if (ABFacade.HasInstance && !string.IsNullOrEmpty(a.abName)) ABFacade.Instance.UnloadAssetBundle(a.abName, false);
                break;
        }
    }

    protected override void OnDestroy()
    {
        if (Facade.HasInstance) Facade.Instance.GC(false);
        base.OnDestroy();
        // After DoDestroy fpsAdded is 0 and this changes nothing; it matters when the object is
        // destroyed by another route.
        RevertFPS();
    }

    [LuaIgnore]
    public void DestroyingDone() => state = VState.destroyed;

    [LuaIgnore]
    public void DoDestroyDone() => state = VState.destroyed;

    [LuaIgnore]
    public void DoInitDone()
    {
        InitDone();
        CpuBusySub();
    }

    [LuaIgnore]
    public void DoInitFail()
    {
        InitFail();
        CpuBusySub();
    }

    // ---- Busy counts and the click mask ----

    public void BusyAdd()
    {
        // Raises nest: with two open, the first BusySub takes 2 to 1 and the mask stays, the
        // second takes 1 to 0 and hides it.
        if (busyCount++ == 0) ShowMask();
    }

    public void BusySub()
    {
        // Surplus lowers, such as those arriving after BusyClear, are ignored, so the count does
        // not drop below 0.
        if (busyCount <= 0) return;
        if (busyCount-- == 1) HideMask();
    }

    public void BusyClear()
    {
        busyCount = 0;
        HideMask();
    }

    private void CpuBusyAdd()
    {
        cpuBusyCount++;
        if (Facade.HasInstance) Facade.Instance.CPUBusyAdd();
    }

    private void CpuBusySub()
    {
        // Keeps this view from lowering raises that others made in the Facade.
        if (cpuBusyCount <= 0) return;
        cpuBusyCount--;
        if (Facade.HasInstance) Facade.Instance.CPUBusySub();
    }

    private void ShowMask()
    {
        if (fg != null)
        {
            fg.SetActive(true);
            return;
        }
        var pooled = GameObjectPoolFacade.HasInstance ? GameObjectPoolFacade.Instance.Get(GameObjectPoolFacade.defaultPoolName, MASK_CLICK_NAME) : null;
        if (pooled == null)
        {
            pooled = new GameObject(MASK_CLICK_NAME);
            var img = pooled.AddComponent<Image>();
            // Alpha 0.0001 leaves the mask practically invisible while it covers the canvas.
            img.color = new Color(0f, 0f, 0f, 0.0001f);
            img.rectTransform.sizeDelta = CanvasSize();
            fg = pooled;
        }
        else
        {
            fg = pooled;
            // A pooled mask may still have the size of an earlier canvas, so it is fitted again
            // when the canvas can change.
            if (ScreenAdapt.HasInstance && ScreenAdapt.Instance.dynamicAdapt) ResizeFG();
        }
        var t = fg.transform;
        t.SetParent(transform, false);
        t.localPosition = new Vector3(0, 0, 1);
        t.localScale = Vector3.one;
        t.SetAsLastSibling();
        fg.SetActive(true);
    }

    private void HideMask()
    {
        // The mask stays attached for the next raise; ReturnMask gives it up on destruction.
        if (fg != null) fg.SetActive(false);
    }

    /// <summary>Sizes the click mask to the canvas.</summary>
    [LuaIgnore]
    public void ResizeFG()
    {
        if (fg != null && fg.GetComponent<Image>() is { } img) img.rectTransform.sizeDelta = CanvasSize();
    }

    private void ReturnMask()
    {
        var m = fg;
        fg = null;
        if (m == null) return;
        if (GameObjectPoolFacade.HasInstance) GameObjectPoolFacade.Instance.Push(m, GameObjectPoolFacade.defaultPoolName, MASK_CLICK_NAME);
        else Destroy(m);
    }

    // The adapted canvas of the screen adaptation; without one the UI root's rectangle, or the
    // design canvas.
    private static Vector2 CanvasSize()
    {
        // A canvas size of zero counts as none and falls through to the UI root, then to 750 by
        // 1334.
        if (ScreenAdapt.HasInstance && ScreenAdapt.Instance.canvasSize != Vector2.zero) return ScreenAdapt.Instance.canvasSize;
        if (Facade.HasInstance && Facade.Instance.viewCore?.UIRoot is RectTransform rt) return rt.rect.size;
        return new Vector2(750, 1334);
    }

    // ---- Screen ----

    [LuaIgnore]
    public void UpdateScreenAdapt()
    {
        ResizeClickCloseTipsGO();
        ResizeSkin();
        ResizeBG();
        ResizeFG();
    }

    [LuaIgnore]
    public void OnResolutionChanged() => UpdateScreenAdapt();

    /// <summary>The skin's rectangle size, or (0, 0) when the skin has no rectangle transform.</summary>
    public Vector2 GetSkinTransSize() => skinTrans is RectTransform rt ? rt.rect.size : Vector2.zero;

    // ---- Hooks ----

    protected virtual void OnPreinitStart() => PreinitDone();
    protected virtual void OnPreinitDone() { }
    protected virtual void OnInitStart() { }
    protected virtual void OnInitDone() { }
    /// <summary>
    /// An override must end in PostinitDone or PostinitFail, at once or later, or the view waits
    /// with its mask up.
    /// </summary>
    protected virtual void OnPostinitStart() => PostinitDone();
    protected virtual void OnPostinitDone() { }
    protected virtual void OnAppearStart() { }
    protected virtual void OnAppearDone() { }
    protected virtual void OnDisappearStart() { }
    protected virtual void OnDisappearDone() { }
    protected virtual void OnDestroyStart() { }

    // Calls a function of the script table with the table first; a failing hook is logged with
    // its traceback and the step goes on as if it had returned.
    private void CallHook(string hook, params object?[] extra)
    {
        var table = luaView;
        // A destroyed view has no table, and a script may leave out a hook; both return quietly
        // here or below.
        if (table == null || !table.IsAlive) return;
        LuaFunction? fn = null;
        try
        {
            fn = table.GetLuaFunction(hook);
            if (fn == null) return;
            // The table goes in front as the function's self: setSkin receives the table, the skin
            // and its transform.
            var all = new object?[extra.Length + 1];
            all[0] = table;
            Array.Copy(extra, 0, all, 1, extra.Length);
            fn.CallAll(all);
        }
        catch (LuaException e)
        {
            Debug.LogError(viewName + "." + hook + " failed: " + e.Message);
        }
        finally
        {
            // The function is fetched anew for each call, so it is released here even when the
            // hook throws.
            fn?.Dispose();
        }
    }

    private void Post(string notification)
    {
        if (Facade.HasInstance) Facade.Instance.PostNotification(notification, new object[] { viewName, this });
    }

    // ---- Shortcuts ----

    /// <summary>Asks the view core to hide this panel; a scene does nothing.</summary>
    public void HideSelf(bool forceDestroy, int hideStyle)
    {
        if (attri != null && attri.isScene) return;
        if (Facade.HasInstance) Facade.Instance.viewCore?.Hide(this, forceDestroy, hideStyle);
    }

    /// <summary>A scene goes back on the scene stack; a panel hides itself.</summary>
    [LuaIgnore]
    public void Back()
    {
        if (!Facade.HasInstance) return;
        var core = Facade.Instance.viewCore;
        if (core == null) return;
        if (attri != null && attri.isScene) core.GoBackScene();
        else core.Hide(this, false, -1);
    }

    /// <summary>
    /// Gives null without a Facade, which a caller cannot tell from a command that returned null.
    /// </summary>
    public object? SendCommand(string controllerName, int cmdId, object[]? cmdArgs)
        => Facade.HasInstance ? Facade.Instance.SendCommand(controllerName, cmdId, cmdArgs) : null;

    public void AddObserver(string notificationName, Delegates.D_ParamsObj observer, bool coverBefore, bool once, object? followData)
    {
        if (Facade.HasInstance) Facade.Instance.AddObserver(notificationName, observer, coverBefore, once, followData);
    }

    public void RemoveObserver(string notificationName, Delegates.D_ParamsObj observer)
    {
        if (Facade.HasInstance) Facade.Instance.RemoveObserver(notificationName, observer);
    }

    public void PostNotification(string notificationName, object[]? notificationArgs)
    {
        if (Facade.HasInstance) Facade.Instance.PostNotification(notificationName, notificationArgs);
    }

    public ProxyBase? GetProxy(string proxyName) => Facade.HasInstance ? Facade.Instance.GetProxy(proxyName) : null;

    /// <summary>
    /// The lookup key is the full name of T, so the proxy must be registered under it; one of
    /// another type gives null.
    /// </summary>
    [LuaIgnore]
    public T? GetProxy<T>() where T : ProxyBase => GetProxy(typeof(T).FullName!) as T;

    /// <summary>
    /// The parameter hides the property viewName, so this looks up the named view and not this one.
    /// </summary>
    public ViewBase? GetView(string viewName) => Facade.HasInstance ? Facade.Instance.viewCore?.GetActiveView(viewName) : null;

    [LuaIgnore]
    public T? GetView<T>() where T : ViewBase => GetView(typeof(T).FullName!) as T;

    public void ShowView(string viewName, object[]? viewArgs)
    {
        if (Facade.HasInstance) Facade.Instance.viewCore?.ShowViewToLayer(viewName, -1, viewArgs);
    }

    public void HideView(string viewName)
    {
        if (Facade.HasInstance) Facade.Instance.viewCore?.HideView(viewName, false);
    }

    public void GoBackScene()
    {
        if (Facade.HasInstance) Facade.Instance.viewCore?.GoBackScene();
    }
}
