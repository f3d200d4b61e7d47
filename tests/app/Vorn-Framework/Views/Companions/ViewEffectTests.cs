/*
 * Checks the show and hide effects of a view and the two global settings a view changes, frame
 * rate and music. Effect tests compare the skin's scale, position or alpha right after Show,
 * during the steps and at the end, because the start value is set before the first step.
 * Interrupted effects are also checked through the order of the posted notifications. The frame
 * rate and music tests need no effect and look at the global state after each show and hide.
 */
using Vorn.Engine;
using Vorn.Sound;

namespace Vorn.Framework.Tests;

public class ViewEffectTests : CompanionTest
{
    [Fact]
    public void APopupScalesUpPastOneAndEndsOnce()
    {
        Panel("FxPanel", show: ShowStyle.Popup);
        var v = Show("FxPanel");
        Assert.Equal(VState.appearing, v.state);
        // The popup starts from 0.01 rather than from full size, already before the first step.
        Assert.Equal(0.01f, v.skinTrans!.localScale.x, 4);
        float peak = 0;
        // 30 steps are 0.6 seconds, longer than the popup, so a second end notification would be
        // counted below.
        for (int i = 0; i < 30; i++)
        {
            Loop.Step(0.02f);
            peak = Math.Max(peak, v.skinTrans.localScale.x);
        }
        Assert.True(peak > 1.01f, "a back ease passes 1: " + peak);
        Assert.Equal(1f, v.skinTrans.localScale.x, 4);
        Assert.Equal(VState.appeared, v.state);
        Assert.Equal(1, Posted.Count(p => p == "NOTI_VIEW_APPEAR_DONE:FxPanel"));
        Assert.Equal(1f, v.skin!.GetComponent<CanvasGroup>()!.alpha);
    }

    [Fact]
    public void ASlideFromTheLeftStartsOneCanvasAwayAndOvershoots()
    {
        Panel("FxPanel", show: ShowStyle.MoveFromLeft_EASE_OUT);
        var v = Show("FxPanel");
        // Minus the canvas width of 750, so the slide starts one full canvas to the left.
        Assert.Equal(-750f, v.skinTrans!.localPosition.x);
        float max = float.MinValue;
        for (int i = 0; i < 20; i++)
        {
            Loop.Step(0.02f);
            max = Math.Max(max, v.skinTrans.localPosition.x);
        }
        Assert.True(max > 0f, "passes 0: " + max);
        Assert.Equal(0f, v.skinTrans.localPosition.x, 3);
        Assert.Equal(VState.appeared, v.state);
    }

    [Fact]
    public void AHideDuringAPopupBreaksItFirstAndLeavesTheScaleWhole()
    {
        Panel("FxPanel", show: ShowStyle.Popup);
        var v = Show("FxPanel");
        // Stops the popup midway; the record is then cleared so that it begins with the break.
        Loop.Step(0.1f);
        TakePosted();
        Core.HideView("FxPanel", false);
        Assert.StartsWith("NOTI_VIEW_APPEAR_BREAK:FxPanel NOTI_VIEW_DISAPPEAR_START:FxPanel", TakePosted());
        // The break takes the popup to its end, so the popdown starts from full size rather than
        // from the scale reached after 0.1 seconds.
        Assert.Equal(1f, v.skinTrans!.localScale.x, 4);
        Run(0.5f);
        Assert.Equal(VState.disappeared, v.state);
        Assert.Equal(1f, v.skinTrans.localScale.x, 4); // Popdown puts it back at its end
    }

    [Fact]
    public void AShowDuringAPopdownBreaksItAndAMoveAppearLeavesTheSmallScale()
    {
        // Mixes a show that moves the skin with a hide that scales it, so neither effect resets
        // what the other one changed.
        Panel("FxPanel", show: ShowStyle.MoveFromUp, hide: HideStyle.Popdown);
        var v = Show("FxPanel");
        Run(0.4f);
        Core.HideView("FxPanel", false);
        Loop.Step(0.1f);
        TakePosted();
        Show("FxPanel");
        Assert.StartsWith("NOTI_VIEW_DISAPPEAR_BREAK:FxPanel NOTI_VIEW_PREINIT_START:FxPanel", TakePosted());
        // The broken popdown leaves its smallest scale behind, and the move sets just the
        // position, which starts one canvas height up at 1334.
        Assert.Equal(0.01f, v.skinTrans!.localScale.x, 4);
        Assert.Equal(1334f, v.skinTrans.localPosition.y, 1);
    }

    [Fact]
    public void AnAppearWithoutEffectAfterAFadedHideShowsTheSkinWhole()
    {
        Panel("FxPanel", show: ShowStyle.Empty, hide: HideStyle.Popdown);
        var v = Show("FxPanel");
        Core.HideView("FxPanel", false);
        // The popdown ends with alpha 0 on the skin, which the cached view keeps. The next show
        // has no effect that would raise it, so the appear itself must restore alpha and scale.
        Run(0.4f);
        Assert.Equal(0f, v.skin!.GetComponent<CanvasGroup>()!.alpha);
        Show("FxPanel");
        Assert.Equal(1f, v.skin.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(Vector3.one, v.skinTrans!.localScale);
    }

    /// <summary>
    /// Style numbers that the effects refuse. An error is logged once for the show and once for the
    /// hide, and both end without a loop step, leaving no pending work in busyCount.
    /// </summary>
    [Theory]
    [InlineData(7, 9)]
    [InlineData(-1, 16)]
    public void RefusedStylesAreLoggedAndEndAtOnce(int show, int hide)
    {
        Panel("FxPanel", show: (ShowStyle)show, hide: (HideStyle)hide);
        var v = Show("FxPanel");
        Assert.Equal(VState.appeared, v.state);
        Assert.Equal(1, Count(LogType.Error, "error showstyle in FxPanel,Please check views.xml"));
        Core.HideView("FxPanel", false);
        Assert.Equal(VState.disappeared, v.state);
        Assert.Equal(1, Count(LogType.Error, "error hidestyle in FxPanel,Please check views.xml"));
        Assert.Equal(0, v.busyCount);
    }

    /// <summary>
    /// A view adds the difference between its fps and the rate in force when it is shown, and takes
    /// the same amount away when hidden. From 60, 30 adds −30 and 45 adds +15; hiding the first
    /// gives 45 + 30 = 75, hiding the second 75 − 15 = 60.
    /// </summary>
    [Fact]
    public void FrameRatesAddUpAndComeBackToTheBase()
    {
        Application.targetFrameRate = 60;
        Panel("FxPanel", cache: ViewCacheType.NoCache).fps = 30;
        Panel("FxPanel2", cache: ViewCacheType.NoCache).fps = 45;
        Show("FxPanel");
        Assert.Equal(30, Application.targetFrameRate);
        Show("FxPanel2");
        Assert.Equal(45, Application.targetFrameRate);
        Core.HideView("FxPanel", false);
        Assert.Equal(75, Application.targetFrameRate);
        Core.HideView("FxPanel2", false);
        Assert.Equal(60, Application.targetFrameRate);

        // Here the shares are +60 and −90, so hiding the first leaves 30 − 60 = −30. The engine
        // reports −1 for it, yet the last hide still reaches −30 + 90 = 60, so the sum is kept
        // apart from the engine's value.
        Panel("FxPanel", cache: ViewCacheType.NoCache).fps = 120;
        Panel("FxPanel2", cache: ViewCacheType.NoCache).fps = 30;
        Show("FxPanel");
        Show("FxPanel2");
        Assert.Equal(30, Application.targetFrameRate);
        Core.HideView("FxPanel", false);
        Assert.Equal(-1, Application.targetFrameRate); // the sum −30 goes to the engine as is
        Core.HideView("FxPanel2", false);
        Assert.Equal(60, Application.targetFrameRate);
    }

    [Fact]
    public void SwitchingToTheSameMusicTwicePlaysItOnce()
    {
        // Plays without an audio device, so the test depends on the sound facade's state alone.
        AudioSettings.backend = new NullAudioBackend();
        WriteSilentWav(Path.Combine(ResRoot, "m1.wav"));
        var sound = SoundFacade.Instance;
        sound.SetAudioVolume(1, SoundType.music);
        var a = Panel("FxPanel");
        a.music = "m1";
        a.musicLoopInterval = 2;
        var v = Show("FxPanel");
        var first = sound.currMusic;
        Assert.Equal("m1", sound.GetCrtMusicName());
        // The name is unchanged, so the running music object must be kept and not restarted.
        v.SwitchMusic();
        Assert.Same(first, sound.currMusic);
        a.music = "";
        v.SwitchMusic();
        Assert.Null(sound.GetCrtMusicName());
    }

    /// <summary>
    /// Writes a minimal PCM file: mono, 8 bits, 8000 samples per second, so 8000 bytes last one
    /// second. The RIFF size is 36 + n because the 44-byte header counts without its first 8 bytes.
    /// Samples of 128 are silence, the midpoint of unsigned 8-bit audio.
    /// </summary>
    private static void WriteSilentWav(string path)
    {
        const int n = 8000;
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8.ToArray());
        w.Write(36 + n);
        w.Write("WAVEfmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(8000);
        w.Write((short)1);
        w.Write((short)8);
        w.Write("data"u8.ToArray());
        w.Write(n);
        w.Write(Enumerable.Repeat((byte)128, n).ToArray());
    }
}
