/*
 * Pins how animation tracks keep time: entries start, wait in a queue, replace one another, finish
 * and combine. Most tests drive a SkeletonAnimationState directly, where Update moves time and a
 * skeleton changes only once Apply is called. The last one runs a whole component through the loop
 * to check its time scale. In the fixture "B" lasts 2 s and the other animations 1 s.
 */
namespace Vorn.Engine.Tests.Skeletons;

public class SkeletonStateTests : EngineTest
{
    /// <summary>Steps the loop in 1/8 s frames (one frame never advances more than the engine's maximum step).</summary>
    private void Run(float seconds)
    {
        // Time is rounded up to whole frames, so 0.5 s takes 4 steps.
        for (float t = 0f; t < seconds - 1e-4f; t += 0.125f) Loop.Step(0.125f);
    }

    private static (SkeletonAnimationState State, Skeleton Skeleton) Fresh()
    {
        var data = SkeletonFixtures.Data();
        return (new SkeletonAnimationState(data), new Skeleton(data));
    }

    [Fact]
    public void Queued_entries_start_their_delay_after_the_previous_start_carrying_the_overshoot()
    {
        var (state, _) = Fresh();
        state.Play(0, "A", false);
        state.Queue(0, "B", false, 1f);
        // A delay counts from the start of the entry before, not from its end: "B" starts at 1 s
        // and "idle" at 1 + 2 = 3 s.
        state.Queue(0, "idle", true, 2f);
        // The steps add up to 0.5, 1.5 and 3.25 s. Each switch falls inside a step, and the time
        // left over goes to the new entry: 1.5 - 1 = 0.5 for "B" and 3.25 - 3 = 0.25 for "idle".
        foreach (var (step, name, time) in new[] { (0.5f, "A", 0.5f), (1f, "B", 0.5f), (1.75f, "idle", 0.25f) })
        {
            state.Update(step);
            var e = state.GetCurrent(0)!;
            Assert.Equal(name, e.animation.name);
            Assert.Equal(time, e.time, 4);
        }
        // at any frame rate: many small steps land on the same place
        var (fine, _) = Fresh();
        fine.Play(0, "A", false);
        fine.Queue(0, "B", false, 1f);
        fine.Queue(0, "idle", true, 2f);
        // 325 steps of 0.01 s also reach 3.25 s; the looser tolerance leaves room for the rounding
        // that so many float additions gather.
        for (int i = 0; i < 325; i++) fine.Update(0.01f);
        Assert.Equal("idle", fine.GetCurrent(0)!.animation.name);
        Assert.Equal(0.25f, fine.GetCurrent(0)!.time, 3);
    }

    [Fact]
    public void Play_replaces_the_entry_and_its_queue_and_queue_on_an_empty_track_starts_at_once()
    {
        var (state, _) = Fresh();
        // With nothing playing there is no earlier start to count from, so the delay of 5 s is
        // ignored.
        state.Queue(2, "B", false, 5f);
        Assert.Equal("B", state.GetCurrent(2)!.animation.name);
        Assert.Empty(state.GetQueue(2));
        state.Queue(2, "A", false, 1f);
        state.Play(2, "idle", true);
        Assert.Empty(state.GetQueue(2));
        // Had the queued "A" survived the Play call, it would have taken over long before 10 s.
        state.Update(10f);
        Assert.Equal("idle", state.GetCurrent(2)!.animation.name);
    }

    [Fact]
    public void A_finished_entry_holds_its_last_pose_and_tracks_apply_in_index_order()
    {
        var (state, sk) = Fresh();
        state.Play(0, "A", false);
        state.Play(1, "B", false);
        // Both animations are over by now. Translate keys add to the arm's own x of 10, so "A"
        // alone would leave it at (15, 0) and "B" alone at (10, 5).
        state.Update(5f);
        state.Apply(sk);
        var arm = sk.FindBone("arm")!;
        // track 1 (B) moves the arm after track 0 (A) did: its values win
        Assert.Equal(10f, arm.x, 4);
        Assert.Equal(5f, arm.y, 4);
        Assert.True(state.GetCurrent(1)!.isComplete);
    }

    [Fact]
    public void Bad_names_and_numbers_warn_and_change_nothing()
    {
        var (state, _) = Fresh();
        state.Play(0, "A", true);
        // An unknown name gives null and a warning, and the entry already playing goes on.
        Assert.Null(state.Play(0, "nope", true));
        Assert.Null(state.Queue(0, "nope", true, 0f));
        Assert.Contains(Warnings, w => w.Contains("fixture") && w.Contains("nope"));
        Assert.Equal("A", state.GetCurrent(0)!.animation.name);
        // A negative delay is raised to 0, and NaN becomes 0 as well, with a warning.
        Assert.Equal(0f, state.Queue(0, "B", false, -3f)!.delay);
        Assert.Equal(0f, state.Queue(0, "B", false, float.NaN)!.delay);
        Assert.Contains(Warnings, w => w.Contains("NaN"));
    }

    [Fact]
    public void Time_scale_freezes_and_halves_the_component()
    {
        var sa = new GameObject("hero").AddComponent<SkeletonAnimation>();
        sa.skeletonData = SkeletonFixtures.Data();
        sa.animationName = "turn";
        sa.loop = false;
        // This step passes no time, so the animation stands at 0 when the time scale is set.
        Loop.Step(0f);
        Assert.Equal("turn", sa.animationName);
        sa.timeScale = 0.5f;
        // Half a second at half speed is 0.25 s of "turn", which gives 22.5 degrees.
        Run(0.5f);
        Assert.Equal(0.25f, sa.state!.GetCurrent(0)!.time, 3);
        Assert.Equal(22.5f, sa.skeleton!.FindBone("root")!.rotation, 2);
        sa.timeScale = 0f;
        Run(0.5f);
        Assert.Equal(0.25f, sa.state.GetCurrent(0)!.time, 3);
        // An infinite scale is not stored: the property reads 0 and a warning is logged.
        sa.timeScale = float.PositiveInfinity;
        Assert.Equal(0f, sa.timeScale);
        Assert.Contains(Warnings, w => w.Contains("time scale"));
    }
}
