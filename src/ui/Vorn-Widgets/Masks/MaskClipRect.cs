using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>
/// Clips what the UI masks above an object do not: renderers (particles, meshes, sprites) and UI
/// graphics in nested canvases. Computes the world rectangle in which the masks above let things
/// show and hands it to the materials ("_MaskClipRect" with the keyword "MASK_CLIP"), falling back
/// to the canvas renderer's own rectangle for graphics whose material has no such property.
/// Recomputes only when its object moved. Main thread only.
/// </summary>
[LuaExpose]
public sealed class MaskClipRect : Behaviour
{
    public const string ClipProperty = "_MaskClipRect";
    public const string ClipKeyword = "MASK_CLIP";
    private const float Still = 1e-10f;

    [LuaIgnore] public bool supperMultiMask = true;
    [LuaIgnore] public bool mackClipEnable;
    /// <summary>The rectangle last applied, (xMin, yMin, xMax, yMax) in world space; none when no mask gave one.</summary>
    [LuaIgnore] public Vector4? clipWorldVector;
    [LuaIgnore] public Vector3 clipWorldPos;
    [LuaIgnore] public List<Renderer>? renderers;
    [LuaIgnore] public List<Graphic>? graphics;
    [LuaIgnore] public Mask[] masks = Array.Empty<Mask>();
    [LuaIgnore] public RectMask2D[] rectMask2Ds = Array.Empty<RectMask2D>();
    [LuaIgnore] public Canvas? maskCanvas;
    [LuaIgnore] public Dictionary<Graphic, bool>? graphicMaskCorrectMap;

    private readonly Vector3[] _corners = new Vector3[4];
    // The first computation always runs: an object at the world origin would otherwise look unmoved.
    private bool _computed;

    protected override void OnEnable()
    {
        if (renderers == null) ReadLists();
        UpdateClip(false);
    }

    protected override void LateUpdate() => UpdateClip(false);

    /// <summary>Reads the renderers, graphics and masks again and reapplies the rectangle.</summary>
    public void Refresh()
    {
        graphicMaskCorrectMap = null;
        maskCanvas = null;
        ReadLists();
        UpdateClip(true);
    }

    public void SetSupperMultiMask(bool v)
    {
        supperMultiMask = v;
        Refresh();
    }

    private void ReadLists()
    {
        renderers = new List<Renderer>(GetComponentsInChildren<Renderer>(true));
        graphics = new List<Graphic>(GetComponentsInChildren<Graphic>(true));
        if (supperMultiMask)
        {
            masks = ActiveAncestors<Mask>().ToArray();
            rectMask2Ds = ActiveAncestors<RectMask2D>().ToArray();
            return;
        }
        var mask = ActiveAncestors<Mask>().FirstOrDefault();
        if (mask != null && mask.enabled && mask.gameObject.activeInHierarchy)
        {
            masks = new[] { mask };
            rectMask2Ds = Array.Empty<RectMask2D>();
            return;
        }
        masks = Array.Empty<Mask>();
        var rect = ActiveAncestors<RectMask2D>().FirstOrDefault();
        rectMask2Ds = rect != null && rect.enabled && rect.gameObject.activeInHierarchy ? new[] { rect } : Array.Empty<RectMask2D>();
    }

    // The components of one kind on this object and its active parents, nearest first.
    private IEnumerable<T> ActiveAncestors<T>() where T : Component
    {
        for (var t = transform; t != null; t = t.parent)
        {
            if (!t.gameObject.activeSelf) continue;
            foreach (var c in t.GetComponents<T>()) yield return c;
        }
    }

    private void UpdateClip(bool force)
    {
        var here = transform.position;
        if (!force && _computed && (here - clipWorldPos).sqrMagnitude < Still) return;
        _computed = true;
        clipWorldPos = here;
        Apply(Compute(), force);
    }

    // The intersection of what the masks let show; none when no mask takes part. Masks that do not
    // overlap leave an empty rectangle (xMin > xMax), which shows nothing.
    private Vector4? Compute()
    {
        Rect? running = null;
        foreach (var m in masks)
        {
            if (m == null || !m.enabled || !m.gameObject.activeInHierarchy) continue;
            m.rectTransform.GetWorldCorners(_corners);
            running = Combine(running, Rect.MinMaxRect(_corners[0].x, _corners[0].y, _corners[2].x, _corners[2].y));
        }
        foreach (var r in rectMask2Ds)
        {
            if (r == null || !r.enabled || !r.gameObject.activeInHierarchy) continue;
            running = Combine(running, r.worldClipRect);
        }
        if (running is not { } rect) return null;
        if (rect.width <= 0f || rect.height <= 0f) return new Vector4(1f, 1f, 0f, 0f);
        return new Vector4(rect.xMin, rect.yMin, rect.xMax, rect.yMax);
    }

    private static Rect Combine(Rect? running, Rect next)
    {
        if (running is not { } r) return next;
        // An empty intersection stays empty: later masks cannot widen it again.
        if (r.width <= 0f || r.height <= 0f) return r;
        return r.Intersect(next);
    }

    private void Apply(Vector4? clip, bool force)
    {
        if (!force && Same(clip, clipWorldVector)) return;
        clipWorldVector = clip;
        bool on = clip.HasValue;
        if (force || on != mackClipEnable)
        {
            mackClipEnable = on;
            if (renderers != null)
                foreach (var r in renderers)
                    if (r != null) SetKeyword(r.material, on);
            if (graphics != null)
                foreach (var g in graphics)
                    if (g != null) SetKeyword(g.material, on);
        }
        var vector = clip ?? Vector4.zero;
        if (renderers != null)
            foreach (var r in renderers)
            {
                if (r == null) continue;
                var m = r.material;
                if (m != null && m.HasProperty(ClipProperty)) m.SetVector(ClipProperty, vector);
            }
        if (graphics == null) return;
        foreach (var g in graphics)
        {
            if (g == null || IsClippedByUi(g)) continue;
            var m = g.material;
            if (m == null) continue;
            if (m.HasProperty(ClipProperty))
            {
                if (g.canvasRenderer.hasRectClipping) g.canvasRenderer.DisableRectClipping();
                m.SetVector(ClipProperty, vector);
                continue;
            }
            if (g.canvas == null) continue;
            var canvas = FindMaskCanvas();
            if (canvas == null)
            {
                Debug.LogError("未找到Mask所在的Canvas");
                continue;
            }
            var a = canvas.transform.InverseTransformPoint(new Vector3(vector.x, vector.y, 0f));
            var b = canvas.transform.InverseTransformPoint(new Vector3(vector.z, vector.w, 0f));
            g.canvasRenderer.EnableRectClipping(Rect.MinMaxRect(a.x, a.y, b.x, b.y));
        }
    }

    private static bool Same(Vector4? a, Vector4? b)
    {
        if (a.HasValue != b.HasValue) return false;
        return !a.HasValue || (a.Value - b!.Value).sqrMagnitude < Still;
    }

    private static void SetKeyword(Material? m, bool on)
    {
        if (m == null) return;
        if (on) m.EnableKeyword(ClipKeyword);
        else m.DisableKeyword(ClipKeyword);
    }

    // Whether the UI masks already clip the graphic: false only when it sits in a canvas nested under a mask.
    private bool IsClippedByUi(Graphic g)
    {
        graphicMaskCorrectMap ??= new Dictionary<Graphic, bool>();
        if (graphicMaskCorrectMap.TryGetValue(g, out var known)) return known;
        bool clipped = true;
        var canvas = g.canvas;
        if (canvas != null)
        {
            foreach (var owner in masks.Select(m => (Component)m).Concat(rectMask2Ds))
            {
                if (owner == null) continue;
                if (owner.GetComponentsInChildren<Canvas>().Contains(canvas))
                {
                    clipped = false;
                    break;
                }
            }
        }
        graphicMaskCorrectMap[g] = clipped;
        return clipped;
    }

    private Canvas? FindMaskCanvas()
    {
        if (maskCanvas != null) return maskCanvas;
        foreach (var owner in masks.Select(m => (Component)m).Concat(rectMask2Ds))
        {
            if (owner == null) continue;
            if (maskCanvas == null || !owner.transform.IsChildOf(maskCanvas.transform)) maskCanvas = owner.GetComponentInParent<Canvas>();
        }
        return maskCanvas;
    }
}
