/*
 * Drives the image, raw image and cyclic strip animations with fixed time steps and checks the
 * sprite, uvRect or position left after them. Each test builds its own nodes, sets the timing
 * fields, then advances the loop by hand, so expected values follow from step size times speed.
 */
using Vorn.Engine;

namespace Vorn.Widgets.Tests.Animations;

public sealed class AnimationTests : WidgetTest
{
    private static Sprite Cell(string name)
    {
        var s = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        s.name = name;
        return s;
    }

    [Fact]
    public void AnImageAnimationShowsEachFrameOnceAndStopsOnTheLast()
    {
        var image = Add<Image>("anim");
        var anim = image.gameObject.AddComponent<AnimationImage>();
        anim.spriteFrames.AddRange(new[] { Cell("0"), Cell("1"), Cell("2"), Cell("3") });
        anim.autoPlay = true;
        var shown = new List<string>();
        // Frame 0 shows before the first step, so the first recorded name is "1"; the steps after
        // "3" show that it does not loop.
        for (var i = 0; i < 5; i++)
        {
            Loop.Step(0.25f);
            shown.Add(image.sprite!.name);
        }
        Assert.Equal(new[] { "1", "2", "3", "3", "3" }, shown);

        // With a negative FPS the rewound first frame stays, without an error.
        anim.FPS = -1f;
        anim.Rewind();
        Loop.Step(3, 0.25f);
        Assert.Equal("0", image.sprite!.name);
        Assert.Empty(Errors);
    }

    [Fact]
    public void ARawImageAnimationStepsOverTheSheetFromTheTopLeft()
    {
        var rt = Node("sheet", null, 100, 100);
        // The node is inactive while the fields are set, so activation already sees the 4 × 2
        // grid.
        rt.gameObject.SetActive(false);
        var raw = rt.gameObject.AddComponent<RawImage>();
        var anim = rt.gameObject.AddComponent<AnimationRawImage>();
        anim.hCount = 4;
        anim.vCount = 2;
        anim.randomStartFrame = false;
        anim.length = 0.8f;
        anim.autoPlay = true;
        rt.gameObject.SetActive(true);
        Assert.Equal(new Rect(0f, 0.5f, 0.25f, 0.5f), raw.uvRect);
        // Eight cells in 0.8 s is 0.1 s each; five steps reach cell 5, the second column of the
        // bottom row.
        Loop.Step(5, 0.1f);
        Assert.Equal(new Rect(0.25f, 0f, 0.25f, 0.5f), raw.uvRect);
    }

    [Fact]
    public void ARawImageAnimationWithoutCellsWaitsForValidCounts()
    {
        var rt = Node("sheet", null, 100, 100);
        var raw = rt.gameObject.AddComponent<RawImage>();
        var anim = rt.gameObject.AddComponent<AnimationRawImage>();
        anim.autoPlay = true;
        Loop.Step(3, 0.1f);
        // Three steps without valid counts log one error, not one per step.
        Assert.Single(Errors);
        Assert.Equal(new Rect(0, 0, 1, 1), raw.uvRect);

        anim.hCount = 2;
        anim.vCount = 1;
        anim.randomStartFrame = false;
        anim.length = 0.2f;
        anim.enabled = false;
        anim.enabled = true;
        anim.Play();
        Loop.Step(0.1f);
        Assert.Equal(new Rect(0.5f, 0f, 0.5f, 1f), raw.uvRect);
    }

    [Fact]
    public void CyclicItemsWrapAroundTheStrip()
    {
        var item = Node("item", null, 100, 50, 420, 0);
        var cyc = Canvas.gameObject.AddComponent<PlayCyclic>();
        cyc.tras = new[] { item };
        cyc.seed = 100f;
        cyc.uiSize = 750f;
        cyc.direction = true;
        Loop.Step(0.04f);
        Assert.Equal(424f, item.localPosition.x, 3);
        // Another 2 units would give 426; the item is put at exactly -425, without carrying the
        // overshoot.
        Loop.Step(0.02f);
        Assert.Equal(-425f, item.localPosition.x, 3);
    }
}
