namespace Vorn.Engine;

/// <summary>The enabled graphics of each canvas (its nearest canvas), for ray casters.</summary>
public static class GraphicRegistry
{
    private static readonly Dictionary<Canvas, List<Graphic>> ByCanvas = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Graphic> Empty = new();

    internal static void Clear() => ByCanvas.Clear();

    internal static void Register(Canvas c, Graphic g)
    {
        if (!ByCanvas.TryGetValue(c, out var list)) ByCanvas[c] = list = new List<Graphic>();
        if (!list.Contains(g)) list.Add(g);
    }

    internal static void Unregister(Canvas c, Graphic g)
    {
        if (!ByCanvas.TryGetValue(c, out var list)) return;
        list.Remove(g);
        if (list.Count == 0) ByCanvas.Remove(c);
    }

    /// <summary>The graphics registered with <paramref name="canvas"/> (do not modify).</summary>
    public static IReadOnlyList<Graphic> GetGraphicsForCanvas(Canvas canvas)
    {
        if (canvas is null) return Empty;
        return ByCanvas.TryGetValue(canvas, out var list) ? list : Empty;
    }
}
