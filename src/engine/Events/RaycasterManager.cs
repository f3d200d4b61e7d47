/*
 * Holds ray casters without duplicates, in the order added, and drops null entries each time the
 * list is fetched.
 */
namespace Vorn.Engine;

/// <summary>The enabled ray casters, in the order they were enabled.</summary>
internal static class RaycasterManager
{
    private static readonly List<BaseRaycaster> _raycasters = new();

    static RaycasterManager()
    {
        EngineLoop.started += _ => _raycasters.Clear();
    }

    internal static void Add(BaseRaycaster r)
    {
        if (!_raycasters.Contains(r)) _raycasters.Add(r);
    }

    internal static void Remove(BaseRaycaster r) => _raycasters.Remove(r);

    internal static List<BaseRaycaster> GetRaycasters()
    {
        // Runs backwards so that RemoveAt shifts only entries already checked.
        for (var i = _raycasters.Count - 1; i >= 0; i--)
            if (_raycasters[i] == null) _raycasters.RemoveAt(i);
        // This is the live list, so a later Add or Remove changes it under the caller.
        return _raycasters;
    }
}
