using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.SkelExt;

/// <summary>
/// The holder of a world skeleton: loads it (see <see cref="SkeletonHolderBase"/>), plays its appear
/// and idle animations, grays it through its property block and fades its skeleton alpha in.
/// </summary>
[LuaExpose]
public sealed class SkeletonAnimationHolder : SkeletonHolderBase
{
    private SkeletonAnimation? _skeletonAnimation;

    /// <summary>Makes a holder under <paramref name="parent"/> on its layer; nothing loads until <see cref="SetAsset"/>.</summary>
    public static SkeletonAnimationHolder Create(Transform parent, float fadeInTime, float loadDelayTime, GameObjectPool? pool = null) =>
        CreateHolder<SkeletonAnimationHolder>(parent, fadeInTime, loadDelayTime, pool);

    /// <summary>The loaded instance, or none.</summary>
    [LuaIgnore] public GameObject? skeletonAnimationGO => _instance;

    /// <summary>The instance's skeleton component, looked up once an instance is loaded.</summary>
    public SkeletonAnimation? SkeletonAnimation
    {
        get
        {
            if (_skeletonAnimation == null && _instance != null) _skeletonAnimation = _instance.GetComponent<SkeletonAnimation>();
            return _skeletonAnimation == null ? null : _skeletonAnimation;
        }
    }

    protected override Component? SkeletonComponent => SkeletonAnimation;

    protected override void ForgetComponent() => _skeletonAnimation = null;

    protected override bool AppearSoundCreatesFacade => true;

    /// <summary>Loads the skeleton at <paramref name="address"/> ("bundle|asset"); the address already held only rescales.</summary>
    public void SetAsset(string? address, Vector2 scale) => SetAssetAddress(address, scale);

    public void SetActionName(string? idleName, string? appearName)
    {
        actionNameIdle = idleName;
        actionNameAppear = appearName;
        ResetActionName();
    }

    protected override void ApplyLook()
    {
        ResetActionName();
        ResetGray();
    }

    [LuaIgnore]
    public override void ResetScaleSize()
    {
        if (_instance == null) return;
        _instance.transform.localScale = new Vector3(assetScale.x, assetScale.y, 1f);
    }

    [LuaIgnore]
    public override void ResetActionName()
    {
        var sa = SkeletonAnimation;
        var st = sa == null ? null : sa.state;
        if (st == null) return;
        bool appear = !string.IsNullOrEmpty(actionNameAppear), idle = !string.IsNullOrEmpty(actionNameIdle);
        if (appear && idle) sa!.SetAnimationOnceLoop(actionNameAppear!, actionNameIdle!, 0);
        else if (idle) st.Play(0, actionNameIdle!, true);
        else if (appear) st.Play(0, actionNameAppear!, false);
    }

    [LuaIgnore]
    public override void ResetGray()
    {
        var sa = SkeletonAnimation;
        if (sa == null) return;
        if (gray) sa.ToGray(1f);
        else sa.BackGray();
    }

    [LuaIgnore]
    public override void StartFadeIn()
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
}
