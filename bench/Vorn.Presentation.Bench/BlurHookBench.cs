using BenchmarkDotNet.Attributes;
using Vorn.Effect;
using Vorn.Engine;

namespace Vorn.Presentation.Bench;

/// <summary>
/// One camera image hook of the two screen blurs at 750 × 1334 with a blit handler that does
/// nothing, against a plain copy hook: after the first frame the hooks take every temporary from the
/// pool (no new render texture) and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class BlurHookBench
{
    private EngineLoop _loop = null!;
    private MultiBlur _multi = null!;
    private RapidBlurEffect _rapid = null!;
    private RenderTexture _source = null!, _destination = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loop = EngineLoop.StartNew();
        Graphics.blitHandler = static (_, _, _, _) => { };
        var cam = new GameObject("cam", typeof(Camera));
        _multi = cam.AddComponent<MultiBlur>();
        _multi.BlurRadius = 3f;
        _rapid = cam.AddComponent<RapidBlurEffect>();
        _loop.Step(1 / 60f);
        _source = new RenderTexture(750, 1334, 0);
        _destination = new RenderTexture(750, 1334, 0);
        // The first frame fills the pool.
        _multi.OnRenderImage(_source, _destination);
        _rapid.OnRenderImage(_source, _destination);
    }

    [GlobalCleanup]
    public void Cleanup() => Graphics.blitHandler = null;

    [Benchmark(Baseline = true)]
    public void PlainCopy() => Graphics.Blit(_source, _destination);

    [Benchmark]
    public void MultiBlurLargeRadius() => _multi.OnRenderImage(_source, _destination);

    [Benchmark]
    public void RapidBlur() => _rapid.OnRenderImage(_source, _destination);
}
