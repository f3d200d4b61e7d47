/*
 * The constructor writes encoded bundles and a manifest bundle into a fresh temporary folder, and
 * Facade then points the shared ABFacade instance at it. Write and Facade must use the same key,
 * gap and filler. Dispose removes the folder, so it belongs after the last load.
 */
using System.Text;
using Vorn.Engine;

namespace Vorn.Asset.Bench;

/// <summary>
/// Wrapped content on a temporary folder: bundles "b0.ab" to "b{n-1}.ab", each with the text assets
/// "a0" to "a{m-1}" and "s"; bundle i of 5 and above needs bundle i % 5. Also the manifest bundle.
/// </summary>
internal sealed class BenchContent : IDisposable
{
    public const byte Filler = 8, Key = 0x33;
    public const int Gap = 4;

    public readonly string Root = Path.Combine(Path.GetTempPath(), "vorn-abbench-" + Guid.NewGuid().ToString("N"));

    public BenchContent(int bundles, int assets)
    {
        Directory.CreateDirectory(Root);
        var deps = new List<KeyValuePair<string, IReadOnlyList<string>>>();
        for (int i = 0; i < bundles; i++)
        {
            var name = "b" + i + ".ab";
            var w = new AssetBundleWriter(name);
            // Bundle 7 needs b2.ab, since 7 % 5 is 2. Bundles 0 to 4 need nothing, so dependencies
            // are one level deep and cannot form a cycle.
            IReadOnlyList<string> d = i >= 5 ? ["b" + (i % 5) + ".ab"] : [];
            foreach (var x in d) w.AddDependency(x);
            for (int a = 0; a < assets; a++) w.Add("Assets/" + name + "/a" + a + ".txt", "a" + a, AssetKind.Text, Encoding.UTF8.GetBytes("asset " + a + " of " + name));
            w.Add("Assets/" + name + "/s.txt", "s", AssetKind.Text, Encoding.UTF8.GetBytes("sync asset of " + name));
            Write(name, w.ToArray());
            deps.Add(new(name, d));
        }
        Write("StreamingAssets", AssetBundleWriter.CreateManifestBundle("StreamingAssets", deps));
    }

    private void Write(string name, byte[] bytes)
    {
        // The XOR changes the array in place, and AddDirty then works on the changed bytes.
        EncryptUtils.EncryptXOR(bytes, Key, Gap);
        File.WriteAllBytes(Path.Combine(Root, name), EncryptUtils.AddDirty(bytes, Filler));
    }

    public ABFacade Facade()
    {
        var f = ABFacade.Instance;
        f.Init(Root, ".ab", "StreamingAssets", Key, Gap, Filler, null);
        if (f.manifest == null) throw new InvalidOperationException("the bench manifest did not load");
        return f;
    }

    public void Dispose()
    {
        // A folder that is locked or denied stays behind instead of failing the run.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
