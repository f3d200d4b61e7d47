/*
 * Tests the mesh effects that draw outlines, mostly by passing a 10 × 10 quad to ModifyMesh and
 * comparing the vertex stream before and after. TextOutline grows the triangles in place and packs
 * its settings into the extra uv channels, while ImageOutline and CircleOutline add moved copies
 * of the quad. The other tests cover when a rebuild is requested, the parameter texture shared
 * with UIEffect, and the fade on a press.
 */
using Vorn.Engine;
using static Vorn.Widgets.Tests.Effects.MeshFixture;

namespace Vorn.Widgets.Tests.Effects;

public sealed class OutlineTests : WidgetTest
{
    private static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-4f;

    [Fact]
    public void TextOutlineGrowsEachTriangleAndCarriesTheGlyphRectWidthAndColour()
    {
        var text = Add<Text>("t");
        var outline = text.gameObject.AddComponent<TextOutline>();
        outline.Color = new Color(1f, 0f, 0f, 1f);
        var vh = Quad(0, 0, 10, 10);
        var before = Stream(vh);
        outline.ModifyMesh(vh);
        var after = Stream(vh);
        Assert.Equal(6, after.Count);
        for (var i = 0; i < 6; i++)
        {
            var o = before[i];
            var n = after[i];
            // Each corner moves away from the centre at 5 by the default width of 1. The uv range
            // 0 to 1 covers 10 units, so the uv moves by 0.1 per unit.
            var sx = o.position.x > 5 ? 1 : -1;
            var sy = o.position.y > 5 ? 1 : -1;
            Assert.True(Near(n.position.x, o.position.x + sx) && Near(n.position.y, o.position.y + sy), $"position {i}: {n.position}");
            Assert.True(Near(n.uv0.x, o.uv0.x + 0.1f * sx) && Near(n.uv0.y, o.uv0.y + 0.1f * sy), $"uv0 {i}: {n.uv0}");
            // uv1 and the first half of uv2 hold the corners (0, 0) and (1, 1) of the original uv
            // rectangle; uv2 then holds the width and the grey flag, and uv3 the colour.
            Assert.Equal(Vector4.zero, n.uv1);
            Assert.Equal(new Vector4(1, 1, 1, 0), n.uv2);
            Assert.Equal(new Vector4(1, 0, 0, 1), n.uv3);
        }

        var seven = Stream(Quad(0, 0, 10, 10));
        // A seventh vertex makes no full triangle and must be left untouched.
        seven.Add(seven[0]);
        var last = seven[6];
        TextOutline.ProcessVertices(seven, 1f, true, Color.black);
        Assert.Equal(last.position, seven[6].position);
        Assert.Equal(last.uv2, seven[6].uv2);
        Assert.Equal(1f, seven[0].uv2.w);
    }

    [Fact]
    public void TextOutlineRebuildsOnlyOnChangesAndChecksItsMaterialAndCanvas()
    {
        var text = Add<Text>("t");
        var outline = text.gameObject.AddComponent<TextOutline>();
        Frame();
        Assert.Contains("TextOutline.ValidateMaterial Material Miss", Errors);
        var channels = AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2 | AdditionalCanvasShaderChannels.TexCoord3;
        Assert.Equal(channels, Canvas.additionalShaderChannels & channels);

        var rebuilds = 0;
        text.RegisterDirtyVerticesCallback(() => rebuilds++);
        // These three values equal the current ones, the alpha to within a tiny tolerance, so the
        // graphic is not marked dirty. The two real changes below mark it once each.
        outline.Width = 1f;
        outline.Color = new Color(0f, 0f, 0f, 1f + 1e-6f);
        outline.Gray = false;
        Assert.Equal(0, rebuilds);
        outline.Width = 2f;
        outline.Gray = true;
        Assert.Equal(2, rebuilds);

        // Without a graphic on its object the outline logs an error.
        var bare = new GameObject("bare").AddComponent<TextOutline>();
        Frame();
        Assert.Contains("无效的TextOutline，graphic为null", Errors);
    }

    [Fact]
    public void Outline8MakesEightCopiesInFrontOfTheImage()
    {
        var image = Add<Image>("img");
        var outline = image.gameObject.AddComponent<ImageOutline>();
        outline.Style = OutlineStyle.Outline8;
        outline.Width = 2f;
        outline.Color = new Color(0f, 1f, 0f, 0.5f);
        var vh = Quad(0, 0, 10, 10);
        var bare = Stream(vh);
        outline.ModifyMesh(vh);
        var all = Stream(vh);
        // Eight copies and the image itself, nine quads of six vertices.
        Assert.Equal(54, all.Count);
        (float X, float Y)[] offsets = { (0, 2), (2, 0), (0, -2), (-2, 0), (-2, -2), (-2, 2), (2, -2), (2, 2) };
        for (var c = 0; c < 8; c++)
            for (var i = 0; i < 6; i++)
            {
                var v = all[c * 6 + i];
                Assert.Equal(bare[i].position + new Vector3(offsets[c].X, offsets[c].Y, 0), v.position);
                Assert.Equal(new Color32(0, 255, 0, 128), v.color);
            }
        // The image's own quad comes last in the stream and so is drawn over the copies.
        for (var i = 0; i < 6; i++) Assert.Equal(bare[i].position, all[48 + i].position);

        // The width is limited to 600.
        outline.Width = 700f;
        Assert.Equal(600f, outline.Width);
    }

    [Fact]
    public void TwoOutlinesCopyOnlyTheBareImage()
    {
        var image = Add<Image>("img");
        var first = image.gameObject.AddComponent<ImageOutline>();
        var second = image.gameObject.AddComponent<ImageOutline>();
        second.Width = 3f;
        var vh = Quad(0, 0, 10, 10);
        first.ModifyMesh(vh);
        second.ModifyMesh(vh);
        var all = Stream(vh);
        // The bare quad plus four copies from each outline. If the second also copied the first
        // one's copies, there would be 5 × 5 = 25 quads.
        Assert.Equal(6 * 9, all.Count);
        // the second outline's copies come first, each a copy of the bare quad moved by (-3, -3) first
        Assert.Equal(new Vector3(-3, 7, 0), all[1].position);
        // Index Count - 5 is the second vertex of the last quad, the unmoved top left corner.
        Assert.Equal(new Vector3(0, 10, 0), all[all.Count - 5].position);
    }

    [Fact]
    public void TheParameterTextureGetsTheOutlinesChannelsAndIndex()
    {
        var image = Add<Image>("img");
        var effect = image.gameObject.AddComponent<UIEffect>();
        var outline = image.gameObject.AddComponent<ImageOutline>();
        outline.BlurFactor = 0.5f;
        // Enabling the outline beside a UIEffect gives it a place in the parameter texture;
        // disabling it sets the index back to 0.
        Assert.Equal(1, outline.parameterIndex);
        var vh = Quad(0, 0, 10, 10);
        outline.ModifyMesh(vh);
        Assert.Equal(255, effect.paramTex.GetData(outline, 1));
        // 0.5 × 255 = 127.5 is cut down to 127 here, whereas the vertex colour of Outline8 rounds
        // its alpha up to 128.
        Assert.Equal(127, effect.paramTex.GetData(outline, 2));
        // The vertices carry the normalized index in uv0.y, which ties them to the outline's entry
        // in the texture.
        Assert.Equal(effect.paramTex.GetNormalizedIndex(outline), Stream(vh)[0].uv0.y);
        outline.enabled = false;
        Assert.Equal(0, outline.parameterIndex);
    }

    [Fact]
    public void PressOutlineFadesInWhilePressedAndTakesItsShareOfTheDuration()
    {
        var image = Add<Image>("img");
        var outline = image.gameObject.AddComponent<ImageOutline>();
        outline.Color = new Color(0, 0, 0, 0.8f);
        var press = image.gameObject.AddComponent<ImagePressOutline>();
        Frame();
        // The fade target is taken from the alpha of the outline's colour, which therefore has to
        // be set first.
        Assert.Equal(0.8f, press.mToWidth);
        Loop.Step(3, 0.02f);
        Assert.Equal(0f, outline.GetFadeValue());

        press.OnPress(image.gameObject, true);
        // After 0.035 s the fade is partly done, and by 0.085 s in total it has reached 0.8.
        Loop.Step(0.035f);
        Assert.InRange(outline.GetFadeValue(), 0.3f, 0.6f);
        Loop.Step(0.05f);
        Assert.Equal(0.8f, outline.GetFadeValue(), 3);

        press.mToWidth = 0f;
        // Play followed at once by Back must not leave two tweens running on the same fade.
        press.Play();
        press.Back();
        Loop.Step(0.02f);
        Assert.Equal(0f, outline.GetFadeValue());
        Assert.True(Vorn.Engine.Tweening.Tweens.activeCount <= 1);
    }

    [Fact]
    public void CircleOutlineCopiesOnRingsAndLogsThatItIsOld()
    {
        var image = Add<Image>("img");
        var circle = image.gameObject.AddComponent<CircleOutline>();
        // A first sample count of 1 is raised to 2.
        circle.firstSample = 1;
        Assert.Equal(2, circle.firstSample);
        var vh = Quad(0, 0, 10, 10);
        circle.ModifyMesh(vh);
        // Twenty copies and the quad itself.
        Assert.Equal(6 * 21, Stream(vh).Count);
        Assert.Contains("CircleOutline已弃用，性能太差，用TextOutline代替！", Errors);
    }
}
