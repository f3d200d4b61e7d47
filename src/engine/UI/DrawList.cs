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
    private static readonly List<Item> _items = new();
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
    public static DrawFrame Build()
    {
        // Screen-space roots follow the screen first, so that graphics they resize rebuild now.
        for (var i = UIRenderSystem.Canvases.Count - 1; i >= 0; i--)
            if (UIRenderSystem.Canvases[i] == null) UIRenderSystem.Canvases.RemoveAt(i);
        foreach (var c in UIRenderSystem.Canvases.ToArray())
            if (c.isActiveAndEnabled && c.isRootCanvas) PlaceRootCanvas(c);
        UIRenderSystem.PerformUpdate();
        foreach (var c in _frame._cameras) { c._batches.Clear(); c._postEffects.Clear(); }
        _frame._cameras.Clear();
        _frame.overlay._batches.Clear();

        // Drawing units: root canvases and nested canvases with override sorting.
        _units.Clear();
        foreach (var c in UIRenderSystem.Canvases)
        {
            if (c == null || !c.isActiveAndEnabled || !c.IsSortingRoot) continue;
            _units.Add(c);
        }
        var order = 0;
        var rebuilt = 0;
        foreach (var c in _units) if (c.DrawUnit.EnsureBuilt()) rebuilt++;
        lastRebuiltUnits = rebuilt;

        var cameras = Camera.Sorted();
        foreach (var cam in cameras)
        {
            _items.Clear();
            foreach (var c in _units)
            {
                var root = c.rootCanvas;
                var sees = root.renderMode switch
                {
                    RenderMode.WorldSpace => cam.SeesLayer(root.gameObject.layer),
                    RenderMode.ScreenSpaceCamera => root.worldCamera == cam,
                    _ => false,
                };
                if (sees) _items.Add(UnitItem(c));
            }
            foreach (var r in UIRenderSystem.Renderers)
            {
                if (r == null || !r.isActiveAndEnabled || !cam.SeesLayer(r.gameObject.layer)) continue;
                _items.Add(new Item { Layer = SortingLayer.GetLayerValueFromID(r.sortingLayerID), Order = r.sortingOrder, Path = PathOf(r.transform), Renderer = r });
            }
            var list = new CameraDrawList(cam)
            {
                clearFlags = cam.clearFlags,
                backgroundColor = cam.backgroundColor,
                pixelRect = cam.pixelRect,
                worldToCameraMatrix = cam.worldToCameraMatrix,
                projectionMatrix = cam.projectionMatrix,
                targetTexture = cam.targetTexture,
            };
            cam.GetPostEffects(list._postEffects);
            Append(list, ref order);
            _frame._cameras.Add(list);
        }

        _items.Clear();
        foreach (var c in _units)
        {
            var root = c.rootCanvas;
            if (root.renderMode == RenderMode.ScreenSpaceOverlay || (root.renderMode == RenderMode.ScreenSpaceCamera && root.worldCamera == null))
                _items.Add(UnitItem(c));
        }
        _frame.overlay.pixelRect = new Rect(0, 0, Screen.width, Screen.height);
        _frame.overlay.projectionMatrix = Matrix4x4.Ortho(0, Screen.width, 0, Screen.height, -1000f, 1000f);
        _frame.overlay.clearFlags = CameraClearFlags.Nothing;
        Append(_frame.overlay, ref order);
        PruneRendererBatches();
        return _frame;
    }

    private static Item UnitItem(Canvas c) => new()
    {
        Layer = SortingLayer.GetLayerValueFromID(c.EffectiveSortingLayerID),
        Order = c.EffectiveSortingOrder,
        Path = c.DrawUnit.HierarchyPath(),
        Canvas = c,
    };

    private static void Append(CameraDrawList list, ref int order)
    {
        _items.Sort(Compare);
        foreach (var it in _items)
        {
            if (it.Canvas is not null)
            {
                it.Canvas.renderOrder = order++;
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

    private static List<int> PathOf(Transform t)
    {
        var p = new List<int>();
        for (var x = t; x is not null && !x.IsDestroyed; x = x.parent) p.Add(x.GetSiblingIndex());
        p.Reverse();
        return p;
    }

    private static DrawBatch? RendererBatch(Renderer r, int pass)
    {
        var tex = r.DrawTextureOf(pass);
        if (tex == null) return null;
        var vh = _vh ??= new VertexHelper();
        vh.Clear();
        r.PopulateWorldMesh(vh, pass);
        if (vh.currentIndexCount == 0) return null;
        if (!_rendererBatches.TryGetValue(r, out var cached)) _rendererBatches[r] = cached = new List<DrawBatch>(1);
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
