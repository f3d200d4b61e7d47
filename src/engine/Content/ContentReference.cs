using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// References from content JSON (materials, prefabs) to assets:
/// <c>{"asset": name, "bundle": full bundle name, "type": type}</c> names an asset of a loaded bundle
/// (without "bundle": of the bundle being read, or in the built-in resources of the resource being read),
/// <c>{"resource": path, "type": type}</c> an asset of the built-in resources. Types come from a fixed
/// table of asset types, never from an arbitrary type name.
/// </summary>
internal static class ContentReference
{
    private static readonly Dictionary<string, Type> _assetTypes = new(StringComparer.Ordinal)
    {
        ["Object"] = typeof(EngineObject),
        ["TextAsset"] = typeof(TextAsset),
        ["Texture"] = typeof(Texture),
        ["Texture2D"] = typeof(Texture2D),
        ["Sprite"] = typeof(Sprite),
        ["SpriteAtlas"] = typeof(SpriteAtlas),
        ["Material"] = typeof(Material),
        ["AudioClip"] = typeof(AudioClip),
        ["Font"] = typeof(Font),
        ["GameObject"] = typeof(GameObject),
        ["SkeletonData"] = typeof(SkeletonData),
    };

    /// <summary>Adds an asset type that references may name (the prefab and font layers add theirs).</summary>
    internal static void RegisterAssetType(string name, Type type)
    {
        lock (_assetTypes) _assetTypes[name] = type;
    }

    internal static string? TypeName(Type t)
    {
        lock (_assetTypes)
            foreach (var (k, v) in _assetTypes)
                if (v == t) return k;
        return null;
    }

    internal static bool TryType(string name, out Type type)
    {
        lock (_assetTypes) return _assetTypes.TryGetValue(name, out type!);
    }

    /// <summary>True when <paramref name="e"/> has the shape of an asset reference.</summary>
    public static bool IsAssetReference(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object && (e.TryGetProperty("asset", out _) || e.TryGetProperty("resource", out _));

    /// <summary>
    /// Resolves an asset reference; null (with an error naming <paramref name="context"/>) when the
    /// reference is malformed, names an unknown type, a bundle that is not loaded, or nothing.
    /// </summary>
    /// <param name="owner">The bundle being read, or null when reading a built-in resource.</param>
    public static EngineObject? Resolve(JsonElement e, AssetBundle? owner, Type expected, string context)
    {
        var type = expected;
        var typeName = ContentJson.String(e, "type");
        if (typeName != null)
        {
            if (!TryType(typeName, out var t)) { Debug.LogError($"{context}: unknown asset type '{typeName}'"); return null; }
            if (!expected.IsAssignableFrom(t) && !t.IsAssignableFrom(expected))
            { Debug.LogError($"{context}: a {typeName} cannot go where a {expected.Name} is expected"); return null; }
            if (expected.IsAssignableFrom(t)) type = t;
        }
        EngineObject? found;
        var resource = ContentJson.String(e, "resource");
        var asset = ContentJson.String(e, "asset");
        if (resource != null)
        {
            var objName = ContentJson.String(e, "name");
            found = objName == null ? Resources.Load(resource, type)
                : Resources.LoadAll(resource, type).FirstOrDefault(o => string.Equals(o.name, objName, StringComparison.Ordinal));
            if (found == null) Debug.LogError($"{context}: built-in resource '{resource}' ({type.Name}) not found");
            return found;
        }
        if (string.IsNullOrEmpty(asset)) { Debug.LogError($"{context}: malformed asset reference"); return null; }
        var bundleName = ContentJson.String(e, "bundle");
        if (bundleName != null)
        {
            var ab = AssetBundle.FindLoaded(bundleName);
            if (ab == null) { Debug.LogError($"{context}: bundle '{bundleName}' of asset '{asset}' is not loaded"); return null; }
            found = ab.LoadAsset(asset, type);
            if (found == null) Debug.LogError($"{context}: asset '{asset}' ({type.Name}) not found in bundle '{bundleName}'");
            return found;
        }
        if (owner != null)
        {
            found = owner.LoadAsset(asset, type);
            if (found == null) Debug.LogError($"{context}: asset '{asset}' ({type.Name}) not found in bundle '{owner.name}'");
            return found;
        }
        found = Resources.Load(asset, type);
        if (found == null) Debug.LogError($"{context}: built-in resource '{asset}' ({type.Name}) not found");
        return found;
    }
}
