namespace Vorn.Engine;

/// <summary>
/// Builds the frame's draw list, the whole interface between the UI layer and the renderer.
/// <para>
/// <see cref="Build"/> first runs the pre-draw work (canvas listeners such as layout, colour fades,
/// pending mesh and material rebuilds), then gives every enabled camera, in depth order, the
/// ordered batches of what it sees: world-space canvases on a layer of its culling mask,
/// screen-space-camera canvases that name it, and sprite renderers on a layer it sees.
/// Items sort by sorting layer, then sorting order, then hierarchy order. Screen-space overlay
/// canvases (and camera canvases without a camera) go to the overlay list. A canvas unit's
/// batches are cached and rebuilt only when something in it changed.
/// </para>
/// </summary>
public static class DrawList
{
    private static readonly DrawFrame _frame = new();
    private static readonly List<Canvas> _units = new();
    /// <summary>Each renderer's batches, one per draw pass (most renderers have one).</summary>
    private static readonly Dictionary<Renderer, List<DrawBatch>> _rendererBatches = new(ReferenceEqualityComparer.Instance);
    [ThreadStatic] private static VertexHelper? _vh;
    [ThreadStatic] private static UIMesh? _mesh;

    private struct Item
    {
        public int Layer;
        public int Order;
        public List<int> Path;
        public Canvas? Canvas;
        public Renderer? Renderer;
    }

    /// <summary>How many canvas units the last <see cref="Build"/> had to rebuild (the others
    /// reused their cached batches).</summary>
    public static int lastRebuiltUnits { get; private set; }

    /// <summary>Builds and returns the draw list of the current state. The returned object and
    /// its batches are reused by the next build.</summary>
    /// <remarks>
    /// Before each camera's list is built, the behaviours on the objects of the renderers it sees hear
    /// that they are about to be drawn (with <see cref="Camera.current"/> set to that camera). A
    /// <see cref="Camera.Render"/> among them builds that camera's list at once and places it before
    /// the list in progress, which it leaves alone.
    /// </remarks>
    public static DrawFrame Build()
    {
        PrepareUnits();
        foreach (var c in _frame._cameras) _listPool.Add(c);
        _frame._cameras.Clear();
        _frame._cameras.AddRange(_pendingByHand);
        _pendingByHand.Clear();
        _frame.overlay._batches.Clear();
        _order = 0;

        _building++;
        _inFrame = true;
        var cameras = Rent(_cameraLists);
        try
        {
            Camera.Sorted(cameras);
            foreach (var cam in cameras)
            {
                // A notice of an earlier camera may have switched this one off.
                if (cam == null || !cam.isActiveAndEnabled) continue;
                var list = BuildCamera(cam);
                if (cam.isActiveAndEnabled) _frame._cameras.Add(list);
                else _listPool.Add(list);
            }
        }
        finally
        {
            cameras.Clear();
            Return(_cameraLists);
            _inFrame = false;
            _building--;
        }

        var items = Rent(_itemLists);
        foreach (var c in _units)
        {
            var root = c.rootCanvas;
            if (root.renderMode == RenderMode.ScreenSpaceOverlay || (root.renderMode == RenderMode.ScreenSpaceCamera && root.worldCamera == null))
                items.Add(UnitItem(c));
        }
        _frame.overlay.pixelRect = new Rect(0, 0, Screen.width, Screen.height);
        _frame.overlay.projectionMatrix = Matrix4x4.Ortho(0, Screen.width, 0, Screen.height, -1000f, 1000f);
        _frame.overlay.clearFlags = CameraClearFlags.Nothing;
        Append(_frame.overlay, items);
        items.Clear();
        Return(_itemLists);
        PruneRendererBatches();
        return _frame;
    }

    /// <summary>
    /// A camera's list built now (<see cref="Camera.Render"/>): inside a build it goes before the list in
    /// progress; outside one it goes first in the next build.
    /// </summary>
    internal static void RenderByHand(Camera cam)
    {
        if (_building == 0) PrepareUnits();
        _building++;
        try
        {
            var list = BuildCamera(cam);
            list.renderedByHand = true;
            (_inFrame ? _frame._cameras : _pendingByHand).Add(list);
        }
        finally { _building--; }
    }

    static DrawList() => EngineLoop.started += _ => _pendingByHand.Clear();

    /// <summary>Nesting depth of list building (a hand render inside a notice builds inside a build).</summary>
    private static int _building;
    private static bool _inFrame;
    private static int _order;
    private static readonly List<CameraDrawList> _listPool = new();
    private static readonly List<CameraDrawList> _pendingByHand = new();
    private static readonly List<List<Camera>> _cameraLists = new();
    private static readonly List<List<Item>> _itemLists = new();
    private static readonly List<List<Renderer>> _rendererLists = new();
    private static readonly Dictionary<object, int> _rented = new(ReferenceEqualityComparer.Instance);

    /// <summary>A scratch list for the current nesting depth (one per depth, reused).</summary>
    private static List<T> Rent<T>(List<List<T>> lists)
    {
        _rented.TryGetValue(lists, out var depth);
        _rented[lists] = depth + 1;
        while (lists.Count <= depth) lists.Add(new List<T>());
        var l = lists[depth];
        l.Clear();
        return l;
    }

    private static void Return<T>(List<List<T>> lists) => _rented[lists] = _rented[lists] - 1;

    /// <summary>Runs the pre-draw work and brings the canvas drawing units up to date.</summary>
    private static void PrepareUnits()
    {
        // Screen-space roots follow the screen first, so that graphics they resize rebuild now.
        for (var i = UIRenderSystem.Canvases.Count - 1; i >= 0; i--)
            if (UIRenderSystem.Canvases[i] == null) UIRenderSystem.Canvases.RemoveAt(i);
        var canvases = UIRenderSystem.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.isActiveAndEnabled && c.isRootCanvas) PlaceRootCanvas(c);
        }
        UIRenderSystem.PerformUpdate();

        // Drawing units: root canvases and nested canvases with override sorting.
        _units.Clear();
        foreach (var c in UIRenderSystem.Canvases)
        {
            if (c == null || !c.isActiveAndEnabled || !c.IsSortingRoot) continue;
            _units.Add(c);
        }
        var rebuilt = 0;
        foreach (var c in _units) if (c.DrawUnit.EnsureBuilt()) rebuilt++;
        lastRebuiltUnits = rebuilt;
    }

    /// <summary>Notifies what the camera sees, then builds its list from the camera's state at that point.</summary>
    private static CameraDrawList BuildCamera(Camera cam)
    {
        NotifyWillRender(cam);
        var items = Rent(_itemLists);
        try
        {
            foreach (var c in _units)
            {
                if (c == null) continue;
                var root = c.rootCanvas;
                var sees = root.renderMode switch
                {
                    RenderMode.WorldSpace => cam.SeesLayer(root.gameObject.layer),
                    RenderMode.ScreenSpaceCamera => root.worldCamera == cam,
                    _ => false,
                };
                if (sees) items.Add(UnitItem(c));
            }
            foreach (var r in UIRenderSystem.Renderers)
            {
                if (r == null || !r.isActiveAndEnabled || !cam.SeesLayer(r.gameObject.layer)) continue;
                items.Add(new Item { Layer = SortingLayer.GetLayerValueFromID(r.sortingLayerID), Order = r.sortingOrder, Path = PathOf(r.transform), Renderer = r });
            }
            var list = RentList(cam);
            list.clearFlags = cam.clearFlags;
            list.backgroundColor = cam.backgroundColor;
            list.pixelRect = cam.pixelRect;
            list.worldToCameraMatrix = cam.worldToCameraMatrix;
            list.projectionMatrix = cam.projectionMatrix;
            list.targetTexture = cam.targetTexture;
            list.invertCulling = GL.invertCulling;
            list.skybox = cam.clearFlags == CameraClearFlags.Skybox ? SkyboxOf(cam) : null;
            cam.GetPostEffects(list._postEffects);
            cam.GetCommandBuffers(CameraEvent.BeforeForwardOpaque, list._beforeOpaque);
            cam.GetCommandBuffers(CameraEvent.AfterForwardOpaque, list._afterOpaque);
            Append(list, items);
            list.opaqueBatchCount = MoveOpaqueFirst(list._batches);
            return list;
        }
        finally
        {
            ReturnPaths(items);
            items.Clear();
            Return(_itemLists);
        }
    }

    /// <summary>
    /// Tells every enabled behaviour on the object of each enabled renderer the camera sees that it is
    /// about to be drawn, with <see cref="Camera.current"/> set to the camera (restored afterwards, so a
    /// hand render inside a notice leaves the outer camera current).
    /// </summary>
    private static void NotifyWillRender(Camera cam)
    {
        var renderers = Rent(_rendererLists);
        var previous = Camera.current;
        try
        {
            renderers.AddRange(UIRenderSystem.Renderers);
            foreach (var r in renderers)
            {
                if (r == null || !r.isActiveAndEnabled || !cam.SeesLayer(r.gameObject.layer)) continue;
                var components = r.gameObject.ComponentList;
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is not Behaviour b || !b.HasWillRenderObject || !b.isActiveAndEnabled) continue;
                    Camera.current = cam;
                    b.CallWillRenderObject();
                }
            }
        }
        finally
        {
            Camera.current = previous;
            renderers.Clear();
            Return(_rendererLists);
        }
    }

    private static Material? SkyboxOf(Camera cam)
    {
        var sky = cam.GetComponent<Skybox>();
        return sky != null && sky.isActiveAndEnabled ? sky.material : null;
    }

    private static CameraDrawList RentList(Camera cam)
    {
        CameraDrawList list;
        if (_listPool.Count > 0)
        {
            list = _listPool[^1];
            _listPool.RemoveAt(_listPool.Count - 1);
        }
        else list = new CameraDrawList(cam);
        list.camera = cam;
        list.renderedByHand = false;
        list._batches.Clear();
        list._postEffects.Clear();
        list._beforeOpaque.Clear();
        list._afterOpaque.Clear();
        return list;
    }

    private static Item UnitItem(Canvas c) => new()
    {
        Layer = SortingLayer.GetLayerValueFromID(c.EffectiveSortingLayerID),
        Order = c.EffectiveSortingOrder,
        Path = c.DrawUnit.HierarchyPath(),
        Canvas = c,
    };

    private static void Append(CameraDrawList list, List<Item> items)
    {
        items.Sort(_compare);
        foreach (var it in items)
        {
            if (it.Canvas is not null)
            {
                it.Canvas.renderOrder = _order++;
                list._batches.AddRange(it.Canvas.DrawUnit.Batches);
            }
            else if (it.Renderer is not null)
            {
                int passes = it.Renderer.drawPassCount;
                for (int pass = 0; pass < passes; pass++)
                {
                    var b = RendererBatch(it.Renderer, pass);
                    if (b != null) list._batches.Add(b);
                }
            }
        }
    }

    /// <summary>Moves the batches whose material render queue is below 2500 to the front, keeping the
    /// order within both groups; returns how many there are.</summary>
    private static int MoveOpaqueFirst(List<DrawBatch> batches)
    {
        int opaque = 0;
        foreach (var b in batches) if (IsOpaque(b)) opaque++;
        if (opaque == 0 || opaque == batches.Count) return opaque;
        var rest = _transparent ??= new List<DrawBatch>();
        rest.Clear();
        int w = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (IsOpaque(b)) batches[w++] = b;
            else rest.Add(b);
        }
        for (int i = 0; i < rest.Count; i++) batches[w + i] = rest[i];
        rest.Clear();
        return opaque;
    }

    private static List<DrawBatch>? _transparent;

    /// <summary>Render queue below which a batch is opaque.</summary>
    public const int OpaqueQueueLimit = 2500;

    private static bool IsOpaque(DrawBatch b) => b.material != null && b.material.renderQueue < OpaqueQueueLimit;

    private static readonly Comparison<Item> _compare = Compare;

    private static int Compare(Item a, Item b)
    {
        if (a.Layer != b.Layer) return a.Layer.CompareTo(b.Layer);
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        var pa = a.Path;
        var pb = b.Path;
        var n = Math.Min(pa.Count, pb.Count);
        for (var i = 0; i < n; i++) if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return pa.Count.CompareTo(pb.Count);
    }

    /// <summary>Sibling indices from the scene root down to <paramref name="t"/>, in a list of the path
    /// pool (given back by <see cref="ReturnPaths"/> once the items are appended).</summary>
    private static List<int> PathOf(Transform t)
    {
        List<int> p;
        if (_freePaths.Count > 0)
        {
            p = _freePaths[^1];
            _freePaths.RemoveAt(_freePaths.Count - 1);
            p.Clear();
        }
        else p = new List<int>();
        for (var x = t; x is not null && !x.IsDestroyed; x = x.parent) p.Add(x.GetSiblingIndex());
        p.Reverse();
        return p;
    }

    private static readonly List<List<int>> _freePaths = new();

    private static void ReturnPaths(List<Item> items)
    {
        foreach (var it in items) if (it.Renderer is not null) _freePaths.Add(it.Path);
    }

    /// <summary>
    /// The batch of one renderer's world mesh drawn with <paramref name="material"/> (a command
    /// buffer's draw of a renderer), or null when it draws nothing now. The batch is reused by the
    /// next call for the same renderer.
    /// </summary>
    public static DrawBatch? CommandRendererBatch(Renderer renderer, Material material)
    {
        if (renderer == null) return null;
        var b = RendererBatch(renderer, 0, _commandBatches);
        if (b != null && material != null) b.material = material;
        if (_commandBatches.Count > 64) foreach (var dead in _commandBatches.Keys.Where(k => k == null).ToList()) _commandBatches.Remove(dead);
        return b;
    }

    private static readonly Dictionary<Renderer, List<DrawBatch>> _commandBatches = new(ReferenceEqualityComparer.Instance);

    private static DrawBatch? RendererBatch(Renderer r, int pass) => RendererBatch(r, pass, _rendererBatches);

    private static DrawBatch? RendererBatch(Renderer r, int pass, Dictionary<Renderer, List<DrawBatch>> cache)
    {
        var tex = r.DrawTextureOf(pass);
        if (tex == null) return null;
        var vh = _vh ??= new VertexHelper();
        vh.Clear();
        r.PopulateWorldMesh(vh, pass);
        if (vh.currentIndexCount == 0) return null;
        if (!cache.TryGetValue(r, out var cached)) cache[r] = cached = new List<DrawBatch>(1);
        while (cached.Count <= pass) cached.Add(new DrawBatch());
        var b = cached[pass];
        b.Reset();
        b.texture = tex;
        b.material = r.sharedMaterial == null ? DefaultSpriteMaterial : r.sharedMaterial;
        b.properties = r.PropertyBlock;
        b.sortingLayerID = r.sortingLayerID;
        b.sortingOrder = r.sortingOrder;
        b._sources.Add(r);
        var stream = _mesh ??= new UIMesh();
        vh.FillMesh(stream);
        b.EnsureCapacity(stream.vertexCount, stream.indexCount);
        stream.vertices.CopyTo(b._vertices);
        stream.indices.CopyTo(b._indices);
        b.vertexCount = stream.vertexCount;
        b.indexCount = stream.indexCount;
        vh.Clear();
        return b;
    }

    /// <summary>Drops the cached batches of renderers that were destroyed.</summary>
    private static void PruneRendererBatches()
    {
        if (_rendererBatches.Count <= UIRenderSystem.Renderers.Count + 64) return;
        var dead = new List<Renderer>();
        foreach (var r in _rendererBatches.Keys) if (r == null) dead.Add(r!);
        foreach (var r in dead) _rendererBatches.Remove(r);
    }

    private static Material? _spriteMaterial;

    private static Material DefaultSpriteMaterial
    {
        get
        {
            if (_spriteMaterial == null) _spriteMaterial = new Material(Shader.Find("Sprites/Default")) { name = "Sprites-Default" };
            return _spriteMaterial!;
        }
    }

    /// <summary>Fits screen-space root canvases to their screen or camera before drawing.</summary>
    private static void PlaceRootCanvas(Canvas root)
    {
        if (root.renderMode == RenderMode.WorldSpace) return;
        var rt = root.transform as RectTransform;
        if (rt == null) return;
        var cam = root.renderMode == RenderMode.ScreenSpaceCamera ? root.worldCamera : null;
        var k = root.scaleFactor;
        float w, h;
        if (cam != null) { var pr = cam!.pixelRect; w = pr.width; h = pr.height; }
        else { w = Screen.width; h = Screen.height; }
        var size = new Vector2(w / k, h / k);
        if (!rt!.anchorMin.Equals(Vector2.zero)) rt.anchorMin = Vector2.zero;
        if (!rt.anchorMax.Equals(Vector2.zero)) rt.anchorMax = Vector2.zero;
        if (!rt.sizeDelta.Equals(size)) rt.sizeDelta = size;
        if (!rt.pivot.Equals(new Vector2(0.5f, 0.5f))) rt.pivot = new Vector2(0.5f, 0.5f);
        Vector3 pos;
        Quaternion rot;
        float scale;
        if (cam == null)
        {
            pos = new Vector3(w * 0.5f, h * 0.5f, 0f);
            rot = Quaternion.identity;
            scale = k;
        }
        else
        {
            var ct = cam!.transform;
            pos = ct.position + ct.forward * root.planeDistance;
            rot = ct.rotation;
            var worldH = cam.orthographic ? cam.orthographicSize * 2f : 2f * MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f) * root.planeDistance;
            scale = size.y != 0 ? worldH / size.y : 1f;
        }
        if (!rt.position.Equals(pos)) rt.position = pos;
        if (!rt.rotation.Equals(rot)) rt.rotation = rot;
        var s = new Vector3(scale, scale, scale);
        if (!rt.lossyScale.Equals(s) && (rt.parent == null)) rt.localScale = s;
    }
}
