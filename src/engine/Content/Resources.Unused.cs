namespace Vorn.Engine;

public static partial class Resources
{
    /// <summary>Objects given up by the last release of unused assets, kept only while someone else holds them.</summary>
    private static readonly Dictionary<string, WeakReference<EngineObject>[]> _weak = new(StringComparer.Ordinal);

    /// <summary>
    /// Lets go of every cached object: an object nobody else holds is freed, one that is still held
    /// is found again (the same object) by the next load of its path.
    /// </summary>
    internal static void ReleaseUnused()
    {
        lock (_gate)
        {
            foreach (var f in _files.Values)
            {
                if (f.Objects == null) continue;
                _weak[f.FullPath] = [.. f.Objects.Select(o => new WeakReference<EngineObject>(o))];
                f.Objects = null;
            }
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lock (_gate)
        {
            foreach (var key in _weak.Where(kv => !AllAlive(kv.Value, out _)).Select(kv => kv.Key).ToList()) _weak.Remove(key);
        }
    }

    private static EngineObject[]? Revive(ResourceFile f)
    {
        lock (_gate)
        {
            if (!_weak.Remove(f.FullPath, out var refs)) return null;
            return AllAlive(refs, out var objs) ? objs : null;
        }
    }

    private static bool AllAlive(WeakReference<EngineObject>[] refs, out EngineObject[] objs)
    {
        objs = new EngineObject[refs.Length];
        for (int i = 0; i < refs.Length; i++)
            if (!refs[i].TryGetTarget(out var o) || o == null) return false;
            else objs[i] = o;
        return true;
    }
}
