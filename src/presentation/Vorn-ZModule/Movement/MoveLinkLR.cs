using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.ZModule;

/// <summary>Keeps the object's line renderers on a chain of points (fixed world points, or followed transforms) for a while.</summary>
[LuaExpose]
public sealed class MoveLinkLR : MoveLinkBase
{
    /// <summary>Followed points, read on each fixed step.</summary>
    public Transform[]? linkTranforms;
    /// <summary>Fixed world points; when set they win over <see cref="linkTranforms"/>.</summary>
    public Vector3[]? linkWorldPoss;
    [LuaIgnore] public LineRenderer[]? lineRendererList;
    [LuaIgnore] public Transform? startEffect;
    [LuaIgnore] public Transform[]? endEffects;
    [LuaIgnore] public Vector3[]? linkTranformPoss;

    /// <summary>The object's link (added when missing) following <paramref name="transforms"/>; nothing starts.</summary>
    public static MoveLinkLR Get(GameObject go, float time, Transform[] transforms)
    {
        var link = Own(go);
        link.time = time;
        link.linkTranforms = transforms;
        return link;
    }

    /// <summary>The object's link (added when missing) over fixed world points; nothing starts.</summary>
    public static MoveLinkLR Get(GameObject go, float time, Vector3[] worldPoints)
    {
        var link = Own(go);
        link.time = time;
        link.linkWorldPoss = worldPoints;
        return link;
    }

    private static MoveLinkLR Own(GameObject go)
    {
        var link = go.GetComponent<MoveLinkLR>();
        return link != null ? link : go.AddComponent<MoveLinkLR>();
    }

    protected override bool ArgumentsFinite() => base.ArgumentsFinite() && Finite(linkWorldPoss);

    [LuaIgnore]
    public override void Exe()
    {
        base.Exe();
        if (lineRendererList == null)
        {
            lineRendererList = GetComponentsInChildren<LineRenderer>();
            foreach (var lr in lineRendererList) lr.useWorldSpace = true;
            startEffect = transform.Find("startEffect");
            var end = transform.Find("endEffect");
            int count = PointCount();
            if (end != null && count >= 2)
            {
                endEffects = new Transform[count - 1];
                endEffects[0] = end;
                for (int i = 1; i < endEffects.Length; i++) endEffects[i] = Instantiate(end.gameObject).transform;
            }
        }
        UpdateAll();
    }

    protected override void FixedUpdate()
    {
        if (linkWorldPoss == null && lineRendererList != null) UpdateAll();
    }

    [LuaIgnore]
    public void UpdateAll()
    {
        var points = UpdatePts();
        if (points == null) return;
        if (lineRendererList != null)
            foreach (var lr in lineRendererList)
            {
                if (lr == null) continue;
                lr.positionCount = points.Length;
                for (int i = 0; i < points.Length; i++) lr.SetPosition(i, points[i]);
            }
        UpdateStartEffect(points);
        UpdateEndEffect(points);
    }

    /// <summary>The present points: the world points when set, else the followed transforms' positions in a reused buffer.</summary>
    [LuaIgnore]
    public Vector3[]? UpdatePts()
    {
        if (linkWorldPoss != null) return linkWorldPoss;
        if (linkTranforms == null) return null;
        if (linkTranformPoss == null || linkTranformPoss.Length != linkTranforms.Length) linkTranformPoss = new Vector3[linkTranforms.Length];
        for (int i = 0; i < linkTranforms.Length; i++)
        {
            var t = linkTranforms[i];
            if (t != null) linkTranformPoss[i] = t.position;
        }
        return linkTranformPoss;
    }

    [LuaIgnore]
    public void UpdateStartEffect(Vector3[] points)
    {
        if (startEffect != null && points.Length > 0) startEffect.position = points[0];
    }

    [LuaIgnore]
    public void UpdateEndEffect(Vector3[] points)
    {
        if (endEffects == null) return;
        for (int k = 0; k < endEffects.Length && k + 1 < points.Length; k++)
            if (endEffects[k] != null) endEffects[k].position = points[k + 1];
    }

    private int PointCount() => linkWorldPoss != null ? linkWorldPoss.Length : linkTranforms != null ? linkTranforms.Length : 0;
}
