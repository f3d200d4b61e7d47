using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>
/// Sprite atlases kept under names of the caller's choosing. An atlas entered here stays until it
/// is removed by name; removing it unloads the atlas asset, whatever loaded it. An atlas that a
/// load returns without caching belongs to the caller. The first atlas cached under a name wins.
/// </summary>
[LuaExpose]
public sealed class AtlasFacade : MonoSingle<AtlasFacade>
{
    private readonly Dictionary<string, SpriteAtlas> _map = new(StringComparer.Ordinal);

    /// <summary>The sprite of that name in the atlas cached as <paramref name="atlasName"/>; null when none is cached.</summary>
    public Sprite? GetSprite(string atlasName, string spriteName)
    {
        var atlas = GetAtlas(atlasName);
        return atlas == null ? null : atlas!.GetSprite(spriteName);
    }

    /// <summary>The atlas cached under the name, or null.</summary>
    public SpriteAtlas? GetAtlas(string atlasName)
    {
        if (!CheckName(atlasName, "GetAtlas")) return null;
        return _map.TryGetValue(atlasName, out var a) && a != null ? a : null;
    }

    /// <summary>Caches <paramref name="sa"/> under the name unless one is cached already; with null,
    /// unloads and forgets the cached atlas.</summary>
    public void SetAtlas(string atlasName, SpriteAtlas? sa)
    {
        if (string.IsNullOrEmpty(atlasName)) return;
        if (sa != null)
        {
            _map.TryAdd(atlasName, sa!);
            return;
        }
        if (!_map.Remove(atlasName, out var cached)) return;
        if (cached != null) Resources.UnloadAsset(cached);
    }

    /// <summary>The cached atlas of that name, else the atlas loaded from the built-in resources at <paramref name="path"/>.</summary>
    public SpriteAtlas? LoadAtlasWithRes(string path, string atlasName, bool cacheAtlas)
    {
        if (!CheckName(atlasName, "LoadAtlasWithRes")) return null;
        var cached = GetAtlas(atlasName);
        if (cached != null) return cached;
        var loaded = ResFacade.Instance.Load<SpriteAtlas>(path, false, false);
        return Keep(atlasName, loaded, cacheAtlas);
    }

    /// <summary>The cached atlas of that name, else the atlas loaded from a bundle.</summary>
    public SpriteAtlas? LoadAtlasWithAB(string abName, string assetName, string atlasName, bool cacheAtlas)
    {
        if (!CheckName(atlasName, "LoadAtlasWithAB")) return null;
        var cached = GetAtlas(atlasName);
        if (cached != null) return cached;
        var loaded = ABFacade.Instance.LoadAsset<SpriteAtlas>(abName, assetName, false, false, false);
        return Keep(atlasName, loaded, cacheAtlas);
    }

    /// <summary>
    /// Gives the atlas to <paramref name="action"/>: at once (inside the call) with (atlas, bundle
    /// name, atlas name) when it is cached, else once the bundle loader delivers, with the names
    /// the loader reports (bundle, asset).
    /// </summary>
    public void LoadAtlasWithABAsync(string abName, string assetName, string atlasName, bool cacheAtlas, Action<SpriteAtlas?, string, string>? action)
    {
        if (!CheckName(atlasName, "LoadAtlasWithABAsync"))
        {
            action?.Invoke(null, abName, atlasName);
            return;
        }
        var cached = GetAtlas(atlasName);
        if (cached != null)
        {
            action?.Invoke(cached, abName, atlasName);
            return;
        }
        ABFacade.Instance.LoadAssetAsync<SpriteAtlas>(abName, assetName, false, false, false, (atlas, bundle, name) =>
        {
            if (cacheAtlas) SetAtlas(atlasName, atlas);
            action?.Invoke(atlas, bundle, name);
        });
    }

    /// <summary>The script form: calls <paramref name="luaFun"/>(luaTable, atlas, name1, name2), or
    /// without a table (atlas, name1, name2), then releases the function.</summary>
    public void LoadAtlasWithABAsync(string abName, string assetName, string atlasName, bool cacheAtlas, LuaFunction? luaFun, LuaTable? luaTable = null)
    {
        LoadAtlasWithABAsync(abName, assetName, atlasName, cacheAtlas, luaFun == null ? null : (atlas, n1, n2) =>
        {
            try
            {
                if (luaTable != null) luaFun.Call(luaTable, atlas, n1, n2);
                else luaFun.Call(atlas, n1, n2);
            }
            finally { luaFun.Dispose(); }
        });
    }

    /// <summary>Same as <c>SetAtlas(atlasName, null)</c>.</summary>
    public void UnloadAtlas(string atlasName) => SetAtlas(atlasName, null);

    private SpriteAtlas? Keep(string atlasName, SpriteAtlas? loaded, bool cacheAtlas)
    {
        if (loaded == null) return null;
        if (cacheAtlas) SetAtlas(atlasName, loaded);
        return loaded;
    }

    private static bool CheckName(string atlasName, string operation)
    {
        if (!string.IsNullOrEmpty(atlasName)) return true;
        Debug.LogError("AtlasFacade." + operation + ": atlasName is empty");
        return false;
    }
}
