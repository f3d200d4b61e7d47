using Vorn.Engine;
using Vorn.Lua;
using EngineRandom = Vorn.Engine.Random;

namespace Vorn.ZModule;

/// <summary>
/// Shakes one local coordinate of a target: out to one side, back to the centre, out to the other side,
/// and so on; the time limit is tested at the centre only, so a shake always ends there.
/// </summary>
[LuaExpose]
public sealed class MoveQuake : MoveBase
{
    /// <summary>Shaken axis: x, y, or z for any other value.</summary>
    public Axis axis = Axis.Y;
    public float scopeMax;
    public float scopePercent;
    public float speed;
    /// <summary>Seconds to shake before the next return to the centre ends it.</summary>
    public float time;
    /// <summary>The shaken transform; the behaviour's own when none is set at the start.</summary>
    public Transform? target;
    [LuaIgnore] public float initPos;
    [LuaIgnore] public float scope;
    [LuaIgnore] public int crtIndex;
    [LuaIgnore] public float crtDir;
    [LuaIgnore] public float crtEndPos;
    [LuaIgnore] public float crtSpeed;
    [LuaIgnore] public float crtTime;

    public override void Play(float delay = 0f)
    {
        if (scopePercent == 0f || speed == 0f || time == 0f) return;
        if (scopeMax == 0f)
        {
            Debug.LogError("未设置抖动范围");
            return;
        }
        base.Play(delay);
    }

    protected override bool ArgumentsFinite() => float.IsFinite(scopeMax) && float.IsFinite(scopePercent) && float.IsFinite(speed) && float.IsFinite(time);

    [LuaIgnore]
    public override void Exe()
    {
        base.Exe();
        if (target == null) target = transform;
        initPos = GetPos();
        scope = scopeMax * scopePercent;
        NextTween();
    }

    [LuaIgnore]
    public void NextTween()
    {
        int i = crtIndex;
        if (crtTime >= time && i % 2 == 0)
        {
            End();
            return;
        }
        crtIndex = i + 1;
        if (i == 0) crtDir = EngineRandom.value > 0.5f ? 1f : -1f;
        else if (i % 2 == 1) crtDir = -crtDir;
        crtEndPos = crtIndex % 2 == 1 ? initPos + crtDir * RandomUtils.RandomFloat(0.5f, 1f) * scope : initPos;
        crtSpeed = crtDir * speed * RandomUtils.RandomFloat(0.8f, 1.2f);
    }

    protected override void Update()
    {
        if (paused || crtSpeed == 0f || target == null) return;
        float dt = Time.deltaTime;
        var pos = GetPos() + crtSpeed * dt;
        crtTime += dt;
        if ((crtDir > 0f && pos > crtEndPos) || (crtDir < 0f && pos < crtEndPos))
        {
            SetPos(crtEndPos);
            NextTween();
            return;
        }
        SetPos(pos);
    }

    [LuaIgnore]
    public override void Break()
    {
        Settle();
        base.Break();
    }

    [LuaIgnore]
    public override void End()
    {
        Settle();
        base.End();
    }

    // Back to the centre, at rest.
    private void Settle()
    {
        if (target != null && (exeing || crtSpeed != 0f)) SetPos(initPos);
        crtSpeed = 0f;
        crtTime = 0f;
        crtIndex = 0;
    }

    [LuaIgnore]
    public float GetPos()
    {
        var p = target!.localPosition;
        return axis switch { Axis.X => p.x, Axis.Y => p.y, _ => p.z };
    }

    [LuaIgnore]
    public void SetPos(float value)
    {
        var t = target!;
        var p = t.localPosition;
        switch (axis)
        {
            case Axis.X: p.x = value; break;
            case Axis.Y: p.y = value; break;
            default: p.z = value; break;
        }
        t.localPosition = p;
    }
}
