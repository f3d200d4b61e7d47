using System.Text;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// What the bundle facade has loaded: every bundle with a count of the holds on it, every kept
/// asset with its own count, and the two deferred sweeps that unload what nobody holds. Names are
/// full bundle names.
/// </summary>
public sealed class ABCache
{
    /// <summary>A loaded (or reserved) bundle and its holds.</summary>
    public sealed class ABCounter
    {
        public AssetBundle? ab;
        public int cache;

        /// <summary>True when the entry may go: no bundle, or the bundle unloaded because no asynchronous request waits.</summary>
        public bool TryDispose(bool unloadAllLoadedObjects, Func<bool> hasAsyncOperation)
        {
            if (ab == null) return true;
            if (hasAsyncOperation()) return false;
            ab.Unload(unloadAllLoadedObjects);
            ab = null;
            return true;
        }

        public void ForceDispose(bool unloadAllLoadedObjects)
        {
            if (ab == null) return;
            try { ab.Unload(unloadAllLoadedObjects); } catch { /* the entry drops it anyway */ }
            ab = null;
        }
    }

    /// <summary>A kept asset (never a clone) and its holds.</summary>
    public sealed class AssetCounter
    {
        public EngineObject? asset;
        public int cache;

        public void Dispose() => asset = null;
    }

    private readonly Func<bool> _hasAsyncOperation;
    private DeferredCall? _clearABNoCachedTimer;
    private DeferredCall? _clearAssetNoCachedTimer;
    private Dictionary<string, ABCounter> _abcMap = new(StringComparer.Ordinal);
    private Dictionary<string, Dictionary<string, AssetCounter>> _acMap = new(StringComparer.Ordinal);

    /// <param name="hasAsyncOperation">True while asynchronous requests wait for their bundles: no bundle is unloaded then.</param>
    public ABCache(Func<bool>? hasAsyncOperation = null)
    {
        _hasAsyncOperation = hasAsyncOperation ?? (() => false);
    }

    /// <summary>Seconds from the last deferred sweep request to the sweep.</summary>
    public const float SweepDelay = 10.0f;

    internal IReadOnlyDictionary<string, ABCounter> abcMap => _abcMap;
    internal IReadOnlyDictionary<string, Dictionary<string, AssetCounter>> acMap => _acMap;

    public AssetBundle? GetABCache(string abRealName) =>
        abRealName != null && _abcMap.TryGetValue(abRealName, out var c) && c.ab != null ? c.ab : null;

    /// <summary>The count of holds on a bundle, or null without an entry.</summary>
    public int? GetABCount(string abRealName) => abRealName != null && _abcMap.TryGetValue(abRealName, out var c) ? c.cache : null;

    /// <summary>Registers a bundle: a new entry counts 1 with <paramref name="addCache"/>, else 0; an existing one gains 1 with it and keeps the bundle it holds.</summary>
    public void AddABCache(string abRealName, AssetBundle? ab, bool addCache)
    {
        if (!_abcMap.TryGetValue(abRealName, out var c))
        {
            _abcMap[abRealName] = new ABCounter { ab = ab, cache = addCache ? 1 : 0 };
            return;
        }
        if (c.ab == null) c.ab = ab;
        if (addCache) c.cache++;
    }

    /// <summary>Releases one hold; at 0 or below the bundle is unloaded and the entry removed, unless asynchronous requests wait.</summary>
    public void RemoveABCache(string abRName, bool unloadAllLoadedObjects = false)
    {
        if (abRName == null || !_abcMap.TryGetValue(abRName, out var c)) return;
        c.cache--;
        if (c.cache <= 0 && c.TryDispose(unloadAllLoadedObjects, _hasAsyncOperation)) _abcMap.Remove(abRName);
    }

    public EngineObject? GetAssetCache(string abRealName, string assetName)
    {
        if (abRealName == null || assetName == null || !_acMap.TryGetValue(abRealName, out var m) || !m.TryGetValue(assetName, out var c)) return null;
        return c.asset == null ? null : c.asset;
    }

    /// <summary>The count of holds on an asset, or null without an entry.</summary>
    public int? GetAssetCount(string abRealName, string assetName) =>
        abRealName != null && assetName != null && _acMap.TryGetValue(abRealName, out var m) && m.TryGetValue(assetName, out var c) ? c.cache : null;

    /// <summary>Adds one hold on an asset, storing the object in a new or empty entry (a held object is never replaced).</summary>
    public void AddAssetCache(string abRealName, string assetName, EngineObject? assetObj)
    {
        if (!_acMap.TryGetValue(abRealName, out var m))
        {
            m = new Dictionary<string, AssetCounter>(StringComparer.Ordinal);
            _acMap[abRealName] = m;
        }
        if (!m.TryGetValue(assetName, out var c))
        {
            m[assetName] = new AssetCounter { asset = assetObj, cache = 1 };
            return;
        }
        if (c.asset == null) c.asset = assetObj;
        c.cache++;
    }

    /// <summary>Releases one hold; at 0 the entry goes at once (and the bundle's map when empty).</summary>
    public void RemoveAssetCache(string abRealName, string assetName)
    {
        if (abRealName == null || assetName == null || !_acMap.TryGetValue(abRealName, out var m) || !m.TryGetValue(assetName, out var c)) return;
        c.cache--;
        if (c.cache > 0) return;
        c.Dispose();
        m.Remove(assetName);
        if (m.Count == 0) _acMap.Remove(abRealName);
    }

    public void RemoveAssetCache(string abRealName, List<string> assetNames)
    {
        if (assetNames == null) return;
        foreach (var n in assetNames) RemoveAssetCache(abRealName, n);
    }

    /// <summary>Drops every asset entry of the bundle at once, whatever the counts.</summary>
    public void RemoveAssetCache(string abRealName)
    {
        if (abRealName == null || !_acMap.Remove(abRealName, out var m)) return;
        foreach (var c in m.Values) c.Dispose();
    }

    /// <summary>The bundle sweep now, or 10 s after the last deferred request.</summary>
    public void ClearABNoCached(bool immediately)
    {
        if (immediately) { DoClearABNoCached(); return; }
        (_clearABNoCachedTimer ??= new DeferredCall(SweepDelay, DoClearABNoCached)).Restart();
    }

    /// <summary>The asset sweep now, or 10 s after the last deferred request.</summary>
    public void ClearAssetNoCached(bool immediately)
    {
        if (immediately) { DoClearAssetNoCached(); return; }
        (_clearAssetNoCachedTimer ??= new DeferredCall(SweepDelay, DoClearAssetNoCached)).Restart();
    }

    private void DoClearABNoCached()
    {
        if (_hasAsyncOperation()) return;
        var names = _abcMap.Where(kv => kv.Value.cache <= 0).Select(kv => kv.Key).ToList();
        foreach (var n in names)
        {
            if (_abcMap[n].TryDispose(false, _hasAsyncOperation)) _abcMap.Remove(n);
        }
        Dump(true, false);
    }

    private void DoClearAssetNoCached()
    {
        var emptied = new List<string>();
        foreach (var (ab, m) in _acMap)
        {
            foreach (var name in m.Where(kv => kv.Value.cache <= 0).Select(kv => kv.Key).ToList())
            {
                m[name].Dispose();
                m.Remove(name);
            }
            if (m.Count == 0) emptied.Add(ab);
        }
        foreach (var ab in emptied) _acMap.Remove(ab);
        Dump(false, true);
    }

    /// <summary>Logs the bundle table, the asset table or both (only while the framework logger is on).</summary>
    public void Dump(bool abc, bool ac)
    {
        if (!Logger.enable) return;
        var sb = new StringBuilder();
        if (abc)
        {
            sb.Append("ABCache.abc:\n");
            foreach (var (k, c) in _abcMap) sb.Append("abc key=").Append(k).Append(" c=").Append(c.cache).Append('\n');
        }
        if (ac)
        {
            sb.Append("ABCache.ac:\n");
            foreach (var (_, m) in _acMap)
                foreach (var (k, c) in m) sb.Append("ac key=").Append(k).Append(" c=").Append(c.cache).Append('\n');
        }
        // Written as text: a name holding braces must not be read as a format.
        if (sb.Length > 0) Logger.Log(sb.ToString());
    }

    /// <summary>Drops every asset reference, unloads every bundle keeping loaded objects, and stops the sweep timers.</summary>
    public void Dispose()
    {
        foreach (var m in _acMap.Values) foreach (var c in m.Values) c.Dispose();
        _acMap = new(StringComparer.Ordinal);
        foreach (var c in _abcMap.Values) c.ForceDispose(false);
        _abcMap = new(StringComparer.Ordinal);
        _clearABNoCachedTimer?.Cancel();
        _clearAssetNoCachedTimer?.Cancel();
        _clearABNoCachedTimer = null;
        _clearAssetNoCachedTimer = null;
    }
}
