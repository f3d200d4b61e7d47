using BenchmarkDotNet.Attributes;
using Vorn.Engine;
using Vorn.ZModule;

namespace Vorn.Presentation.Bench;

/// <summary>
/// One frame with 1,000 running waypoint movers (and, in the last case, 200 followed four-point line
/// links on top), against 1,000 bare behaviours that move their transform by the same velocity in Update.
/// The movers' frame must stay within 2x of the bare one and allocate nothing after warm-up.
/// </summary>
[MemoryDiagnoser]
public class MoverFrameBench
{
    private const int Movers = 1000, Links = 200;
    private const float Frame = 1 / 60f;

    public sealed class BareMover : Behaviour
    {
        public Vector3 velocity;
        protected override void Update() => transform.localPosition += velocity * Time.deltaTime;
    }

    private EngineLoop _loop = null!;

    private static Vector3 Far(int i) => new(1e6f, i, 0);

    private void Start(bool movers, bool links)
    {
        _loop = EngineLoop.StartNew();
        for (int i = 0; i < Movers; i++)
        {
            var go = new GameObject("m" + i);
            if (movers)
            {
                var m = MoveLine.GetForSingle(go, 1f, Far(i));
                m.lockAt = false;
                m.Play();
            }
            else go.AddComponent<BareMover>().velocity = (Far(i) - go.transform.localPosition).normalized;
        }
        if (links)
            for (int i = 0; i < Links; i++)
            {
                var go = new GameObject("link" + i);
                go.AddComponent<LineRenderer>();
                var pts = new Transform[4];
                for (int k = 0; k < pts.Length; k++)
                {
                    var p = new GameObject("p");
                    p.transform.position = new Vector3(k, i, 0);
                    p.AddComponent<BareMover>().velocity = Vector3.up;
                    pts[k] = p.transform;
                }
                MoveLinkLR.Get(go, 1e9f, pts).Play();
            }
        for (int i = 0; i < 120; i++) _loop.Step(Frame);
    }

    [GlobalSetup(Target = nameof(BareBehaviours))]
    public void SetupBare() => Start(false, false);

    [GlobalSetup(Target = nameof(WaypointMovers))]
    public void SetupMovers() => Start(true, false);

    [GlobalSetup(Target = nameof(MoversAndFollowedLinks))]
    public void SetupLinks() => Start(true, true);

    [Benchmark(Baseline = true)]
    public void BareBehaviours() => _loop.Step(Frame);

    [Benchmark]
    public void WaypointMovers() => _loop.Step(Frame);

    [Benchmark]
    public void MoversAndFollowedLinks() => _loop.Step(Frame);
}
