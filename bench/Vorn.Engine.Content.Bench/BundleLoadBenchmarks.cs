using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.ContentBench;

/// <summary>
/// A 20 MB bundle of 200 assets (50 noisy 256 x 256 PNG textures, 150 byte blobs of 50 KB) loaded
/// from memory with every asset decoded, against reading the same file with File.ReadAllBytes and
/// decoding the same textures. The target: the bundle load within 2x of the baseline.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BundleLoadBenchmarks
{
    private string _path = "";
    private byte[] _bundle = [];
    private (int Offset, int Length)[] _textures = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.StartNew();
        var rng = new System.Random(7);
        var w = new AssetBundleWriter("bench/big.ab");
        var pngs = new List<byte[]>();
        for (int i = 0; i < 50; i++)
        {
            var t = new Texture2D(256, 256);
            var px = new Color32[256 * 256];
            for (int k = 0; k < px.Length; k++) px[k] = new Color32((byte)rng.Next(256), (byte)(k >> 8), (byte)rng.Next(256), 255);
            t.SetPixels32(px);
            t.Apply();
            var png = t.EncodeToPNG();
            pngs.Add(png);
            w.Add($"tex/T{i}.png", AssetKind.Texture, png);
        }
        for (int i = 0; i < 150; i++)
        {
            var blob = new byte[50 * 1024];
            rng.NextBytes(blob);
            w.Add($"data/B{i}.bytes", AssetKind.Bytes, blob);
        }
        _bundle = w.ToArray();
        _path = Path.Combine(Path.GetTempPath(), "vorn-bench-" + Guid.NewGuid().ToString("N") + ".ab");
        File.WriteAllBytes(_path, _bundle);
        // Where each PNG lies in the file, so the baseline decodes exactly the bundle's textures.
        var offsets = new List<(int, int)>();
        int searchFrom = 0;
        foreach (var png in pngs)
        {
            int at = _bundle.AsSpan(searchFrom).IndexOf(png) + searchFrom;
            offsets.Add((at, png.Length));
            searchFrom = at + png.Length;
        }
        _textures = [.. offsets];
        Console.WriteLine($"bundle: {_bundle.Length / (1024.0 * 1024):F1} MB, 200 assets");
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark(Baseline = true)]
    public int ReadAllBytesAndDecodeTextures()
    {
        var bytes = File.ReadAllBytes(_path);
        int n = 0;
        foreach (var (off, len) in _textures)
        {
            var t = new Texture2D(2, 2);
            if (t.LoadImage(bytes.AsSpan(off, len).ToArray())) n += t.width;
        }
        return n;
    }

    [Benchmark]
    public int LoadFromMemoryAndLoadAllAssets()
    {
        var ab = AssetBundle.LoadFromMemory(_bundle)!;
        var all = ab.LoadAllAssets();
        ab.Unload(true);
        return all.Length;
    }
}
