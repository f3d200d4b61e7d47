/*
 * Checks the blur effect by recording its blits instead of drawing. The constructor installs a
 * static blit handler that stores source, target and pass in _blits, and Render empties that list
 * before passing one image through the effect, so a test reads the blits of a single image. The
 * tween tests step the loop and read BlurRadius. Dispose resets the static handler and shader
 * name, which would otherwise leak into later tests.
 */
using Vorn.Effect;
using Vorn.Engine;
using Vorn.Engine.Tweening;

namespace Vorn.Framework.Tests.Effect;

public class MultiBlurTests : EngineTest
{
    private readonly List<(Texture from, RenderTexture? to, int pass)> _blits = new();
    private readonly MultiBlur _blur;

    public MultiBlurTests()
    {
        // A blit without a material is stored as -2, which keeps plain copies apart from the
        // shader's numbered passes.
        Graphics.blitHandler = (from, to, mat, pass) => _blits.Add((from, to, mat == null ? -2 : pass));
        _blur = new GameObject("cam", typeof(Camera)).AddComponent<MultiBlur>();
        Loop.Step(0.02f); // the first frame finds the shader
    }

    public override void Dispose()
    {
        Graphics.blitHandler = null;
        MultiBlur.shaderLookupName = MultiBlur.ShaderName;
        base.Dispose();
    }

    private void Render(out RenderTexture source, out RenderTexture destination)
    {
        source = new RenderTexture(750, 1334, 0);
        destination = new RenderTexture(750, 1334, 0);
        _blits.Clear();
        _blur.OnRenderImage(source, destination);
    }

    [Theory]
    [InlineData(1f, 0)]
    [InlineData(1.01f, 1)]
    public void TheRadiusChoosesTheModeAndEveryTemporaryGoesBack(float radius, int firstPass)
    {
        _blur.BlurRadius = radius;
        Render(out var source, out var destination);
        Assert.Equal(_blur.CurShader, Shader.Find("UI/MultiBlur"));
        Assert.Same(source, _blits[0].from);
        Assert.Equal(-2, _blits[0].pass);
        Assert.Same(destination, _blits[^1].to);
        // Leaves out the copy from the source and the final blit into the destination, so only the
        // blur passes in between are compared.
        var passes = _blits.Skip(1).SkipLast(1).Select(b => b.pass).ToList();
        Assert.Equal(firstPass == 0 ? [0, 0, 0, 0] : new[] { 1, 1, 1, 1, 2, 2, 2, 2 }, passes);
        var mat = _blur.ScreenMat!;
        if (firstPass == 0) Assert.Equal(new Vector4(4f / 750f, 4f / 1334f, 0, 0), mat.GetVector("_BlurRadius"));
        else Assert.Equal(0.11f, mat.GetFloat("_Offset"), 4);
        // Gathers every texture on either side of a blit except the two the test owns. The
        // NotEmpty check matters because Assert.All passes on an empty list.
        var temporaries = _blits.SelectMany(b => new[] { b.from as RenderTexture, b.to }).Where(t => t != null && t != source && t != destination).Distinct().ToList();
        Assert.NotEmpty(temporaries);
        Assert.All(temporaries, t => Assert.False(t!.isTemporary));
    }

    [Fact]
    public void TheLargeModeShrinksTwicePerDownCycle()
    {
        _blur.BlurRadius = 3f;
        Render(out _, out _);
        var sizes = _blits.Where(b => b.pass == 1).Select(b => (b.to!.width, b.to.height)).ToList();
        // Each step divides the previous size by 1.34 and drops the fraction: 750 / 1.34 gives
        // 559, then 559 / 1.34 gives 417. Rounding only at the end would give 554 instead of 553
        // for the third height.
        Assert.Equal([(559, 995), (417, 742), (311, 553), (232, 412)], sizes);
        Assert.Equal((232, 412), (_blits[^1].from.width, _blits[^1].from.height)); // with 1.34 the up cycles stay small
    }

    [Fact]
    public void NoCyclesCopyThroughOneTemporary()
    {
        _blur.BlurCount = 0;
        foreach (var radius in new[] { 0.5f, 3f })
        {
            _blur.BlurRadius = radius;
            Render(out var source, out var destination);
            Assert.Equal(2, _blits.Count);
            Assert.Same(_blits[0].to, _blits[1].from);
        }
    }

    [Fact]
    public void WithoutItsShaderTheEffectSwitchesItselfOffAndPassesTheImageThrough()
    {
        MultiBlur.shaderLookupName = "UI/NoSuchBlur";
        // A new component is needed because _blur already found its shader in the constructor's
        // frame. The lookup name has to change before this one's first frame.
        var blur = new GameObject("cam2", typeof(Camera)).AddComponent<MultiBlur>();
        Loop.Step(0.02f);
        Assert.False(blur.enabled);
        Assert.Null(blur.CurShader);
        var source = new RenderTexture(8, 8, 0);
        var destination = new RenderTexture(8, 8, 0);
        _blits.Clear();
        blur.OnRenderImage(source, destination);
        Assert.Equal([(source, destination, -2)], _blits.Select(b => (b.from, b.to, b.pass)));
    }

    [Fact]
    public void ATweenWithAStartOfZeroStartsFromTheCurrentRadius()
    {
        _blur.BlurRadius = 1f;
        _blur.Tween(0f, 3f, 0.5f, null);
        Loop.Step(0.01f);
        // Only 0.01 s of 0.5 s has passed, so a tween that really began at 0 would still be far
        // below 1.
        Assert.InRange(_blur.BlurRadius, 1f, 1.2f);
        for (int i = 0; i < 40; i++) Loop.Step(0.02f);
        Assert.Equal(3f, _blur.BlurRadius);
        Assert.Null(_blur.radiusTween);
    }

    [Fact]
    public void AClearedTweenStaysWhereItIsAndNeverCallsBack()
    {
        int calls = 0;
        _blur.BlurRadius = 1f;
        _blur.Tween(3f, 0.25f, () => calls++);
        Loop.Step(0.1f);
        float at = _blur.BlurRadius;
        _blur.ClearTween();
        // Runs a full second, well past the 0.25 s duration, so a tween that was still alive would
        // have finished and called back.
        for (int i = 0; i < 20; i++) Loop.Step(0.05f);
        Assert.Equal(0, calls);
        Assert.Equal(at, _blur.BlurRadius);
    }

    [Fact]
    public void AnInstantTweenSetsTheRadiusAndCallsBackBeforeReturningAndANewTweenReplacesTheOld()
    {
        int first = 0, second = 0;
        _blur.Tween(5f, 1f, () => first++);
        // A duration of 0 finishes inside the call, so the radius and the callback count are right
        // before any frame.
        _blur.Tween(2f, 0f, () => second++);
        Assert.Equal((2f, 1), (_blur.BlurRadius, second));
        // Three seconds outlast the replaced tween's one second; had it survived, the radius would
        // be 5 and first would be 1.
        for (int i = 0; i < 60; i++) Loop.Step(0.05f);
        Assert.Equal(0, first);
        Assert.Equal(2f, _blur.BlurRadius);

        _blur.Tween(4f, 3f, 0.2f, () => first++);
        // A start other than 0 is applied at once, before the first step.
        Assert.Equal(4f, _blur.BlurRadius);
        for (int i = 0; i < 10; i++) Loop.Step(0.05f);
        Assert.Equal((3f, 1), (_blur.BlurRadius, first));
    }
}
