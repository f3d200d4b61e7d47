using Vorn.Engine;
using Vorn.Engine.Tweening;
using Vorn.Lua;
using Vorn.Sound;
using Vorn.T;
using Timer = Vorn.T.Timer;

namespace Vorn.SkelExt;

/// <summary>
/// An empty holder object that loads one world skeleton from a bundle address (after an optional
/// delay), mounts the instance under itself, plays its appear and idle animations, grays and fades
/// it in, and gives the instance back to a scene-object pool keyed by its address when released.
/// </summary>
[LuaExpose]
public sealed class SkeletonAnimationHolder : Behaviour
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
    [LuaIgnore] public GameObject? skeletonAnimationGO;

    private SkeletonAnimation? _skeletonAnimation;
    private Tween? _fadeTween;
    private readonly Timer.D _onDelayEnd;
    private readonly Action<EngineObject?, string, string> _onLoadEnd;

    public SkeletonAnimationHolder()
    {
        _onDelayEnd = OnDelayEnd;
        _onLoadEnd = OnLoadEnd;
    }

    /// <summary>Makes a holder under <paramref name="parent"/> on its layer; nothing loads until <see cref="SetAsset"/>.</summary>
    public static SkeletonAnimationHolder Create(Transform parent, float fadeInTime, float loadDelayTime, GameObjectPool? pool = null)
    {
        var go = new GameObject(HolderName);
        go.transform.SetParent(parent, true);
        go.SetLayer(false);
        go.transform.localScale = Vector3.one;
        var holder = go.AddComponent<SkeletonAnimationHolder>();
        holder.fadeInTime = fadeInTime;
        holder.loadDelayTime = loadDelayTime;
        holder.pool = pool;
        return holder;
    }

    /// <summary>The instance's skeleton component, looked up once an instance is loaded.</summary>
    public SkeletonAnimation? SkeletonAnimation
    {
        get
        {
            if (_skeletonAnimation == null && skeletonAnimationGO != null)
                _skeletonAnimation = skeletonAnimationGO.GetComponent<SkeletonAnimation>();
            return _skeletonAnimation == null ? null : _skeletonAnimation;
        }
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

    protected override void Start()
    {
        Load();
        ResetActionName();
        ResetGray();
    }

    protected override void OnDestroy() => Dispose();

    /// <summary>Loads the skeleton at <paramref name="address"/> ("bundle|asset"); the address already held only rescales.</summary>
    public void SetAsset(string? address, Vector2 scale)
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
        if (skeletonAnimationGO != null) ResetScaleSize();
    }

    public void SetActionName(string? idleName, string? appearName)
    {
        actionNameIdle = idleName;
        actionNameAppear = appearName;
        ResetActionName();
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
        if (cache && skeletonAnimationGO != null)
        {
            var target = argumentPool ?? pool;
            if (target == null)
            {
                Dispose();
                Destroy(gameObject);
                return;
            }
            ClearBeforePoolPush();
            target.Push(skeletonAnimationGO, assetUrl!, cacheTime, true);
            skeletonAnimationGO = null;
            _skeletonAnimation = null;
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
        skeletonAnimationGO = go;
        go.transform.SetParent(transform, true);
        go.SetLayer(false);
        go.transform.localPosition = Vector3.zero;
        ResetScaleSize();
        ResetActionName();
        ResetGray();
        StartFadeIn();
        if (!string.IsNullOrEmpty(appearSoundName)) SoundFacade.Instance.PlaySound(appearSoundName, 1f, 0f, false, false);
    }

    [LuaIgnore]
    public void ResetScaleSize()
    {
        if (skeletonAnimationGO == null) return;
        skeletonAnimationGO.transform.localScale = new Vector3(assetScale.x, assetScale.y, 1f);
    }

    [LuaIgnore]
    public void ResetActionName()
    {
        var sa = SkeletonAnimation;
        if (sa == null) return;
        bool appear = !string.IsNullOrEmpty(actionNameAppear), idle = !string.IsNullOrEmpty(actionNameIdle);
        var st = sa.state;
        if (st == null) return;
        if (appear && idle) sa.SetAnimationOnceLoop(actionNameAppear!, actionNameIdle!, 0);
        else if (idle) st.Play(0, actionNameIdle!, true);
        else if (appear) st.Play(0, actionNameAppear!, false);
    }

    [LuaIgnore]
    public void ResetGray()
    {
        var sa = SkeletonAnimation;
        if (sa == null) return;
        if (gray) sa.ToGray(1f);
        else sa.BackGray();
    }

    [LuaIgnore]
    public void StartFadeIn()
    {
        var sa = SkeletonAnimation;
        var skeleton = sa == null ? null : sa.skeleton;
        if (skeleton == null) return;
        if (fadeInTime > 0f)
        {
            skeleton.alpha = 0f;
            _fadeTween = skeleton.TweenAlpha(1f, fadeInTime);
        }
        else skeleton.alpha = 1f;
    }

    /// <summary>Completes and stops the fade this holder started and every tween aimed at the skeleton component.</summary>
    [LuaIgnore]
    public void ClearFadeIn()
    {
        var fade = _fadeTween;
        _fadeTween = null;
        if (fade != null && fade.IsActive()) fade.Kill(true);
        var sa = SkeletonAnimation;
        if (sa != null) Tweens.Kill(sa, true);
    }

    [LuaIgnore]
    public void ClearBeforePoolPush()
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
        var go = skeletonAnimationGO;
        if (go != null)
        {
            if (pool != null && !pool.destroyed && assetUrl != null)
            {
                ClearBeforePoolPush();
                pool.Push(go, assetUrl, GameObjectPool.NoKeyCacheTime, true);
            }
            else Destroy(go);
        }
        skeletonAnimationGO = null;
        _skeletonAnimation = null;
    }
}
