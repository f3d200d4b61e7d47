using Vorn.Engine;
using Vorn.Engine.Tweening;
using Vorn.Lua;

namespace Vorn.Tweens;

/// <summary>
/// Shared body of the position and scale auto-play tweens: plays from <see cref="form"/> to
/// <see cref="to"/> whenever the component is enabled, in the chosen <see cref="style"/>.
/// </summary>
[LuaExpose]
public abstract class Vector3Tweener : Behaviour
{
    public Vector3 form;
    public Vector3 to;
    public TweenerStyle style = TweenerStyle.Once;
    public Ease ease = Ease.Linear;
    public float MoveTime = 1f;
    [LuaIgnore] public Tween? tweener;

    protected override void OnEnable()
    {
        if ((form - to).sqrMagnitude >= 9.99999944e-11f) GO(form, to);
    }

    protected override void OnDestroy() => ClearTweener();

    [LuaIgnore]
    public void GO(Vector3 from, Vector3 end)
    {
        switch (style)
        {
            case TweenerStyle.Once: One(from, end); break;
            case TweenerStyle.Loop: Loop(from, end); break;
            case TweenerStyle.PingPong: PingPong(from, end); break;
        }
    }

    [LuaIgnore]
    public void One(Vector3 from, Vector3 end)
    {
        ClearTweener();
        SetStart(from);
        tweener = Play(end);
    }

    [LuaIgnore]
    public void Loop(Vector3 from, Vector3 end)
    {
        ClearTweener();
        SetStart(from);
        tweener = Play(end).OnComplete(() =>
        {
            ClearTweener();
            Loop(form, end);
        });
    }

    [LuaIgnore]
    public void PingPong(Vector3 from, Vector3 end)
    {
        ClearTweener();
        tweener = Play(end).OnComplete(() =>
        {
            ClearTweener();
            PingPong(end, from);
        });
    }

    [LuaIgnore]
    public void ClearTweener()
    {
        var t = tweener;
        if (t is null) return;
        tweener = null;
        t.OnComplete(null);
        if (!t.IsComplete()) t.Kill(false);
    }

    /// <summary>Puts the object on the start value before a one-shot or looping tween.</summary>
    protected abstract void SetStart(Vector3 value);

    /// <summary>The tween towards <paramref name="end"/> over <see cref="MoveTime"/>, without its ease.</summary>
    protected abstract Tween Make(Vector3 end);

    private Tween Play(Vector3 end) => Make(end).SetEase(ease);
}
