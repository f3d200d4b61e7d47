using Vorn.Engine;
using Vorn.Engine.Tweening;
using Vorn.Lua;
using Vorn.Sound;
using Vorn.T;
using Timer = Vorn.T.Timer;

namespace Vorn.SkelExt;

/// <summary>
/// What both skeleton holders share: an empty holder object that loads one skeleton template from a
/// bundle address (after an optional delay), mounts the instance under itself, applies its look,
/// fades it in, and gives the instance back to a scene-object pool keyed by its address when it is
/// released or its address changes.
/// </summary>
[LuaExpose]
public abstract class SkeletonHolderBase : Behaviour
{
    /// <summary>Load state of a holder.</summary>
    public enum State
    {
        Init = 0,
        Delay = 1,
        Loading = 2,
        Loaded = 3,
        Distroyed = 4,
    }

    /// <summary>The name of every new holder object (world and UI alike).</summary>
    public const string HolderName = "SkeletonGraphicHolder";

    /// <summary>Pool that takes the loaded instance back.</summary>
    public GameObjectPool? pool;

    /// <summary>Seconds of the alpha fade-in after a load; 0 or less shows the instance at once.</summary>
    public float fadeInTime;

    /// <summary>Seconds to wait before the load starts.</summary>
    public float loadDelayTime;

    [LuaIgnore] public string? assetUrl;
    [LuaIgnore] public Vector2 assetScale;

    public string? actionNameIdle;
    public string? actionNameAppear;
    public string? appearSoundName;
    public bool gray;

    [LuaIgnore] public State state;

    /// <summary>The loaded instance, or none.</summary>
    protected GameObject? _instance;

    /// <summary>The fade this holder started (it has no target object, so it is kept here to be stopped).</summary>
    protected Tween? _fadeTween;

    private readonly Timer.D _onDelayEnd;
    private readonly Action<EngineObject?, string, string> _onLoadEnd;

    protected SkeletonHolderBase()
    {
        _onDelayEnd = OnDelayEnd;
        _onLoadEnd = OnLoadEnd;
    }

    /// <summary>
    /// Makes a holder object under <paramref name="parent"/> on its layer, with the holder component set
    /// up; nothing loads yet. With <paramref name="rect"/> the object is a zero-size rectangle at the
    /// parent's centre, so UI instances under it lay out against it.
    /// </summary>
    protected static T CreateHolder<T>(Transform parent, float fadeInTime, float loadDelayTime, GameObjectPool? pool, bool rect = false) where T : SkeletonHolderBase
    {
        var go = rect ? new GameObject(HolderName, typeof(RectTransform)) : new GameObject(HolderName);
        if (go.transform is RectTransform rt) rt.sizeDelta = Vector2.zero;
        go.transform.SetParent(parent, true);
        go.SetLayer(false);
        go.transform.localScale = Vector3.one;
        var holder = go.AddComponent<T>();
        holder.fadeInTime = fadeInTime;
        holder.loadDelayTime = loadDelayTime;
        holder.pool = pool;
        return holder;
    }

    public bool Gray
    {
        get => gray;
        set
        {
            if (gray == value) return;
            gray = value;
            ResetGray();
        }
    }

    /// <summary>The skeleton component of the instance (for stopping the tweens aimed at it).</summary>
    protected abstract Component? SkeletonComponent { get; }

    /// <summary>Forgets the cached skeleton component of the instance.</summary>
    protected abstract void ForgetComponent();

    /// <summary>Whether the appear sound may create the sound facade.</summary>
    protected abstract bool AppearSoundCreatesFacade { get; }

    /// <summary>The animations and the looks, applied on the first frame and when an instance arrives.</summary>
    protected abstract void ApplyLook();

    [LuaIgnore] public abstract void ResetScaleSize();
    [LuaIgnore] public abstract void ResetActionName();
    [LuaIgnore] public abstract void ResetGray();
    [LuaIgnore] public abstract void StartFadeIn();

    protected override void Start()
    {
        Load();
        ApplyLook();
    }

    protected override void OnDestroy() => Dispose();

    /// <summary>A new address clears and reloads; the address already held only stores the scale and applies it.</summary>
    protected void SetAssetAddress(string? address, Vector2 scale)
    {
        if (!string.Equals(address, assetUrl, StringComparison.Ordinal))
        {
            ClearBeforePoolPush();
            Clear();
            assetUrl = address;
            assetScale = scale;
            state = State.Init;
            Load();
            return;
        }
        assetScale = scale;
        if (_instance != null) ResetScaleSize();
    }

    public void ToGray()
    {
        gray = true;
        ResetGray();
    }

    public void BackGray()
    {
        gray = false;
        ResetGray();
    }

    /// <summary>Gives the instance to a pool (the argument, else the holder's own) for <paramref name="cacheTime"/>, then disposes and destroys the holder.</summary>
    public void Release(float cacheTime, GameObjectPool? pool = null) => Release(true, cacheTime, pool);

    /// <summary>As <see cref="Release(float, GameObjectPool)"/> with the pool's own cache time; with <paramref name="cache"/> false the argument pool is not used.</summary>
    public void Release(bool cache, GameObjectPool? pool = null) => Release(cache, GameObjectPool.NoKeyCacheTime, pool);

    private void Release(bool cache, float cacheTime, GameObjectPool? argumentPool)
    {
        if (state == State.Distroyed) return;
        if (cache && _instance != null)
        {
            var target = argumentPool ?? pool;
            if (target == null)
            {
                Dispose();
                Destroy(gameObject);
                return;
            }
            ClearBeforePoolPush();
            target.Push(_instance, assetUrl!, cacheTime, true);
            _instance = null;
            ForgetComponent();
        }
        Dispose();
        Destroy(gameObject);
    }

    /// <summary>Clears everything and marks the holder destroyed; the holder's object stays.</summary>
    public void Dispose()
    {
        if (state == State.Distroyed) return;
        ClearBeforePoolPush();
        Clear();
        state = State.Distroyed;
    }

    [LuaIgnore]
    public void Load()
    {
        if (state != State.Init || assetUrl == null) return;
        if (loadDelayTime > 0f)
        {
            state = State.Delay;
            TimerFacade.Instance.Once(loadDelayTime, _onDelayEnd, null, true);
        }
        else StartLoad();
    }

    [LuaIgnore]
    public void OnDelayEnd(Timer timer) => StartLoad();

    [LuaIgnore]
    public void StartLoad()
    {
        state = State.Loading;
        // a malformed address is logged by the facade and never loads
        if (!ABFacade.ABUrlToName(assetUrl!, out var bundle, out var asset)) return;
        ABFacade.Instance.LoadAssetAsync(bundle!, asset!, false, false, true, _onLoadEnd, typeof(GameObject));
    }

    [LuaIgnore]
    public void OnLoadEnd(EngineObject? loaded, string bundleName, string assetName)
    {
        state = State.Loaded;
        if (loaded is not GameObject go || go == null) return;
        _instance = go;
        go.transform.SetParent(transform, true);
        go.SetLayer(false);
        go.transform.localPosition = Vector3.zero;
        ResetScaleSize();
        ApplyLook();
        StartFadeIn();
        if (string.IsNullOrEmpty(appearSoundName)) return;
        if (AppearSoundCreatesFacade || SoundFacade.HasInstance) SoundFacade.Instance.PlaySound(appearSoundName, 1f, 0f, false, false);
    }

    /// <summary>Completes and stops the fade this holder started and every tween aimed at the skeleton component.</summary>
    [LuaIgnore]
    public void ClearFadeIn()
    {
        var fade = _fadeTween;
        _fadeTween = null;
        if (fade != null && fade.IsActive()) fade.Kill(true);
        var c = SkeletonComponent;
        if (c != null) Tweens.Kill(c, true);
    }

    [LuaIgnore]
    public virtual void ClearBeforePoolPush()
    {
        ClearFadeIn();
        if (gray)
        {
            gray = false;
            ResetGray();
        }
    }

    [LuaIgnore]
    public void Clear()
    {
        switch (state)
        {
            case State.Loaded:
                ClearSkeletonGraphic();
                break;
            case State.Loading:
                if (ABFacade.HasInstance && ABFacade.ABUrlToName(assetUrl!, out var bundle, out _))
                    ABFacade.Instance.LoadAssetAsyncBreak(_onLoadEnd, bundle);
                break;
            case State.Delay:
                ClearDelay();
                break;
        }
        state = State.Init;
    }

    [LuaIgnore]
    public void ClearDelay()
    {
        if (TimerFacade.HasInstance) TimerFacade.Instance.Clear(_onDelayEnd);
    }

    [LuaIgnore]
    public void ClearSkeletonGraphic()
    {
        var go = _instance;
        if (go != null)
        {
            if (pool != null && !pool.destroyed && assetUrl != null)
            {
                ClearBeforePoolPush();
                pool.Push(go, assetUrl, GameObjectPool.NoKeyCacheTime, true);
            }
            else Destroy(go);
        }
        _instance = null;
        ForgetComponent();
    }
}
