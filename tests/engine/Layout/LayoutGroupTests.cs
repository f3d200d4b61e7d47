/*
 * Checks the positions and sizes that layout groups, size fitters and layout elements give their
 * children. Tests build a container under a fresh world canvas, set the group's options, add
 * children, and call Loop.Step, which runs the layout; rectangles are read only after that. Child
 * adds a LayoutElement with preferred and flexible sizes, while bare RT children bring just their
 * own size. Expected positions are child centres measured from the container's top left corner, so
 * y is negative going down.
 */
using Vorn.Engine.Tests.UI;

namespace Vorn.Engine.Tests.Layout;

public class LayoutGroupTests : UITest
{
    /// <summary>
    /// Parent of the containers; xUnit builds a new class instance for each test case, so cases
    /// share no canvas.
    /// </summary>
    private readonly RectTransform _root;

    public LayoutGroupTests()
    {
        _root = WorldCanvas().rectTransform();
    }

    private RectTransform Container(float w, float h)
    {
        var rt = RT("Group", _root, w, h);
        return rt;
    }

    /// <summary>
    /// Here -1 leaves a LayoutElement value unset, so the element does not supply that size. The w
    /// and h values are only the starting size, which a controlling group overwrites.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float prefW = -1, float prefH = -1, float flexW = -1, float flexH = -1, float w = 10, float h = 10)
    {
        var rt = RT(name, parent, w, h);
        var le = rt.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = prefW;
        le.preferredHeight = prefH;
        le.flexibleWidth = flexW;
        le.flexibleHeight = flexH;
        return rt;
    }

    /// <summary>
    /// Three heights of 50, two gaps of 10 and 40 of padding make 210, leaving 190 of the 400 free.
    /// UpperLeft puts the first centre at 20 + 25 = 45, MiddleCenter adds half the free space for
    /// 140, and LowerLeft adds all of it for 235. With expansion each child gets (360 - 20) / 3 =
    /// 113.333, so the first centre is 20 + 56.667 = 76.667.
    /// </summary>
    [Theory]
    // alignment, force expand height, expected anchored y of the three children
    [InlineData(TextAnchor.UpperLeft, false, -45f, -105f, -165f)]
    [InlineData(TextAnchor.LowerLeft, false, -235f, -295f, -355f)]
    [InlineData(TextAnchor.MiddleCenter, false, -140f, -200f, -260f)]
    [InlineData(TextAnchor.UpperLeft, true, -76.667f, -200f, -323.333f)]
    public void Vertical_group_stacks_children_from_the_top(TextAnchor alignment, bool expand, float y0, float y1, float y2)
    {
        var g = Container(200, 400);
        var group = g.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 20, 20);
        group.spacing = 10;
        group.childAlignment = alignment;
        group.childForceExpandHeight = expand;
        var kids = new[] { Child(g, "a", prefH: 50), Child(g, "b", prefH: 50), Child(g, "c", prefH: 50) };
        Loop.Step(1 / 60f);
        Assert.Equal(y0, kids[0].anchoredPosition.y, 2);
        Assert.Equal(y1, kids[1].anchoredPosition.y, 2);
        Assert.Equal(y2, kids[2].anchoredPosition.y, 2);
        // Container width 200 less 10 of padding on either side gives 180, whatever the alignment,
        // and puts the centre at 10 + 90 = 100.
        Assert.All(kids, k => Assert.Equal(180f, k.rect.width, 3));
        Assert.All(kids, k => Assert.Equal(100f, k.anchoredPosition.x, 3));
    }

    /// <summary>
    /// Preferred widths add up to 200. Without spacing the other 200 is split 0, 1, 1 by flexible
    /// width, giving 50, 150 and 200. Two gaps of 20 leave only 160 to share, so the flexible
    /// children gain 80 each and become 130 and 180.
    /// </summary>
    [Theory]
    // spacing, expected widths and centre x of children (pref 50/flex 0, pref 50/flex 1, pref 100/flex 1) in 400
    [InlineData(0f, 50f, 150f, 200f, 25f, 125f, 300f)]
    [InlineData(20f, 50f, 130f, 180f, 25f, 135f, 310f)]
    public void Horizontal_group_shares_free_space_by_flexible_width(float spacing, float w0, float w1, float w2, float x0, float x1, float x2)
    {
        var g = Container(400, 100);
        var group = g.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.spacing = spacing;
        group.childForceExpandWidth = false;
        var kids = new[] { Child(g, "a", prefW: 50, flexW: 0), Child(g, "b", prefW: 50, flexW: 1), Child(g, "c", prefW: 100, flexW: 1) };
        Loop.Step(1 / 60f);
        Assert.Equal(new[] { w0, w1, w2 }, kids.Select(k => MathF.Round(k.rect.width, 2)).ToArray());
        Assert.Equal(new[] { x0, x1, x2 }, kids.Select(k => MathF.Round(k.anchoredPosition.x, 2)).ToArray());
        // The group's own preferred width counts children and gaps but not the flexible share.
        Assert.Equal(200f + 2 * spacing, group.preferredWidth, 3);
    }

    /// <summary>
    /// The marked child and the inactive one take neither width nor spacing. Child a fills 0 to 30,
    /// so b starts at 35 and its centre is 35 + 20 = 55.
    /// </summary>
    [Fact]
    public void Horizontal_group_without_size_control_keeps_child_sizes_and_ignores_marked_children()
    {
        var g = Container(400, 100);
        var group = g.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.childControlWidth = false;
        group.childControlHeight = false;
        group.childForceExpandWidth = false;
        group.spacing = 5;
        var a = RT("a", g, 30, 20);
        var ignored = RT("skip", g, 30, 20);
        ignored.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        ignored.anchoredPosition = new Vector2(7, 7);
        var b = RT("b", g, 40, 20);
        var off = RT("off", g, 40, 20);
        off.gameObject.SetActive(false);
        Loop.Step(1 / 60f);
        Assert.Equal(15f, a.anchoredPosition.x, 3);
        Assert.Equal(55f, b.anchoredPosition.x, 3);
        Assert.Equal(40f, b.rect.width, 3);
        Assert.Equal(new Vector2(7, 7), ignored.anchoredPosition);

        // the layout follows children switched on later without being told
        off.gameObject.SetActive(true);
        Loop.Step(1 / 60f);
        // Once active, this child starts after b's right edge at 75 plus the gap of 5, so its
        // centre is 80 + 20 = 100.
        Assert.Equal(100f, off.anchoredPosition.x, 3);
    }

    /// <summary>
    /// Cells of 100 with gaps of 10 repeat every 110. With two columns, index 3 sits in column 1,
    /// row 1 at (160, -160). UpperRight starts index 0 in the right one of the two columns, at x =
    /// 160 and not at the container's edge. Flexible fits three columns into 350, so index 3 opens
    /// the second row. Two fixed rows for five children need three columns, which puts index 4 in
    /// column 1, row 1.
    /// </summary>
    [Theory]
    // constraint, count, start corner, child index, expected centre (x, y)
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.UpperLeft, 3, 160f, -160f)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.UpperLeft, 4, 50f, -270f)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.UpperRight, 0, 160f, -50f)]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, GridLayoutGroup.Corner.UpperLeft, 3, 50f, -160f)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 2, GridLayoutGroup.Corner.UpperLeft, 4, 160f, -160f)]
    public void Grid_places_cells_row_by_row(GridLayoutGroup.Constraint constraint, int count, GridLayoutGroup.Corner corner, int index, float x, float y)
    {
        var g = Container(350, 600);
        var grid = g.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 100);
        grid.spacing = new Vector2(10, 10);
        grid.constraint = constraint;
        // A count of 0 marks the Flexible case, which works out its own columns, so
        // constraintCount is left untouched.
        if (count > 0) grid.constraintCount = count;
        grid.startCorner = corner;
        var kids = Enumerable.Range(0, 5).Select(i => RT("c" + i, g, 10, 10)).ToArray();
        Loop.Step(1 / 60f);
        Assert.Equal(x, kids[index].anchoredPosition.x, 2);
        Assert.Equal(y, kids[index].anchoredPosition.y, 2);
        Assert.Equal(new Vector2(100, 100), kids[index].sizeDelta);
    }

    [Fact]
    public void Size_fitter_grows_a_grid_content_to_its_rows()
    {
        var g = Container(220, 10);
        // With the pivot on the top edge, a change of height extends the content downward and
        // leaves its top in place.
        g.pivot = new Vector2(0.5f, 1);
        var grid = g.gameObject.AddComponent<GridLayoutGroup>();
        grid.spacing = new Vector2(10, 10);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 2;
        g.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 0; i < 5; i++) RT("c" + i, g, 10, 10);
        Loop.Step(1 / 60f);
        // Five cells in two columns take three rows: 3 * 100 + 2 * 10 = 320. Seven cells below
        // take four rows, hence 430.
        Assert.Equal(320f, g.rect.height, 3);
        RT("c5", g, 10, 10);
        RT("c6", g, 10, 10);
        Loop.Step(1 / 60f);
        Assert.Equal(430f, g.rect.height, 3);
    }

    /// <summary>
    /// Sizes flow up and positions flow down within one step. The row prefers the taller child's
    /// 70, and tail's 25 brings the container to 95. The row then receives the full 300 width, of
    /// which each child takes 40 plus half of the spare 220, which is 150, so b's centre is 150 +
    /// 75 = 225.
    /// </summary>
    [Fact]
    public void Nested_groups_lay_out_parents_first_and_sizes_come_from_children()
    {
        var g = Container(300, 10);
        var v = g.gameObject.AddComponent<VerticalLayoutGroup>();
        v.childForceExpandHeight = false;
        g.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var row = RT("row", g, 10, 10);
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.childForceExpandWidth = true;
        var a = Child(row, "a", prefW: 40, prefH: 70);
        var b = Child(row, "b", prefW: 40, prefH: 30);
        Child(g, "tail", prefH: 25);
        Loop.Step(1 / 60f);
        Assert.Equal(95f, g.rect.height, 3);
        Assert.Equal(70f, row.rect.height, 3);
        Assert.Equal(150f, a.rect.width, 3);
        Assert.Equal(225f, b.anchoredPosition.x, 3);
    }
}

internal static class CanvasTestExtensions
{
    /// <summary>
    /// The cast throws if the canvas object has a plain Transform, so a wrong setup fails here at
    /// once.
    /// </summary>
    public static RectTransform rectTransform(this Canvas c) => (RectTransform)c.transform;
}

public class TextFitterTests : UITest
{
    [Fact]
    public void Size_fitter_follows_the_text_it_measures()
    {
        var canvas = WorldCanvas();
        var text = Add<Vorn.Engine.Text>("Label", canvas.transform, 10, 10);
        text.fontSize = 30;
        text.text = "ab";
        text.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        Loop.Step(1 / 60f);
        var shortWidth = text.rectTransform.rect.width;
        // Exceeding the starting width of 10 proves that the fitter measured the text before the
        // two widths are compared.
        Assert.True(shortWidth > 10);
        text.text = "abababab";
        Loop.Step(1 / 60f);
        // Four times as many letters should give about four times the width; a factor of 3 leaves
        // room for glyph metrics.
        Assert.True(text.rectTransform.rect.width > shortWidth * 3);
    }
}
