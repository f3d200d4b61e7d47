using Vorn.Engine;
using Vorn.Lua;
using Vorn.Sound;

namespace Vorn.SkelExt;

/// <summary>
/// Sits next to a UI skeleton: plays its appear and idle animations when it starts and reacts to
/// clicks with a random click animation and its own sound.
/// </summary>
[LuaExpose]
public sealed class SkeletonGraphicUnit : Behaviour
{
    public string? actionNameIdle;
    public string? actionNameAppear;
    public string[]? actionNameClick;
    public string? soundName;
    [LuaIgnore] public SoundVO? soundVO;

    private SkeletonGraphic? _sg;
    private readonly EventTriggerListener.VoidDelegate _onClick;

    public SkeletonGraphicUnit() => _onClick = OnClick;

    /// <summary>The unit of <paramref name="go"/>, added when missing.</summary>
    public static SkeletonGraphicUnit Get(GameObject go)
    {
        var unit = go.GetComponent<SkeletonGraphicUnit>();
        return unit != null ? unit : go.AddComponent<SkeletonGraphicUnit>();
    }

    /// <summary>The UI skeleton of the unit's own object, looked up once.</summary>
    [LuaIgnore]
    public SkeletonGraphic? skeletonGraphic
    {
        get
        {
            if (_sg == null) _sg = GetComponent<SkeletonGraphic>();
            return _sg == null ? null : _sg;
        }
    }

    protected override void Start() => ResetActionName();

    protected override void OnDestroy() => FinalizeSound();

    public void SetActionName(string? idleName, string? appearName, string[]? clickNames)
    {
        actionNameIdle = idleName;
        actionNameAppear = appearName;
        actionNameClick = clickNames;
        ResetActionName();
    }

    [LuaIgnore]
    public void ResetActionName()
    {
        var sg = skeletonGraphic;
        if (sg == null) return;
        if (!string.IsNullOrEmpty(actionNameAppear)) sg.SetAnimationOnceLoop(actionNameAppear, actionNameIdle, 0);
        else if (!string.IsNullOrEmpty(actionNameIdle) && sg.state != null) sg.state.Play(0, actionNameIdle, true);
        SkeletonGraphicExtensions.SetUpClick(sg, actionNameClick, _onClick);
    }

    [LuaIgnore]
    public void OnClick(GameObject clicked)
    {
        SkeletonGraphicExtensions.PlayRandomClick(skeletonGraphic, actionNameClick, actionNameIdle);
        PlaySound();
    }

    /// <summary>Plays the click sound (the same name replays the last playback), creating the sound facade when needed.</summary>
    public void PlaySound() => ClickSound.Play(ref soundVO, soundName, true);

    [LuaIgnore]
    public void FinalizeSound() => ClickSound.Finalize(ref soundVO);
}
