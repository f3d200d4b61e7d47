/*
 * Checks two components that tie a visual link to points for a set time: MoveLinkLR draws a line
 * through them, and MoveLinkPSR stretches a particle between two ends. Each test gets the
 * component through its static Get, calls Play, moves an end and steps the loop to see whether the
 * link follows. Points given as transforms are tracked, while points given as vectors stay fixed.
 */
using Vorn.Engine;
using Vorn.TestSupport;

namespace Vorn.ZModule.Tests;

public sealed class LinkTests : EngineTest
{

    private static Transform Point(float x, float y)
    {
        var t = new GameObject("pt").transform;
        t.position = new Vector3(x, y, 0);
        return t;
    }

    [Fact]
    public void Line_link_puts_end_effects_on_every_later_point_and_follows_its_transforms()
    {
        var go = new GameObject("link");
        var lr = go.AddComponent<LineRenderer>();
        // Starts out false so that the check after Play proves the link itself switches the line
        // to world space.
        lr.useWorldSpace = false;
        var end = new GameObject("endEffect");
        end.transform.SetParent(go.transform, false);
        var pts = new[] { Point(0, 0), Point(1, 0), Point(2, 2) };
        var link = MoveLinkLR.Get(go, 1f, pts);
        int ended = 0;
        link.onExeEnd = _ => ended++;
        link.Play();
        Assert.True(lr.useWorldSpace);
        // Three points give two end effects, as the first point has none. The existing child
        // serves the first of them, and the one for the last point has no parent.
        Assert.Equal(2, link.endEffects!.Length);
        Assert.True(link.endEffects[0] == end.transform);
        Assert.Equal(new Vector3(1, 0, 0), link.endEffects[0].position);
        Assert.Equal(new Vector3(2, 2, 0), link.endEffects[1].position);
        Assert.True(link.endEffects[1].parent == null);
        pts[2].position = new Vector3(5, 5, 0);
        Loop.Step(0.25f);
        Assert.Equal(new Vector3(5, 5, 0), lr.GetPosition(2));
        // Together with the earlier step this makes exactly the 1 s duration, so the end is
        // reported once.
        Loop.Step(3, 0.25f);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Fixed_world_points_win_over_later_transforms_and_never_change()
    {
        var go = new GameObject("link");
        var lr = go.AddComponent<LineRenderer>();
        var link = MoveLinkLR.Get(go, 5f, new[] { Vector3.zero, new Vector3(3, 0, 0) });
        link.Play();
        var moving = Point(9, 9);
        // A second Get on the same object with transforms must not replace the vectors: the line
        // keeps two positions, and its end stays at (3, 0, 0).
        MoveLinkLR.Get(go, 5f, new[] { moving, Point(1, 1) });
        moving.position = new Vector3(7, 7, 7);
        Loop.Step(2, 0.25f);
        Assert.Equal(new Vector3(3, 0, 0), lr.GetPosition(1));
        Assert.Equal(2, lr.positionCount);
    }

    [Fact]
    public void Particle_link_turns_and_stretches_when_an_end_moves()
    {
        var go = new GameObject("psr");
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.startSize = 0.5f;
        var r = go.AddComponent<ParticleSystemRenderer>();
        r.renderMode = ParticleSystemRenderMode.Stretch;
        var start = Point(1, 1);
        var end = Point(1, 5);
        var link = MoveLinkPSR.Get(go, 10f, start, end);
        link.Play();
        Assert.Equal(new Vector3(1, 1, 0), go.transform.position);
        // The length scale is the distance divided by the particle size: 4 / 0.5 = 8. After the
        // end moves, the distance is 3 and the scale 3 / 0.5 = 6.
        Assert.Equal(8f, r.lengthScale, 4);
        end.position = new Vector3(4, 1, 0);
        Loop.Step(0.125f);
        Assert.Equal(6f, r.lengthScale, 4);
        // The end now lies along positive x from the start, so the forward axis has to point that
        // way.
        Assert.Equal(1f, go.transform.forward.x, 4);
        // With still ends nothing is recomputed.
        r.lengthScale = 99f;
        Loop.Step(2, 0.125f);
        Assert.Equal(99f, r.lengthScale);
    }
}
