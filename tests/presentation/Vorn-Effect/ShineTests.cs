/*
 * Checks the two shine components of UI elements: UIShiny, which tweens a material's "_Offset"
 * from -2 to 2 with a pause between sweeps, and UIShinyColor, which passes an animated colour on
 * to its material. A test builds a button, steps one tiny frame so that UIShiny makes its tween,
 * and then samples the material after each 0.25 s frame. Written hooks into that tween, so it can
 * be called only after the first frame.
 */
using Vorn.Engine;
using Vorn.Engine.Tweening;

namespace Vorn.Effect.Tests;

public class ShineTests : EngineTest
{
    private static readonly int _offsetId = Shader.PropertyToID("_Offset");

    /// <summary>
    /// Loops is set before any frame has run, because the tween is made on the first frame. The
    /// image gets its material before UIShiny is added.
    /// </summary>
    private (UIShiny Shiny, Material Mat) Shiny(int loops = -1)
    {
        var go = new GameObject("btn", typeof(RectTransform));
        var img = go.AddComponent<Image>();
        var mat = new Material(Shader.Find("UI/Shiny"));
        mat.SetFloat(_offsetId, -2f);
        img.material = mat;
        var shiny = go.AddComponent<UIShiny>();
        shiny.Loops = loops;
        return (shiny, mat);
    }

    /// <summary>The "_Offset" after each 0.25 s frame, for <paramref name="seconds"/>, and every value written.</summary>
    private List<float> Run(Material mat, float seconds)
    {
        var seen = new List<float>();
        for (int i = 0; i < (int)MathF.Round(seconds / 0.25f); i++)
        {
            Loop.Step(0.25f);
            seen.Add(MathF.Round(mat.GetFloat(_offsetId), 3));
        }
        return seen;
    }

    private static List<float> Written(UIShiny shiny, Material mat)
    {
        var written = new List<float>();
        // A frame can write the end value and reset the offset in the same step, so sampling after
        // frames misses the 2. The hook records it.
        shiny.mTween!.OnUpdate(() => written.Add(MathF.Round(mat.GetFloat(_offsetId), 3)));
        return written;
    }

    [Fact]
    public void WithTheDefaultsTheShineSweepsEveryFourSeconds()
    {
        var (shiny, mat) = Shiny();
        Loop.Step(0.001f); // first frame: the tween is made
        var written = Written(shiny, mat);
        var seen = Run(mat, 3f);
        Assert.All(seen, v => Assert.Equal(-2f, v));
        seen = Run(mat, 1f);
        // A sweep covers 4 units in 1 s, so 1 unit per frame. The fourth frame reaches 2 and is
        // already back at -2 when sampled.
        Assert.Equal(new[] { -1f, 0f, 1f, -2f }, seen); // the sweep ends at 2, then waits at −2 again
        Assert.Equal(2f, written[^1]);
        seen = Run(mat, 3f);
        Assert.All(seen, v => Assert.Equal(-2f, v));
        Assert.Equal(-1f, Run(mat, 0.25f)[0]);
        // The second sweep has only begun, so just one counts as complete.
        Assert.Equal(1, shiny.mLoopCount);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    public void LoopsBoundTheSweepsThenTheTweenStaysPaused(int loops, int sweeps)
    {
        var (shiny, mat) = Shiny(loops);
        Loop.Step(0.001f);
        var written = Written(shiny, mat);
        // 20 s has room for five cycles of 4 s, so a count of one or two comes from the bound and
        // not from lack of time. Zero behaves like one sweep.
        Run(mat, 20f);
        Assert.Equal(sweeps, written.Count(v => v == 2f));
        Assert.Equal(sweeps, shiny.mLoopCount);
        // The tween is paused and not killed, which lets a later enable play it again.
        Assert.True(shiny.mTween!.IsActive() && !shiny.mTween.IsPlaying());
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 12)]
    public void TheFirstSweepWaitsOnlyWhenLoopsIsNotOne(int loops, int firstMovingFrame)
    {
        var (_, mat) = Shiny(loops);
        Loop.Step(0.001f);
        var seen = Run(mat, 5f);
        // Indexes count from 0. With a 3 s wait, frames 0 to 11 stay at -2 and frame 12 is the
        // first to move; without the wait, frame 0 moves.
        Assert.Equal(firstMovingFrame, seen.FindIndex(v => v > -2f));
    }

    [Fact]
    public void ReEnablingResetsTheOffsetAndPlaysThePausedTween()
    {
        var (shiny, mat) = Shiny(2);
        Loop.Step(0.001f);
        // 3 s of waiting plus 0.5 s of sweep gives -2 + 0.5 × 4 = 0, the middle of the sweep.
        Run(mat, 3.5f);
        Assert.Equal(0f, mat.GetFloat(_offsetId), 3);
        shiny.enabled = false;
        // While disabled the offset holds its value; the reset comes on enabling, at once and
        // without a frame.
        Run(mat, 1f);
        Assert.Equal(0f, mat.GetFloat(_offsetId), 3);
        shiny.enabled = true;
        Assert.Equal(-2f, mat.GetFloat(_offsetId));
        Assert.True(shiny.mTween!.IsPlaying());
    }

    [Theory]
    [InlineData(false, "UIShiny error: mat is null. goName:holder/btn")]
    [InlineData(true, "UIShiny error: mat don't has property _Offset. goName:holder/btn")]
    public void WithoutAMaterialOrItsOffsetTheShineLogsOnceAndStaysInert(bool withMaterial, string error)
    {
        var holder = new GameObject("holder", typeof(RectTransform));
        var go = new GameObject("btn");
        // The parent is set before the first frame, so the logged path reads holder/btn.
        go.transform.SetParent(holder.transform, false);
        if (withMaterial) go.AddComponent<SpriteRenderer>();
        var shiny = go.AddComponent<UIShiny>();
        if (withMaterial) shiny.Mat = new Material(Shader.Find("UI/Default"));
        Loop.Step(0.25f);
        Loop.Step(0.25f);
        // Two frames ran but a single error is expected. Only the first line of each entry is
        // compared, as an entry may have more lines after the message.
        Assert.Equal(new[] { error }, Errors.Where(e => e.StartsWith("UIShiny", StringComparison.Ordinal)).Select(e => e.Split('\n')[0].Trim()));
        Assert.Null(shiny.mTween);
    }

    [Fact]
    public void ShinyColorIsPushedOnlyOnFramesWhereTheAnimatedColourChanged()
    {
        var go = new GameObject("btn", typeof(RectTransform));
        var img = go.AddComponent<Image>();
        var mat = new Material(Shader.Find("UI/Shiny"));
        img.material = mat;
        var shiny = go.AddComponent<UIShinyColor>();
        // The component has picked up the image's material by the time AddComponent returns.
        Assert.Same(mat, shiny.Mat);
        var clip = new AnimationClip("pulse") { wrapMode = WrapMode.Loop };
        // Red rises over the first half second, then holds.
        clip.SetCurve("", typeof(UIShinyColor), "ShinyColor.r", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(2f, 1)));
        var ani = go.AddComponent<Vorn.Engine.Animation>();
        ani.playAutomatically = false;
        ani.AddClip(clip, "pulse");
        ani.Play("pulse");
        var pushes = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            // The material's version tells a write from an unchanged value, which reading the
            // colour alone could not.
            var before = mat.version;
            Loop.Step(0.25f);
            if (mat.version != before) pushes.Add(MathF.Round(mat.GetColor("_ShinyColor").r, 2));
        }
        // Red is 0.5 at 0.25 s and 1 at 0.5 s. The four later frames sit on the flat part of the
        // curve and push nothing.
        Assert.Equal(new[] { 0.5f, 1f }, pushes);
        Assert.Equal(1f, shiny.mCurColor.r);
    }
}
