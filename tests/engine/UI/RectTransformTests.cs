/*
 * Checks how anchors, pivot, size and anchored position turn into rectangles, local positions and
 * world corners. The tests build small parent and child trees with RT, set the layout properties
 * and compare the derived values with numbers worked out by hand. They also cover the reverse
 * direction, where a changed local position or offset alters the anchored values, and the change
 * notices sent when a parent resizes. Most trees have no canvas or camera, as the values are read
 * directly without a loop step.
 */
namespace Vorn.Engine.Tests.UI;

public class RectTransformTests : UITest
{
    // Parent: 200 x 100, pivot in the centre (rect -100..100, -50..50).
    [Theory]
    // point anchors in the centre
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 50, 20, 10, 5, -25, -10, 50, 20, 10, 5)]
    // full stretch with a 10 / 5 inset
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -10, 0, 0, -90, -45, 180, 90, 0, 0)]
    // top-left corner, pivot top-left
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 40, 30, 5, -5, 0, -30, 40, 30, -95, 45)]
    // bottom edge stretch, pivot bottom centre
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0, 20, 0, 3, -100, 0, 200, 20, 0, -47)]
    // horizontal stretch with an off-centre pivot: the reference point follows the pivot
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0f, 0.5f, 10, 10, 0, 0, 0, -5, 110, 10, -50, 0)]
    // negative size kept as given
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, -300, 10, 0, 0, 150, -5, -300, 10, 0, 0)]
    public void AnchorsPivotAndSizeGiveRectAndLocalPosition(
        float aminx, float aminy, float amaxx, float amaxy, float px, float py, float sdx, float sdy, float apx, float apy,
        float rx, float ry, float rw, float rh, float lpx, float lpy)
    {
        // Size is the anchor span times the parent size plus sizeDelta, and the rect starts at
        // minus pivot times size. The local position is the anchor reference point plus
        // anchoredPosition, with the reference placed between the anchors by the pivot. In the
        // off-centre row the width is 0.5 × 200 + 10 = 110, and pivot x 0 takes the left anchor,
        // -100 + 0.25 × 200 = -50.
        var parent = RT("parent", null, 200, 100);
        var child = RT("child", parent);
        child.anchorMin = new Vector2(aminx, aminy);
        child.anchorMax = new Vector2(amaxx, amaxy);
        child.pivot = new Vector2(px, py);
        child.sizeDelta = new Vector2(sdx, sdy);
        child.anchoredPosition = new Vector2(apx, apy);

        Assert.Equal(new Rect(rx, ry, rw, rh), child.rect);
        Assert.Equal(new Vector3(lpx, lpy, 0), child.localPosition);
        Assert.Equal(new Vector2(apx, apy), child.anchoredPosition);
    }

    [Fact]
    public void ChildrenFollowTheirAnchorsWhenTheParentResizes()
    {
        var root = RT("root", null, 200, 100);
        var stretch = RT("stretch", root);
        stretch.anchorMin = Vector2.zero;
        stretch.anchorMax = Vector2.one;
        stretch.sizeDelta = new Vector2(-20, -20);
        var corner = RT("corner", stretch, 10, 10);
        corner.anchorMin = corner.anchorMax = new Vector2(1, 1);
        corner.anchoredPosition = new Vector2(-5, -5);
        var notices = 0;
        corner.dimensionsChanged += _ => notices++;
        var stretchNotices = 0;
        stretch.dimensionsChanged += _ => stretchNotices++;

        // Stretch is 180 x 80, so its top-right corner is (90, 40), and the offset of -5 on both
        // axes gives (85, 35).
        Assert.Equal(new Vector3(85, 35, 0), corner.localPosition);
        // Widening the root by 100 makes stretch 280 wide and moves its right edge from 90 to 140.
        // The corner follows to 135 with its anchored position unchanged.
        root.sizeDelta = new Vector2(300, 100);

        Assert.Equal(new Rect(-140, -40, 280, 80), stretch.rect);
        Assert.Equal(new Vector3(135, 35, 0), corner.localPosition);
        Assert.Equal(new Vector2(-5, -5), corner.anchoredPosition);
        Assert.Equal(1, stretchNotices);
        Assert.Equal(0, notices); // the point-anchored child keeps its size

        // The anchored position is derived from the local position, whoever moved it.
        corner.localPosition = new Vector3(100, 0, 7);
        // The anchor point is (140, 40), so local (100, 0) reads back as (-40, -40); z is passed
        // through.
        Assert.Equal(new Vector2(-40, -40), corner.anchoredPosition);
        Assert.Equal(new Vector3(-40, -40, 7), corner.anchoredPosition3D);
    }

    [Fact]
    public void OffsetsAndSizeWithCurrentAnchors()
    {
        var root = RT("root", null, 200, 100);
        var c = RT("c", root);
        c.anchorMin = Vector2.zero;
        c.anchorMax = Vector2.one;
        // Offsets are measured from the anchor corners: offsetMin to the lower left of the rect,
        // offsetMax to the upper right. Their difference is sizeDelta, (-30 - 10, -40 - 20) =
        // (-40, -60), which leaves 160 x 40 of the 200 x 100 parent.
        c.offsetMin = new Vector2(10, 20);
        c.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Rect(-100 + 10, -50 + 20, 160, 40).size, c.rect.size);
        Assert.Equal(new Vector2(-40, -60), c.sizeDelta);
        Assert.Equal(new Vector2(10, 20), c.offsetMin);
        Assert.Equal(new Vector2(-30, -40), c.offsetMax);
        var corners = new Vector3[4];
        c.GetWorldCorners(corners);
        // Corners run from bottom left through top left and top right to bottom right, so 0 and 2
        // are opposite each other.
        Assert.Equal(new Vector3(-90, -30, 0), corners[0]);
        Assert.Equal(new Vector3(70, 10, 0), corners[2]);

        // The anchors stay stretched, so a width of 150 in a 200 wide parent is stored as a
        // sizeDelta of -50.
        c.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 150);
        Assert.Equal(150, c.rect.width, 4);
        Assert.Equal(-50, c.sizeDelta.x, 4);

        c.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 5, 30);
        Assert.Equal(30, c.rect.height, 4);
        c.GetWorldCorners(corners);
        Assert.Equal(45, corners[1].y, 4); // 5 below the parent's top edge at 50
    }

    [Fact]
    public void WorldCornersFollowScaleAndNestedParents()
    {
        var canvas = RT("canvas", null, 750, 1334);
        canvas.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        canvas.position = new Vector3(1, 2, 0);
        var panel = RT("panel", canvas, 300, 200);
        panel.anchoredPosition = new Vector2(100, 0);
        var item = RT("item", panel, 50, 50);
        // The item covers x -50..0 and y -100..-50 in canvas units. Scaled by 0.01 and moved by
        // (1, 2), its first corner lands on (0.5, 1).
        item.anchorMin = item.anchorMax = Vector2.zero;
        item.pivot = Vector2.zero;

        var corners = new Vector3[4];
        item.GetWorldCorners(corners);
        // panel spans x -50..250 and y -100..100 in canvas units; the item sits at its bottom-left.
        AssertVec(new Vector3(1 + (-50) * 0.01f, 2 + (-100) * 0.01f, 0), corners[0]);
        AssertVec(new Vector3(1 + (-50) * 0.01f, 2 + (-50) * 0.01f, 0), corners[1]);
        AssertVec(new Vector3(1 + 0 * 0.01f, 2 + (-50) * 0.01f, 0), corners[2]);
        AssertVec(new Vector3(1 + 0 * 0.01f, 2 + (-100) * 0.01f, 0), corners[3]);

        using var log = new LogCapture();
        // An array with fewer than four places is refused with a logged error, not an exception.
        item.GetWorldCorners(new Vector3[2]);
        Assert.Equal(1, log.Count(LogType.Error, "GetWorldCorners"));
    }

    [Fact]
    public void PlainTransformIsReplacedKeepingPlace()
    {
        var parent = new GameObject("p");
        var go = new GameObject("c");
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(3, 4, 5);
        // The new component takes over as go.transform and must keep the parent and the local
        // position. References to the former transform are no longer the object's transform, so
        // the test reads the property again.
        var rt = go.AddComponent<RectTransform>();
        Assert.Same(rt, go.transform);
        Assert.Same(parent.transform, rt.parent);
        Assert.Equal(new Vector3(3, 4, 5), rt.localPosition);
        Assert.Equal(new Vector2(3, 4), rt.anchoredPosition); // a plain parent counts as a zero rectangle
    }

    /// <summary>
    /// Compares to four decimals per axis, because scaling by 0.01 leaves float rounding that an
    /// exact comparison would reject.
    /// </summary>
    private static void AssertVec(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.x, actual.x, 4);
        Assert.Equal(expected.y, actual.y, 4);
        Assert.Equal(expected.z, actual.z, 4);
    }
}
