/*
 * Feeds small hand-built meshes to TextSpacing and Gradient through ModifyMesh, then reads the
 * vertices back to check positions and colours. The spacing test builds its own quads so that each
 * character has a known x. The gradient tests share Quad for the input and ColourAt for reading,
 * and every expected colour comes from a black to white ramp.
 */
using Vorn.Engine;
using static Vorn.Widgets.Tests.Effects.MeshFixture;

namespace Vorn.Widgets.Tests.Effects;

public sealed class SpacingGradientTests : WidgetTest
{
    [Fact]
    public void SpacingMovesEachCharacterByItsPlaceInTheLine()
    {
        var text = Add<Text>("t");
        text.text = "ab\ncd";
        var spacing = text.gameObject.AddComponent<TextSpacing>();
        spacing._textSpacing = 2f;
        var vh = new VertexHelper();
        // One quad per character, the line break included, so "ab\ncd" needs five quads and twenty
        // vertices.
        for (var q = 0; q < 5; q++)
        {
            for (var k = 0; k < 4; k++) vh.AddVert(new Vector3(q * 10, 0), new Color32(255, 255, 255, 255), Vector2.zero);
            vh.AddTriangle(q * 4, q * 4 + 1, q * 4 + 2);
            vh.AddTriangle(q * 4 + 2, q * 4 + 3, q * 4);
        }
        spacing.ModifyMesh(vh);
        var v = default(UIVertex);
        // The shift is the character's index in its line times the spacing of 2. The line break is
        // third on line one and gets 4, then c starts again at 0.
        float[] moved = { 0, 2, 4, 0, 2 };
        for (var i = 0; i < 20; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            Assert.True(v.position.x == i / 4 * 10 + moved[i / 4], $"vertex {i} at {v.position.x}");
        }

        var bare = new GameObject("bare").AddComponent<TextSpacing>();
        bare.ModifyMesh(Quad(0, 0, 1, 1));
        Assert.Contains("Missing Text component", Errors);
    }

    private static Color32 ColourAt(VertexHelper vh, int i)
    {
        var v = default(UIVertex);
        vh.PopulateUIVertex(ref v, i);
        return v.color;
    }

    /// <summary>
    /// The ramp is read at the position minus the offset and clamped. With 0.5 the right edge reads
    /// 0.5, giving 128, and the left edge stays at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 255)]
    [InlineData(0.5f, 0, 128)]
    public void TheDefaultGradientMultipliesFromBlackToWhite(float offset, byte left, byte right)
    {
        var image = Add<Image>("img");
        var gradient = image.gameObject.AddComponent<Gradient>();
        gradient.Offset = offset;
        var vh = Quad(0, 0, 10, 10);
        gradient.ModifyMesh(vh);
        Assert.Equal(new Color32(left, left, left, 255), ColourAt(vh, 0));
        Assert.Equal(new Color32(right, right, right, 255), ColourAt(vh, 2));
    }

    [Fact]
    public void BlendsAndAFlatGraphicEvaluateAtTheOffset()
    {
        var image = Add<Image>("img");
        var gradient = image.gameObject.AddComponent<Gradient>();
        gradient.BlendMode = Gradient.Blend.Add;
        var gray = new Color32(128, 128, 128, 255);
        var vh = Quad(0, 0, 10, 10, gray);
        gradient.ModifyMesh(vh);
        // The right edge adds 255 to 128, which must saturate, not wrap.
        Assert.Equal(new Color32(255, 255, 255, 255), ColourAt(vh, 2));

        gradient.BlendMode = Gradient.Blend.Override;
        gradient.GradientType = Gradient.Type.Vertical;
        gradient.Offset = -0.25f;
        // Zero height leaves no span to divide by, so the ramp is read at 0 + 0.25, and 0.25 * 255
        // rounds to 64.
        var flat = Quad(0, 5, 10, 5);
        gradient.ModifyMesh(flat);
        Assert.Equal(new Color32(64, 64, 64, 255), ColourAt(flat, 0));
    }
}
