/*
 * Turns a transform about one local axis in three phases run by RotationUpdate: speeding up,
 * holding and braking. Play stores the parameters and clears the run state, then Update passes in
 * the frame time while isPlay is set. The first two phases add to the angle read back from the
 * transform, but braking computes the angle from its start angle and elapsed time. SetAccDown
 * fixes that start and the deceleration once per run. When speed drops below zero, the wheel is
 * set to endAngle and OnComplete is called.
 */
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.ZModule;

/// <summary>
/// A wheel: spins up to a top speed, holds it, then brakes with a deceleration chosen so that it rests
/// exactly on the end angle, and reports completion.
/// </summary>
[LuaExpose]
public sealed class RotaryTable : Behaviour
{
    /// <summary>
    /// Kept after a run, so it is called at the end of later runs too, until the component is
    /// destroyed.
    /// </summary>
    public Delegates.D? OnComplete;
    [LuaIgnore] public Transform? mainTrans;
    [LuaIgnore] public float speedMax;
    [LuaIgnore] public float keepTime;
    /// <summary>Rest angle: the given angle modulo 360, keeping its sign.</summary>
    [LuaIgnore] public float endAngle;
    [LuaIgnore] public float accUp;
    [LuaIgnore] public float accDownWant = 360f;
    [LuaIgnore] public Axis axis = Axis.Z;
    /// <summary>True: the angle decreases.</summary>
    [LuaIgnore] public bool clockwise = true;
    [LuaIgnore] public float speed;
    [LuaIgnore] public bool accUpDone;
    [LuaIgnore] public float keepTimer;
    [LuaIgnore] public float accDown;
    [LuaIgnore] public float accDownStartAngle;
    [LuaIgnore] public float accDownTimer;
    [LuaIgnore] public bool isPlay;

    /// <summary>The object's wheel (added when missing), started.</summary>
    public static RotaryTable Play(GameObject target, float speedMax, float keepTime, float endAngle,
        float accUp = 360f, float accDownWant = 360f, Axis axis = Axis.Z, bool clockwise = true)
    {
        var table = target.GetComponent<RotaryTable>();
        if (table == null) table = target.AddComponent<RotaryTable>();
        table.Play(speedMax, keepTime, endAngle, accUp, accDownWant, axis, clockwise);
        return table;
    }

    /// <summary>Starts from the present angle at speed 0; turning begins with the next frame.</summary>
    public void Play(float speedMax, float keepTime, float endAngle,
        float accUp = 360f, float accDownWant = 360f, Axis axis = Axis.Z, bool clockwise = true)
    {
        // Checked before any field is written, so a refused call leaves a run in progress as it
        // was.
        if (!float.IsFinite(speedMax) || !float.IsFinite(keepTime) || !float.IsFinite(endAngle) || !float.IsFinite(accUp) || !float.IsFinite(accDownWant))
        {
            Debug.LogWarning($"RotaryTable on {gameObject.name}: a speed, time or angle is not a finite number; nothing starts");
            return;
        }
        this.speedMax = speedMax;
        this.keepTime = keepTime;
        this.endAngle = endAngle % 360f;
        this.accUp = accUp;
        this.accDownWant = accDownWant;
        this.axis = axis;
        this.clockwise = clockwise;
        ClearRun();
        isPlay = true;
    }

    protected override void Start()
    {
        if (mainTrans == null) mainTrans = transform;
    }

    protected override void OnDestroy() => OnComplete = null;

    protected override void Update()
    {
        if (isPlay) RotationUpdate(Time.deltaTime);
    }

    [LuaIgnore]
    public void RotationUpdate(float dt)
    {
        if (mainTrans == null) mainTrans = transform;
        if (!accUpDone)
        {
            speed += accUp * dt;
            if (speed > speedMax)
            {
                speed = speedMax;
                accUpDone = true;
            }
            Turn(speed * dt);
            return;
        }
        if (keepTimer < keepTime)
        {
            keepTimer += dt;
            Turn(speed * dt);
            return;
        }
        // Zero means not yet computed for this run; ClearRun restores it so that the next run
        // works out its own braking.
        if (accDown == 0f) SetAccDown();
        accDownTimer += dt;
        speed -= accDown * dt;
        if (speed >= 0f)
        {
            float t = accDownTimer;
            // Distance since braking began, taken from the total time so that frame steps do not
            // pile up errors. It needs speedMax, the speed at which braking began, because speed
            // itself is counted down to detect the stop.
            float s = speedMax * t - 0.5f * accDown * t * t;
            SetAngle(clockwise ? accDownStartAngle - s : accDownStartAngle + s);
            return;
        }
        SetAngle(endAngle);
        OnComplete?.Invoke();
        ClearRun();
        isPlay = false;
    }

    [LuaIgnore]
    public void SetAccDown()
    {
        float a = GetAngle();
        accDownStartAngle = a;
        // The end angle is brought into [0, 360) first, so it always lies ahead within one turn.
        float end = endAngle % 360f;
        if (end < 0f) end += 360f;
        // Puts the end strictly ahead in the turning direction: clockwise from 30 to 90, the end
        // becomes -270 and d is 300. Equal angles make d 360, not 0.
        if (clockwise) { if (a <= end) end -= 360f; }
        else if (a >= end) end += 360f;
        endAngle = end;
        float d = MathF.Abs(endAngle - a);
        // From v² = 2·a·s: the deceleration that uses up the speed over this distance. accDownWant
        // only steers which distance is chosen.
        accDown = speed * speed / (2f * GetEndDistance(d));
    }

    [LuaIgnore]
    public float GetEndDistance(float d)
    {
        // The distance braking would take at accDownWant; the candidates are d plus whole turns,
        // and the nearest wins. At speed 720 with accDownWant 360, want is 720; for d 300 the
        // candidates are 660, 1020 and 1380, so 660 is returned and accDown becomes about 392.7.
        float want = speed * speed / (2f * accDownWant);
        float n = MathF.Floor(want / 360f) - MathF.Floor(d / 360f);
        float c1 = (n - 1f) * 360f + d, c2 = n * 360f + d, c3 = (n + 1f) * 360f + d;
        // -1 marks a candidate that does not lie ahead: with want 100 and d 300, c1 is -60, so c2,
        // 300, is taken.
        float e1 = c1 > 0f ? MathF.Abs(c1 - want) : -1f;
        float e2 = c2 > 0f ? MathF.Abs(c2 - want) : -1f;
        float e3 = c3 > 0f ? MathF.Abs(c3 - want) : -1f;
        if (e1 == -1f) return e2 <= e3 ? c2 : c3;
        if (e1 <= e2) return e1 <= e3 ? c1 : c3;
        return e2 <= e3 ? c2 : c3;
    }

    [LuaIgnore]
    public float GetAngle()
    {
        var e = mainTrans!.localEulerAngles;
        float v = axis switch { Axis.Y => e.y, Axis.Z => e.z, _ => e.x };
        // Wrapped to [0, 360), the range in which SetAccDown compares this angle with the end
        // angle.
        v %= 360f;
        return v < 0f ? v + 360f : v;
    }

    [LuaIgnore]
    public void SetAngle(float value)
    {
        var t = mainTrans!;
        switch (axis)
        {
            case Axis.Y: t.SetLocalRotationY(value); break;
            case Axis.Z: t.SetLocalRotationZ(value); break;
            default: t.SetLocalRotationX(value); break;
        }
    }

    private void Turn(float amount) => SetAngle(GetAngle() + (clockwise ? -amount : amount));

    private void ClearRun()
    {
        accUpDone = false;
        speed = 0f;
        keepTimer = 0f;
        accDown = 0f;
        accDownStartAngle = 0f;
        accDownTimer = 0f;
    }
}
