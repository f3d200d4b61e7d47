/*
 * Checks that MaskClipRect turns the masks above an object into one clip rectangle. A sprite's
 * material receives it as a vector with a shader keyword, and a graphic in a nested canvas
 * receives it on its canvas renderer. The constructor builds a stencil mask, a rect mask inside it
 * and a sprite below both; most tests add the component to that sprite's object, change the tree
 * and read the result. A change to a mask that leaves the object in place needs Refresh to show.
 */
using Vorn.Engine;

namespace Vorn.Widgets.Tests.Masks;

public sealed class MaskClipRectTests : WidgetTest
{
    private static readonly Vector4 _off = Vector4.zero;

    private readonly RectTransform _stencil;
    private readonly RectTransform _rect;
    private readonly GameObject _item;
    private readonly SpriteRenderer _sprite;

    // A stencil mask 400 x 400 at the centre, a rect mask below it at (100, 0) of 300 x 200, and an
    // object with a sprite renderer below that.
    public MaskClipRectTests()
    {
        _stencil = Node("Stencil", null, 400, 400);
        _stencil.gameObject.AddComponent<Image>();
        _stencil.gameObject.AddComponent<Mask>();
        _rect = Node("Rect", _stencil, 300, 200, 100, 0);
        _rect.gameObject.AddComponent<RectMask2D>();
        _item = Node("Item", _rect, 50, 50).gameObject;
        _sprite = _item.AddComponent<SpriteRenderer>();
    }

    private Material Mat => _sprite.material;

    private Vector4 Applied => Mat.GetVector(MaskClipRect.ClipProperty);

    private bool Keyword => Mat.IsKeywordEnabled(MaskClipRect.ClipKeyword);

    /// <summary>
    /// The vectors hold left, bottom, right and top. Both masks together give their overlap, cut at
    /// 200 on the right by the stencil. Disjoint masks give a left greater than the right with the
    /// keyword still on, whereas no enabled mask turns the keyword off.
    /// </summary>
    public static TheoryData<string, Vector4, bool> Arrangements => new()
    {
        // The stencil spans (-200..200)², the rect mask (-50..250, -100..100).
        { "both", new Vector4(-50, -100, 200, 100), true },
        { "nearest", new Vector4(-200, -200, 200, 200), true },
        { "rect only", new Vector4(-50, -100, 250, 100), true },
        { "none", _off, false },
        { "disjoint", new Vector4(1, 1, 0, 0), true },
    };

    [Theory]
    [MemberData(nameof(Arrangements))]
    public void The_masks_above_give_the_rectangle_and_the_keyword(string arrangement, Vector4 expected, bool keyword)
    {
        var clip = _item.AddComponent<MaskClipRect>();
        switch (arrangement)
        {
            case "nearest":
                // With multi-mask off one mask counts, and the enabled stencil is taken although
                // the rect mask is the closer parent.
                clip.SetSupperMultiMask(false);
                break;
            case "rect only":
                _stencil.GetComponent<Mask>()!.enabled = false;
                clip.SetSupperMultiMask(false);
                break;
            case "none":
                _stencil.GetComponent<Mask>()!.enabled = false;
                _rect.GetComponent<RectMask2D>()!.enabled = false;
                // Disabling masks does not move the item, so the component has to be told to
                // compute again.
                clip.Refresh();
                break;
            case "disjoint":
                // At x 500 the rect mask spans 350 to 650, clear of the stencil's right edge at
                // 200.
                _rect.anchoredPosition = new Vector2(500, 0);
                clip.Refresh();
                break;
        }
        Frame();
        Assert.Equal(expected, Applied);
        Assert.Equal(keyword, Keyword);
    }

    [Fact]
    public void A_still_object_is_not_recomputed_until_it_moves_or_is_refreshed()
    {
        var clip = _item.AddComponent<MaskClipRect>();
        Frame();
        var first = Applied;
        _rect.anchoredPosition = new Vector2(90, 0);
        // The item moves by +10 while its parent moved by −10, so its world position is unchanged
        // and the mask's move goes unnoticed until Refresh. Then the left edge is 90 − 150 = −60,
        // and the right stays at the stencil's 200.
        _item.transform.localPosition = new Vector3(10, 0, 0);
        Frame();
        Assert.Equal(first, Applied);
        clip.Refresh();
        Assert.Equal(new Vector4(-60, -100, 200, 100), Applied);
    }

    [Fact]
    public void A_graphic_in_the_masks_own_canvas_is_left_alone_and_one_in_a_nested_canvas_gets_a_canvas_rectangle()
    {
        var same = Add<Image>("Same", 20, 20, 0, 0, _item.transform);
        var nestedRoot = Node("Nested", _item.transform, 60, 60);
        nestedRoot.gameObject.AddComponent<Canvas>().overrideSorting = true;
        var nested = Add<Image>("Deep", 20, 20, 0, 0, nestedRoot);
        _item.AddComponent<MaskClipRect>();
        Frame();
        Assert.False(same.canvasRenderer.hasRectClipping);
        Assert.True(nested.canvasRenderer.hasRectClipping);
        Assert.Equal(Rect.MinMaxRect(-50, -100, 200, 100), nested.canvasRenderer.clipRect);
    }

    [Fact]
    public void A_nested_graphic_without_a_mask_canvas_is_reported_and_left_unclipped()
    {
        var free = new GameObject("Free", typeof(RectTransform));
        var mask = free.AddComponent<RectMask2D>();
        var nestedRoot = new GameObject("Nested", typeof(RectTransform));
        nestedRoot.transform.SetParent(free.transform, false);
        // The one canvas here sits below the mask, so a search upwards from the mask finds none.
        nestedRoot.AddComponent<Canvas>();
        var img = new GameObject("Img", typeof(RectTransform));
        img.transform.SetParent(nestedRoot.transform, false);
        var g = img.AddComponent<Image>();
        // At the world origin: the first computation runs even though the object never moved.
        img.AddComponent<MaskClipRect>();
        Frame();
        Assert.False(g.canvasRenderer.hasRectClipping);
        Assert.Contains("未找到Mask所在的Canvas", Errors);
        Assert.NotNull(mask);
    }

    [Fact]
    public void Scripts_switch_to_the_nearest_mask()
    {
        using var script = new BoundState(typeof(MaskClipRect));
        var clip = _item.AddComponent<MaskClipRect>();
        script.State["clip"] = clip;
        script.DoString("clip:SetSupperMultiMask(false)");
        // Read without a Frame: the setter applies the new rectangle at once.
        Assert.Equal(new Vector4(-200, -200, 200, 200), Applied);
    }
}
