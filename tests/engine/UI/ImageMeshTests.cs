/*
 * Checks the meshes that images and mesh effects generate, by vertex count, bounds, covered area,
 * texture coordinates and colour. MakeImage places an image on a new world canvas, and Mesh forces
 * an update and returns the mesh held by the image's renderer. Area and Distinct reduce a mesh to
 * numbers that do not depend on vertex order. A changed property shows only in a mesh fetched
 * afterwards, so tests call Mesh again after each change. Images are centred on the origin, so one
 * 100 units wide spans -50 to 50.
 */
namespace Vorn.Engine.Tests.UI;

public class ImageMeshTests : UITest
{
    private static Image MakeImage(Sprite? sprite, float w, float h, Image.Type type = Image.Type.Simple)
    {
        var canvas = WorldCanvas();
        var img = Add<Image>("img", canvas.transform, w, h);
        img.sprite = sprite;
        img.type = type;
        return img;
    }

    /// <summary>
    /// The sprite covers its whole texture, so texture coordinates over the full image run from 0
    /// to 1.
    /// </summary>
    private static Sprite SpriteOf(int w, int h, Vector4 border = default, string name = "s")
    {
        var s = Sprite.Create(Tex(w, h, name + "-tex"), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100, 0, SpriteMeshType.FullRect, border);
        s.name = name;
        return s;
    }

    private static UIMesh Mesh(Graphic g)
    {
        // Runs the pending rebuild now; without it the renderer could still hold the mesh from
        // before the last change.
        Canvas.ForceUpdateCanvases();
        return g.canvasRenderer.mesh;
    }

    private static float Area(UIMesh m)
    {
        var v = m.vertices;
        var idx = m.indices;
        var a = 0f;
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            var p0 = v[idx[i]].position; var p1 = v[idx[i + 1]].position; var p2 = v[idx[i + 2]].position;
            // Half the cross product of two edges is the triangle's area, and Abs makes the
            // winding irrelevant. Overlapping triangles count twice, so an overlap shows as too
            // large a sum.
            a += MathF.Abs((p1.x - p0.x) * (p2.y - p0.y) - (p2.x - p0.x) * (p1.y - p0.y)) * 0.5f;
        }
        return a;
    }

    /// <summary>
    /// Values are rounded before duplicates are removed, so coordinates that differ only by
    /// floating-point noise count as one line.
    /// </summary>
    private static float[] Distinct(UIMesh m, Func<DrawVertex, float> f) =>
        m.vertices.ToArray().Select(f).Select(x => MathF.Round(x, 3)).Distinct().OrderBy(x => x).ToArray();

    [Fact]
    public void SlicedImageHasNineQuadsOnTheBorderLines()
    {
        var img = MakeImage(SpriteOf(32, 32, new Vector4(8, 8, 8, 8)), 100, 60, Image.Type.Sliced);
        var m = Mesh(img);
        // Nine quads have 9 * 4 = 36 vertices and 9 * 6 = 54 indices. The 8 pixel border of a 32
        // pixel sprite puts the inner texture lines at 0.25 and 0.75.
        Assert.Equal(36, m.vertexCount);
        Assert.Equal(54, m.indexCount);
        Assert.Equal(new[] { -50f, -42f, 42f, 50f }, Distinct(m, v => v.position.x));
        Assert.Equal(new[] { -30f, -22f, 22f, 30f }, Distinct(m, v => v.position.y));
        Assert.Equal(new[] { 0f, 0.25f, 0.75f, 1f }, Distinct(m, v => v.uv0.x));
        Assert.Equal(6000f, Area(m), 2);

        img.fillCenter = false;
        m = Mesh(img);
        // Without the centre one quad of four vertices is gone, and with it an area of 84 by 44.
        Assert.Equal(32, m.vertexCount);
        Assert.Equal(6000f - 84 * 44, Area(m), 2);

        // Borders wider than the rectangle shrink in proportion.
        img.rectTransform.sizeDelta = new Vector2(10, 60);
        m = Mesh(img);
        // Borders of 8 on both sides need 16 units but only 10 exist, so each shrinks to 5 and
        // they meet at 0, leaving no width for the middle column.
        Assert.Equal(new[] { -5f, 0f, 5f }, Distinct(m, v => v.position.x));
    }

    /// <summary>
    /// Origin 1 fills from the opposite side. The texture is cut along with the quad and not
    /// squeezed: a quarter filled from the right covers 25 to 50 and shows 0.75 to 1.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, -50, -50, -25, 50, 0f, 0.25f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f, 25, -50, 50, 50, 0.75f, 1f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.5f, -50, -50, 50, 0, 0f, 1f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.5f, -50, 0, 50, 50, 0f, 1f)]
    public void LinearFillsCutTheQuad(Image.FillMethod method, int origin, float amount,
        float x0, float y0, float x1, float y1, float u0, float u1)
    {
        var img = MakeImage(SpriteOf(16, 16), 100, 100, Image.Type.Filled);
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        var m = Mesh(img);
        Assert.Equal(4, m.vertexCount);
        Assert.Equal((x0, y0, x1, y1), Bounds2D(m.vertices));
        Assert.Equal(new[] { u0, u1 }, Distinct(m, v => v.uv0.x));
    }

    [Theory]
    // 360 from the bottom, clockwise: the first quarter is the bottom-left quadrant.
    [InlineData(Image.FillMethod.Radial360, 0, true, 0.25f, 2500f, -50, -50, 0, 0)]
    [InlineData(Image.FillMethod.Radial360, 0, true, 0.125f, 1250f, -50, -50, 0, 0)]
    [InlineData(Image.FillMethod.Radial360, 0, false, 0.25f, 2500f, 0, -50, 50, 0)]
    [InlineData(Image.FillMethod.Radial360, 2, true, 0.5f, 5000f, 0, -50, 50, 50)]
    [InlineData(Image.FillMethod.Radial360, 0, true, 0.75f, 7500f, -50, -50, 50, 50)]
    // 180 from the bottom edge, clockwise: sweeps from the left over the top.
    [InlineData(Image.FillMethod.Radial180, 0, true, 0.5f, 5000f, -50, -50, 0, 50)]
    // 90 from the bottom-left corner, clockwise: starts at the left edge.
    [InlineData(Image.FillMethod.Radial90, 0, true, 0.5f, 5000f, -50, -50, 50, 50)]
    [InlineData(Image.FillMethod.Radial90, 0, true, 0.2f, 1624.6f, -50, -50, -17.508f, 50)]
    public void RadialFillsCoverTheSweptArea(Image.FillMethod method, int origin, bool clockwise, float amount,
        float area, float x0, float y0, float x1, float y1)
    {
        var img = MakeImage(SpriteOf(16, 16), 100, 100, Image.Type.Filled);
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        var m = Mesh(img);
        // In the last row 0.2 of 90 degrees is 18 degrees from the left edge. The ray meets the
        // top 100 * tan 18 = 32.49 units along, giving an area of 0.5 * 100 * 32.49 = 1624.6 and a
        // right bound of -50 + 32.49. An eighth of a full turn covers half a quadrant, but its
        // bounds are the whole quadrant because the ray ends in the corner.
        Assert.Equal(area, Area(m), 0);
        var b = Bounds2D(m.vertices);
        Assert.Equal(x0, b.xmin, 2); Assert.Equal(y0, b.ymin, 2); Assert.Equal(x1, b.xmax, 2); Assert.Equal(y1, b.ymax, 2);
        // uv follows the position linearly over the sprite
        foreach (var v in m.vertices)
        {
            Assert.Equal((v.position.x + 50) / 100, v.uv0.x, 3);
            Assert.Equal((v.position.y + 50) / 100, v.uv0.y, 3);
        }
    }

    [Fact]
    public void EmptyAndFullFills()
    {
        var img = MakeImage(SpriteOf(16, 16), 100, 100, Image.Type.Filled);
        img.fillAmount = 0;
        // Zero fill must give an empty mesh, not triangles without area.
        Assert.Equal(0, Mesh(img).vertexCount);
        img.fillAmount = 1;
        Assert.Equal(10000f, Area(Mesh(img)), 2);
    }

    [Fact]
    public void MissingSpriteDrawsPlainRectAndMissingTextureDrawsNothing()
    {
        var img = MakeImage(null, 40, 20);
        img.color = new Color(0, 0, 0, 0.75f);
        var m = Mesh(img);
        Assert.Equal(4, m.vertexCount);
        // The plain rectangle uses the white texture, so the image colour shows unchanged, with
        // alpha 0.75 * 255 = 191.25 stored as 191.
        Assert.Equal(new Color32(0, 0, 0, 191), m.vertices[0].color);
        Assert.Same(Texture2D.whiteTexture, img.mainTexture);

        var noTex = Sprite.Create(null, new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f));
        img.sprite = noTex;
        Assert.Equal(0, Mesh(img).vertexCount);
    }

    [Fact]
    public void PreserveAspectTiledAndNativeSize()
    {
        var img = MakeImage(SpriteOf(64, 32), 100, 100);
        img.preserveAspect = true;
        // The 2 to 1 sprite keeps its ratio inside the square, so the full width of 100 leaves a
        // height of 50.
        Assert.Equal((-50f, -25f, 50f, 25f), Bounds2D(Mesh(img).vertices));

        img.sprite = SpriteOf(32, 32);
        img.preserveAspect = false;
        img.type = Image.Type.Tiled;
        img.rectTransform.sizeDelta = new Vector2(64, 40);
        var m = Mesh(img);
        Assert.Equal(16, m.vertexCount); // 2 x 2 tiles, the top row cut to 8 units
        // The cut row shows 8 of 32 pixels, so its texture coordinate stops at 0.25.
        Assert.Equal(new[] { 0f, 0.25f, 1f }, Distinct(m, v => v.uv0.y));
        Assert.Equal(64f * 40f, Area(m), 2);

        img.sprite = SpriteOf(40, 30);
        img.SetNativeSize();
        Assert.Equal(new Vector2(40, 30), img.rectTransform.sizeDelta);
    }

    /// <summary>
    /// Records its name with the vertex count it receives and then adds one vertex, so the next
    /// effect sees one more. The list is static and shared by all instances, so a test has to clear
    /// it before the update it wants to observe.
    /// </summary>
    private sealed class Tagger : BaseMeshEffect
    {
        public static readonly List<string> Calls = new();
        public string tagName = "";

        public override void ModifyMesh(VertexHelper vh)
        {
            if (!IsActive()) return;
            Calls.Add(tagName + ":" + vh.currentVertCount);
            var v = UIVertex.simpleVert;
            vh.AddVert(v);
        }
    }

    [Fact]
    public void MeshEffectsRunInComponentOrderAndRedirtyOnToggle()
    {
        Tagger.Calls.Clear();
        var img = MakeImage(null, 10, 10);
        var a = img.gameObject.AddComponent<Tagger>();
        a.tagName = "a";
        var b = img.gameObject.AddComponent<Tagger>();
        b.tagName = "b";
        Assert.Equal(6, Mesh(img).vertexCount);
        Assert.Equal(new[] { "a:4", "b:5" }, Tagger.Calls);

        Tagger.Calls.Clear();
        a.enabled = false;
        // Only the enabled flag has changed, so the new count proves that toggling an effect makes
        // the image rebuild: four vertices plus one from b.
        Assert.Equal(5, Mesh(img).vertexCount);
        Assert.Equal(new[] { "b:4" }, Tagger.Calls);
    }

    [Fact]
    public void ShadowAndOutlineCopiesGoBehindTheGraphic()
    {
        var img = MakeImage(null, 10, 10);
        img.color = Color.white;
        var shadow = img.gameObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(1, 0, 0, 0.5f);
        shadow.effectDistance = new Vector2(2, -3);
        var m = Mesh(img);
        // The effect works on separate triangles, six vertices for a quad. The shadow's six come
        // first, so the graphic, starting at index 6, is painted over them.
        Assert.Equal(12, m.vertexCount);
        var v = m.vertices;
        Assert.Equal(new Color32(255, 0, 0, 128), v[0].color);
        Assert.Equal(-5 + 2, v[0].position.x, 4);
        Assert.Equal(-5 - 3, v[0].position.y, 4);
        Assert.Equal(new Color32(255, 255, 255, 255), v[6].color);
        Assert.Equal(-5, v[6].position.x, 4);

        shadow.effectDistance = new Vector2(700, 0);
        // The distance is limited to 600 when it is set, so reading it back does not return 700.
        Assert.Equal(600, shadow.effectDistance.x);

        // The shadow is removed at once, so the next mesh holds the outline's copies and the
        // graphic alone.
        EngineObject.DestroyImmediate(shadow);
        var outline = img.gameObject.AddComponent<Outline>();
        outline.effectDistance = new Vector2(1, 1);
        m = Mesh(img);
        Assert.Equal(30, m.vertexCount); // four copies, then the graphic
        // The first vertex of each copy is the corner that lies at (-5, -5) in the graphic, so
        // adding 5 leaves the copy's offset.
        var offsets = Enumerable.Range(0, 4).Select(k => (m.vertices[k * 6].position.x + 5, m.vertices[k * 6].position.y + 5)).ToArray();
        Assert.Equal(new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) }, offsets);
        Assert.Equal(new Color32(255, 255, 255, 255), m.vertices[24].color);
    }
}
