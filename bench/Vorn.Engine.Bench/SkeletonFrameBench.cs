/*
 * Two setups build comparable scenes of 200 objects on the same grid, one of sprites and one of
 * skeletons, both from the content that Sample loads. Sample also starts the loop and adds the
 * camera, so it must run before any object is created. Warm then runs ten full frames, so that
 * first-use work is over before the benchmarks step the loop.
 */
using BenchmarkDotNet.Attributes;

namespace Vorn.Engine.Bench;

/// <summary>
/// One frame (loop step plus draw list) of 200 sample skeletons looping "idle" at different phases,
/// against one frame of 200 sprite renderers each drawing one sprite of the same atlas. The skeletons
/// may cost at most 5x the sprites; stepping them alone must allocate nothing after warm-up.
/// </summary>
[MemoryDiagnoser]
public class SkeletonFrameBench
{
    private const int Count = 200;
    private EngineLoop _loop = null!;

    private static string SampleFolder()
    {
        // The search climbs from the output folder towards the drive root, so it works from any
        // build folder below the repository.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "content", "source", "skeleton");
            if (Directory.Exists(p)) return p;
        }
        throw new DirectoryNotFoundException("content/source/skeleton not found above " + AppContext.BaseDirectory);
    }

    private (SkeletonData Data, SpriteAtlas Atlas) Sample()
    {
        _loop = EngineLoop.StartNew();
        var folder = SampleFolder();
        Resources.rootPath = folder;
        var atlas = Resources.Load<SpriteAtlas>("hero/Hero")!;
        var data = SkeletonData.FromJson(File.ReadAllText(Path.Combine(folder, "hero", "Hero.skel.json")), atlas, out var error);
        // Parsing reports failure as null plus a message, which becomes the exception text.
        if (data == null) throw new InvalidDataException(error);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5;
        cam.transform.position = new Vector3(0, 0, -10);
        return (data, atlas);
    }

    [GlobalSetup(Targets = [nameof(SpriteFrame)])]
    public void SetupSprites()
    {
        var (_, atlas) = Sample();
        var sprite = atlas.GetSprite("body")!;
        for (int i = 0; i < Count; i++)
        {
            var sr = new GameObject("s" + i).AddComponent<SpriteRenderer>();
            sr.sprite = sprite;
            // Twenty objects make a row, and i / 20 is an integer division. Object 45 is in column
            // 5 of row 2, at x = 1.5 - 3 = -1.5 and y = 0.6 - 1.5 = -0.9. The whole grid lies well
            // within the camera's half height of 5.
            sr.transform.position = new Vector3(i % 20 * 0.3f - 3f, i / 20 * 0.3f - 1.5f, 0f);
        }
        Warm();
    }

    /// <summary>
    /// Targets ties each setup to its own benchmarks, so skeletons are not measured with the sprite
    /// scene present.
    /// </summary>
    [GlobalSetup(Targets = [nameof(SkeletonFrame), nameof(SkeletonStepOnly)])]
    public void SetupSkeletons()
    {
        var (data, _) = Sample();
        for (int i = 0; i < Count; i++)
        {
            var sa = new GameObject("h" + i).AddComponent<SkeletonAnimation>();
            sa.skeletonData = data;
            sa.animationName = "idle";
            sa.loop = true;
            sa.transform.position = new Vector3(i % 20 * 0.3f - 3f, i / 20 * 0.3f - 1.5f, 0f);
        }
        // A step of zero length takes the new components through the loop once before Advance is
        // called on them.
        _loop.Step(0f);
        int k = 0;
        // Offsets run from 0 to 199 * 0.013 = 2.587 seconds. The order in which the objects are
        // found does not matter, only that the offsets differ.
        foreach (var sa in EngineObject.FindObjectsOfType<SkeletonAnimation>()) sa.Advance(k++ * 0.013f);
        Warm();
    }

    private void Warm()
    {
        for (int i = 0; i < 10; i++)
        {
            _loop.Step(1 / 60f);
            DrawList.Build();
        }
    }

    [Benchmark(Baseline = true)]
    public int SpriteFrame()
    {
        _loop.Step(1 / 60f);
        return DrawList.Build().cameras.Count;
    }

    [Benchmark]
    public int SkeletonFrame()
    {
        _loop.Step(1 / 60f);
        return DrawList.Build().cameras.Count;
    }

    /// <summary>Pose update only: must allocate nothing.</summary>
    [Benchmark]
    public void SkeletonStepOnly() => _loop.Step(1 / 60f);
}
