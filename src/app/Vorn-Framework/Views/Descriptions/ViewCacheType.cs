namespace Vorn.Framework;

/// <summary>What hiding a view keeps: types 1 and 4 stay registered and reusable; the collection pass destroys hidden views of type 4.</summary>
[LuaExpose]
public enum ViewCacheType
{
    NoCache = 0,
    CacheView = 1,
    CacheAsset = 2,
    CacheAB = 3,
    CacheView_ClearOnGC = 4,
}
