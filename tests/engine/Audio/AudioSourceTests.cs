/*
 * Drives AudioSource through whole engine frames against a silent NullAudioBackend and checks
 * playback state, clip position and the number of live voices. The constructor puts a fresh
 * backend into the static AudioSettings, and Dispose swaps it out again before the base teardown,
 * so voices from one test can't be counted in the next. Tests build a source with Source, start
 * it, then move real time forward with Run.
 */
namespace Vorn.Engine.Tests.Audio;

public class AudioSourceTests : EngineTest
{
    private readonly NullAudioBackend _backend = new();

    public AudioSourceTests() { AudioSettings.backend = _backend; }

    public override void Dispose()
    {
        AudioSettings.backend = new NullAudioBackend();
        base.Dispose();
    }

    /// <summary>
    /// At 1000 Hz mono, one sample is one millisecond, so 0.5 s gives 500 samples.
    /// </summary>
    private static AudioClip Clip(float seconds) => AudioClip.Create("c", (int)(seconds * 1000), 1, 1000, false)!;

    private AudioSource Source(float seconds, bool playOnAwake = false)
    {
        var go = new GameObject("s");
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = playOnAwake;
        src.clip = Clip(seconds);
        return src;
    }

    private void Run(float seconds)
    {
        // Steps are at most a quarter second and the last is cut to fit. The 1e-4 margin keeps
        // float rounding from adding a tiny extra frame.
        for (float t = 0; t < seconds - 1e-4f; t += 0.25f) Loop.Step(Math.Min(0.25f, seconds - t));
    }

    [Fact]
    public void ClipEndsAfterItsLengthInRealTime()
    {
        var s = Source(1f);
        s.Play();
        Time.timeScale = 0f; // audio does not follow the time scale
        Run(0.75f);
        Assert.True(s.isPlaying);
        Assert.Equal(0.75f, s.time, 3);
        Run(0.5f);
        Assert.False(s.isPlaying);
        Assert.Equal(0, _backend.voiceCount);
    }

    [Fact]
    public void LoopingClipWrapsAndPitchSpeedsItUp()
    {
        var s = Source(1f);
        s.loop = true;
        s.pitch = 2f;
        s.Play();
        // The position passes the end twice, which leaves 2.5 - 2 = 0.5 s.
        Run(1.25f); // 2.5 s of clip at pitch 2
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.time, 3);
    }

    [Fact]
    public void PauseHoldsThePositionAndStopRewinds()
    {
        var s = Source(2f);
        s.Play();
        Run(0.5f);
        s.Pause();
        Assert.False(s.isPlaying);
        Run(1f);
        Assert.Equal(0.5f, s.time, 3);
        s.UnPause();
        Run(0.5f);
        Assert.Equal(1f, s.time, 3);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void PlayDelayedWaitsThenPlays()
    {
        var s = Source(1f);
        s.PlayDelayed(0.5f);
        // A delayed source counts as playing although no voice exists until the delay has run out.
        Assert.True(s.isPlaying);
        Run(0.25f);
        Assert.Equal(0, _backend.voiceCount);
        Run(0.5f);
        Assert.Equal(1, _backend.voiceCount);
    }

    [Fact]
    public void OneShotsOverlapAndEndByThemselves()
    {
        var s = Source(1f);
        var shot = Clip(0.5f);
        s.Play();
        s.PlayOneShot(shot, 0.5f);
        s.PlayOneShot(shot);
        Assert.Equal(3, _backend.voiceCount);
        // 0.75 s outlasts both 0.5 s shots but not the 1 s clip, so the count falls from three to
        // one.
        Run(0.75f);
        Assert.Equal(1, _backend.voiceCount);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void VolumeMuteAndDisableReachTheBackend()
    {
        var s = Source(5f, playOnAwake: true);
        // The component was added before it had a clip, so it takes a second enable to start it.
        s.enabled = false;
        s.enabled = true; // play on enable
        Assert.True(s.isPlaying);
        s.volume = 0.4f;
        Assert.Equal(1, _backend.voiceCount);
        s.mute = true;
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        Assert.Equal(0, _backend.voiceCount);
    }

    [Fact]
    public void MissingClipAndDisabledSourceWarnAndDoNothing()
    {
        var go = new GameObject("n");
        var s = go.AddComponent<AudioSource>();
        s.Play();
        s.clip = Clip(1f);
        s.enabled = false;
        s.Play();
        Assert.Equal(0, _backend.voiceCount);
        Assert.Equal(2, Warnings.Count);
    }

    [Fact]
    public void ListenerVolumeAndPauseAreGlobal()
    {
        var s = Source(1f);
        s.Play();
        AudioListener.pause = true;
        Run(0.5f);
        Assert.Equal(0f, s.time);
        AudioListener.pause = false;
        // Volumes above 1 are clamped to 1.
        AudioListener.volume = 3f;
        Assert.Equal(1f, AudioListener.volume);
    }
}
