/*
 * Checks how a SkeletonAnimationUnit places its attach points, hangs effect objects on them or on
 * bones, takes those objects off again, and passes pause and unpause on to what hangs there. The
 * tests start from NewUnit, which puts the component on an object named hero on layer 3; both
 * values come back in the expected log texts and layers. Several checks compare the whole error
 * list, so a test calls ClearLogs before it starts a second phase.
 */
using Vorn.Engine;

namespace Vorn.SkelExt.Tests;

public sealed class WorldUnitTests : SkeletonContent
{
    private SkeletonAnimationUnit NewUnit()
    {
        var hero = Hero();
        hero.name = "hero";
        hero.layer = 3;
        return hero.AddComponent<SkeletonAnimationUnit>();
    }

    [Fact]
    public void Points_sit_at_the_unit_height_and_a_missing_bone_falls_back_to_the_body()
    {
        var unit = NewUnit();
        // Passing true creates the point when it does not exist yet. Without it the call only
        // looks up, so footDummy is still null two lines further on.
        var head = unit.GetDummyTrans("headDummy", true)!;
        Assert.True(unit.GetDummyTrans("headDummy") == head);
        Assert.Null(unit.GetDummyTrans("footDummy"));
        unit.AddSFX_Dummy("bodyDummy", new GameObject("b"));
        unit.AddSFX_Dummy("footDummy", new GameObject("f"));
        unit.Init(2, 3);
        // Init moves points that already exist: with 3 as second argument the head goes to 3 + 0.2
        // = 3.2, the body to 3 / 2 = 1.5 and the foot stays at 0. The two AddSFX_Dummy calls
        // before it are what created the body and foot points.
        Assert.Equal(new Vector3(0, 3.2f, 0), unit.GetDummyTrans("headDummy")!.localPosition);
        Assert.Equal(new Vector3(0, 1.5f, 0), unit.GetDummyTrans("bodyDummy")!.localPosition);
        Assert.Equal(Vector3.zero, unit.GetDummyTrans("footDummy")!.localPosition);

        var fx = new GameObject("fx");
        var inner = new GameObject("inner");
        inner.transform.SetParent(fx.transform, false);
        unit.AddSFX("wing", fx);
        Assert.Contains("CreateBoneFollower 挂点wing不存在,用挂点body替换,go.name=hero", Errors);
        // The follower is filed under the requested name wing although it follows the bone body,
        // so a lookup by the caller's name still finds it.
        var follower = unit.boneFollowerMap["wing"];
        Assert.Equal("body", follower.boneName);
        Assert.False(follower.followBoneRotation);
        Assert.True(follower.followXYPosition && follower.followZPosition);
        Assert.True(fx.transform.parent == follower.transform);
        Assert.Equal(new Vector3(0, 0, -0.01f), fx.transform.localPosition);
        // The hero's layer must reach nested children too, not just the root of the effect.
        Assert.Equal((3, 3), (fx.layer, inner.layer));

        ClearLogs();
        unit.GetDummyTrans("kneeDummy", true);
        Assert.Equal(["不支持的虚挂点:kneeDummy"], Errors);
    }

    [Fact]
    public void Bad_names_log_their_texts_and_effects_detach_one_by_one_or_all_at_once()
    {
        var unit = NewUnit();
        unit.AddSFX(null, new GameObject("x"));
        unit.AddSFX("head", null);
        Assert.Equal(["添加特效时，骨骼名称为Null or Empty", "添加特效时，特效不存在,载体=hero boneName=head"], Errors);
        ClearLogs();
        Assert.Null(unit.RemoveSFX(null, "x"));
        Assert.Null(unit.RemoveSFX("headDummy", ""));
        Assert.Equal(["删除特效时，骨骼名称为Null or Empty", "删除特效时，特效不存在,载体=hero boneName=headDummy sfxGOName = "], Errors);

        GameObject a = new("a"), b = new("b"), c = new("c");
        unit.AddSFX("headDummy", a);
        unit.AddSFX("headDummy", b);
        unit.AddSFX("body", c);
        var point = unit.GetDummyTrans("headDummy")!;
        Assert.True(unit.RemoveSFX("headDummy", "a") == a);
        Assert.True(a.transform.parent == null);
        // b still hangs on the point, so it stays active; it is switched off only once it has been
        // emptied.
        Assert.True(point.gameObject.activeSelf);
        Assert.Null(unit.RemoveSFX("headDummy", "zzz"));
        // Adding a again puts it behind b, which is why the full removal yields c from the body
        // follower first and then b before a.
        unit.AddSFX("headDummy", a);
        var all = unit.RemoveAllSFX();
        Assert.Equal(["c", "b", "a"], all.Select(g => g.name));
        Assert.False(point.gameObject.activeSelf);
        Assert.False(unit.boneFollowerMap["body"].gameObject.activeSelf);
    }

    [Fact]
    public void Pause_and_unpause_reach_particles_animators_and_legacy_animation_states()
    {
        var unit = NewUnit();
        var fx = new GameObject("fx");
        var ps = fx.AddComponent<ParticleSystem>();
        var animator = fx.AddComponent<Animator>();
        var child = new GameObject("legacy");
        // The legacy animation sits on a child, so pausing has to search below the effect's root.
        child.transform.SetParent(fx.transform, false);
        var anim = child.AddComponent<Animation>();
        var clip = new AnimationClip { name = "spin" };
        anim.AddClip(clip, "spin");
        anim.AddClip(new AnimationClip { name = "glow" }, "glow");
        ps.Play();
        unit.AddSFX("footDummy", fx);
        unit.Pause();
        Assert.True(ps.isPaused);
        Assert.Equal(0f, animator.speed);
        Assert.All(anim, s => Assert.Equal(0f, s.speed));
        // Assert.All passes on an empty collection, so this count proves that both clips' states
        // were really checked.
        Assert.Equal(2, anim.Count());
        unit.Unpause();
        Assert.False(ps.isPaused);
        Assert.Equal(1f, animator.speed);
        Assert.All(anim, s => Assert.Equal(1f, s.speed));
        Assert.Equal(1f, unit.skeletonAnimation!.timeScale);
    }
}
