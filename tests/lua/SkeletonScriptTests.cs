/*
 * Drives a skeleton animation from a Lua chunk, then checks the same components from C#. The
 * constructor starts a new engine loop before it creates the bound state, and the test builds a
 * JSON skeleton and two game objects that the script finds by name. Values returned by the script
 * show that its reads work; the component properties and an advance of time show that its writes
 * reached the host objects.
 */
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Lua.Tests;

/// <summary>Scripts drive skeleton components as the game's presentation scripts do.</summary>
[Collection("lua")]
public class SkeletonScriptTests : IDisposable
{
    private readonly LuaState _s;

    public SkeletonScriptTests()
    {
        EngineLoop.StartNew();
        _s = new BoundState().State;
    }

    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_script_plays_queues_and_reads_a_skeleton()
    {
        var data = SkeletonData.FromJson("""
            { "format": 1, "bones": [ { "name": "root" }, { "name": "body", "parent": "root" } ],
              "animations": [ { "name": "atk", "bones": { "body": { "rotate": [[0, 0], [0.5, 30]] } } },
                              { "name": "idle", "bones": { "body": { "rotate": [[0, 0], [1.5, 10]] } } } ] }
            """, null, out var error)!;
        // The "!" above only quiets the compiler; a skeleton that fails to parse arrives here as
        // null and is reported with the parser's text.
        Assert.True(data != null, error);
        var go = new GameObject("skel-hero");
        go.AddComponent<SkeletonAnimation>().skeletonData = data;
        var follower = new GameObject("skel-fx").AddComponent<SkeletonBoneFollower>();
        var r = _s.DoString("""
            local sa = GameObject.Find("skel-hero"):GetComponent(typeof(SkeletonAnimation))
            local length = sa.skeletonData:FindAnimation("atk").duration
            sa.state:Play(0, "atk", false)
            sa.state:Queue(0, "idle", true, length)
            sa.timeScale = 0.5
            sa.skeleton.alpha = 0.25
            local f = GameObject.Find("skel-fx"):GetComponent(typeof(SkeletonBoneFollower))
            f.skeletonRenderer = sa
            return length, sa.state:GetCurrent(0).animation.name, f:SetBone("body"), f:SetBone("tail")
            """);
        // The duration is the time of the last key in atk, 0.5.
        Assert.Equal(0.5, (double)r[0]!, 4);
        Assert.Equal("atk", r[1]);
        Assert.Equal(true, r[2]);
        // The skeleton has no bone named "tail", so SetBone answers false instead of raising an
        // error.
        Assert.Equal(false, r[3]);
        var sa = go.GetComponent<SkeletonAnimation>()!;
        Assert.Equal(0.5f, sa.timeScale);
        Assert.Equal(0.25f, sa.skeleton!.alpha);
        sa.Advance(2f);   // 1 s of animation time: atk is over, idle runs
        Assert.Equal("idle", sa.state!.GetCurrent(0)!.animation.name);
        Assert.Same(sa, follower.skeletonRenderer);
    }
}
