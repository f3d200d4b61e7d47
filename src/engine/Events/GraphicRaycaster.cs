namespace Vorn.Engine;

/// <summary>
/// Ray caster of one canvas: hits the canvas's graphics that take ray casts and whose rectangle
/// holds the pointer, honouring the image alpha threshold, masks, rect masks and canvas groups.
/// Hits come topmost first, in the order the canvas draws its graphics. A graphic's alpha plays
/// no part: an all but invisible graphic still takes the pointer.
/// </summary>
public class GraphicRaycaster : BaseRaycaster
{
    /// <summary>Objects that may block the ray in front of the canvas.</summary>
    public enum BlockingObjects
    {
        None = 0,
        TwoD = 1,
        ThreeD = 2,
        All = 3,
    }

    [SerializeField] private bool m_IgnoreReversedGraphics = true;
    [SerializeField] private BlockingObjects m_BlockingObjects = BlockingObjects.None;

    [NonSerialized] private Canvas? _canvas;
    [NonSerialized] private readonly List<Graphic> _hits = new();
    [NonSerialized] private readonly Dictionary<Transform, int> _order = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] private int _orderEpoch = int.MinValue;
    [NonSerialized] private Canvas? _orderCanvas;
    [NonSerialized] private int[] _keys = Array.Empty<int>();
    [NonSerialized] private Graphic[] _sorted = Array.Empty<Graphic>();
    [NonSerialized] private readonly GraphicHitTester _tester = new();

    /// <summary>Graphics that face away from the event camera take no hits.</summary>
    public bool ignoreReversedGraphics { get => m_IgnoreReversedGraphics; set => m_IgnoreReversedGraphics = value; }

    /// <summary>Kept for the settings of the interface root; only <see cref="BlockingObjects.None"/> is
    /// supported (nothing blocks the ray).</summary>
    public BlockingObjects blockingObjects { get => m_BlockingObjects; set => m_BlockingObjects = value; }

    private Canvas? canvas
    {
        get
        {
            if (_canvas != null) return _canvas;
            _canvas = GetComponent<Canvas>();
            return _canvas == null ? null : _canvas;
        }
    }

    public override int sortOrderPriority
    {
        get
        {
            var c = canvas;
            return c != null && c!.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay ? c.EffectiveSortingOrder : int.MinValue;
        }
    }

    public override int renderOrderPriority
    {
        get
        {
            var c = canvas;
            return c != null && c!.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay ? c.rootCanvas.renderOrder : int.MinValue;
        }
    }

    public override Camera? eventCamera
    {
        get
        {
            var c = canvas;
            if (c == null) return null;
            var root = c!.rootCanvas;
            switch (root.renderMode)
            {
                case RenderMode.ScreenSpaceOverlay:
                    return null;
                case RenderMode.ScreenSpaceCamera:
                    return root.worldCamera == null ? null : root.worldCamera;
                default:
                    return root.worldCamera != null ? root.worldCamera : Camera.main;
            }
        }
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var c = canvas;
        if (c == null || !c!.isActiveAndEnabled) return;
        var graphics = GraphicRegistry.GetGraphicsForCanvas(c);
        if (graphics.Count == 0) return;

        var cam = eventCamera;
        var pos = eventData.position;
        if (cam != null)
        {
            var pr = cam!.pixelRect;
            if (pos.x < pr.xMin || pos.y < pr.yMin || pos.x > pr.xMax || pos.y > pr.yMax) return;
        }

        _hits.Clear();
        _tester.Begin(pos, cam);
        _tester.HitAll(graphics, _hits);
        if (_hits.Count == 0) return;
        var count = _hits.Count;
        if (_keys.Length < count)
        {
            _keys = new int[Math.Max(count, _keys.Length * 2)];
            _sorted = new Graphic[_keys.Length];
        }
        if (count > 1) EnsureOrder(c);
        for (var i = 0; i < count; i++)
        {
            // topmost (drawn last) first: sort by the negated drawing order
            _keys[i] = count > 1 ? -OrderOf(_hits[i]) : 0;
            _sorted[i] = _hits[i];
        }
        if (count > 1) Array.Sort(_keys, _sorted, 0, count);

        var ray = _tester.ray;
        var camForward = cam != null ? cam!.transform.forward : Vector3.forward;
        var layer = SortingLayer.GetLayerValueFromID(c.EffectiveSortingLayerID);
        var order = c.EffectiveSortingOrder;
        var overlay = c.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay;
        for (var k = 0; k < count; k++)
        {
            var g = _sorted[k];
            _sorted[k] = null!;
            var m = g.transform.localToWorldMatrix;
            var forward = new Vector3(m.m02, m.m12, m.m22).normalized;
            if (m_IgnoreReversedGraphics && Vector3.Dot(camForward, forward) <= 0f) continue;
            float distance = 0f;
            if (cam != null && overlay == false)
            {
                var denom = Vector3.Dot(camForward, ray.direction);
                distance = denom == 0f ? 0f : Vector3.Dot(camForward, new Vector3(m.m03, m.m13, m.m23) - ray.origin) / denom;
                if (distance < 0f) continue;
            }
            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                distance = distance,
                screenPosition = pos,
                displayIndex = 0,
                index = resultAppendList.Count,
                depth = -_keys[k],
                sortingLayer = layer,
                sortingOrder = order,
                worldPosition = ray.origin + ray.direction * distance,
                worldNormal = -forward,
            });
        }
    }

    private int OrderOf(Graphic g) => _order.TryGetValue(g.transform, out var o) ? o : -1;

    /// <summary>Numbers the canvas's objects in drawing order (parents before children, children in
    /// sibling order), once per change of the canvas structure.</summary>
    private void EnsureOrder(Canvas c)
    {
        var epoch = UIRenderSystem.HierarchyEpoch;
        if (epoch == _orderEpoch && ReferenceEquals(_orderCanvas, c) && AllNumbered()) return;
        _order.Clear();
        _orderEpoch = epoch;
        _orderCanvas = c;
        var n = 0;
        Number(c.transform, ref n);
    }

    private bool AllNumbered()
    {
        foreach (var g in _hits) if (!_order.ContainsKey(g.transform)) return false;
        return true;
    }

    private void Number(Transform t, ref int n)
    {
        _order[t] = n++;
        var children = t._children;
        for (var i = 0; i < children.Count; i++) Number(children[i], ref n);
    }
}
