using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.UIBench;

/// <summary>
/// The draw list over 5,000 sliced images and 500 texts: a build when nothing changed (cached
/// batches reused) against a full rebuild (every mesh regenerated, every batch rebuilt).
/// </summary>
[MemoryDiagnoser]
public class DrawListBenchmarks
{
    private UIScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = new UIScene(5000, 500);

    [Benchmark(Baseline = true, Description = "full rebuild, 5000 images + 500 texts")]
    public int FullRebuild()
    {
        foreach (var g in _scene.Images) g.SetVerticesDirty();
        foreach (var g in _scene.Texts) g.SetVerticesDirty();
        return DrawList.Build().cameras[0].batches.Count;
    }

    [Benchmark(Description = "nothing changed, 5000 images + 500 texts")]
    public int NothingChanged() => DrawList.Build().cameras[0].batches.Count;

    [Benchmark(Description = "one image recoloured")]
    public int OneChanged()
    {
        var img = _scene.Images[2500];
        img.color = img.color.r > 0.5f ? new Color(0.2f, 0.2f, 0.2f, 1) : Color.white;
        return DrawList.Build().cameras[0].batches.Count;
    }
}

/// <summary>A full rebuild of 5,000 sliced images (meshes and batches).</summary>
[MemoryDiagnoser]
public class SlicedRebuildBenchmarks
{
    private UIScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = new UIScene(5000, 0);

    internal Canvas Canvas => _scene.Canvas;

    internal void MarkAll()
    {
        foreach (var g in _scene.Images) g.SetVerticesDirty();
    }

    [Benchmark(Description = "full rebuild, 5000 sliced images")]
    public int FullRebuild()
    {
        foreach (var g in _scene.Images) g.SetVerticesDirty();
        return DrawList.Build().cameras[0].batches.Count;
    }
}
