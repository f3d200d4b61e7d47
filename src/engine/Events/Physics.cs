/*
 * Keeps a list of registered colliders and answers ray queries by testing each of them in turn.
 * Register and Unregister maintain the list, which is shared static state and is emptied when an
 * engine loop starts. The Raycast overloads all lead to the one that returns the nearest hit,
 * while RaycastAll collects and sorts the hits. Both paths pass candidates through Accepts before
 * asking the collider itself.
 */
namespace Vorn.Engine;

/// <summary>Ray casts against the enabled colliders, for the few 3D picks of the interface.</summary>
public static class Physics
{
    /// <summary>
    /// A mask with only the bit of layer 2 set (value 4); the default mask below is every bit
    /// except that one.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    private static readonly List<Collider> _colliders = new();

    /// <summary>
    /// Static state would otherwise outlive a loop, so each start drops the old colliders and
    /// restores the trigger setting. A collider registered before that event is lost from the list.
    /// </summary>
    static Physics()
    {
        EngineLoop.started += _ => { _colliders.Clear(); queriesHitTriggers = true; };
    }

    /// <summary>Trigger colliders are hit by rays.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    internal static void Register(Collider c)
    {
        // Keeps a collider listed once, so a repeated call cannot produce duplicate hits in
        // RaycastAll and one Unregister is enough.
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal static void Unregister(Collider c) => _colliders.Remove(c);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>The nearest collider on a layer of <paramref name="layerMask"/> that the ray hits
    /// within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        var found = false;
        // Written as a negated comparison so that NaN is refused along with negative distances;
        // zero passes.
        if (!(maxDistance >= 0) || ray.direction.sqrMagnitude == 0) return false;
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (var i = _colliders.Count - 1; i >= 0; i--)
        {
            var c = _colliders[i];
            if (c == null) { _colliders.RemoveAt(i); continue; }
            if (!Accepts(c, layerMask)) continue;
            if (!c.Raycast(ray, out var hit, maxDistance)) continue;
            // The found flag is needed because a default hit has distance 0, which no real hit
            // could undercut. The strict comparison means that on a tie the collider registered
            // later, tested first, wins.
            if (!found || hit.distance < hitInfo.distance)
            {
                hitInfo = hit;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out _, maxDistance, layerMask);

    /// <summary>Every collider the ray hits, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        if (!(maxDistance >= 0) || ray.direction.sqrMagnitude == 0) return hits.ToArray();
        // Loops over a copy, so a change to the list during the loop cannot break the enumeration.
        // Null entries are skipped here, and only Raycast prunes them.
        foreach (var c in _colliders.ToArray())
        {
            if (c == null || !Accepts(c, layerMask)) continue;
            if (c.Raycast(ray, out var hit, maxDistance)) hits.Add(hit);
        }
        // List.Sort is not stable, so hits at equal distance come in no guaranteed order.
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }

    private static bool Accepts(Collider c, int layerMask)
    {
        if (!c.isActiveAndEnabled) return false;
        if (c.isTrigger && !queriesHitTriggers) return false;
        var layer = c.gameObject.layer;
        // The range check matters because C# uses only the low five bits of a shift count: layer
        // 32 would otherwise test the bit of layer 0. With the default mask, layer 2 gives 1 << 2
        // = 4, a cleared bit, so the collider is refused.
        return layer is >= 0 and < 32 && (layerMask & (1 << layer)) != 0;
    }
}
