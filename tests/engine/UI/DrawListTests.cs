/*
 * Checks the draw list built from canvases, graphics, masks and sprite renderers: paint order,
 * batching, vertex data, clipping, stencil steps and the reuse of unchanged canvases. A test sets
 * up a small hierarchy with Img and the helpers inherited from UITest, calls DrawList.Build, and
 * reads the batches for one camera or for the overlay. After changing the scene it builds again to
 * see the effect. DrawList.lastRebuiltUnits is static and describes the latest build, so it has to
 * be read before the next one.
 */
namespace Vorn.Engine.Tests.UI;

public class DrawListTests : UITest
{
    /// <summary>
    /// Given a texture, each call creates a new sprite over the whole of it, so images that merge
    /// in a batch share the texture and not the sprite. Without a texture the sprite stays unset.
    /// </summary>
    private static Image Img(string name, Transform parent, Texture2D? tex = null, float w = 10, float h = 10)
    {
        var img = Add<Image>(name, parent, w, h);
        if (tex != null) img.sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));
        return img;
    }

    [Fact]
    public void CanvasesSortByLayerThenOrderThenHierarchy()
    {
        var cam = UICamera();
        var a = WorldCanvas("A", layer: "3");
        Img("a", a.transform);
        var b = WorldCanvas("B", layer: "1", sortingOrder: 5);
        Img("b", b.transform);
        var c = WorldCanvas("C", layer: "1", sortingOrder: 2);
        Img("c", c.transform);
        var d = WorldCanvas("D", layer: "1", sortingOrder: 2);
        Img("d", d.transform);
        // A nested canvas with its own sorting comes first; one without follows its parent inline.
        var nested = Add<Canvas>("N", a.transform);
        nested.overrideSorting = true;
        nested.sortingLayerName = "Default";
        Img("n", nested.transform);
        var inline = Add<Canvas>("I", b.transform);
        Img("i", inline.transform);
        Img("b2", b.transform);

        var list = DrawList.Build().For(cam)!;
        // Layers decide first: Default, then 1, then 3. Within layer 1, C and D tie at order 2 and
        // keep their hierarchy order, ahead of B at 5. N is drawn first although its parent A is
        // drawn last, and b2 follows i because the inline canvas keeps its place among its
        // siblings.
        Assert.Equal(new[] { "n", "c", "d", "b", "i", "b2", "a" }, Order(list));
        Assert.True(nested.renderOrder < c.renderOrder && c.renderOrder < d.renderOrder && b.renderOrder < a.renderOrder);

        // A lower order breaks the tie, so D now comes before C in spite of its later place in the
        // hierarchy.
        d.sortingOrder = 1;
        Assert.Equal(new[] { "n", "d", "c", "b", "i", "b2", "a" }, Order(DrawList.Build().For(cam)!));
    }

    [Fact]
    public void ConsecutiveGraphicsSharingTextureAndMaterialMerge()
    {
        var cam = UICamera();
        var canvas = WorldCanvas();
        var t1 = Tex(4, 4, "t1");
        var t2 = Tex(4, 4, "t2");
        Img("x1", canvas.transform, t1);
        Img("x2", canvas.transform, t1);
        Img("y", canvas.transform, t2);
        var x3 = Img("x3", canvas.transform, t1);

        var batches = DrawList.Build().For(cam)!.batches;
        // The last image uses t1 like the first batch, but y is painted between them, so joining
        // them would change the paint order.
        Assert.Equal(3, batches.Count);
        Assert.Equal(new[] { "x1", "x2" }, batches[0].sources.Select(s => s.name));
        Assert.Equal(8, batches[0].vertexCount);
        // Each quad adds four vertices and six indices, and the second quad's indices are shifted
        // by 4 to point at its own vertices.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 }, batches[0].indices.ToArray());
        Assert.Same(t1, batches[0].texture);
        Assert.Equal("UI/Default", batches[0].material.shader.name);

        // At index 1 the image with another material splits the pair that shared t1. Neighbours
        // now differ in material or texture, so each of the four images gets its own batch.
        x3.material = new Material(Shader.Find("UI/DefaultGray"));
        x3.transform.SetSiblingIndex(1);
        batches = DrawList.Build().For(cam)!.batches;
        Assert.Equal(new[] { "x1" , "x3", "x2", "y" }, batches.SelectMany(b => b.sources).Select(s => s.name));
        Assert.Equal(4, batches.Count);
    }

    [Fact]
    public void VerticesAreWorldSpaceWithTintAndGroupAlpha()
    {
        var cam = UICamera();
        var canvas = WorldCanvas();
        canvas.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        canvas.transform.position = new Vector3(1, 0, 0);
        var group = Add<CanvasGroup>("g", canvas.transform);
        group.alpha = 0.5f;
        var img = Img("img", group.transform, null, 20, 10);
        img.color = new Color(1, 1, 1, 1);
        img.canvasRenderer.SetColor(new Color(1, 0, 0, 1));

        var b = DrawList.Build().For(cam)!.batches.Single();
        // At scale 0.01 the 20 by 10 image is 0.2 by 0.1 world units, centred on x = 1. The image
        // colour, renderer colour and group alpha multiply, and 0.5 * 255 = 127.5 is stored as
        // 128.
        Assert.Equal((0.9f, -0.05f, 1.1f, 0.05f), Round(Bounds2D(b.vertices)));
        Assert.Equal(new Color32(255, 0, 0, 128), b.vertices[0].color);
    }

    [Fact]
    public void CameraSeesOnlyItsLayersAndDepthOrders()
    {
        var ui = UICamera("ui", depth: 2, mask: 1 << 5);
        var other = UICamera("other", depth: 1, mask: 1 << 8);
        var canvas = WorldCanvas();
        Img("img", canvas.transform);
        var frame = DrawList.Build();
        // The camera with the lower depth comes first although it was created second. A camera
        // that sees none of the graphics still has an entry, with no batches.
        Assert.Equal(new[] { "other", "ui" }, frame.cameras.Select(c => c.camera!.name));
        Assert.Single(frame.For(ui)!.batches);
        Assert.Empty(frame.For(other)!.batches);

        // A canvas added without further setup is drawn in the overlay list and not under a
        // camera. Its 1 by 1 rectangle is resized to the screen by the build.
        var overlay = RT("overlay", null, 1, 1).gameObject.AddComponent<Canvas>();
        Img("o", overlay.transform);
        frame = DrawList.Build();
        Assert.Equal(new[] { "o" }, Order(frame.overlay));
        Assert.Equal(new Vector2(UIScreenWidth, UIScreenHeight), ((RectTransform)overlay.transform).sizeDelta);

        // A stretched child follows a screen resize in the same build.
        var full = Add<Image>("full", overlay.transform);
        full.rectTransform.anchorMin = Vector2.zero;
        full.rectTransform.anchorMax = Vector2.one;
        full.rectTransform.sizeDelta = Vector2.zero;
        // This build settles the layout at the old size, so the next one has to react to the
        // resolution change alone.
        DrawList.Build();
        Screen.SetResolution(400, 800);
        DrawBatch b;
        // The finally block restores the size even if the build or the search throws, because the
        // resolution is global state that later tests would see.
        try { b = DrawList.Build().overlay.batches.Single(x => x.sources.Contains(full)); }
        finally { Screen.SetResolution(750, 1334); }
        var bounds = Bounds2D(b.vertices);
        Assert.Equal((0f, 0f, 400f, 800f), (MathF.Round(bounds.xmin), MathF.Round(bounds.ymin), MathF.Round(bounds.xmax), MathF.Round(bounds.ymax)));
    }

    [Fact]
    public void RectMaskClipsItsCanvasButNotNestedCanvases()
    {
        var cam = UICamera();
        var canvas = WorldCanvas();
        var mask = Add<RectMask2D>("mask", canvas.transform, 100, 50);
        mask.padding = new Vector4(5, 0, 5, 0);
        Img("inside", mask.transform);
        var nested = Add<Canvas>("nested", mask.transform);
        Img("deep", nested.transform);

        var batches = DrawList.Build().For(cam)!.batches;
        var inside = batches.Single(b => b.sources.Any(s => s.name == "inside"));
        Assert.True(inside.hasClipRect);
        // The 100 by 50 mask reaches from -50 to 50 in x, and the padding takes 5 units off the
        // left and right only.
        Assert.Equal(Rect.MinMaxRect(-45, -25, 45, 25), inside.clipRect);
        var deep = batches.Single(b => b.sources.Any(s => s.name == "deep"));
        Assert.False(deep.hasClipRect);

        // The canvas renderer's own clipping (root canvas space) combines with it.
        var cr = ((Image)deep.sources[0]).canvasRenderer;
        // The nested canvas took no clip from the mask above it, so the renderer's rectangle
        // arrives in the batch unchanged.
        cr.EnableRectClipping(new Rect(0, 0, 10, 10));
        deep = DrawList.Build().For(cam)!.batches.Single(b => b.sources.Any(s => s.name == "deep"));
        Assert.True(deep.hasClipRect);
        Assert.Equal(new Rect(0, 0, 10, 10), deep.clipRect);
        Assert.True(cr.hasRectClipping);
        cr.DisableRectClipping();
        Assert.False(cr.hasRectClipping);
    }

    [Fact]
    public void StencilMaskPushesTestsAndPops()
    {
        var cam = UICamera();
        var canvas = WorldCanvas();
        var maskImg = Img("maskShape", canvas.transform, null, 50, 50);
        var mask = maskImg.gameObject.AddComponent<Mask>();
        mask.showMaskGraphic = false;
        Img("child", maskImg.transform);
        var inner = Img("innerMask", maskImg.transform);
        inner.gameObject.AddComponent<Mask>();
        Img("grandchild", inner.transform);
        var nested = Add<Canvas>("nested", maskImg.transform);
        Img("unmasked", nested.transform);
        Img("after", canvas.transform);

        var batches = DrawList.Build().For(cam)!.batches;
        var seq = batches.Select(b => (string.Join("+", b.sources.Select(s => s.name)), b.stencilMode, b.stencilRef)).ToArray();
        // A mask is drawn twice: Push raises the stencil level before its children, and Pop lowers
        // it with the same graphic after them. The inner mask works at level 2. The nested canvas
        // is drawn without a stencil test although it lies between the outer mask's Push and Pop,
        // and the image after the mask comes once that Pop is done.
        Assert.Equal(new (string, StencilMode, int)[]
        {
            ("maskShape", StencilMode.Push, 1),
            ("child", StencilMode.Test, 1),
            ("innerMask", StencilMode.Push, 2),
            ("grandchild", StencilMode.Test, 2),
            ("innerMask", StencilMode.Pop, 2),
            ("unmasked", StencilMode.None, 0),
            ("maskShape", StencilMode.Pop, 1),
            ("after", StencilMode.None, 0),
        }, seq);
        // Hiding the mask graphic turns off its colour output only; the Push is still issued,
        // because the children need the stencil it writes.
        Assert.False(batches[0].colorWrite);
        Assert.True(batches[2].colorWrite);
        Assert.Same(mask, batches[1].mask);
    }

    [Fact]
    public void UnchangedCanvasesAreNotRebuilt()
    {
        var cam = UICamera();
        var canvas = WorldCanvas();
        var img = Img("img", canvas.transform);
        var other = Img("other", canvas.transform);
        // The first build does the work, and the second must find nothing to redo.
        DrawList.Build();
        DrawList.Build();
        Assert.Equal(0, DrawList.lastRebuiltUnits);

        img.color = Color.red;
        Assert.Equal(new Color32(255, 0, 0, 255), DrawList.Build().For(cam)!.batches[0].vertices[0].color);
        // Two images share the canvas, yet one changed colour counts as one rebuilt unit, and the
        // following build is back to zero.
        Assert.Equal(1, DrawList.lastRebuiltUnits);
        DrawList.Build();
        Assert.Equal(0, DrawList.lastRebuiltUnits);

        other.rectTransform.anchoredPosition = new Vector2(30, 0);
        var b = DrawList.Build().For(cam)!.batches[0];
        Assert.Equal(1, DrawList.lastRebuiltUnits);
        // The moved image is 10 wide and centred on 30, so its right edge is at 35.
        Assert.Equal(35, Bounds2D(b.vertices).xmax, 3);

        other.gameObject.SetActive(false);
        Assert.Equal(new[] { "img" }, Order(DrawList.Build().For(cam)!));
        other.gameObject.SetActive(true);
        Assert.Equal(new[] { "img", "other" }, Order(DrawList.Build().For(cam)!));
    }

    [Fact]
    public void GroupAlphaReachesNestedCanvasesBelowIt()
    {
        var cam = UICamera();
        var canvas = WorldCanvas();
        var group = Add<CanvasGroup>("group", canvas.transform);
        var nested = Add<Canvas>("nested", group.transform);
        nested.overrideSorting = true;
        Img("deep", nested.transform);
        // This build leaves the nested canvas up to date, so the alpha change on a group outside
        // it must still cause new vertices there: 0.2 * 255 = 51.
        DrawList.Build();
        group.alpha = 0.2f;
        var b = DrawList.Build().For(cam)!.batches.Single();
        Assert.Equal(51, b.vertices[0].color.a);
    }

    [Fact]
    public void SpriteRenderersSortWithCanvases()
    {
        var cam = UICamera();
        var canvas = WorldCanvas(layer: "2");
        Img("ui", canvas.transform);
        var go = new GameObject("sprite") { layer = 5 };
        var sr = go.AddComponent<SpriteRenderer>();
        var tex = Tex(100, 50);
        sr.sprite = Sprite.Create(tex, new Rect(0, 0, 100, 50), new Vector2(0.5f, 0.5f), 100);
        sr.sortingLayerName = "3";
        var block = new MaterialPropertyBlock();
        block.SetFloat("_GrayPhase", 1);
        sr.SetPropertyBlock(block);

        var batches = DrawList.Build().For(cam)!.batches;
        Assert.Equal(new[] { "ui", "sprite" }, batches.SelectMany(b => b.sources).Select(s => s.name));
        // At 100 pixels per unit the 100 by 50 sprite measures 1 by 0.5 world units around its
        // centred pivot.
        Assert.Equal((-0.5f, -0.25f, 0.5f, 0.25f), Round(Bounds2D(batches[1].vertices)));
        Assert.Equal(1f, batches[1].properties!.GetFloat("_GrayPhase"));
        Assert.Equal("Sprites/Default", batches[1].material.shader.name);

        // Moving the sprite from layer 3 to layer 1 puts it ahead of the canvas on layer 2.
        sr.sortingLayerName = "1";
        Assert.Equal("sprite", DrawList.Build().For(cam)!.batches[0].sources[0].name);

        var own = sr.material;
        Assert.NotSame(own, new Material(Shader.Find("Sprites/Default")));
        // Reading material again returns the same object, and the shared material is that object
        // too, so repeated reads do not create further copies.
        Assert.Same(own, sr.material);
        Assert.Same(own, sr.sharedMaterial);
    }

    /// <summary>
    /// Has to agree with the size that the resize test restores, since the overlay canvas is
    /// compared with it.
    /// </summary>
    private static int UIScreenWidth => 750;
    private static int UIScreenHeight => 1334;

    /// <summary>
    /// Four decimals remove floating-point noise, so whole tuples can be compared for equality.
    /// </summary>
    private static (float, float, float, float) Round((float a, float b, float c, float d) v) =>
        (MathF.Round(v.a, 4), MathF.Round(v.b, 4), MathF.Round(v.c, 4), MathF.Round(v.d, 4));
}
