/*
 * Turns the UI tree under one canvas into a list of draw batches and keeps it until something
 * makes it stale. EnsureBuilt asks IsValid and, if needed, runs Rebuild, which walks the
 * transforms depth first and hands each graphic to Emit, where its mesh is appended in world space
 * to the last batch or to a new one. Alpha, clip and stencil state travel down the walk by value,
 * while the batch list, depth counter and emitted list are shared fields reset by Rebuild.
 * HierarchyPath is cached separately, by epoch alone.
 */
namespace Vorn.Engine;

/// <summary>
/// The cached batches of one drawing unit: a root canvas or a nested canvas with override
/// sorting, with every nested canvas without override drawn inline. The batches are rebuilt
/// only when the unit was marked dirty, the canvas structure changed, or a drawn graphic moved.
/// </summary>
internal sealed class CanvasDrawUnit
{
    private readonly Canvas _canvas;
    private readonly List<DrawBatch> _batches = new();
    /// <summary>
    /// Reset batches wait here with their arrays still allocated, so a rebuild can reuse them; a
    /// batch taken from Batches is therefore valid only until the next rebuild.
    /// </summary>
    private readonly Stack<DrawBatch> _free = new();
    /// <summary>
    /// The matrix each emitted graphic was built with; IsValid compares these with the current ones
    /// to notice movement.
    /// </summary>
    private readonly List<Emitted> _emitted = new();
    private int _builtEpoch = -1;
    private int _depth;
    internal bool Dirty = true;

    // hierarchy sort key, cached per epoch
    private readonly List<int> _path = new();
    private int _pathEpoch = -1;

    private struct Emitted
    {
        public Transform Transform;
        public Matrix4x4 Matrix;
    }

    /// <summary>
    /// Passed by value, so what a node changes reaches its descendants but not its siblings.
    /// </summary>
    private struct State
    {
        public bool HasClip;
        public Rect Clip;
        public int StencilDepth;
        public Mask? Mask;
        public float Alpha;
        public bool Extra;
    }

    public CanvasDrawUnit(Canvas canvas) { _canvas = canvas; }

    public List<DrawBatch> Batches => _batches;

    /// <summary>Number of unit rebuilds so far (for tests and benchmarks).</summary>
    public int RebuildCount { get; private set; }

    public bool IsValid()
    {
        if (Dirty || _builtEpoch != UIRenderSystem.HierarchyEpoch) return false;
        foreach (var e in _emitted)
        {
            // Tested before the matrix is read, so a destroyed transform ends the check first.
            if (e.Transform.IsDestroyed) return false;
            if (!e.Transform.localToWorldMatrix.Equals(e.Matrix)) return false;
        }
        return true;
    }

    /// <summary>Rebuilds unless the cached batches are still valid; true when it rebuilt.</summary>
    public bool EnsureBuilt()
    {
        if (IsValid()) return false;
        Rebuild();
        return true;
    }

    public void Rebuild()
    {
        RebuildCount++;
        foreach (var b in _batches) { b.Reset(); _free.Push(b); }
        _batches.Clear();
        _emitted.Clear();
        _depth = 0;
        // Cleared before the walk, so a mark made during it survives and causes another rebuild.
        // An inactive canvas also ends up clean, with no batches, until it is marked or the epoch
        // moves.
        Dirty = false;
        _builtEpoch = UIRenderSystem.HierarchyEpoch;
        var t = _canvas.transform;
        if (!_canvas.isActiveAndEnabled) return;
        // Starts at the parent because Walk applies the group on the canvas object itself;
        // starting at the canvas would count a group of 0.5 twice and give 0.25.
        var st = new State { Alpha = CanvasGroup.GetAlpha(t.parent), Extra = WantsExtra(_canvas) };
        Walk(t, true, st);
    }

    private void Walk(Transform t, bool isRoot, State st)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        Graphic? graphic = null;
        Mask? mask = null;
        RectMask2D? rectMask = null;
        CanvasGroup? group = null;
        // Components are only gathered here and applied after the loop, so their order on the
        // object does not matter: a rect mask beside a nested canvas still clips after that canvas
        // has dropped the inherited clip. Inherited alpha is not dropped.
        foreach (var c in go.ComponentList)
        {
            switch (c)
            {
                case Canvas cv when !isRoot && cv.isActiveAndEnabled:
                    if (cv.overrideSorting) return; // drawn as a unit of its own
                    st.HasClip = false;             // parent masks stop at a nested canvas
                    st.StencilDepth = 0;
                    st.Mask = null;
                    st.Extra = WantsExtra(cv);
                    break;
                case Graphic g when graphic is null && g.isActiveAndEnabled:
                    graphic = g;
                    break;
                case Mask m when mask is null:
                    mask = m;
                    break;
                case RectMask2D r when rectMask is null && r.isActiveAndEnabled:
                    rectMask = r;
                    break;
                case CanvasGroup cg when group is null && cg.isActiveAndEnabled:
                    group = cg;
                    break;
            }
        }
        // A group of 0.5 under a group of 0.5 gives 0.25, or 0.5 when it ignores its parents.
        if (group is not null) st.Alpha = group.ignoreParentGroups ? group.alpha : st.Alpha * group.alpha;
        if (rectMask is not null)
        {
            var r = rectMask.worldClipRect;
            st.Clip = st.HasClip ? RectTransformUtility.Intersect(st.Clip, r) : r;
            st.HasClip = true;
        }
        var masking = mask is not null && mask.MaskEnabled() && graphic is not null;
        // The mask's graphic is drawn twice around its children, with the same reference. At depth
        // 0 it pushes with 1, children test against 1, a nested mask pushes and pops with 2, and
        // the outer one pops with 1. Without a graphic there is no shape, so the children are
        // walked unmasked.
        if (masking)
        {
            var inner = st;
            inner.StencilDepth = st.StencilDepth + 1;
            inner.Mask = mask;
            Emit(graphic!, st, StencilMode.Push, inner.StencilDepth, mask!.showMaskGraphic, mask);
            WalkChildren(t, inner);
            Emit(graphic!, st, StencilMode.Pop, inner.StencilDepth, false, mask);
            return;
        }
        if (graphic is not null) Emit(graphic, st, st.StencilDepth > 0 ? StencilMode.Test : StencilMode.None, st.StencilDepth, true, st.Mask);
        WalkChildren(t, st);
    }

    private void WalkChildren(Transform t, State st)
    {
        var n = t.childCount;
        for (var i = 0; i < n; i++)
        {
            var c = t.GetChild(i);
            if (c is not null) Walk(c, false, st);
        }
    }

    private void Emit(Graphic g, State st, StencilMode mode, int stencilRef, bool colorWrite, Mask? mask)
    {
        var cr = g.canvasRenderer;
        var t = g.transform;
        var m = t.localToWorldMatrix;
        // Recorded before the early returns below, so movement of a culled or empty graphic also
        // invalidates the unit.
        _emitted.Add(new Emitted { Transform = t, Matrix = m });
        // The pop keeps the depth given at the push; otherwise the mask graphic would be numbered
        // after its own children.
        if (mode != StencilMode.Pop) cr.absoluteDepth = _depth++;
        if (cr.cull) return;
        var mesh = cr.mesh;
        if (mesh.indexCount == 0 || mesh.vertexCount == 0) return;
        var alpha = cr.GetAlpha() * st.Alpha;
        // Push and pop shapes are kept even at zero alpha, because the stencil depends on their
        // geometry.
        if (alpha <= 0f && cr.cullTransparentMesh && mode is StencilMode.None or StencilMode.Test) return;

        // A destroyed material or texture counts as none.
        var material = cr.GetMaterial();
        if (material == null) material = Canvas.GetDefaultCanvasMaterial();
        var texture = cr.GetTexture();
        if (texture == null) texture = Texture2D.whiteTexture;

        var hasClip = st.HasClip && g.maskable;
        var clip = st.Clip;
        // The renderer's rectangle is in root canvas space, so it is converted to world space
        // before being intersected with the masks' clip. It applies to non-maskable graphics too.
        if (cr.hasRectClipping)
        {
            var root = _canvas.rootCanvas;
            var r = RectTransformUtility.TransformRect(root.transform.localToWorldMatrix, cr.clipRect);
            clip = hasClip ? RectTransformUtility.Intersect(clip, r) : r;
            hasClip = true;
        }
        if (!g.maskable && mode is StencilMode.Test) { mode = StencilMode.None; stencilRef = 0; mask = null; }

        DrawBatch batch;
        var last = _batches.Count > 0 ? _batches[^1] : null;
        // Only the last batch is compared, which preserves draw order: textures A, B, A give three
        // batches, A, A, B give two. Push and pop shapes always get their own batch.
        if (last is not null && mode is StencilMode.None or StencilMode.Test && last.stencilMode == mode && last.stencilRef == stencilRef
            && ReferenceEquals(last.texture, texture) && ReferenceEquals(last.material, material)
            && last.hasClipRect == hasClip && (!hasClip || last.clipRect.Equals(clip)) && last.hasExtraChannels == st.Extra)
        {
            batch = last;
        }
        else
        {
            batch = _free.Count > 0 ? _free.Pop() : new DrawBatch();
            batch.texture = texture;
            batch.material = material;
            batch.hasClipRect = hasClip;
            batch.clipRect = hasClip ? clip : default;
            batch.stencilMode = mode;
            batch.stencilRef = mode == StencilMode.None ? 0 : stencilRef;
            batch.mask = mask;
            batch.colorWrite = colorWrite;
            batch.canvas = _canvas;
            // Must be set before EnsureCapacity, which grows the uv arrays only when this is true.
            batch.hasExtraChannels = st.Extra;
            batch.sortingLayerID = _canvas.EffectiveSortingLayerID;
            batch.sortingOrder = _canvas.EffectiveSortingOrder;
            _batches.Add(batch);
        }
        batch._sources.Add(g);

        var verts = mesh.vertices;
        var idx = mesh.indices;
        batch.EnsureCapacity(verts.Length, idx.Length);
        var baseVertex = batch.vertexCount;
        var tint = cr.GetColor();
        var plain = tint.r == 1f && tint.g == 1f && tint.b == 1f && tint.a * alpha == 1f;
        float tr = tint.r, tg = tint.g, tb = tint.b, ta = tint.a * alpha;
        // Fetched after EnsureCapacity, since growing replaces the array.
        var dst = batch._vertices;
        verts.CopyTo(dst.AsSpan(baseVertex));
        for (var i = 0; i < verts.Length; i++)
        {
            ref var v = ref dst[baseVertex + i];
            var p = v.position;
            v.position = new Vector3(
                m.m00 * p.x + m.m01 * p.y + m.m02 * p.z + m.m03,
                m.m10 * p.x + m.m11 * p.y + m.m12 * p.z + m.m13,
                m.m20 * p.x + m.m21 * p.y + m.m22 * p.z + m.m23);
            if (!plain)
            {
                var c = v.color;
                v.color = new Color32(Mul(c.r, tr), Mul(c.g, tg), Mul(c.b, tb), Mul(c.a, ta));
            }
        }
        if (st.Extra)
        {
            var full = mesh.fullVertices;
            for (var i = 0; i < verts.Length; i++)
            {
                if (full.Length > 0)
                {
                    batch._uv1[baseVertex + i] = full[i].uv1;
                    batch._uv2[baseVertex + i] = full[i].uv2;
                    batch._uv3[baseVertex + i] = full[i].uv3;
                }
                else
                {
                    // Reused arrays keep old values, so missing coordinates are overwritten with
                    // zeros.
                    batch._uv1[baseVertex + i] = default;
                    batch._uv2[baseVertex + i] = default;
                    batch._uv3[baseVertex + i] = default;
                }
            }
        }
        batch.vertexCount = baseVertex + verts.Length;
        var di = batch._indices;
        var bi = batch.indexCount;
        // Mesh indices start at 0, so they are shifted past the vertices already present: with 4
        // in the batch, 0, 1, 2 become 4, 5, 6.
        for (var i = 0; i < idx.Length; i++) di[bi + i] = idx[i] + baseVertex;
        batch.indexCount = bi + idx.Length;
    }

    /// <summary>
    /// Any one of the three channels makes the batch carry all three.
    /// </summary>
    private static bool WantsExtra(Canvas c) =>
        (c.additionalShaderChannels & (AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2 | AdditionalCanvasShaderChannels.TexCoord3)) != 0;

    private static byte Mul(byte b, float f)
    {
        var v = b * f;
        // Rounds to nearest and clamps: 255 × 0.5 = 127.5 gives 128, and 200 × 2 gives 255.
        return v <= 0f ? (byte)0 : v >= 255f ? (byte)255 : (byte)(v + 0.5f);
    }

    /// <summary>Sibling indices from the scene root down to the unit's canvas.</summary>
    public List<int> HierarchyPath()
    {
        // Returns the cached list itself, which is refilled in place when the epoch changes, so
        // callers must not modify it.
        if (_pathEpoch == UIRenderSystem.HierarchyEpoch) return _path;
        _path.Clear();
        for (var t = _canvas.transform; t is not null && !t.IsDestroyed; t = t.parent) _path.Add(t.GetSiblingIndex());
        // Collected from the canvas upwards, then reversed: a canvas at index 2 under a root
        // object at index 0 gives 0, 2.
        _path.Reverse();
        _pathEpoch = UIRenderSystem.HierarchyEpoch;
        return _path;
    }
}
