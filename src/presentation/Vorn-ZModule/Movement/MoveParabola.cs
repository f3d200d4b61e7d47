using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.ZModule;

/// <summary>Flies its object along a parabola from a start to a target in local space, at a constant speed along x.</summary>
[LuaExpose]
public sealed class MoveParabola : MoveBase
{
    public Vector3 ptTarget;
    public Vector3 ptStart;
    /// <summary>Launch angle above the horizontal, in degrees.</summary>
    public float angleStart;
    /// <summary>Speed along x in units per second (its absolute value is used).</summary>
    public float speedX;
    /// <summary>Turn the object along its flight.</summary>
    public bool lookAt;
    [LuaIgnore] public Vector3 distance;
    [LuaIgnore] public float time;
    [LuaIgnore] public Vector3 speed;
    [LuaIgnore] public float acc;
    [LuaIgnore] public Vector3 localPosition;
    [LuaIgnore] public float eulerAngles;
    [LuaIgnore] public float horAngle;

    /// <summary>A new mover on the object with the flight stored and facing on; nothing starts.</summary>
    public static MoveParabola Get(GameObject go, Vector3 start, Vector3 target, float speed, float angle)
    {
        var m = go.AddComponent<MoveParabola>();
        m.ptStart = start;
        m.ptTarget = target;
        m.speedX = speed;
        m.angleStart = angle;
        m.lookAt = true;
        return m;
    }

    protected override bool ArgumentsFinite() => Finite(ptStart) && Finite(ptTarget) && float.IsFinite(angleStart) && float.IsFinite(speedX);

    [LuaIgnore]
    public override void Exe()
    {
        base.Exe();
        speedX = MathF.Abs(speedX);
        var t = transform;
        t.localPosition = ptStart;
        horAngle = MathF.Atan2(ptTarget.x - ptStart.x, ptTarget.z - ptStart.z) * Mathf.Rad2Deg;
        if (lookAt)
        {
            var e = t.localEulerAngles;
            t.localEulerAngles = new Vector3(-angleStart, e.y, e.z);
        }
        else eulerAngles = -angleStart;
        localPosition = t.localPosition;
        Reset();
        // No flight time (no speed along x, or start and target sharing x): land on the target at once.
        if (!(time > 0f) || !float.IsFinite(time) || !float.IsFinite(acc) || !float.IsFinite(speed.y) || !float.IsFinite(speed.z))
        {
            t.localPosition = ptTarget;
            End();
        }
    }

    [LuaIgnore]
    public void Reset()
    {
        UpdateDistance();
        UpdateSpeedAndTime();
        UpdateAccelerate();
    }

    [LuaIgnore]
    public void UpdateDistance() => distance = ptTarget - localPosition;

    [LuaIgnore]
    public void UpdateSpeedAndTime()
    {
        time = MathF.Abs(distance.x) / speedX;
        speed.x = distance.x > 0f ? speedX : -speedX;
        var pitch = lookAt ? SignedAngle(transform.localEulerAngles.x) : eulerAngles;
        speed.y = -MathF.Tan(pitch * Mathf.Deg2Rad) * speedX;
        speed.z = distance.z / time;
    }

    // Signed y speed, so launches below the horizontal land on the target too.
    [LuaIgnore]
    public void UpdateAccelerate() => acc = 2f * (distance.y - speed.y * time) / (time * time);

    protected override void Update()
    {
        if (!exeing || paused) return;
        float dt = Time.deltaTime;
        var t = transform;
        speed.y += acc * dt;
        var pitch = -MathF.Atan2(speed.y, speedX) * Mathf.Rad2Deg;
        if (lookAt)
        {
            var e = t.localEulerAngles;
            t.localEulerAngles = new Vector3(pitch, horAngle, e.z);
        }
        else eulerAngles = pitch;
        localPosition.x += speed.x * dt;
        localPosition.y += speed.y * dt - 0.5f * acc * dt * dt;
        localPosition.z += speed.z * dt;
        t.localPosition = localPosition;
        bool arrived = ptTarget.x == ptStart.x
            ? (ptTarget.z > ptStart.z ? localPosition.z > ptTarget.z : localPosition.z < ptTarget.z)
            : (ptTarget.x > ptStart.x ? localPosition.x > ptTarget.x : localPosition.x < ptTarget.x);
        if (arrived) End();
    }

    // Euler angles read back in [0, 360); the pitch is wanted in (-180, 180].
    private static float SignedAngle(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
