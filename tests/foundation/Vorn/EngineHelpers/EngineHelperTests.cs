/*
 * Checks small helpers for animation, materials, particles and transforms on engine objects built
 * in code. Every test case starts a new EngineLoop before it creates objects, and the cases that
 * depend on time move it forward by hand with Step. Ani and Sprite build the common fixtures.
 * Results are read back from the components, and LogCapture holds the error messages that the
 * helpers write when they refuse a request.
 */
using Vorn.Engine;

namespace Vorn.Tests.EngineHelpers;

public class EngineHelperTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order written, so the engine starts before the log capture is
    /// created.
    /// </summary>
    private readonly EngineLoop _loop = EngineLoop.StartNew();
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    private static (Vorn.Engine.Animation Ani, AnimationClip Clip) Ani(WrapMode clipWrap, WrapMode aniWrap)
    {
        var go = new GameObject("a");
        var ani = go.AddComponent<Vorn.Engine.Animation>();
        // Automatic play is turned off so that a clip plays only when the helper under test starts
        // it.
        ani.playAutomatically = false;
        ani.wrapMode = aniWrap;
        var clip = new AnimationClip("c") { wrapMode = clipWrap };
        // The curve runs from time 0 to 1, which gives the clip the length of 1 that the clip
        // length check expects.
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1));
        ani.AddClip(clip, "c");
        return (ani, clip);
    }

    /// <summary>
    /// Asking for a loop leaves the component on Once when the clip itself is already on Loop, and
    /// switches it to Loop when the clip is on Default. Asking for no loop ends at Once in both
    /// cases. The clip's own mode must stay as it was in all four.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, WrapMode.Once, true, WrapMode.Once)]
    [InlineData(WrapMode.Default, WrapMode.Once, true, WrapMode.Loop)]
    [InlineData(WrapMode.Loop, WrapMode.Loop, false, WrapMode.Once)]
    [InlineData(WrapMode.Default, WrapMode.Once, false, WrapMode.Once)]
    public void SetClipLoopOnlyTouchesTheComponentsWrapMode(WrapMode clipWrap, WrapMode aniWrap, bool loop, WrapMode expected)
    {
        var (ani, clip) = Ani(clipWrap, aniWrap);
        ani.SetClipLoop("c", loop);
        Assert.Equal(expected, ani.wrapMode);
        Assert.Equal(clipWrap, clip.wrapMode);
    }

    [Fact]
    public void OnceLoopWithAMissingLoopClipStillPlaysTheOnceClip()
    {
        var (ani, _) = Ani(WrapMode.Default, WrapMode.Loop);
        // The second name matches no clip. The first must play all the same, with the component
        // moved from Loop to Once, and the length of an unknown clip is 0 instead of an error.
        ani.SetAnimationOnceLoop("c", "missing");
        Assert.Equal(WrapMode.Once, ani.wrapMode);
        Assert.True(ani.IsPlaying("c"));
        Assert.Equal(0f, ani.GetClipLength("missing"));
        Assert.Equal(1f, ani.GetClipLength("c"));
    }

    [Fact]
    public void AnimatorClipLookUp()
    {
        var go = new GameObject("m");
        var anim = go.AddComponent<Animator>();
        // No controller is set yet, and the look-up must answer null instead of throwing.
        Assert.Null(anim.GetClip("x"));
        var ctl = new RuntimeAnimatorController();
        var clip = new AnimationClip("run") { length = 2f };
        // The state is called "Run" and the clip "run". The look-up below uses the clip's
        // spelling.
        ctl.AddState("Run", clip);
        anim.runtimeAnimatorController = ctl;
        Assert.Same(clip, anim.GetClip("run"));
        Assert.Equal(2f, anim.GetClipLength("run"));
        Assert.Equal(0f, anim.GetClipLength("walk"));
    }

    [Fact]
    public void AnimationCUCyclesThroughItsObjects()
    {
        var cu = new GameObject("cu").AddComponent<AnimationCU>();
        var objs = Enumerable.Range(0, 3).Select(i => new GameObject("o" + i)).ToList();
        cu.objects.AddRange(objs);
        // The reset leaves the cycle at o0, so the first Switch shows o1. After o2 comes a step
        // with nothing active, and then o1 again; o0 does not appear in the six steps.
        cu.ResetAni();
        var shown = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            cu.Switch();
            var active = objs.FirstOrDefault(o => o.activeSelf);
            shown.Add(active == null ? "none" : active.name);
        }
        Assert.Equal(new[] { "o1", "o2", "none", "o1", "o2", "none" }, shown);
    }

    /// <summary>
    /// Adds a child with its own material. The default shader has the _GrayPhase property that the
    /// setter looks for, and passing UI/Default gives a renderer without it.
    /// </summary>
    private static Renderer Sprite(GameObject parent, string name, string shader = "UI/DefaultGray")
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var r = go.AddComponent<SpriteRenderer>();
        r.sharedMaterial = new Material(Shader.Find(shader));
        return r;
    }

    [Fact]
    public void PropertySetterAppliesRestoresAndAppliesAgain()
    {
        var root = new GameObject("root");
        var r = Sprite(root, "s");
        // Written to the material before the setter exists, so 0.25 is the earlier value that the
        // setter has to record and later bring back.
        r.material.SetFloat("_GrayPhase", 0.25f);
        var setter = root.AddComponent<MaterialPropertySetter>();
        setter.SetProperty("_GrayPhase", 1f);
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        Assert.Equal(1f, block.GetFloat("_GrayPhase"));
        Assert.Single(setter.recoderList);
        Assert.Equal(0.25f, (float)setter.recoderList[0].value[0]!);
        // Cancelling puts the recorded 0.25 into the property block, which is then read again
        // through the same block object.
        setter.ApplyCancel();
        r.GetPropertyBlock(block);
        Assert.Equal(0.25f, block.GetFloat("_GrayPhase"));
        setter.AddProperty("_Color", Color.red);
        setter.AddProperty("_Flag", 3);
        Assert.Equal(new[] { "_GrayPhase", "_Color", "_Flag" }, setter.propertyNames);
        // A string value is refused by a log line naming its type, not by an exception.
        setter.SetProperty("_Bad", "text");
        Assert.Contains(_log.Errors, e => e == "暂不支持类型:String");
        // a renderer whose shader has none of the properties is left alone
        var plain = Sprite(root, "plain", "UI/Default");
        // Two renderers now lie under root, yet the record list must still hold one entry, for the
        // sprite whose shader has the property.
        setter.SetProperty("_GrayPhase", 1f);
        Assert.False(plain.HasPropertyBlock());
        Assert.Single(setter.recoderList);
    }

    [Fact]
    public void SingleOverrideNeedsARendererOnTheObjectItself()
    {
        var root = new GameObject("holder");
        Sprite(root, "child");
        // The only renderer is on the child. The helper does not search below the given object, so
        // it returns null and names the holder in the log.
        Assert.Null(MaterialUtils.SetMaterialPropertyBlock(root, "_GrayPhase", 1f));
        Assert.Contains(_log.Errors, e => e == "SetMaterialPropertyBlock无效，holder中没有Renderer");
        var child = root.transform.GetChild(0)!.gameObject;
        var block = MaterialUtils.SetMaterialPropertyBlock(child, "_GrayPhase", 1f);
        Assert.NotNull(block);
        // This second call, through the Renderer overload and with an int, must keep the
        // _GrayPhase set before. Starting from an empty block would lose it.
        MaterialUtils.SetMaterialPropertyBlock(child.GetComponent<Renderer>()!, "_Other", 2);
        var b = new MaterialPropertyBlock();
        child.GetComponent<Renderer>()!.GetPropertyBlock(b);
        Assert.Equal(1f, b.GetFloat("_GrayPhase"));
        Assert.Equal(2, b.GetInt("_Other"));
        // The cast picks the overload, as a bare null would not say which one is meant.
        Assert.Null(MaterialUtils.SetMaterialPropertyBlock((Component)null!, "_X", 1f));
        Assert.Contains(_log.Errors, e => e == "SetMaterialPropertyBlock无效，target为null");
    }

    [Fact]
    public void SimulationSpeedRampsFromOne()
    {
        var go = new GameObject("p");
        var ps = go.AddComponent<ParticleSystem>();
        var seed = go.AddComponent<ChangeParticleSeed>();
        _loop.Step(0.1f);
        // The speed goes from 1 to 3 over 2 seconds. After four steps of 0.25, half the time, it
        // is 1 + 2 * 0.5 = 2.
        seed.UpdateParticleSeedOnTime(2f, 3f);
        for (int i = 0; i < 4; i++) _loop.Step(0.25f);
        Assert.Equal(2f, ps.main.simulationSpeed, 3);
        // Five more steps bring the total to 2.25 seconds, past the end of the ramp, so the speed
        // must hold at 3 and not run on.
        for (int i = 0; i < 5; i++) _loop.Step(0.25f);
        Assert.Equal(3f, ps.main.simulationSpeed, 3);
        // This variant takes effect at once, with no Step in between.
        seed.UpdateParticleSeedAtOnce(0.5f);
        Assert.Equal(0.5f, ps.main.simulationSpeed);
    }

    [Fact]
    public void RotateAndScaleFixer()
    {
        var go = new GameObject("r");
        go.AddComponent<Rotate>();
        var fixer = go.AddComponent<ScaleFixer>();
        // Two steps make 0.5 seconds and must turn the object by 50 degrees about z.
        _loop.Step(0.25f);
        _loop.Step(0.25f);
        Assert.Equal(50f, go.transform.localEulerAngles.z, 2);
        // This is so close to one that the fixer must leave it. The exact comparison below shows
        // that it wrote nothing, whereas a scale of 2 is set back to one.
        go.transform.localScale = new Vector3(1.000001f, 1, 1);
        _loop.Step(0.1f);
        Assert.Equal(1.000001f, go.transform.localScale.x);
        go.transform.localScale = new Vector3(2, 1, 1);
        _loop.Step(0.1f);
        Assert.Equal(Vector3.one, go.transform.localScale);
        _ = fixer;
    }

    [Fact]
    public void AnimationControllerReportsABrokenPlay()
    {
        var (ani, _) = Ani(WrapMode.Loop, WrapMode.Default);
        var ctl = ani.gameObject.AddComponent<AnimationController>();
        int broke = 0;
        ctl.PlayBreak = () => broke++;
        ctl.Play("c");
        Assert.Equal("c", ctl.aniName);
        // The clip loops, so it is still playing when the object is switched off. That
        // interruption must raise PlayBreak exactly once.
        ani.gameObject.SetActive(false);
        Assert.Equal(1, broke);
    }
}
