/*
 * Follows a SkeletonAnimationHolder through its life: the delay, the asynchronous load, the
 * fade-in and first animation, a change of address, and the release to a pool or to destruction.
 * Tests set the address and names first, then wait with StepUntil for the Loaded state before they
 * touch the instance. Its state field shows which phase a call arrived in. Destroyed objects are
 * recognised by the engine's comparison with null, after a frame has run.
 */
using Vorn.Engine;
using Vorn.Engine.Tweening;

namespace Vorn.SkelExt.Tests;

public sealed class WorldHolderTests : SkeletonContent
{
    private static SkeletonAnimationHolder NewHolder(float fade = 0f, float delay = 0f, GameObjectPool? pool = null)
    {
        var parent = new GameObject("parent");
        // A layer other than the default makes it visible that the holder, and later the loaded
        // instance, take over the parent's layer.
        parent.layer = 5;
        return SkeletonAnimationHolder.Create(parent.transform, fade, delay, pool);
    }

    [Fact]
    public void A_delayed_holder_shows_nothing_then_loads_fades_in_and_plays_appear_then_idle()
    {
        var h = NewHolder(fade: 0.3f, delay: 0.5f);
        Assert.Equal("SkeletonGraphicHolder", h.gameObject.name);
        Assert.Equal(5, h.gameObject.layer);
        h.SetAsset(HeroUrl, new Vector2(2, 3));
        h.SetActionName("idle", "appear");
        Loop.Step(0.25f);
        // 0.49 s have passed, just short of the 0.5 s delay; the step of 0.02 s further down
        // crosses it.
        Loop.Step(0.24f);
        Assert.Equal(SkeletonAnimationHolder.State.Delay, h.state);
        Assert.Equal(0, h.transform.childCount);
        Loop.Step(0.02f);
        // Only leaving the delay is checked, since how quickly the bundle read finishes is not
        // fixed.
        Assert.NotEqual(SkeletonAnimationHolder.State.Delay, h.state);
        StepUntil(() => h.state == SkeletonAnimationHolder.State.Loaded);

        var go = h.skeletonAnimationGO!;
        Assert.True(go.transform.parent == h.transform);
        Assert.Equal(5, go.layer);
        Assert.Equal(Vector3.zero, go.transform.localPosition);
        Assert.Equal(new Vector3(2, 3, 1), go.transform.localScale);
        var sa = h.SkeletonAnimation!;
        // The 0.3 s fade-in begins at zero, so the instance does not flash up at full alpha.
        Assert.Equal(0f, sa.skeleton!.alpha);
        Assert.Equal("appear", sa.state!.GetCurrent(0)!.animation.name);
        var queued = Assert.Single(sa.state.GetQueue(0));
        Assert.Equal(("idle", true, 0.5f), (queued.animation.name, queued.loop, queued.delay));

        Loop.Step(0.15f);
        Assert.InRange(sa.skeleton.alpha, 0.05f, 0.95f);
        Loop.Step(0.16f);
        Assert.Equal(1f, sa.skeleton.alpha);
        // In total 0.56 s have run since loading, past the 0.5 s of appear, so the queued idle has
        // taken over.
        Loop.Step(0.25f);
        Assert.Equal("idle", sa.state.GetCurrent(0)!.animation.name);
    }

    [Fact]
    public void A_new_address_during_the_delay_or_the_load_drops_the_old_one_and_the_same_address_only_rescales()
    {
        var h = NewHolder(delay: 0.5f);
        // This asset does not exist. The empty error list at the end shows that its load was never
        // started.
        h.SetAsset("skeleton/hero|Missing", Vector2.one);
        Assert.Equal(SkeletonAnimationHolder.State.Delay, h.state);
        h.loadDelayTime = 0f;
        h.SetAsset(HeroUIUrl, Vector2.one);        // releases the timer, loads at once
        Assert.Equal(SkeletonAnimationHolder.State.Loading, h.state);
        h.SetAsset(HeroUrl, Vector2.one);          // withdraws the pending callback
        StepUntil(() => h.state == SkeletonAnimationHolder.State.Loaded);
        // 0.6 s is longer than the dropped 0.5 s timer, so a leftover timer or callback would have
        // added a second child by now.
        Loop.Step(6, 0.1f);
        Assert.Equal(1, h.transform.childCount);
        // The UI hero carries a SkeletonGraphic, so finding a SkeletonAnimation proves that the
        // last address won.
        Assert.NotNull(h.SkeletonAnimation);
        var go = h.skeletonAnimationGO!;

        h.SetAsset(HeroUrl, new Vector2(4, 5));
        Assert.True(h.skeletonAnimationGO == go);
        Assert.Equal(new Vector3(4, 5, 1), go.transform.localScale);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Gray_goes_through_the_property_block_and_a_pushed_instance_returns_plain_at_full_alpha()
    {
        var pool = new GameObjectPool("skeletons", null);
        var h = NewHolder(fade: 1f, pool: pool);
        h.SetAsset(HeroUrl, Vector2.one);
        // Gray is asked for before the instance exists and is applied once it has loaded.
        h.ToGray();
        StepUntil(() => h.state == SkeletonAnimationHolder.State.Loaded);
        var sa = h.SkeletonAnimation!;
        var block = new MaterialPropertyBlock();
        // The gray value is read from the renderer's property block, so one instance can be grayed
        // without changing a material that others may share.
        sa.GetPropertyBlock(block);
        Assert.Equal(1f, block.GetFloat("_GrayPhase"));
        h.Gray = false;
        sa.GetPropertyBlock(block);
        Assert.Equal(0f, block.GetFloat("_GrayPhase"));
        h.Gray = true;
        Loop.Step(0.1f);
        // About 0.1 of the 1 s fade has run, so the change of address below interrupts it midway.
        Assert.True(sa.skeleton!.alpha < 0.5f);

        var go = h.skeletonAnimationGO!;
        h.SetAsset(HeroUIUrl, Vector2.one);         // the old instance goes back to the pool
        // The holder's own flag is cleared too, so the next instance does not start out gray.
        Assert.False(h.gray);
        Assert.Equal(1f, sa.skeleton.alpha);
        sa.GetPropertyBlock(block);
        Assert.Equal(0f, block.GetFloat("_GrayPhase"));
        Loop.Step(5, 0.1f);
        Assert.Equal(1f, sa.skeleton.alpha);       // the finished fade writes no more
        Assert.True(pool.Get(HeroUrl) == go);
    }

    /// <summary>
    /// Each name picks a branch of the switch below and, for the first, a holder without a pool.
    /// </summary>
    public static TheoryData<string> Releases => new() { "cache-no-pool", "nocache-own-pool", "dispose-first" };

    [Theory]
    [MemberData(nameof(Releases))]
    public void Release_puts_the_instance_where_it_belongs(string which)
    {
        var own = new GameObjectPool("own", null);
        var other = new GameObjectPool("other", null);
        var h = NewHolder(pool: which == "cache-no-pool" ? null : own);
        h.SetAsset(HeroUrl, Vector2.one);
        StepUntil(() => h.state == SkeletonAnimationHolder.State.Loaded);
        var holderGO = h.gameObject;
        var go = h.skeletonAnimationGO!;
        switch (which)
        {
            case "cache-no-pool":
                // Caching is requested but there is no pool to take the instance, so it is
                // destroyed together with the holder.
                h.Release(true);
                Loop.Step(0.01f);
                Assert.True(holderGO == null);
                Assert.True(go == null);
                break;
            case "nocache-own-pool":
                // The holder's own pool takes precedence over the one passed in, and the instance
                // is kept although the cache argument is false.
                h.Release(false, other);
                Loop.Step(0.01f);
                Assert.True(holderGO == null);
                Assert.True(own.Get(HeroUrl) == go);
                Assert.False(other.ContainsKey(HeroUrl));
                break;
            default:
                // Dispose already returns the instance to the pool. The Release after it has no
                // effect, which is why the holder's object is still alive.
                h.Dispose();
                Assert.Equal(SkeletonAnimationHolder.State.Distroyed, h.state);
                h.Release(true);
                Loop.Step(0.01f);
                Assert.True(holderGO != null);
                Assert.True(own.Get(HeroUrl) == go);
                break;
        }
    }

    [Fact]
    public void A_load_answering_with_no_scene_object_leaves_the_holder_loaded_and_empty()
    {
        var h = NewHolder();
        h.SetAsset(HeroUrl, Vector2.one);
        // The real callback is withdrawn first, so the only answer the holder gets is the null
        // passed by hand on the next line.
        ABFacade.Instance.LoadAssetAsyncBreak(h.OnLoadEnd, "skeleton/hero");
        h.OnLoadEnd(null, "skeleton/hero", "Hero");
        Assert.Equal(SkeletonAnimationHolder.State.Loaded, h.state);
        Assert.Null(h.SkeletonAnimation);
        // From here on each call meets a loaded holder without an instance. Graying, naming,
        // rescaling for the same address and releasing must all pass without an error.
        h.ToGray();
        h.SetActionName("idle", "appear");
        h.SetAsset(HeroUrl, Vector2.one * 2);
        h.Release(true);
        Loop.Step(0.01f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_script_creates_loads_and_releases_a_holder()
    {
        using var script = new BoundState(typeof(SkeletonAnimationHolder));
        var parent = new GameObject("parent");
        script.State["parent"] = parent.transform;
        script.State.DoString("""
            h = Vorn.SkelExt.SkeletonAnimationHolder.Create(parent, 0, 0)
            h.appearSoundName = ''
            h:SetAsset('skeleton/hero|Hero', Vector2.New(1, 1))
            h:SetActionName('idle', 'appear')
            """);
        var h = parent.GetComponentInChildren<SkeletonAnimationHolder>()!;
        StepUntil(() => h.state == SkeletonAnimationHolder.State.Loaded);
        Assert.NotNull(h.SkeletonAnimation);
        script.State.DoString("""
            sa = h.SkeletonAnimation
            len = sa:GetAnimationLength('appear')
            has = sa:HasAnimation('skill')
            sa:ToGray(1)
            t = sa.skeleton:TweenAlpha(0.5, 0)
            h:Release(true)
            """);
        // Matches the 0.5 s after which idle is queued behind appear in the delayed-holder test.
        Assert.Equal(0.5, script.State["len"]);
        Assert.Equal(true, script.State["has"]);
        Loop.Step(0.01f);
        // The script's Release has destroyed the holder, though the C# reference itself is still
        // set.
        Assert.True(h == null);
    }
}
