using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// The dependency manifest of a bundle set: the asset "AssetBundleManifest" of the manifest
/// bundle ("StreamingAssets"). Bundle names are compared without regard to letter case.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    private readonly string[] _bundles;
    private readonly Dictionary<string, int> _order = new(StringComparer.OrdinalIgnoreCase);
    private readonly string[][] _direct;

    internal AssetBundleManifest(IReadOnlyList<KeyValuePair<string, string[]>> bundles)
    {
        _bundles = new string[bundles.Count];
        _direct = new string[bundles.Count][];
        for (int i = 0; i < bundles.Count; i++)
        {
            _bundles[i] = bundles[i].Key;
            _direct[i] = bundles[i].Value;
            _order.TryAdd(bundles[i].Key, i);
        }
        name = "AssetBundleManifest";
    }

    /// <summary>Every bundle of the set, in the manifest's order.</summary>
    public string[] GetAllAssetBundles() => (string[])_bundles.Clone();

    /// <summary>The bundles <paramref name="assetBundleName"/> names itself; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string assetBundleName) =>
        assetBundleName != null && _order.TryGetValue(assetBundleName, out var i) ? (string[])_direct[i].Clone() : [];

    /// <summary>
    /// Every bundle that <paramref name="assetBundleName"/> needs directly or indirectly, each once, in the
    /// manifest's order, never the bundle itself; empty for an unknown bundle. Cycles are tolerated.
    /// </summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        if (assetBundleName == null || !_order.TryGetValue(assetBundleName, out var start)) return [];
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { _bundles[start] };
        var found = new List<string>();
        var stack = new Stack<string>(_direct[start]);
        while (stack.Count > 0)
        {
            var d = stack.Pop();
            if (!seen.Add(d)) continue;
            found.Add(d);
            if (_order.TryGetValue(d, out var k)) foreach (var dd in _direct[k]) stack.Push(dd);
        }
        // Manifest order; names the manifest does not list themselves go last, in the order met.
        return [.. found.OrderBy(n => _order.TryGetValue(n, out var o) ? o : int.MaxValue)];
    }

    /// <summary>Reads the JSON form written by <see cref="AssetBundleWriter.CreateManifestBundle"/>; null with a reason when malformed.</summary>
    internal static AssetBundleManifest? Decode(ReadOnlySpan<byte> json, out string error)
    {
        if (!System.Text.Unicode.Utf8.IsValid(json)) { error = "manifest is not valid UTF-8"; return null; }
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 16 });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
            { error = "manifest has no \"bundles\" list"; return null; }
            var bundles = new List<KeyValuePair<string, string[]>>();
            foreach (var b in list.EnumerateArray())
            {
                if (b.ValueKind != JsonValueKind.Object || !b.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String
                    || string.IsNullOrEmpty(n.GetString()))
                { error = "manifest entry without a name"; return null; }
                var deps = new List<string>();
                if (b.TryGetProperty("dependencies", out var d))
                {
                    if (d.ValueKind != JsonValueKind.Array) { error = $"dependencies of '{n.GetString()}' are not a list"; return null; }
                    foreach (var x in d.EnumerateArray())
                    {
                        if (x.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(x.GetString()))
                        { error = $"bad dependency of '{n.GetString()}'"; return null; }
                        deps.Add(x.GetString()!);
                    }
                }
                bundles.Add(new(n.GetString()!, [.. deps]));
            }
            error = string.Empty;
            return new AssetBundleManifest(bundles);
        }
        catch (JsonException e)
        {
            error = "manifest is not valid JSON: " + e.Message;
            return null;
        }
    }
}
