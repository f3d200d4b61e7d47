namespace Vorn.Engine;

/// <summary>The enabled ray casters, in the order they were enabled.</summary>
internal static class RaycasterManager
{
    private static readonly List<BaseRaycaster> Raycasters = new();

    static RaycasterManager()
    {
        EngineLoop.started += _ => Raycasters.Clear();
    }

    internal static void Add(BaseRaycaster r)
    {
        if (!Raycasters.Contains(r)) Raycasters.Add(r);
    }

    internal static void Remove(BaseRaycaster r) => Raycasters.Remove(r);

    internal static List<BaseRaycaster> GetRaycasters()
    {
        for (var i = Raycasters.Count - 1; i >= 0; i--)
            if (Raycasters[i] == null) Raycasters.RemoveAt(i);
        return Raycasters;
    }
}
