using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.Presentation.Bench;

/// <summary>
/// The draw list of the reflection demo at 750 × 1334 with its mirror floor (three camera lists: the
/// mirror camera's, the main camera's and the labels') against the same scene whose mirror does not run
/// (its camera to mirror is an untagged one: two lists). The blur settings do not change, so the mirror
/// keeps its one blur buffer; allocated bytes are per frame.
/// </summary>
[MemoryDiagnoser]
public class ReflectionBench
{
    private EngineLoop _loop = null!;
    private PlanarReflection _mirror = null!;
    private Camera _untagged = null!;
    private CommandBuffer? _buffer;

    [GlobalSetup]
    public void Setup()
    {
        _loop = EngineLoop.StartNew();
        Screen.SetResolution(750, 1334);
        _mirror = ReflectionDemo.Build().GetComponent<PlanarReflection>()!;
        _untagged = new GameObject("Untagged", typeof(Camera)).GetComponent<Camera>()!;
        _untagged.enabled = false;
        for (int i = 0; i < 3; i++)
        {
            _loop.Step(1 / 60f);
            DrawList.Build();
        }
        _buffer = _mirror.BlurBufferOf(Camera.main!);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var now = _mirror.BlurBufferOf(Camera.main!);
        System.Console.WriteLine($"// blur buffer kept through the run: {ReferenceEquals(now, _buffer) && now != null}");
    }

    [Benchmark(Baseline = true)]
    public int WithoutMirror()
    {
        _mirror.renderCamera = _untagged;
        return DrawList.Build().cameras.Count;
    }

    [Benchmark]
    public int WithMirror()
    {
        _mirror.renderCamera = null;
        return DrawList.Build().cameras.Count;
    }
}
