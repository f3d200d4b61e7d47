/*
 * Writes real bundle files for the tests and points the shared facade at them. Creating it starts
 * a fresh engine loop and log capture; Build then writes the content, and Facade initialises the
 * singleton and returns it. Build and Facade must be given the same key, gap and filler, or the
 * files cannot be read back.
 */
using System.Buffers.Binary;
using System.Text;
using Vorn.Engine;

namespace Vorn.Asset.Tests.Bundles;

/// <summary>
/// Built content on a temporary folder, laid out as the content server serves it: bundles
/// a (needs b, c), b (needs d), c (needs d), d, each with text assets, the manifest bundle and,
/// optionally, wrapped files and a path map.
/// </summary>
public sealed class BundleFixture : IDisposable
{
    /// <summary>
    /// A new GUID per fixture keeps tests from seeing each other's files.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "vorn-ab-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();
    public readonly EngineLoop Loop;

    public BundleFixture()
    {
        Loop = EngineLoop.StartNew();
        Directory.CreateDirectory(Root);
        Logger.enable = true;
        // Static setting, made here so that name rules work even in tests that never initialise
        // the facade.
        ABFacade.abExt = ".ab";
    }

    /// <summary>Error and exception lines logged since the fixture was made.</summary>
    public List<string> Errors => _log.Errors;

    public List<string> Warnings => _log.Warnings;

    /// <summary>
    /// d is reachable from a by two paths, which lets tests tell counting per load from counting
    /// per path. ui/main.ab stands alone and adds a name with a folder.
    /// </summary>
    public static readonly (string Name, string[] Deps)[] Graph =
    {
        ("a.ab", new[] { "b.ab", "c.ab" }),
        ("b.ab", new[] { "d.ab" }),
        ("c.ab", new[] { "d.ab" }),
        ("d.ab", Array.Empty<string>()),
        ("ui/main.ab", Array.Empty<string>()),
    };

    /// <summary>Writes the bundles (wrapped with the three values) under their stored names.</summary>
    public void Build(byte key = 0, int gap = 0, byte filler = 0, Func<string, string>? storedName = null)
    {
        var all = new Dictionary<string, string[]>();
        foreach (var (name, deps) in Graph)
        {
            var w = new AssetBundleWriter(name);
            foreach (var d in deps) w.AddDependency(d);
            w.Add("Assets/" + name + "/x.txt", "x", AssetKind.Text, Encoding.UTF8.GetBytes("x of " + name));
            w.Add("Assets/" + name + "/y.txt", "y", AssetKind.Text, Encoding.UTF8.GetBytes("y of " + name));
            Write(storedName?.Invoke(name) ?? name, w.ToArray(), key, gap, filler);
            all[name] = deps;
        }
        // The manifest lists the bundles' own names even when storedName moves the files, so a
        // moved bundle is found only through a path map.
        var manifest = AssetBundleWriter.CreateManifestBundle("StreamingAssets",
            all.Select(kv => new KeyValuePair<string, IReadOnlyList<string>>(kv.Key, kv.Value)));
        Write("StreamingAssets", manifest, key, gap, filler);
    }

    public void Write(string relative, byte[] bytes, byte key, int gap, byte filler)
    {
        // The XOR works in place, so a copy keeps the caller's array unchanged. It runs before the
        // filler is added, which means a reader has to strip the filler first.
        var body = (byte[])bytes.Clone();
        if (key != 0) EncryptUtils.EncryptXOR(body, key, gap);
        if (filler != 0) body = EncryptUtils.AddDirty(body, filler);
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, body);
    }

    /// <summary>
    /// Each string is a 4-byte big-endian length followed by its UTF-8 bytes, key before value.
    /// Repeated keys are written as given, which the duplicate test relies on.
    /// </summary>
    public static byte[] MapBytes(params (string Key, string Value)[] pairs)
    {
        using var ms = new MemoryStream();
        Span<byte> len = stackalloc byte[4];
        foreach (var (k, v) in pairs)
        {
            foreach (var s in new[] { k, v })
            {
                var b = Encoding.UTF8.GetBytes(s);
                BinaryPrimitives.WriteInt32BigEndian(len, b.Length);
                ms.Write(len);
                ms.Write(b);
            }
        }
        return ms.ToArray();
    }

    public ABFacade Facade(byte key = 0, int gap = 0, byte filler = 0, Dictionary<string, string>? map = null)
    {
        var f = ABFacade.Instance;
        f.Init(Root, ".ab", "StreamingAssets", key, gap, filler, map);
        return f;
    }

    public void Dispose()
    {
        _log.Dispose();
        // Bundles are unloaded before their folder is deleted. A failed delete is ignored, so a
        // leftover temporary folder does not fail a test.
        AssetBundle.UnloadAllAssetBundles(true);
        try { Directory.Delete(Root, true); } catch { }
    }
}
