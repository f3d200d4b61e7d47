/*
 * Supplies the UI-specific steps the base class calls while it loads, shows and gives back an
 * instance. SetAsset passes the address to the base, whose OnLoadEnd then runs ResetScaleSize,
 * ApplyLook and StartFadeIn in that order. Settings are stored on the holder, so they can be given
 * while a load is still running: the Reset methods do nothing without an instance and run again
 * when one arrives.
 */
using Vorn.Engine;
using Vorn.Lua;
using Vorn.Sound;

namespace Vorn.SkelExt;

/// <summary>
/// The holder of a UI skeleton: loads it (see <see cref="SkeletonHolderBase"/>), sizes its rectangle,
/// plays its appear and idle animations, grays it with the shared gray material, can freeze it, fades
/// its colour in, and turns it into a click target that plays a random click animation and a sound.
/// </summary>
[LuaExpose]
public sealed class SkeletonGraphicHolder : SkeletonHolderBase
{
    [LuaIgnore] public Vector2 assetSize;
    public string[]? actionNameClick;
    public string? clickSoundName;
    public bool freeze;
    [LuaIgnore] public SoundVO? clickSoundVO;

    private SkeletonGraphic? _skeletonGraphic;
    private readonly EventTriggerListener.VoidDelegate _onClick;

    public SkeletonGraphicHolder() => _onClick = OnClick;

    /// <summary>Makes a holder under <paramref name="parent"/> on its layer; nothing loads until <see cref="SetAsset"/>.</summary>
    public static SkeletonGraphicHolder Create(Transform parent, float fadeInTime, float loadDelayTime, GameObjectPool? pool = null) =>
        CreateHolder<SkeletonGraphicHolder>(parent, fadeInTime, loadDelayTime, pool, rect: true);

    /// <summary>The loaded instance, or none.</summary>
    [LuaIgnore] public GameObject? skeletonGraphicGO => _instance;

    public SkeletonGraphic? SkeletonGraphic
    {
        get
        {
            if (_skeletonGraphic == null && _instance != null) _skeletonGraphic = _instance.GetComponent<SkeletonGraphic>();
            return _skeletonGraphic == null ? null : _skeletonGraphic;
        }
    }

    /// <summary>
    /// Writing the field directly skips ResetFreeze, so a loaded graphic changes only through this
    /// property or an explicit ResetFreeze call.
    /// </summary>
    public bool Freeze
    {
        get => freeze;
        set
        {
            if (freeze == value) return;
            freeze = value;
            ResetFreeze();
        }
    }

    protected override Component? SkeletonComponent => SkeletonGraphic;

    /// <summary>
    /// Must run when the instance leaves the holder, otherwise the getter would go on returning the
    /// old instance's component.
    /// </summary>
    protected override void ForgetComponent() => _skeletonGraphic = null;

    protected override bool AppearSoundCreatesFacade => false;

    /// <summary>Loads the UI skeleton at <paramref name="address"/>; the address already held only rescales and resizes.</summary>
    public void SetAsset(string? address, Vector2 scale, Vector2 size)
    {
        // Stored first because SetAssetAddress may call ResetScaleSize at once, which reads this
        // size.
        assetSize = size;
        SetAssetAddress(address, scale);
    }

    public void SetActionName(string? idleName, string? appearName, string[]? clickNames)
    {
        actionNameIdle = idleName;
        actionNameAppear = appearName;
        actionNameClick = clickNames;
        ResetActionName();
    }

    protected override void ApplyLook()
    {
        ResetActionName();
        ResetFreeze();
        ResetGray();
    }

    [LuaIgnore]
    public override void ResetScaleSize()
    {
        if (_instance == null) return;
        _instance.transform.localScale = new Vector3(assetScale.x, assetScale.y, 1f);
        if (_instance.transform is RectTransform rt)
        {
            // A bottom-centre pivot makes the rectangle extend upwards and equally to both sides
            // of the holder's position.
            rt.pivot = new Vector2(0.5f, 0f);
            rt.sizeDelta = assetSize;
        }
    }

    [LuaIgnore]
    public override void ResetActionName()
    {
        var sg = SkeletonGraphic;
        if (sg == null) return;
        var st = sg.state;
        if (st != null)
        {
            // Both names play appear once and then loop idle; idle alone loops, appear alone plays
            // once, and with neither the track is left as it is.
            bool appear = !string.IsNullOrEmpty(actionNameAppear), idle = !string.IsNullOrEmpty(actionNameIdle);
            if (appear && idle) sg.SetAnimationOnceLoop(actionNameAppear, actionNameIdle, 0);
            else if (idle) st.Play(0, actionNameIdle!, true);
            else if (appear) st.Play(0, actionNameAppear!, false);
        }
        SkeletonGraphicExtensions.SetUpClick(sg, actionNameClick, _onClick);
    }

    [LuaIgnore]
    public void ResetFreeze()
    {
        var sg = SkeletonGraphic;
        if (sg != null) sg.freeze = freeze;
    }

    [LuaIgnore]
    public override void ResetGray()
    {
        var sg = SkeletonGraphic;
        if (sg == null) return;
        if (gray) sg.ToGray();
        else sg.BackGray();
    }

    [LuaIgnore]
    public override void StartFadeIn()
    {
        var sg = SkeletonGraphic;
        if (sg == null) return;
        var c = sg.color;
        if (fadeInTime > 0f)
        {
            // Alpha must start at 0 because the tween runs from the current colour; with
            // fadeInTime 0.5 it goes from 0 to 1 in half a second.
            sg.color = new Color(c.r, c.g, c.b, 0f);
            _fadeTween = sg.TweenAlpha(1f, fadeInTime);
        }
        else sg.color = new Color(c.r, c.g, c.b, 1f);
    }

    [LuaIgnore]
    public override void ClearBeforePoolPush()
    {
        // The base finishes the fade and removes the gray, then the freeze is lifted while the
        // component is still reachable, so the pool gets a neutral instance. A change of address
        // also comes through here, so Gray and Freeze have to be set again after SetAsset with a
        // new address.
        base.ClearBeforePoolPush();
        if (freeze)
        {
            freeze = false;
            ResetFreeze();
        }
    }

    [LuaIgnore]
    public void OnClick(GameObject clicked)
    {
        SkeletonGraphicExtensions.PlayRandomClick(SkeletonGraphic, actionNameClick, actionNameIdle);
        PlayClickSound();
    }

    [LuaIgnore]
    public void PlayClickSound() => ClickSound.Play(ref clickSoundVO, clickSoundName, false);

    [LuaIgnore]
    public void FinalizeClickSound() => ClickSound.Finalize(ref clickSoundVO);
}
