/*
 * Checks the extension methods on the world SkeletonAnimation (pausing, chained playback, lengths,
 * alpha tweens) and the SkeletonAnimationAutoPlay component. Most tests use the hero from the
 * sample bundle; the playback test parses a tiny skeleton from JSON, so that its durations are
 * known exactly. Time moves either through sa.Advance for one skeleton or through Loop.Step for
 * the whole engine.
 */
using Vorn.Engine;

namespace Vorn.SkelExt.Tests;

public sealed class WorldExtensionTests : SkeletonContent
{
    /// <summary>A skeleton with the animations A (1 s), B (2 s) and idle (1 s).</summary>
    private static SkeletonAnimation Abc()
    {
        var data = SkeletonData.FromJson("""
            {"format":1,"bones":[{"name":"root"}],"slots":[],"animations":[
              {"name":"A","bones":{"root":{"rotate":[[0,0],[1,90]]}}},
              {"name":"B","bones":{"root":{"rotate":[[0,0],[2,90]]}}},
              {"name":"idle","bones":{"root":{"rotate":[[0,0],[1,90]]}}}]}
            """, null, out var error);
        // The parser's error text becomes the failure message if the JSON is rejected.
        Assert.True(data != null, error);
        var go = new GameObject("abc");
        var sa = go.AddComponent<SkeletonAnimation>();
        sa.skeletonData = data;
        return sa;
    }

    [Fact]
    public void Pause_only_stops_a_skeleton_at_time_scale_one()
    {
        var sa = Hero().GetComponent<SkeletonAnimation>()!;
        sa.Pause();
        Assert.Equal(0f, sa.timeScale);
        sa.Unpause();
        Assert.Equal(1f, sa.timeScale);
        sa.timeScale = 0.5f;
        sa.Pause();
        Assert.Equal(["SkeletonAnimation.Pause只能对timeScale为1的单位起效"], Warnings);
        // Neither call touches a scale of 0.5, so a custom speed survives a pair of Pause and
        // Unpause.
        sa.Unpause();
        Assert.Equal(0.5f, sa.timeScale);
    }

    [Fact]
    public void PlayAllOnce_chains_every_animation_then_loops_the_final_one()
    {
        var sa = Abc();
        sa.PlayAllOnce("idle");
        var names = new List<(float, string)>();
        string? last = null;
        for (int i = 1; i <= 8; i++)
        {
            sa.Advance(0.5f);
            var now = sa.state!.GetCurrent(0)!.animation.name;
            // Only changes are noted, at the sampling time. A plays from 0 but is first seen at
            // 0.5; B follows at 1 s and idle at 1 + 2 = 3 s.
            if (now != last) names.Add((i * 0.5f, now));
            last = now;
        }
        Assert.Equal([(0.5f, "A"), (1f, "B"), (3f, "idle")], names);
        Assert.True(sa.state!.GetCurrent(0)!.loop);
    }

    [Fact]
    public void Lengths_and_names_warn_through_the_framework_log()
    {
        var sa = Hero().GetComponent<SkeletonAnimation>()!;
        sa.gameObject.name = "h";
        Assert.Equal(0.8f, sa.GetAnimationLength("atk"));
        Assert.Equal(0f, sa.GetAnimationLength("fly"));
        // On a loaded skeleton a missing name just gives false; only GetAnimationLength warns
        // about it, so "fly" appears once in the list below. Without a skeleton both warn.
        Assert.False(sa.HasAnimation("fly"));
        Assert.True(sa.HasAnimation("skill"));
        var empty = new GameObject("e").AddComponent<SkeletonAnimation>();
        Assert.Equal(0f, empty.GetAnimationLength("atk"));
        Assert.False(empty.HasAnimation("atk"));
        Assert.Equal([
            "动作不存在：sa.gameObject.name=h animationName=fly",
            "GetAnimationLength sa.skeleton = null：sa.gameObject.name=e animationName=atk",
            "HasAnimation sa.skeleton = null：sa.gameObject.name=e animationName=atk",
        ], FrameworkWarnings);

        sa.SetAnimationOnceLoop("atk", "idle");
        Assert.Equal("atk", sa.state!.GetCurrent(0)!.animation.name);
        // Idle waits for exactly the 0.8 s length of atk.
        Assert.Equal(0.8f, sa.state.GetQueue(0)[0].delay);
    }

    [Fact]
    public void TweenAlpha_returns_a_tween_only_for_a_timed_change()
    {
        var sa = Hero().GetComponent<SkeletonAnimation>()!;
        // The alpha is already 1, so there is nothing to tween and null comes back. The next call
        // has no duration, so it sets the value directly.
        Assert.Null(sa.TweenAlpha(1f, 0.5f));
        Assert.Null(sa.TweenAlpha(0.2f));
        Assert.Equal(0.2f, sa.skeleton!.alpha);
        var t = sa.TweenAlpha(1f, 0.5f);
        Assert.NotNull(t);
        // The tween carries no target, so it cannot be found through the skeleton; the returned
        // reference is the handle to it.
        Assert.Null(t!.target);
        // Six frames of 0.1 s pass the 0.5 s duration.
        Loop.Step(6, 0.1f);
        Assert.Equal(1f, sa.skeleton.alpha);
    }

    [Fact]
    public void AutoPlay_restarts_the_start_animation_whenever_enabled()
    {
        var hero = Hero();
        var sa = hero.GetComponent<SkeletonAnimation>()!;
        hero.AddComponent<SkeletonAnimationAutoPlay>();
        Loop.Step(5, 0.1f);
        Assert.True(sa.state!.GetCurrent(0)!.time > 0.3f);
        hero.SetActive(false);
        // Reactivating restarts the animation immediately: the time is 0 before any frame runs.
        hero.SetActive(true);
        Assert.Equal(0f, sa.state.GetCurrent(0)!.time);
        Assert.Equal("idle", sa.state.GetCurrent(0)!.animation.name);
    }
}
