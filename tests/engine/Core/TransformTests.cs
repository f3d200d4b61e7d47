/*
 * Checks how transforms combine local values with their parents, and how they behave when
 * reparented, rotated or given bad input. Make builds small hierarchies and Near compares vectors
 * by distance. Several tests read a world value before changing something, so that a stored result
 * that was not refreshed would show up as a wrong answer.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests;

public class TransformTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        // A NaN distance fails as well, because comparing NaN with eps gives false.
        Assert.True((expected - actual).magnitude < eps, $"expected {expected}, got {actual}");
    }

    private static Transform Make(string name, Transform? parent = null)
    {
        var t = new GameObject(name).transform;
        // Passing false keeps the new object's local values, so it takes on its parent's
        // placement.
        if (parent != null) t.SetParent(parent, false);
        return t;
    }

    [Fact]
    public void TheWorldToLocalMatrixFollowsEveryChangeAboveIt()
    {
        var root = Make("root");
        var mid = Make("mid", root);
        var child = Make("child", mid);
        var point = new Vector3(3, 4, 0);
        Near(point, child.InverseTransformPoint(point));
        // The moves run in this order and add up. Once the child is reparented, mid no longer lies
        // above it, so the last move reaches it through root alone.
        var moves = new (string What, Action Move)[]
        {
            ("root moved", () => root.localPosition = new Vector3(1, 0, 0)),
            ("mid turned", () => mid.localRotation = Quaternion.Euler(0, 0, 90)),
            ("mid scaled", () => mid.localScale = new Vector3(2, 2, 2)),
            ("child reparented", () => child.SetParent(root, false)),
            ("root placed in the world", () => root.position = new Vector3(-5, 2, 0)),
        };
        foreach (var (what, move) in moves)
        {
            move();
            // The expected point comes from inverting the forward matrix after the move, so an
            // inverse left over from before it would differ.
            var expected = child.localToWorldMatrix.inverse.MultiplyPoint3x4(point);
            Assert.True((expected - child.InverseTransformPoint(point)).magnitude < 1e-5f, what);
            Assert.True(child.worldToLocalMatrix == child.localToWorldMatrix.inverse, what);
        }
    }

    [Fact]
    public void WorldPlacementComposesThroughTheParents()
    {
        var root = Make("root");
        root.localPosition = new Vector3(10, 0, 0);
        root.localRotation = Quaternion.Euler(0, 0, 90);
        root.localScale = new Vector3(2, 2, 2);
        var child = Make("child", root);
        child.localPosition = new Vector3(1, 0, 0);

        // The child's (1, 0, 0) is scaled to (2, 0, 0), turned 90 degrees about z to (0, 2, 0),
        // then shifted by root to (10, 2, 0).
        Near(new Vector3(10, 2, 0), child.position);
        Near(new Vector3(0, 0, 90), child.eulerAngles);
        Near(new Vector3(2, 2, 2), child.lossyScale);
        Near(new Vector3(10, 4, 0), child.TransformPoint(new Vector3(1, 0, 0)));
        Near(new Vector3(1, 0, 0), child.InverseTransformPoint(new Vector3(10, 4, 0)));
        // A vector takes scale and rotation but no offset, hence length 2; a direction takes
        // rotation only, hence length 1.
        Near(new Vector3(0, 2, 0), child.TransformVector(new Vector3(1, 0, 0)));
        Near(new Vector3(0, 1, 0), child.TransformDirection(new Vector3(1, 0, 0)));

        root.position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 2, 0), child.position);

        child.position = new Vector3(0, 6, 0);
        // With root at the origin, undoing the turn makes (0, 6, 0) into (6, 0, 0), and undoing
        // the scale of 2 leaves 3.
        Near(new Vector3(3, 0, 0), child.localPosition);
    }

    /// <summary>
    /// Two identical children are reparented, but only one has its world position read beforehand.
    /// Whether that value was already worked out must not alter the resulting local values.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(90f, 2f, 3f)]
    [InlineData(33f, 0.5f, -7f)]
    public void AChildMovedRightAfterALocalChangeKeepsExactlyTheWorldPlacementItHad(float turn, float scale, float shift)
    {
        Transform Child(string name)
        {
            var from = Make(name + "-from");
            from.localPosition = new Vector3(shift, 1, 2);
            from.localRotation = Quaternion.Euler(10, 20, turn);
            from.localScale = new Vector3(scale, scale, 1);
            var child = Make(name, from);
            child.localPosition = new Vector3(4, -2, 1);
            child.localRotation = Quaternion.Euler(5, 6, turn + 7);
            return child;
        }
        var to = Make("to");
        to.localPosition = new Vector3(-3, shift, 0);
        to.localRotation = Quaternion.Euler(0, turn, 45);
        to.localScale = new Vector3(1, scale, scale);
        var moved = Child("moved");
        var read = Child("read");
        var world = read.position;

        moved.SetParent(to, true);
        read.SetParent(to, true);

        // Equals is used instead of Near because the two children must match each other without
        // tolerance; only the comparison with the old world position allows rounding.
        Assert.True(read.localPosition.Equals(moved.localPosition), $"{read.localPosition} vs {moved.localPosition}");
        Assert.True(read.localRotation.Equals(moved.localRotation), $"{read.localRotation} vs {moved.localRotation}");
        Assert.True(read.localScale.Equals(moved.localScale));
        Near(world, moved.position, 1e-3f);
    }

    /// <summary>
    /// Counts the two notices separately: local for a change to its own local values, world for a
    /// world placement that became out of date, whatever the cause.
    /// </summary>
    public class PlacementWatcher : Transform
    {
        public int local, world;
        protected override void OnLocalPlacementChanged() => local++;
        protected override void OnWorldPlacementInvalidated() => world++;
    }

    [Fact]
    public void ATransformSubtypeHearsItsPlacementChanges()
    {
        var parent = Make("parent");
        var go = new GameObject("watched");
        var t = go.AddComponent<PlacementWatcher>();
        t.SetParent(parent, true);
        // Reading the position brings the world placement up to date, so the next change has
        // something to invalidate. The counters are cleared afterwards to drop the notices from
        // setup.
        _ = t.position;
        (t.local, t.world) = (0, 0);
        t.localPosition = new Vector3(1, 2, 3);
        Assert.Equal((1, 1), (t.local, t.world));
        _ = t.position;
        parent.localScale = new Vector3(2, 2, 2);
        // Scaling the parent raises only the world count, as the child's local values did not
        // change.
        Assert.Equal((1, 2), (t.local, t.world));
    }

    [Fact]
    public void ReparentingKeepsWorldOrLocalPlacementAsAsked()
    {
        var a = Make("a");
        a.position = new Vector3(5, 0, 0);
        a.localScale = new Vector3(2, 2, 2);
        var t = Make("t");
        t.position = new Vector3(7, 0, 0);

        t.SetParent(a, true);
        Near(new Vector3(7, 0, 0), t.position);
        // Keeping the world placement under a parent at 5 with scale 2 gives (7 - 5) / 2 = 1 for
        // the position and 1 / 2 for the scale.
        Near(new Vector3(1, 0, 0), t.localPosition);
        Near(new Vector3(0.5f, 0.5f, 0.5f), t.localScale);

        t.SetParent(null, false);
        Near(new Vector3(1, 0, 0), t.position);

        // Without the flag the clone keeps local (1, 0, 0) under a; with true it keeps world (1,
        // 0, 0).
        var clone = EngineObject.Instantiate(t, a);
        Near(new Vector3(1, 0, 0), clone.localPosition);
        var worldClone = EngineObject.Instantiate(t, a, true);
        Near(new Vector3(1, 0, 0), worldClone.position);
    }

    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(450f, 90f)]
    [InlineData(360f, 0f)]
    public void EulerAnglesStayInZeroTo360(float set, float expected)
    {
        var t = Make("t");
        t.localEulerAngles = new Vector3(0, set, 0);
        // The 3 is a number of decimals, so an angle returned as just under 360 would fail the row
        // that expects 0.
        Assert.Equal(expected, t.localEulerAngles.y, 3);
    }

    [Fact]
    public void RotateTurnsAboutLocalOrWorldAxes()
    {
        var t = Make("t");
        t.Rotate(0, 90, 0);
        Near(new Vector3(1, 0, 0), t.forward);
        t.Rotate(new Vector3(1, 0, 0), 90, Space.World);
        // After the first turn, right points along -z, and a quarter turn about world x carries it
        // to +y. About the local x axis it would not have moved.
        Near(new Vector3(0, 1, 0), t.right);
        t.rotation = Quaternion.identity;
        t.RotateAround(new Vector3(1, 0, 0), Vector3.up, 180);
        Near(new Vector3(2, 0, 0), t.position);
    }

    [Fact]
    public void NonFiniteValuesNeverReachATransform()
    {
        var t = Make("t");
        t.localPosition = new Vector3(1, 2, 3);
        // Each of these three assignments is rejected whole with one error, and the earlier value
        // stays. The all-zero quaternion is finite but has no length, so it describes no rotation.
        t.localPosition = new Vector3(float.NaN, 0, 0);
        t.localScale = new Vector3(float.PositiveInfinity, 1, 1);
        t.localRotation = new Quaternion(0, 0, 0, 0);
        Near(new Vector3(1, 2, 3), t.localPosition);
        Near(Vector3.one, t.localScale);
        Assert.Equal(3, Errors.Count);
    }

    [Fact]
    public void ChangesRaiseTheNotices()
    {
        var root = Make("root");
        var child = Make("child", root);
        var v = Loop.transformVersion;
        child.hasChanged = false;
        _ = child.position;
        // Only the parent moves, yet the child's flag, cleared above, must be set again.
        root.localPosition = new Vector3(1, 0, 0);
        Assert.True(child.hasChanged);
        Assert.True(Loop.transformVersion > v);
    }
}
