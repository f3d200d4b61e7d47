/*
 * Exercises the camera image effects by calling OnRenderImage by hand, with no camera rendering,
 * and reading back the blits that a BlitRecorder captured. The distortion and radial blur tests
 * check material values and the plain-copy path. The rapid blur tests check the order of passes,
 * the sizes, the balance of temporary textures and the fades of blurSpreadSize, which advance only
 * when Loop.Step runs a frame. The static RapidBlurUtils and the script binding are driven the
 * same way.
 */
using Vorn.Engine;

namespace Vorn.Effect.Tests;

public class PostEffectTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so Blits starts empty and the
    /// indexes below count from the test's own first blit.
    /// </summary>
    private readonly BlitRecorder _rec = new();

    public override void Dispose()
    {
        // The recorder goes before the engine state it listens to is torn down by the base.
        _rec.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Neither side divides evenly by four, so the size checks also pin the rounding: 750 / 4 =
    /// 187.5 and 1334 / 4 = 333.5 become 187 and 333.
    /// </summary>
    private static (RenderTexture, RenderTexture) Images() => (new RenderTexture(750, 1334, 0), new RenderTexture(750, 1334, 0));

    [Fact]
    public void DistortionAndRadialBlurFeedTheirValuesAndCopyThroughTheirMaterial()
    {
        var cam = new GameObject("cam", typeof(Camera));
        var distort = cam.AddComponent<DistortionEffect>();
        distort.shader = Shader.Find("Post/Distortion");
        var radial = cam.AddComponent<RadialBlurEffect>();
        radial.shader = Shader.Find("Post/RadialBlur");
        radial.RadialCenter = new Vector2(0.25f, 0.75f);
        var (src, dst) = Images();

        distort.OnRenderImage(src, dst);
        radial.OnRenderImage(src, dst);
        Assert.Equal(2, _rec.Blits.Count);
        var d = distort.material!;
        Assert.Same(d, _rec.Blits[0].Material);
        Assert.Equal(-1, _rec.Blits[0].Pass);
        Assert.Equal(0.03f, d.GetFloat("_DistortStrength"));
        Assert.Equal(HideFlags.DontSave, d.hideFlags);
        var r = radial.material!;
        Assert.Equal((30, new Vector4(0.25f, 0.75f, 0, 0), 0.008f), (r.GetInt("_Iteration"), r.GetVector("_RadialCenter"), r.GetFloat("_BlurRadius")));
        // A second read must return the same instance. A material made anew on each read would
        // lose the values fed to it.
        Assert.Same(d, distort.material);
    }

    [Fact]
    public void AMissingOrUnsupportedShaderCopiesThePictureUnchanged()
    {
        var cam = new GameObject("cam", typeof(Camera));
        var none = cam.AddComponent<DistortionEffect>();
        var unsupported = cam.AddComponent<RadialBlurEffect>();
        // The shader exists but is marked unsupported, which is a different case from the first
        // effect, whose shader is never assigned.
        unsupported.shader = Shader.Register("Test/NotHere", new[] { ("_MainTex", ShaderPropertyType.Texture) });
        unsupported.shader.isSupported = false;
        var (src, dst) = Images();
        none.OnRenderImage(src, dst);
        unsupported.OnRenderImage(src, dst);
        Assert.All(_rec.Blits, b => Assert.True(b.Material == null && b.From == src && b.To == dst));
        Assert.Null(unsupported.material);
        // A shader supported later is picked up on the next read.
        unsupported.shader.isSupported = true;
        Assert.NotNull(unsupported.material);
    }

    [Fact]
    public void RapidBlurDefaultsWorkAtAQuarterAndBalanceTheirTemporaries()
    {
        var blur = new GameObject("cam", typeof(Camera)).AddComponent<RapidBlurEffect>();
        Loop.Step(0.02f);
        var (src, dst) = Images();
        var before = RenderTexture.temporaryCount;
        blur.OnRenderImage(src, dst);
        Assert.Equal(before, RenderTexture.temporaryCount);
        var b = _rec.Blits;
        // Pass 0 shrinks the picture, three iterations each run pass 1 then pass 2, and the
        // closing -1 is the copy to the destination without a material.
        Assert.Equal(new[] { 0, 1, 2, 1, 2, 1, 2, -1 }, b.Select(x => x.Pass));
        Assert.All(b.Take(7), x => Assert.Equal((187, 333), x.ToSize));
        // The spread starts at 0.025 and grows by 1 per iteration, both passes of one iteration
        // sharing it: 0.025, 1.025, 2.025. Rounding removes float noise.
        Assert.Equal(new[] { 0.025f, 0.025f, 0.025f, 1.025f, 1.025f, 2.025f, 2.025f }, b.Take(7).Select(x => MathF.Round(x.DownSample, 4)));
        Assert.Same(dst, b[^1].To);
        Assert.Null(b[^1].Material);
        Assert.Equal(HideFlags.HideAndDontSave, blur.CurMaterial!.hideFlags);
    }

    [Fact]
    public void FadeInDuringAFadeOutEndsTheFadeOutFirstThenTweensFromMinusTwenty()
    {
        var blur = new GameObject("cam", typeof(Camera)).AddComponent<RapidBlurEffect>();
        var calls = new List<string>();
        blur.blurSpreadSize = 1f;
        blur.FadeOut(1f, () => calls.Add("out " + blur.blurSpreadSize));
        Loop.Step(0.25f);
        // The range lies strictly between the start 1 and the end -20, which shows that the
        // fade-out is still under way when FadeIn interrupts it.
        Assert.InRange(blur.blurSpreadSize, -19.9f, 0.9f);
        blur.FadeIn(3f, 1f, () => calls.Add("in " + blur.blurSpreadSize));
        // The fade-out's callback has run inside the FadeIn call, before any further frame, and it
        // already saw the final value -20.
        Assert.Equal(new[] { "out -20" }, calls);
        Assert.Equal(-20f, blur.blurSpreadSize);
        // Five frames make 1.25 s, enough to finish the 1 s fade-in; the finished tween is then
        // let go.
        for (int i = 0; i < 5; i++) Loop.Step(0.25f);
        Assert.Equal(new[] { "out -20", "in 3" }, calls);
        Assert.Null(blur.spreadTween);
    }

    [Fact]
    public void RenderOfAnyTextureReturnsOneBlurredQuarterTemporary()
    {
        // The helper is used through its type, so its settings could carry over from another test;
        // Reset puts back the defaults that the numbers below rely on.
        RapidBlurUtils.Reset();
        var before = RenderTexture.temporaryCount;
        var result = RapidBlurUtils.Render(new RenderTexture(800, 600, 0))!;
        Assert.Equal((200, 150), (result.width, result.height));
        // One temporary stays out on purpose: it is the result, and the caller has to release it,
        // as the last line does.
        Assert.Equal(before + 1, RenderTexture.temporaryCount);
        var b = _rec.Blits;
        // Unlike the component, there is no closing copy: the last blur pass writes straight into
        // the returned texture.
        Assert.Equal(new[] { 0, 1, 2, 1, 2, 1, 2 }, b.Select(x => x.Pass));
        Assert.Equal(new[] { 0.75f, 0.75f, 0.75f, 1.75f, 1.75f, 2.75f, 2.75f }, b.Select(x => x.DownSample));
        Assert.Same(result, b[^1].To);
        Assert.Equal(HideFlags.HideAndDontSave, RapidBlurUtils.material!.hideFlags);
        RenderTexture.ReleaseTemporary(result);
    }

    [Fact]
    public void RapidBlurFromAScript()
    {
        using var script = new BoundState(typeof(RapidBlurEffect));
        var blur = new GameObject("cam", typeof(Camera)).AddComponent<RapidBlurEffect>();
        script.State["blur"] = blur;
        script.DoString("""
            blur.downSampleNum = 1
            blur.blurIterations = 2
            done = 0
            blur:FadeIn(2, 0.5, function() done = done + 1 end)
            """);
        // FadeIn puts the spread at -20 at once, before the first frame runs.
        Assert.Equal((1, 2, -20f), (blur.downSampleNum, blur.blurIterations, blur.blurSpreadSize));
        Loop.Step(0.25f);
        Loop.Step(0.25f);
        // The 0.5 s fade is over after two frames; the third shows that the callback is not run
        // again.
        Loop.Step(0.25f);
        Assert.Equal(2f, blur.blurSpreadSize);
        Assert.Equal(1.0, script.Run("return done"));
        // A zero duration and a nil callback are both accepted, and one frame is enough to reach
        // -20.
        script.DoString("blur:FadeOut(0, nil)");
        Loop.Step(0.02f);
        Assert.Equal(-20f, blur.blurSpreadSize);
        var rt = script.Run("local u = RapidBlurUtils.New(); return RapidBlurUtils.Render(RenderTexture.New(64, 64, 0))") as RenderTexture;
        Assert.Equal((16, 16), (rt!.width, rt.height));
        RenderTexture.ReleaseTemporary(rt);
    }
}
