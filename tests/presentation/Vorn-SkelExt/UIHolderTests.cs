/*
 * Covers skeletons shown in the UI: SkeletonGraphicHolder, which loads a graphic by address, the
 * extension methods on SkeletonGraphic, and the SkeletonGraphicUnit and SkeletonGraphicAuto
 * components. Most tests take the sample hero from the bundle built by the base class, either
 * through a holder and StepUntil, as loading is asynchronous, or directly through Hero. Tests with
 * sound call ClickClip first, so that the clip can be found when a click plays it. The resource
 * path and the two shared materials are static and are cleared after each test.
 */
using System.Text;
using Vorn.Engine;
using Vorn.Sound;

namespace Vorn.SkelExt.Tests;

public sealed class UIHolderTests : SkeletonContent
{
    /// <summary>
    /// Address and action names are set while the load is still pending; the holder keeps them and
    /// applies them on arrival. The wait makes SkeletonGraphic and skeletonGraphicGO usable for the
    /// caller.
    /// </summary>
    private SkeletonGraphicHolder LoadedHolder(string[]? clicks, string? idle, string? sound = null)
    {
        var canvas = new GameObject("canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var h = SkeletonGraphicHolder.Create(canvas.transform, 0f, 0f);
        h.clickSoundName = sound;
        h.SetAsset(HeroUIUrl, Vector2.one, new Vector2(100, 200));
        h.SetActionName(idle, null, clicks);
        StepUntil(() => h.state == SkeletonHolderBase.State.Loaded);
        return h;
    }

    /// <summary>A silent clip "click" in the resources folder and the sound facade unmuted.</summary>
    private void ClickClip()
    {
        AudioSettings.backend = new NullAudioBackend();
        var res = Path.Combine(DataFolder, "res");
        Directory.CreateDirectory(res);
        WriteSilentWav(Path.Combine(res, "click.wav"));
        // The clip is addressed as "click", relative to this folder and without the extension.
        Resources.rootPath = res;
        SoundFacade.Instance.SetAudioVolume(1, SoundType.sound);
    }

    private static void WriteSilentWav(string path)
    {
        // 800 samples of one byte at 8000 Hz last 0.1 s.
        const int n = 800;
        using var w = new BinaryWriter(File.Create(path));
        // The RIFF size leaves out its own 8-byte header: 4 bytes for WAVE, 24 for the fmt chunk
        // and 8 for the data header make 36, plus the samples.
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + n); w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        // In order: chunk size, PCM, one channel, sample rate, bytes per second, bytes per frame,
        // bits per sample.
        w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(8000); w.Write((short)1); w.Write((short)8);
        // Eight-bit WAV samples are unsigned, so silence is the midpoint 128 and not 0.
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(n); w.Write(Enumerable.Repeat((byte)128, n).ToArray());
    }

    public override void Dispose()
    {
        // These statics outlive the test. The materials are dropped before the base unloads the
        // bundles, so that the next test does not start with ones cached here.
        Resources.rootPath = null!;
        SkeletonGraphicExtensions.skeletonGraphicMat_Gray = null;
        SkeletonGraphicExtensions.skeletonGraphicMat = null;
        base.Dispose();
    }

    [Fact]
    public void A_click_plays_one_click_animation_then_idle_and_the_same_sound_replays_one_playback()
    {
        ClickClip();
        var h = LoadedHolder(["atk", "skill"], "idle", "click");
        var sg = h.SkeletonGraphic!;
        Assert.True(sg.raycastTarget);
        var rt = (RectTransform)h.skeletonGraphicGO!.transform;
        Assert.Equal((new Vector2(0.5f, 0f), new Vector2(100, 200)), (rt.pivot, rt.sizeDelta));

        // A fixed seed makes the twelve random picks repeatable, so the later check that both
        // animations turned up cannot fail by chance.
        Vorn.Engine.Random.InitState(11);
        var seen = new HashSet<string>();
        SoundVO? first = null;
        for (int i = 0; i < 12; i++)
        {
            EventTriggerListener.Get(h.skeletonGraphicGO).onClick!(h.skeletonGraphicGO);
            var current = sg.state!.GetCurrent(0)!.animation.name;
            Assert.Contains(current, new[] { "atk", "skill" });
            seen.Add(current);
            // Exactly one entry is queued even after many clicks: each click replaces the track
            // instead of adding to it. Idle is delayed by the length of the animation picked.
            var queued = Assert.Single(sg.state.GetQueue(0));
            Assert.Equal(("idle", true, sg.GetAnimationLength(current)), (queued.animation.name, queued.loop, queued.delay));
            Assert.NotNull(h.clickSoundVO);
            if (first == null) first = h.clickSoundVO;
            // Every further click reuses the first playback object, which is why the sound list
            // holds one entry after twelve clicks.
            Assert.True(h.clickSoundVO == first);
        }
        Assert.Equal(2, seen.Count);
        Assert.Single(SoundFacade.Instance.soundList);

        // The same address does not load again: the transform fetched before is resized and
        // rescaled in place, with z kept at 1.
        h.SetAsset(HeroUIUrl, Vector2.one * 2, new Vector2(300, 400));
        Assert.Equal((new Vector2(0.5f, 0f), new Vector2(300, 400), new Vector3(2, 2, 1)), (rt.pivot, rt.sizeDelta, rt.localScale));
    }

    [Fact]
    public void Without_an_idle_name_a_click_only_sounds_and_without_click_names_no_hits_are_caught()
    {
        ClickClip();
        var h = LoadedHolder(["atk"], "", "click");
        var sg = h.SkeletonGraphic!;
        var before = sg.state!.GetCurrent(0);
        h.OnClick(h.skeletonGraphicGO!);
        // The track entry itself is compared, so even a restart of the same animation would be
        // noticed.
        Assert.True(sg.state.GetCurrent(0) == before);
        Assert.NotNull(h.clickSoundVO);

        // Passing null click names turns raycasting off again on the loaded graphic, so it no
        // longer takes hits.
        h.SetActionName("idle", null, null);
        Assert.False(sg.raycastTarget);
    }

    [Fact]
    public void Freeze_gray_and_fade_are_undone_before_the_instance_goes_back_to_the_pool()
    {
        var pool = new GameObjectPool("ui", null);
        var canvas = new GameObject("canvas", typeof(RectTransform));
        var h = SkeletonGraphicHolder.Create(canvas.transform, 0.3f, 0f, pool);
        h.SetAsset(HeroUIUrl, Vector2.one, new Vector2(10, 10));
        // Both are requested before there is an instance; the holder remembers them and applies
        // them once loaded.
        h.Freeze = true;
        h.ToGray();
        StepUntil(() => h.state == SkeletonHolderBase.State.Loaded);
        var sg = h.SkeletonGraphic!;
        var plain = SkeletonGraphicExtensions.skeletonGraphicMat!;
        Assert.True(sg.freeze);
        Assert.Equal(1f, sg.material.GetFloat("_GrayPhase"));
        // The 0.3 s fade-in starts from zero alpha, and the frame at 0.1 s falls inside it.
        Assert.Equal(0f, sg.color.a);
        Loop.Step(0.1f);
        Assert.InRange(sg.color.a, 0.01f, 0.99f);

        var go = h.skeletonGraphicGO!;
        h.Release(true);
        // Everything is undone within the Release call, before a frame runs, so the next user of
        // the pooled instance gets it unfrozen, ungrayed and opaque.
        Assert.False(sg.freeze);
        Assert.True(sg.material == plain);
        Assert.Equal(1f, sg.color.a);
        Loop.Step(0.01f);
        Assert.True(pool.Get(HeroUIUrl) == go);
    }

    [Fact]
    public void One_gray_material_serves_every_graphic_of_the_process()
    {
        var a = Hero(HeroUIUrl).GetComponent<SkeletonGraphic>()!;
        var b = Hero(HeroUIUrl).GetComponent<SkeletonGraphic>()!;
        var other = new Material(b.material);
        // The second graphic gets a material of its own, to show that BackGray puts back the
        // shared plain material and not the one worn before graying.
        b.material = other;
        a.ToGray();
        var gray = a.material;
        b.ToGray();
        Assert.True(b.material == gray);
        b.BackGray();
        Assert.True(b.material == SkeletonGraphicExtensions.skeletonGraphicMat);
        Assert.False(b.material == other);
    }

    [Fact]
    public void TweenAlpha_always_tweens_for_a_duration_and_pause_keeps_other_time_scales()
    {
        var sg = Hero(HeroUIUrl).GetComponent<SkeletonGraphic>()!;
        // A tween is returned although the target is full alpha, whereas the world version returns
        // null for the same call. Without a duration the alpha is set at once and there is no
        // tween.
        Assert.NotNull(sg.TweenAlpha(1f, 0.5f));
        Assert.Null(sg.TweenAlpha(0.25f));
        Assert.Equal(0.25f, sg.color.a);
        sg.Pause();
        Assert.Equal(0f, sg.timeScale);
        sg.Unpause();
        sg.timeScale = 0.5f;
        sg.Pause();
        // Pause acts only at time scale 1; at 0.5 it warns and leaves the speed as it is.
        Assert.Equal(0.5f, sg.timeScale);
        Assert.Equal(["SkeletonAnimation.Pause只能对timeScale为1的单位起效"], Warnings);
        sg.state!.ClearTracks();
        sg.SetAnimationOnceLoop("fly", "idle");      // the missing name is left out: idle starts at once
        Assert.Equal("idle", sg.state.GetCurrent(0)!.animation.name);
        Assert.Empty(sg.state.GetQueue(0));
        Assert.Equal("动作不存在：sa.gameObject.name=HeroUI(Clone) animationName=fly", FrameworkWarnings.Last());
    }

    [Fact]
    public void A_unit_plays_appear_then_idle_and_its_click_sound_creates_the_facade()
    {
        ClickClip();
        // ClickClip has just created the facade, so it is dropped here to show that the unit's
        // click brings it back.
        SoundFacade.DisposeInstance();
        var go = Hero(HeroUIUrl);
        var unit = SkeletonGraphicUnit.Get(go);
        Assert.True(SkeletonGraphicUnit.Get(go) == unit);
        unit.soundName = "click";
        unit.SetActionName("idle", "appear", ["atk"]);
        var sg = unit.skeletonGraphic!;
        // The names take effect at once: appear is already playing with no frame stepped.
        Assert.Equal("appear", sg.state!.GetCurrent(0)!.animation.name);
        unit.OnClick(go);
        Assert.Equal("atk", sg.state.GetCurrent(0)!.animation.name);
        Assert.True(SoundFacade.HasInstance);
        var vo = unit.soundVO!;
        EngineObject.Destroy(go);
        // Destroy takes effect with the frame; the unit's sound goes along with it, seen through
        // the engine's comparison with null.
        Loop.Step(0.01f);
        Assert.True(vo == null);
    }

    [Theory]
    [InlineData(5f, 10f, true)]
    [InlineData(0f, 10f, false)]
    public void The_auto_player_acts_every_five_to_ten_seconds(float min, float max, bool acts)
    {
        var go = Hero(HeroUIUrl);
        var auto = go.AddComponent<SkeletonGraphicAuto>();
        auto.playTimeMin = min;
        auto.playTimeMax = max;
        var sg = go.GetComponent<SkeletonGraphic>()!;
        Vorn.Engine.Random.InitState(3);
        var changes = new List<float>();
        float t = 0f;
        var last = sg.state!.GetCurrent(0);
        // 3000 frames of 10 ms make 30 s. With at most about 10 s between actions, at least two
        // must fall inside.
        for (int i = 0; i < 3000; i++)
        {
            Loop.Step(0.01f);
            t += 0.01f;
            var now = sg.state.GetCurrent(0);
            // A new track entry counts as an action unless it is the return to idle.
            if (now != last && now != null && now.animation.name != "idle") changes.Add(t);
            last = now;
        }
        Assert.Equal(acts, auto.run);
        // A minimum of 0 leaves run false, and then nothing but idle may ever start.
        if (!acts) { Assert.Empty(changes); return; }
        Assert.True(changes.Count >= 2);
        // The extra 0.05 s allows for actions landing on frame boundaries and for the summed float
        // time.
        Assert.InRange(changes[0], 5f, 10.05f);
        for (int i = 1; i < changes.Count; i++) Assert.InRange(changes[i] - changes[i - 1], 5f, 10.05f);
    }

    [Fact]
    public void A_script_loads_a_clickable_ui_hero_and_grays_it()
    {
        using var script = new BoundState(typeof(SkeletonGraphicHolder));
        var canvas = new GameObject("canvas", typeof(RectTransform));
        script["parent"] = canvas.transform;
        script.DoString("""
            h = Vorn.SkelExt.SkeletonGraphicHolder.Create(parent, 0, 0)
            h:SetAsset('skeleton/hero|HeroUI', Vector2.New(1, 1), Vector2.New(120, 240))
            h:SetActionName('idle', 'appear', { 'atk', 'skill' })
            h.Freeze = true
            """);
        var h = canvas.GetComponentInChildren<SkeletonGraphicHolder>()!;
        StepUntil(() => h.state == SkeletonHolderBase.State.Loaded);
        script.DoString("""
            sg = h.SkeletonGraphic
            sg:ToGray()
            phase = sg.material:GetFloat('_GrayPhase')
            has = sg:HasAnimation('atk')
            """);
        // Script numbers arrive as doubles, hence 1.0 and not 1f.
        Assert.Equal(1.0, script["phase"]);
        Assert.Equal(true, script["has"]);
        Assert.True(h.SkeletonGraphic!.freeze);
        // The script's table has been turned into a string array in the same order.
        Assert.Equal(new[] { "atk", "skill" }, h.actionNameClick);
        Assert.True(h.SkeletonGraphic.raycastTarget);
    }
}
