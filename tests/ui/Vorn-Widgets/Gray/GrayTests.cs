/*
 * Checks how widgets turn gray and back, along with the color flash material, the sliced fill and
 * the alpha hit threshold. GraphicGray is driven through its Switch property, its static Gray
 * method and the ToGray and BackGray extensions. The results are read from materials, raycast
 * flags and property blocks. Frame is called where a component's effect is expected only after a
 * frame has run.
 */
using Vorn.Engine;

namespace Vorn.Widgets.Tests.Gray;

public sealed class GrayTests : WidgetTest
{
    [Fact]
    public void GraphicGrayGreysTheActiveTreeAndRestoresWhatItRecorded()
    {
        var root = Add<Image>("root", 300, 300);
        // A material of its own shows that switching back restores the recorded one and not just
        // the default.
        var custom = new Material(Shader.Find("UI/Default"));
        root.material = custom;
        var text = Add<Text>("label", 100, 40, parent: root.transform);
        var outline = text.gameObject.AddComponent<TextOutline>();
        var child = Add<Image>("later", 50, 50, parent: root.transform);
        // Inactive while the gray is first applied, so this child is left out of what GraphicGray
        // records.
        child.gameObject.SetActive(false);

        var gray = root.gameObject.AddComponent<GraphicGray>();
        Frame();
        Assert.Same(GraphicExtensions.GetGrayMat(), root.material);
        Assert.True(outline.Gray);
        // A text with an outline turns gray through the outline's Gray flag, so its material must
        // not become the shared gray one.
        Assert.NotSame(GraphicExtensions.GetGrayMat(), text.material);
        Assert.False(root.raycastTarget);
        Assert.False(text.raycastTarget);
        // The child has no GraphicGray of its own. Only the call passing true takes the gray root
        // into account.
        Assert.True(GraphicGray.IsGray(child.gameObject, true));
        Assert.False(GraphicGray.IsGray(child.gameObject, false));

        child.gameObject.SetActive(true);
        gray.Switch = false;
        Assert.Same(custom, root.material);
        Assert.False(outline.Gray);
        Assert.True(root.raycastTarget && text.raycastTarget);
        gray.Switch = true;
        // The child is active by now, but the switch reuses the earlier record, which lacks it.
        // Setting resetGraphicsOnGray makes the next switch collect the graphics again.
        Assert.NotSame(GraphicExtensions.GetGrayMat(), child.material);

        gray.Switch = false;
        gray.resetGraphicsOnGray = true;
        gray.Switch = true;
        Assert.Same(GraphicExtensions.GetGrayMat(), child.material);

        // The record still holds this graphic when gray is switched off, so restoring has to cope
        // with a destroyed entry.
        EngineObject.DestroyImmediate(child.gameObject);
        gray.Switch = false;
        Assert.DoesNotContain(Errors, e => !e.Contains("TextOutline.ValidateMaterial"));
    }

    [Fact]
    public void StaticEntryPointsAndGraphicSwitches()
    {
        var image = Add<Image>("img");
        GraphicGray.Gray(null!, true);
        Assert.Contains("error: GrphaicGray.Gray(null)。", Errors);
        GraphicGray.Gray(image.gameObject, false);
        Assert.Null(image.GetComponent<GraphicGray>());

        var before = image.material;
        image.BackGray(null);
        Assert.Same(before, image.material);
        image.ToGray();
        // The second call must not record the gray material as the one to go back to, or BackGray
        // would leave the image gray.
        image.ToGray();
        Assert.Same(GraphicExtensions.GetGrayMat(), image.material);
        image.BackGray(null);
        Assert.Same(image.defaultMaterial, image.material);

        image.HideColorFlash();
        Assert.Same(image.defaultMaterial, image.material);
        image.ShowColorFlash();
        Assert.Same(GraphicExtensions.GetColorFlashMat(), image.material);
        image.HideColorFlash();
        Assert.Same(image.defaultMaterial, image.material);
    }

    [Fact]
    public void ObjectGraySetsTheGrayPhaseOfItsRenderers()
    {
        var go = new GameObject("unit");
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.sharedMaterial = new Material(Shader.Find("Sprites/Default"));
        go.ToGray();
        var block = new MaterialPropertyBlock();
        sprite.GetPropertyBlock(block);
        Assert.Equal(1f, block.GetFloat("_GrayPhase"));
        Assert.True(go.GetComponent<GraphicGray>()!.Switch);
        go.BackGray();
        // The block is filled again because the phase has changed since the last read.
        sprite.GetPropertyBlock(block);
        Assert.Equal(0f, block.GetFloat("_GrayPhase"));
        Assert.False(go.GetComponent<GraphicGray>()!.Switch);
    }

    [Fact]
    public void SliceFillKeepsItsEdgeAndClampsTheAmount()
    {
        var rt = Node("bar", null, 200, 20, 50, 0);
        // Kept inactive so that the method is set before the component is enabled.
        rt.gameObject.SetActive(false);
        rt.gameObject.AddComponent<Image>();
        var fill = rt.gameObject.AddComponent<ImageSliceFilled>();
        fill.method = ImageSliceFilled.Method.Horizontal_Right;
        rt.gameObject.SetActive(true);
        Assert.Equal(new Vector2(1f, 0.5f), rt.pivot);
        // The bar spans 200 around x = 50, so its right edge is at 150. Moving the pivot there
        // must not shift the bar, and a fill of 0.25 then leaves a width of 50 against the same
        // edge.
        Assert.Equal(150f, rt.localPosition.x, 3);
        fill.fillAmount = 0.25f;
        Assert.Equal(50f, rt.sizeDelta.x, 3);
        Assert.Equal(150f, rt.localPosition.x, 3);
        fill.fillAmount = 7f;
        Assert.Equal(1f, fill.fillAmount);
        Assert.Equal(200f, rt.sizeDelta.x, 3);
    }

    [Fact]
    public void AlphaUnClickSetsTheHitThreshold()
    {
        var image = Add<Image>("img");
        image.gameObject.AddComponent<AlphaUnClick>();
        Frame();
        Assert.Equal(0.8f, image.alphaHitTestMinimumThreshold);
    }
}
