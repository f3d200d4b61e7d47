using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.ZModule;

/// <summary>
/// A link drawn by stretched particles: the object sits on the start point, faces the end point and its
/// stretched particle renderers are made as long as the distance between the two.
/// </summary>
[LuaExpose]
public sealed class MoveLinkPSR : MoveLinkBase
{
    public Transform? startTrans;
    public Transform? endTrans;
    /// <summary>Fixed start in world space; (0, 0, 0) stands for <see cref="startTrans"/>'s position.</summary>
    public Vector3 startWorldPos;
    /// <summary>Fixed end in world space; (0, 0, 0) stands for <see cref="endTrans"/>'s position.</summary>
    public Vector3 endWorldPos;
    [LuaIgnore] public List<ParticleSystemRenderer>? linePSR;
    [LuaIgnore] public List<ParticleSystem>? linePS;
    [LuaIgnore] public Transform? startEffect;
    [LuaIgnore] public Transform? endEffect;
    [LuaIgnore] public Vector3 recodeStart;
    [LuaIgnore] public Vector3 recodeEnd;

    /// <summary>The object's link (added when missing) between two followed transforms; nothing starts.</summary>
    public static MoveLinkPSR Get(GameObject go, float time, Transform start, Transform end)
    {
        var link = Own(go);
        link.time = time;
        link.startTrans = start;
        link.endTrans = end;
        return link;
    }

    /// <summary>The object's link (added when missing) between two world points; nothing starts.</summary>
    public static MoveLinkPSR Get(GameObject go, float time, Vector3 start, Vector3 end)
    {
        var link = Own(go);
        link.time = time;
        link.startWorldPos = start;
        link.endWorldPos = end;
        return link;
    }

    private static MoveLinkPSR Own(GameObject go)
    {
        var link = go.GetComponent<MoveLinkPSR>();
        return link != null ? link : go.AddComponent<MoveLinkPSR>();
    }

    protected override bool ArgumentsFinite() => base.ArgumentsFinite() && Finite(startWorldPos) && Finite(endWorldPos);

    [LuaIgnore]
    public override void Exe()
    {
        base.Exe();
        if (linePSR == null)
        {
            linePSR = new List<ParticleSystemRenderer>();
            linePS = new List<ParticleSystem>();
            foreach (var r in GetComponentsInChildren<ParticleSystemRenderer>())
            {
                if (r.renderMode != ParticleSystemRenderMode.Stretch) continue;
                var ps = r.GetComponent<ParticleSystem>();
                if (ps == null) continue;
                linePSR.Add(r);
                linePS.Add(ps);
            }
            startEffect = transform.Find("startEffect");
            endEffect = transform.Find("endEffect");
        }
        UpdateAll();
    }

    protected override void FixedUpdate()
    {
        if (startTrans == null && endTrans == null) return;
        var s = GetStartPos();
        var e = GetEndPos();
        if (s == recodeStart && e == recodeEnd) return;
        recodeStart = s;
        recodeEnd = e;
        UpdateAll();
    }

    [LuaIgnore]
    public void UpdateAll()
    {
        var s = GetStartPos();
        var e = GetEndPos();
        UpdatePostion(s);
        UpdateRotation(e);
        UpdateLength(s, e);
        if (startEffect != null) startEffect.position = s;
        if (endEffect != null) endEffect.position = e;
    }

    [LuaIgnore]
    public void UpdatePostion(Vector3 start) => transform.position = start;

    [LuaIgnore]
    public void UpdateRotation(Vector3 end)
    {
        if ((end - transform.position).sqrMagnitude > 0f) transform.LookAt(end);
    }

    [LuaIgnore]
    public void UpdateLength(Vector3 start, Vector3 end)
    {
        if (linePSR == null || linePS == null) return;
        var length = Vector3.Distance(start, end);
        for (int i = 0; i < linePSR.Count; i++)
        {
            var multiplier = linePS[i].main.startSizeMultiplier;
            if (multiplier != 0f) linePSR[i].lengthScale = length / multiplier;
        }
    }

    [LuaIgnore]
    public Vector3 GetStartPos() => GetPos(startWorldPos, startTrans);

    [LuaIgnore]
    public Vector3 GetEndPos() => GetPos(endWorldPos, endTrans);

    // A fixed point unless it is (0, 0, 0), which stands for the followed transform.
    private static Vector3 GetPos(Vector3 fixedPoint, Transform? followed)
    {
        if (fixedPoint != Vector3.zero) return fixedPoint;
        return followed != null ? followed.position : Vector3.zero;
    }
}
