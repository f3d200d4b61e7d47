namespace Vorn.Engine;

/// <summary>The enabled graphics of each canvas (its nearest canvas), for ray casters.</summary>
public static class GraphicRegistry
{
    private static readonly Dictionary<Canvas, List<Graphic>> _byCanvas = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Graphic> _empty = new();

    internal static void Clear() => _byCanvas.Clear();

    internal static void Register(Canvas c, Graphic g)
    {
        if (!_byCanvas.TryGetValue(c, out var list)) _byCanvas[c] = list = new List<Graphic>();
        if (!list.Contains(g)) list.Add(g);
    }

    internal static void Unregister(Canvas c, Graphic g)
    {
        if (!_byCanvas.TryGetValue(c, out var list)) return;
        list.Remove(g);
        if (list.Count == 0) _byCanvas.Remove(c);
    }

    /// <summary>The graphics registered with <paramref name="canvas"/> (do not modify).</summary>
    public static IReadOnlyList<Graphic> GetGraphicsForCanvas(Canvas canvas)
    {
        if (canvas is null) return _empty;
        return _byCanvas.TryGetValue(canvas, out var list) ? list : _empty;
    }
}
