/*
 * Walks an object through its points one leg at a time in the parent's space. A run starts in Exe,
 * and Next picks the next point that differs from the present position and sets the leg's velocity
 * and test axis. Update advances the object each frame, and once the point is reached FixAndNex
 * snaps to it and calls Next again, until the points run out and End is called. The crt fields
 * hold the current leg and are valid only after Next has chosen one.
 */
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.ZModule;

/// <summary>Moves its object through a list of local points at a constant speed, optionally facing each point.</summary>
[LuaExpose]
public sealed class MoveLine : MoveBase
{
    /// <summary>Plane mode: distances ignore z.</summary>
    public bool is2D;
    /// <summary>The points, in the parent's space.</summary>
    public Vector3[]? pts;
    /// <summary>Units per second; 0 or less jumps to the last point.</summary>
    public float speed;
    /// <summary>Face each point before moving to it.</summary>
    public bool lockAt = true;
    [LuaIgnore] public int crtIndex;
    [LuaIgnore] public Vector3 crtSpeed;
    [LuaIgnore] public Axis crtAxis = Axis.X;
    [LuaIgnore] public Vector3 crtFrom;

    /// <summary>The object's mover (added when missing) with the speed and points stored; nothing starts.</summary>
    public static MoveLine Get(GameObject go, float speed, Vector3[] pts)
    {
        // A mover already on the object is reused, so its other settings, such as lockAt and is2D,
        // keep their earlier values.
        var m = go.GetComponent<MoveLine>();
        if (m == null) m = go.AddComponent<MoveLine>();
        m.speed = speed;
        m.pts = pts;
        return m;
    }

    /// <summary><see cref="Get"/> with one point.</summary>
    public static MoveLine GetForSingle(GameObject go, float speed, Vector3 pt) => Get(go, speed, new[] { pt });

    protected override bool ArgumentsFinite() => !float.IsNaN(speed) && !float.IsInfinity(speed) && Finite(pts);

    [LuaIgnore]
    public override void Exe()
    {
        base.Exe();
        crtIndex = -1;
        // Without a positive speed no leg could finish, so the run ends within this call.
        if (!(speed > 0f))
        {
            if (pts != null && pts.Length > 0) transform.localPosition = pts[^1];
            End();
            return;
        }
        if (pts == null || pts.Length == 0)
        {
            End();
            return;
        }
        enabled = true;
        Next();
    }

    [LuaIgnore]
    public void Next()
    {
        var t = transform;
        var points = pts!;
        while (true)
        {
            crtIndex++;
            if (crtIndex >= points.Length)
            {
                End();
                return;
            }
            var here = t.localPosition;
            crtFrom = here;
            var p = points[crtIndex];
            // Skipping a point already reached avoids a zero distance, which would make the
            // velocity below 0/0.
            bool same = is2D ? p.x == here.x && p.y == here.y : p == here;
            if (same)
            {
                t.localPosition = p;
                continue;
            }
            if (lockAt)
            {
                if (is2D)
                {
                    var parent = t.parent;
                    // LookAt takes a world point; keeping the object's own z keeps the heading in
                    // the plane.
                    var world = parent != null ? parent.TransformPoint(new Vector3(p.x, p.y, here.z)) : new Vector3(p.x, p.y, here.z);
                    t.LookAt(world);
                    crtSpeed = t.localRotation * Vector3.forward * speed;
                    crtSpeed.z = 0f;
                }
                else
                {
                    var parent = t.parent;
                    t.LookAt(parent != null ? parent.TransformPoint(p) : p);
                    crtSpeed = t.localRotation * Vector3.forward * speed;
                }
            }
            else
            {
                var delta = p - crtFrom;
                float d = is2D ? MathF.Sqrt(delta.x * delta.x + delta.y * delta.y) : delta.magnitude;
                float time = d / speed;
                // From (0,0,0) to (3,4,0) at speed 10, d is 5 and time 0.5, giving a velocity of
                // (6,8,0).
                crtSpeed = delta / time;
            }
            float ax = MathF.Abs(crtSpeed.x), ay = MathF.Abs(crtSpeed.y), az = MathF.Abs(crtSpeed.z);
            // Arrival is tested on the fastest axis, where the leg surely makes progress; for
            // (6,8,0) that is Y, and ties prefer X, then Y.
            crtAxis = ax >= ay && ax >= az ? Axis.X : ay >= az ? Axis.Y : Axis.Z;
            return;
        }
    }

    protected override void Update()
    {
        if (!exeing || paused || pts == null || crtIndex < 0 || crtIndex >= pts.Length) return;
        var t = transform;
        var pos = t.localPosition + crtSpeed * Time.deltaTime;
        t.localPosition = pos;
        int axis = (int)crtAxis;
        var p = pts[crtIndex];
        // The side the leg started from decides the comparison: going from 0 to 4, a position of
        // 4.3 counts as reached.
        bool reached = crtFrom[axis] <= p[axis] ? pos[axis] >= p[axis] : pos[axis] <= p[axis];
        if (reached) FixAndNex();
    }

    [LuaIgnore]
    public void FixAndNex()
    {
        // Dropping the overshoot makes the next leg start exactly on the point, so errors do not
        // add up.
        transform.localPosition = pts![crtIndex];
        Next();
    }
}
