/*
 * Checks sorting layers, canvas nesting, material fallback, colour fades and dirty notifications
 * on UI graphics. Each test builds a small tree with the inherited helpers and changes a few
 * properties. Some results are read straight from the objects; those held by the CanvasRenderer
 * are read after a forced canvas update or some loop steps have carried the change over.
 */
namespace Vorn.Engine.Tests.UI;

public class MiscUITests : UITest
{
    /// <summary>
    /// Twelve layers exist and "11" maps to 11, while "12" and null fall back to 0, whose name is
    /// "Default".
    /// </summary>
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("1", 1)]
    [InlineData("11", 11)]
    [InlineData("12", 0)]
    [InlineData(null, 0)]
    public void SortingLayersByName(string? name, int id)
    {
        Assert.Equal(id, SortingLayer.NameToID(name!));
        Assert.Equal(id, SortingLayer.GetLayerValueFromName(name!));
        Assert.Equal(id == 0 ? "Default" : name, SortingLayer.IDToName(id));
        Assert.Equal(12, SortingLayer.layers.Length);
    }

    [Fact]
    public void CanvasSortingSettersAndNesting()
    {
        var canvas = WorldCanvas();
        canvas.sortingLayerName = "4";
        // 40000 does not fit a signed 16-bit value; the order must clamp to 32767 instead of
        // wrapping to a negative number.
        canvas.sortingOrder = 40000;
        Assert.Equal(4, canvas.sortingLayerID);
        Assert.Equal(short.MaxValue, canvas.sortingOrder);
        canvas.sortingLayerName = "nope";
        Assert.Equal("Default", canvas.sortingLayerName);

        var nested = Add<Canvas>("n", canvas.transform);
        var img = Add<Image>("img", nested.transform);
        Assert.False(nested.isRootCanvas);
        Assert.Same(canvas, nested.rootCanvas);
        Assert.Same(nested, img.canvas);
        // A disabled canvas is skipped when a graphic resolves its canvas, so img passes to the
        // outer one.
        nested.enabled = false;
        Assert.Same(canvas, img.canvas);
    }

    [Fact]
    public void MaterialFallsBackToTheDefault()
    {
        var canvas = WorldCanvas();
        var img = Add<Image>("img", canvas.transform);
        Assert.Same(Graphic.defaultGraphicMaterial, img.material);
        var gray = new Material(Shader.Find("UI/DefaultGray"));
        img.material = gray;
        Assert.Same(gray, img.material);
        Canvas.ForceUpdateCanvases();
        Assert.Same(gray, img.canvasRenderer.GetMaterial());
        // Null clears the override, and the forced update hands the default material back to the
        // renderer.
        img.material = null!;
        Canvas.ForceUpdateCanvases();
        Assert.Same(Graphic.defaultGraphicMaterial, img.canvasRenderer.GetMaterial());
    }

    [Fact]
    public void ColourFadesAdvanceWithTheFrames()
    {
        var canvas = WorldCanvas();
        var img = Add<Image>("img", canvas.transform);
        img.CrossFadeAlpha(0f, 1f, false);
        Loop.Step(0.25f);
        Loop.Step(0.25f);
        Assert.Equal(0.5f, img.canvasRenderer.GetColor().a, 2);
        // The total is now 1.1 s of a 1 s fade, so alpha must stop at 0 and not go below it.
        Loop.Step(0.3f);
        Loop.Step(0.3f);
        Assert.Equal(0f, img.canvasRenderer.GetColor().a, 4);
        // A zero duration applies the colour at once, without a loop step.
        img.CrossFadeColor(Color.red, 0f, true, true);
        Assert.Equal(Color.red, img.canvasRenderer.GetColor());
    }

    [Fact]
    public void DirtyCallbacksAndLayoutNotice()
    {
        var canvas = WorldCanvas();
        var img = Add<Image>("img", canvas.transform);
        int verts = 0, layout = 0, notices = 0;
        img.RegisterDirtyVerticesCallback(() => verts++);
        img.RegisterDirtyLayoutCallback(() => layout++);
        void OnLayout(RectTransform rt) { if (rt == img.rectTransform) notices++; }
        // The event is static: the handler ignores other rectangles and is removed in the finally
        // block, or it would outlive the test.
        Graphic.layoutDirtied += OnLayout;
        try
        {
            // The colour change dirties only the vertices, the size change both vertices and
            // layout, hence 2 against 1.
            img.color = Color.blue;
            img.rectTransform.sizeDelta = new Vector2(5, 5);
            Assert.Equal(2, verts);
            Assert.Equal(1, layout);
            Assert.Equal(1, notices);
        }
        finally { Graphic.layoutDirtied -= OnLayout; }
    }
}
