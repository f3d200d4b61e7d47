/*
 * Maps a path to its asset types and each type to a counter, so one path loaded as two types has
 * two independent counts. AddAssetCache takes a hold and UnloadAsset with a type gives one back,
 * while GetAssetCache only looks and leaves the count alone. ClearAssetNoCached sweeps out entries
 * without holds, at once or through a single DeferredCall that the deferred requests share.
 */
using System.Text;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The built-in resource facade's reference-counted cache, keyed by the path as the caller named
/// it and the asset type. A counter is removed as soon as its count falls to 0.
/// </summary>
public sealed class ResCache
{
    /// <summary>A loaded asset and its holds.</summary>
    public sealed class AssetCounter
    {
        public EngineObject? asset;
        public int cache;
    }

    private Dictionary<string, Dictionary<Type, AssetCounter>> _acMap = new(StringComparer.Ordinal);
    private DeferredCall? _clearAssetNoCachedTimer;

    internal IReadOnlyDictionary<string, Dictionary<Type, AssetCounter>> acMap => _acMap;

    public EngineObject? GetAssetCache(string path, Type assetType)
    {
        if (path == null || assetType == null || !_acMap.TryGetValue(path, out var m) || !m.TryGetValue(assetType, out var c)) return null;
        return c.asset == null ? null : c.asset;
    }

    /// <summary>
    /// Null, not 0, tells the caller that no counter exists.
    /// </summary>
    public int? GetCount(string path, Type assetType) =>
        path != null && _acMap.TryGetValue(path, out var m) && m.TryGetValue(assetType, out var c) ? c.cache : null;

    public void AddAssetCache(string path, Type assetType, EngineObject? assetObj)
    {
        if (!_acMap.TryGetValue(path, out var m))
        {
            m = new Dictionary<Type, AssetCounter>();
            _acMap[path] = m;
        }
        // A repeated add only raises the count and keeps the first asset; the assetObj passed then
        // is ignored.
        if (m.TryGetValue(assetType, out var c)) c.cache++;
        else m[assetType] = new AssetCounter { asset = assetObj, cache = 1 };
    }

    public void UnloadAsset(string path, Type assetType)
    {
        if (path == null || !_acMap.TryGetValue(path, out var m) || !m.TryGetValue(assetType, out var c)) return;
        // After two adds the count is 2: the first unload leaves 1 and keeps the asset, the second
        // reaches 0 and drops the counter, and the path with it when no other type remains.
        c.cache--;
        if (c.cache > 0) return;
        c.asset = null;
        m.Remove(assetType);
        if (m.Count == 0) _acMap.Remove(path);
    }

    /// <summary>
    /// Drops the path for every type whatever the counts, without waiting for holds still out.
    /// </summary>
    public void UnloadAsset(string path)
    {
        if (path == null || !_acMap.Remove(path, out var m)) return;
        foreach (var c in m.Values) c.asset = null;
    }

    /// <summary>The sweep now, or 10 s after the last deferred request.</summary>
    public void ClearAssetNoCached(bool immediately)
    {
        if (immediately) { DoClearAssetNoCached(); return; }
        (_clearAssetNoCachedTimer ??= new DeferredCall(ABCache.SweepDelay, DoClearAssetNoCached)).Restart();
    }

    private void DoClearAssetNoCached()
    {
        foreach (var m in _acMap.Values)
        {
            // The keys are copied first because the loop removes from the dictionary the query
            // reads.
            foreach (var t in m.Where(kv => kv.Value.cache <= 0).Select(kv => kv.Key).ToList())
            {
                m[t].asset = null;
                m.Remove(t);
            }
        }
        foreach (var p in _acMap.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) _acMap.Remove(p);
        Dump();
    }

    /// <summary>Logs the counts (only while the framework logger is on).</summary>
    public void Dump()
    {
        if (!Logger.enable) return;
        var sb = new StringBuilder("ResCache.ac:\n");
        foreach (var m in _acMap.Values)
            foreach (var (t, c) in m) sb.Append("ac key=").Append(t.FullName).Append(" c=").Append(c.cache).Append('\n');
        Logger.Log(sb.ToString());
    }

    public void Dispose()
    {
        foreach (var m in _acMap.Values) foreach (var c in m.Values) c.asset = null;
        _acMap = new(StringComparer.Ordinal);
        // Stops a waiting sweep from running on the cleared cache.
        _clearAssetNoCachedTimer?.Cancel();
        _clearAssetNoCachedTimer = null;
    }
}
