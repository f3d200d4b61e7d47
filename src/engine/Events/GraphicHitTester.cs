using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vorn.Engine;

/// <summary>
/// The per-graphic hit test of the graphic ray caster, for one pointer position: the same answer
/// as <see cref="Graphic.IsRaycastHit"/> (rectangle with ray-cast padding, then the ray-cast
/// filters on the object and above: canvas groups, masks, rect masks, image alpha tests, custom
/// filters, and the renderer clip rectangle), computed with the ray intersected once per
/// rectangle plane and each ancestor's filter verdict computed once per ray cast. Graphic types
/// that override <see cref="Graphic.Raycast"/> are asked directly.
/// </summary>
internal sealed class GraphicHitTester
{
    private struct Verdict
    {
        public bool HasCanvas;
        public bool GroupRejects;
        public bool GroupSetsIgnore;
        public bool MaskRejects;
        public bool OtherRejects;
    }

    /// <summary>A graphic's rectangle plane in world space and its padded rectangle, kept while
    /// nothing in the scene moved or resized.</summary>
    private struct Plane
    {
        public Graphic Graphic;
        public Vector3 Ax, Ay, O, N;
        public float A, B, C, Det;
        public float XMin, YMin, XMax, YMax;
        public bool Valid;
    }

    private static readonly Dictionary<Type, bool> _overridesRaycast = new();

    // Rectangle size changes do not move transforms; every cached rectangle is watched for them.
    private static readonly ConditionalWeakTable<RectTransform, object> _watched = new();
    private static readonly object _watchMarker = new();
    private static readonly Action<RectTransform> _onDimensions = _ => _dimensionsVersion++;
    private static int _dimensionsVersion;
    private int _planeDimensionsVersion = int.MinValue;

    private Plane[] _planes = Array.Empty<Plane>();
    private int _planeCount;
    private long _planeTransformVersion = -1;
    private int _planeEpoch = int.MinValue;
    private EngineLoop? _planeLoop;

    private readonly Dictionary<Transform, Verdict> _verdicts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, Vector2?> _rootPoints = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> _components = new();
    private Ray _ray;
    private Vector2 _point;
    private Camera? _camera;

    public Ray ray => _ray;

    public void Begin(Vector2 screenPoint, Camera? cam)
    {
        _point = screenPoint;
        _camera = cam;
        _ray = RectTransformUtility.ScreenPointToRay(cam, screenPoint);
        _verdicts.Clear();
        _rootPoints.Clear();
    }

    /// <summary>Adds to <paramref name="hits"/> the graphics of <paramref name="graphics"/> that the
    /// ray hits, in list order. Rectangles are first tested against cached planes; the few
    /// candidates then get the full live test.</summary>
    public void HitAll(IReadOnlyList<Graphic> graphics, List<Graphic> hits)
    {
        EnsurePlanes(graphics);
        var origin = _ray.origin;
        var dir = _ray.direction;
        for (var i = 0; i < _planeCount; i++)
        {
            ref var p = ref _planes[i];
            if (!p.Valid) continue;
            var denom = dir.x * p.N.x + dir.y * p.N.y + dir.z * p.N.z;
            if (denom == 0f) continue;
            var tHit = ((p.O.x - origin.x) * p.N.x + (p.O.y - origin.y) * p.N.y + (p.O.z - origin.z) * p.N.z) / denom;
            var qx = origin.x + dir.x * tHit - p.O.x;
            var qy = origin.y + dir.y * tHit - p.O.y;
            var qz = origin.z + dir.z * tHit - p.O.z;
            var u = qx * p.Ax.x + qy * p.Ax.y + qz * p.Ax.z;
            var v = qx * p.Ay.x + qy * p.Ay.y + qz * p.Ay.z;
            var x = (p.C * u - p.B * v) / p.Det;
            var y = (p.A * v - p.B * u) / p.Det;
            var g = p.Graphic;
            // the padding is read live (it may change without notice); a margin keeps rounding
            // differences from dropping a point on the edge
            var pad = g.raycastPadding;
            const float e = 1e-3f;
            float x0 = p.XMin + pad.x, x1 = p.XMax - pad.z, y0 = p.YMin + pad.y, y1 = p.YMax - pad.w;
            if (!(x >= x0 - e && x <= x1 + e && y >= y0 - e && y <= y1 + e)) continue;
            if (g == null) continue;
            var clearlyInside = x > x0 + e && x < x1 - e && y > y0 + e && y < y1 - e;
            if (clearlyInside ? HitInside(g) : Hit(g)) hits.Add(g);
        }
    }

    private void EnsurePlanes(IReadOnlyList<Graphic> graphics)
    {
        var loop = EngineLoop.Current;
        var version = loop.transformVersion;
        var epoch = UIRenderSystem.HierarchyEpoch;
        var same = ReferenceEquals(loop, _planeLoop) && version == _planeTransformVersion && epoch == _planeEpoch
            && _dimensionsVersion == _planeDimensionsVersion && graphics.Count == _planeCount;
        if (same)
        {
            for (var i = 0; i < _planeCount; i++)
                if (!ReferenceEquals(_planes[i].Graphic, graphics[i])) { same = false; break; }
            if (same) return;
        }
        _planeLoop = loop;
        _planeTransformVersion = version;
        _planeEpoch = epoch;
        _planeDimensionsVersion = _dimensionsVersion;
        _planeCount = graphics.Count;
        if (_planes.Length < _planeCount) _planes = new Plane[Math.Max(_planeCount, _planes.Length * 2)];
        for (var i = 0; i < _planeCount; i++)
        {
            ref var p = ref _planes[i];
            var g = graphics[i];
            p = new Plane { Graphic = g };
            if (g == null || g.transform is not RectTransform rt) continue;
            if (!_watched.TryGetValue(rt, out _))
            {
                _watched.Add(rt, _watchMarker);
                rt.dimensionsChanged += _onDimensions;
            }
            var m = rt.localToWorldMatrix;
            p.Ax = new Vector3(m.m00, m.m10, m.m20);
            p.Ay = new Vector3(m.m01, m.m11, m.m21);
            p.O = new Vector3(m.m03, m.m13, m.m23);
            p.N = Vector3.Cross(p.Ax, p.Ay);
            p.A = Vector3.Dot(p.Ax, p.Ax);
            p.B = Vector3.Dot(p.Ax, p.Ay);
            p.C = Vector3.Dot(p.Ay, p.Ay);
            p.Det = p.A * p.C - p.B * p.B;
            var r = rt.rect;
            p.XMin = r.xMin;
            p.YMin = r.yMin;
            p.XMax = r.xMax;
            p.YMax = r.yMax;
            p.Valid = p.Det != 0f && float.IsFinite(p.Det) && p.N.sqrMagnitude > 0f;
        }
    }

    public bool Hit(Graphic g)
    {
        if (!g.raycastTarget || !g.isActiveAndEnabled || g.canvasRenderer.cull) return false;
        if (!Contains(g.rectTransform, g.raycastPadding)) return false;
        if (Overrides(g.GetType())) return g.Raycast(_point, _camera);
        return PassesFilters(g);
    }

    /// <summary><see cref="Hit"/> for a graphic whose rectangle is known to hold the point.</summary>
    private bool HitInside(Graphic g)
    {
        if (!g.raycastTarget || !g.isActiveAndEnabled || g.canvasRenderer.cull) return false;
        if (Overrides(g.GetType())) return g.Raycast(_point, _camera);
        return PassesFilters(g);
    }

    private static bool Overrides(Type t)
    {
        if (_overridesRaycast.TryGetValue(t, out var o)) return o;
        var m = t.GetMethod(nameof(Graphic.Raycast), BindingFlags.Public | BindingFlags.Instance, new[] { typeof(Vector2), typeof(Camera) });
        o = m != null && m.DeclaringType != typeof(Graphic);
        _overridesRaycast[t] = o;
        return o;
    }

    /// <summary>Whether the ray meets the rectangle's plane inside the rectangle shrunk by
    /// <paramref name="offset"/> (left, bottom, right, top); edges count as inside.</summary>
    public bool Contains(RectTransform rt, Vector4 offset)
    {
        if (!LocalPoint(rt, out var x, out var y)) return false;
        var r = rt.rect;
        return x >= r.xMin + offset.x && x <= r.xMax - offset.z && y >= r.yMin + offset.y && y <= r.yMax - offset.w;
    }

    /// <summary>The point of the transform's local XY plane under the ray.</summary>
    private bool LocalPoint(Transform t, out float x, out float y)
    {
        x = y = 0;
        var m = t.localToWorldMatrix;
        var ax = new Vector3(m.m00, m.m10, m.m20);
        var ay = new Vector3(m.m01, m.m11, m.m21);
        var o = new Vector3(m.m03, m.m13, m.m23);
        var n = Vector3.Cross(ax, ay);
        var denom = Vector3.Dot(_ray.direction, n);
        if (denom == 0f || !float.IsFinite(denom)) return false;
        var tHit = Vector3.Dot(o - _ray.origin, n) / denom;
        if (!float.IsFinite(tHit)) return false;
        var q = _ray.origin + _ray.direction * tHit - o;
        var a = Vector3.Dot(ax, ax);
        var b = Vector3.Dot(ax, ay);
        var c = Vector3.Dot(ay, ay);
        var det = a * c - b * b;
        if (det == 0f || !float.IsFinite(det)) return false;
        var u = Vector3.Dot(q, ax);
        var v = Vector3.Dot(q, ay);
        x = (c * u - b * v) / det;
        y = (a * v - b * u) / det;
        return float.IsFinite(x) && float.IsFinite(y);
    }

    private bool PassesFilters(Graphic g)
    {
        var cr = g.canvasRenderer;
        if (cr.hasRectClipping && !InsideRendererClip(g, cr)) return false;
        var ignoreGroups = false;
        var maskScope = true;
        var maskable = g.maskable;
        for (var t = g.transform; t != null; t = t.parent)
        {
            if (!_verdicts.TryGetValue(t, out var v))
            {
                v = Evaluate(t);
                _verdicts[t] = v;
            }
            if (!ignoreGroups)
            {
                if (v.GroupRejects) return false;
                if (v.GroupSetsIgnore) ignoreGroups = true;
            }
            if (maskScope && maskable && v.MaskRejects) return false;
            if (v.OtherRejects) return false;
            if (v.HasCanvas) maskScope = false;
        }
        return true;
    }

    private Verdict Evaluate(Transform t)
    {
        var v = new Verdict();
        _components.Clear();
        t.gameObject.GetComponents(_components);
        var groupsDone = false;
        foreach (var comp in _components)
        {
            if (comp is Canvas cv && cv.isActiveAndEnabled) v.HasCanvas = true;
            if (comp is not ICanvasRaycastFilter filter) continue;
            if (comp is Behaviour b && !b.isActiveAndEnabled) continue;
            if (comp is CanvasGroup group)
            {
                if (groupsDone) continue;
                if (group.ignoreParentGroups) { v.GroupSetsIgnore = true; groupsDone = true; }
                if (!filter.IsRaycastLocationValid(_point, _camera)) { v.GroupRejects = true; groupsDone = true; }
                continue;
            }
            if (comp is Mask or RectMask2D)
            {
                if (!v.MaskRejects && !filter.IsRaycastLocationValid(_point, _camera)) v.MaskRejects = true;
                continue;
            }
            if (!v.OtherRejects && !filter.IsRaycastLocationValid(_point, _camera)) v.OtherRejects = true;
        }
        _components.Clear();
        return v;
    }

    private bool InsideRendererClip(Graphic g, CanvasRenderer cr)
    {
        var c = g.canvas;
        if (c == null) return true;
        var root = c!.rootCanvas.transform;
        if (!_rootPoints.TryGetValue(root, out var p))
        {
            p = RectTransformUtility.ScreenPointToLocalPointInRectangle(root, _point, _camera, out var local) ? local : null;
            _rootPoints[root] = p;
        }
        return p.HasValue && cr.clipRect.Contains(p.Value);
    }
}
