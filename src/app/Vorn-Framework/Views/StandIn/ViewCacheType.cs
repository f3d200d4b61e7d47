/*
 * Selects what is kept of a view: nothing, view, asset or AB.
 */
namespace Vorn.Framework;

[LuaExpose]
public enum ViewCacheType
{
    NoCache = 0,
    CacheView = 1,
    CacheAsset = 2,
    CacheAB = 3,
    CacheView_ClearOnGC = 4,
}
