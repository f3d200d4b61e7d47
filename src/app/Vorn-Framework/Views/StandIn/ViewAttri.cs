/*
 * Holds the description of one view: its names, whether it is a scene, where its skin comes from
 * and how it is layered and cached.
 */
namespace Vorn.Framework;

[LuaExpose]
public sealed class ViewAttri
{
    public bool isScene;
    public string? csName;
    public string? luaName;
    public string? abName;
    public string? assetName;
    public string? resPath;
    public int layerIndex;
    public ViewCacheType cacheType;
    public bool asyncLoad;
    public bool isUI;
    public bool adaptiveScreen = true;
    public bool overlayScene;
    public bool overlayHide = true;
    public float zSpace;
    public int sortingOrderSpace;
    public string[]? backScenes;
    public float cacheTime;

    public string? name => !string.IsNullOrEmpty(csName) ? csName : luaName;
    /// <summary>
    /// With both names set, csName wins: name returns it and isLua is false.
    /// </summary>
    public bool isLua => !string.IsNullOrEmpty(luaName) && string.IsNullOrEmpty(csName);
    public bool cache => cacheType is ViewCacheType.CacheView or ViewCacheType.CacheView_ClearOnGC;
}
