using System.Runtime.CompilerServices;

namespace Vorn.Engine;

/// <summary>Where a loaded asset came from, so that a saved prefab can refer to it again.</summary>
internal static class AssetOrigins
{
    internal sealed record Origin(string? Bundle, string Path, string? Name);

    private static readonly ConditionalWeakTable<EngineObject, Origin> _table = new();

    public static void FromBundle(EngineObject o, string bundle, string path) => _table.AddOrUpdate(o, new Origin(bundle, path, null));

    public static void FromResources(EngineObject o, string path, string name) => _table.AddOrUpdate(o, new Origin(null, path, name));

    public static Origin? Of(EngineObject o) => _table.TryGetValue(o, out var origin) ? origin : null;
}
