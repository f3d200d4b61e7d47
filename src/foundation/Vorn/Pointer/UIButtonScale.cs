using Vorn.Engine;
using Vorn.Engine.Tweening;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>
/// Shrinks a button while it is pressed: the target's scale tweens to <see cref="toScale"/> on
/// press and back to its rest scale on release, taking the share of <see cref="duration"/> that is
/// left of the way (a release halfway through the press takes half the time back).
/// </summary>
[LuaExpose]
public sealed class UIButtonScale : Behaviour
{
    /// <summary>The object that scales; its own object when none is set.</summary>
    public GameObject? tweenTarget;

    /// <summary>A factor of the rest scale at set-up; the pressed scale afterwards.</summary>
    public Vector3 toScale = new(0.9f, 0.9f, 1f);

    /// <summary>Seconds of the whole way.</summary>
    public float duration = 0.07f;

    [LuaIgnore]
    public Vector3 initScale;

    private Transform? _target;
    private EventTriggerListener? _listener;

    protected override void Start()
    {
        var go = tweenTarget != null ? tweenTarget! : gameObject;
        _target = go.transform;
        initScale = _target.localScale;
        toScale = Vector3.Scale(toScale, initScale);
        _listener = EventTriggerListener.Get(gameObject);
        _listener.onPress += OnPress;
    }

    private void OnPress(GameObject go, bool pressed)
    {
        var t = _target;
        if (t == null) return;
        var goal = pressed ? toScale : initScale;
        float span = toScale.x - initScale.x;
        // No x travel to measure the share by: take the whole duration.
        float share = span != 0 ? Math.Abs((goal.x - t!.localScale.x) / span) : 1f;
        // The tween of the other direction stops where it is.
        Tweens.Kill(t!);
        t!.ScaleTo(goal, duration * share);
    }

    protected override void OnDestroy()
    {
        if (_listener != null) _listener!.onPress -= OnPress;
        if (_target != null) Tweens.Kill(_target!);
    }
}
