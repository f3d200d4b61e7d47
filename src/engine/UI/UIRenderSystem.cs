namespace Vorn.Engine;

/// <summary>
/// Book-keeping of the UI layer on the main thread: registered canvases and renderers, the queue
/// of graphics waiting for a mesh or material rebuild, colour fades, and the dirty state of each
/// canvas drawing unit. <see cref="HierarchyEpoch"/> changes whenever something changes that may
/// move graphics between canvases or reorder them; every cached look-up and every unit's batches
/// are then recomputed.
/// </summary>
internal static class UIRenderSystem
{
    internal static readonly List<Canvas> Canvases = new();
    internal static readonly List<Renderer> Renderers = new();
    private static List<Graphic> _queue = new();
    private static List<Graphic> _work = new();
    private static readonly List<Graphic> _fading = new();
    private static int _lastFadeFrame = -1;

    /// <summary>Changes whenever the canvas structure may have changed.</summary>
    internal static int HierarchyEpoch;

    internal static readonly List<Camera> Cameras = new();

    static UIRenderSystem()
    {
        EngineLoop.started += _ => Reset();
        EngineLoop.beforeRender += PerformUpdate;
    }

    /// <summary>Drops every registration (a new engine loop dropped all objects).</summary>
    internal static void Reset()
    {
        Canvases.Clear();
        Renderers.Clear();
        Cameras.Clear();
        _queue.Clear();
        _work.Clear();
        _fading.Clear();
        _lastFadeFrame = -1;
        GraphicRegistry.Clear();
        HierarchyEpoch++;
    }

    internal static void RegisterCanvas(Canvas c)
    {
        if (!Canvases.Contains(c)) Canvases.Add(c);
        MarkAllDirty();
    }

    internal static void UnregisterCanvas(Canvas c)
    {
        if (Canvases.Remove(c)) MarkAllDirty();
    }

    internal static void RegisterRenderer(Renderer r)
    {
        if (!Renderers.Contains(r)) Renderers.Add(r);
    }

    internal static void UnregisterRenderer(Renderer r) => Renderers.Remove(r);

    internal static void MarkAllDirty() => HierarchyEpoch++;

    internal static void MarkHierarchyDirty(Transform t) => HierarchyEpoch++;

    /// <summary>Marks the unit that draws <paramref name="c"/>'s object for a rebuild.</summary>
    internal static void MarkDirty(Component? c)
    {
        if (c is null || c.IsDestroyed) return;
        var go = c.gameObject;
        if (go is null) return;
        var cv = c is CanvasRenderer cr ? cr.CachedCanvas() : Canvas.FindCanvas(c.transform);
        if (cv == null) return;
        cv!.DrawUnitCanvas.DrawUnit.Dirty = true;
    }

    /// <summary>Marks the unit drawing <paramref name="t"/> and every unit of a canvas below it.</summary>
    internal static void MarkDirtyBelow(Transform t)
    {
        MarkDirty(t);
        foreach (var c in Canvases)
            if (c != null && c.transform.IsChildOf(t)) c.DrawUnitCanvas.DrawUnit.Dirty = true;
    }

    internal static void QueueRebuild(Graphic g)
    {
        if (g.m_Queued) return;
        g.m_Queued = true;
        _queue.Add(g);
    }

    internal static int PendingRebuilds => _queue.Count;

    internal static void StartFade(Graphic g)
    {
        if (!_fading.Contains(g)) _fading.Add(g);
    }

    /// <summary>Runs the pre-draw work: canvas listeners, colour fades, pending rebuilds.</summary>
    internal static void PerformUpdate()
    {
        Canvas.RaiseWillRenderCanvases();
        AdvanceFades();
        for (var pass = 0; pass < 4 && _queue.Count > 0; pass++)
        {
            (_queue, _work) = (_work, _queue);
            foreach (var g in _work)
            {
                g.m_Queued = false;
                if (g.IsDestroyed) continue;
                try { g.Rebuild(); } catch (Exception e) { Debug.LogException(e); }
            }
            _work.Clear();
        }
    }

    private static void AdvanceFades()
    {
        if (_fading.Count == 0) return;
        var frame = Time.frameCount;
        if (frame == _lastFadeFrame) return;
        _lastFadeFrame = frame;
        for (var i = _fading.Count - 1; i >= 0; i--)
        {
            var g = _fading[i];
            var f = g.IsDestroyed ? null : g.Fade;
            if (f == null) { _fading.RemoveAt(i); continue; }
            f.Elapsed += f.Unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
            var t = f.Duration > 0 ? Mathf.Clamp01(f.Elapsed / f.Duration) : 1f;
            g.canvasRenderer.SetColor(Color.Lerp(f.From, f.To, t));
            if (t >= 1f)
            {
                g.Fade = null;
                _fading.RemoveAt(i);
            }
        }
    }
}
