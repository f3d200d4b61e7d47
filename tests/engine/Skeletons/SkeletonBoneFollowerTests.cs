/*
 * Checks that a follower copies the chosen parts of a bone's pose onto its own transform while the
 * loop steps. Rig builds a target at (1, 0, 3) that plays "turn" once, and a follower with its
 * follow switches off, so a test sees the effect of the one it turns on. Results are read after
 * Loop.Step has run, since that is what moves both the animation and the follower.
 */
namespace Vorn.Engine.Tests.Skeletons;

public class SkeletonBoneFollowerTests : EngineTest
{
    /// <summary>Steps the loop in 1/8 s frames (one frame never advances more than the engine's maximum step).</summary>
    private void Run(float seconds)
    {
        // Time is rounded up to whole frames, so 0.5 s takes 4 steps. The small margin avoids an
        // extra step when the sum lands a hair below the target.
        for (float t = 0f; t < seconds - 1e-4f; t += 0.125f) Loop.Step(0.125f);
    }

    private static (SkeletonAnimation Target, SkeletonBoneFollower Follower) Rig()
    {
        var sa = new GameObject("hero").AddComponent<SkeletonAnimation>();
        sa.transform.position = new Vector3(1f, 0f, 3f);
        sa.skeletonData = SkeletonFixtures.Data();
        sa.animationName = "turn";
        sa.loop = false;
        var f = new GameObject("fx").AddComponent<SkeletonBoneFollower>();
        f.skeletonRenderer = sa;
        f.followXYPosition = f.followZPosition = f.followBoneRotation = f.followSkeletonFlip = f.followLocalScale = false;
        return (sa, f);
    }

    [Fact]
    public void Setting_the_bone_answers_whether_it_exists()
    {
        var (_, f) = Rig();
        Assert.True(f.SetBone("arm"));
        // A failed call must leave the bone set before in place, as the next line shows.
        Assert.False(f.SetBone("tail"));
        Assert.Equal("arm", f.boneName);
    }

    [Theory]
    [InlineData("xy")]
    [InlineData("z")]
    [InlineData("rotation")]
    [InlineData("flip")]
    [InlineData("scale")]
    public void Each_switch_follows_its_part_in_late_update(string which)
    {
        var (sa, f) = Rig();
        f.transform.position = new Vector3(9f, 9f, 9f);
        f.SetBone("arm");
        switch (which)
        {
            case "xy": f.followXYPosition = true; break;
            case "z": f.followZPosition = true; break;
            case "rotation": f.followBoneRotation = true; break;
            case "flip": f.followSkeletonFlip = true; sa.skeleton!.scaleX = -1f; break;
            case "scale": f.followLocalScale = true; break;
        }
        // A step of zero time runs a frame without advancing the animation, so the pose after Run
        // comes from exactly 0.5 s.
        Loop.Step(0f);
        Run(0.5f);   // the root has turned 45 degrees; the arm is 0.1 unit along it
        // "turn" has no scale keys, so this case moves on to "idle", which scales the arm from 1
        // to 2 in one second and stands at 1.5 after half of it.
        if (which == "scale") { sa.state!.Play(0, "idle", false); Run(0.5f); }
        var p = f.transform.position;
        // At 45 degrees the x and y offsets are equal, about 0.0707, so one value serves both; x
        // also gets the target's own position of 1.
        float c = 0.1f * MathF.Cos(MathF.PI / 4);
        switch (which)
        {
            case "xy":
                Assert.Equal(1f + c, p.x, 3);
                Assert.Equal(c, p.y, 3);
                // The z set at the start stays, although the target stands at z 3.
                Assert.Equal(9f, p.z);
                break;
            case "z":
                Assert.Equal((9f, 9f, 3f), (p.x, p.y, p.z));
                break;
            case "rotation":
                Assert.Equal(45f, f.transform.eulerAngles.z, 2);
                Assert.Equal((9f, 9f), (p.x, p.y));
                break;
            case "flip":
                Assert.Equal(-1f, f.transform.localScale.x, 4);
                break;
            case "scale":
                Assert.Equal(1.5f, f.transform.localScale.x, 3);
                break;
        }
    }

    [Fact]
    public void A_follower_whose_target_is_destroyed_stops()
    {
        var (sa, f) = Rig();
        f.followXYPosition = true;
        f.SetBone("arm");
        Run(0.5f);
        var p = f.transform.position;
        // The target is gone at once rather than at the end of a frame, so the next step already
        // meets the destroyed object. The follower must then keep its last position and log no
        // error.
        EngineObject.DestroyImmediate(sa.gameObject);
        Run(0.5f);
        Assert.Equal(p, f.transform.position);
        Assert.Empty(Errors);
    }
}
