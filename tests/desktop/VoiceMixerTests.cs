/*
 * Checks the mixer's arithmetic and voice bookkeeping at 100 frames per second, so one frame is
 * 0.01 s and expected positions can be worked out by hand. Each test starts voices on its own
 * mixer, pulls interleaved stereo through Mix, which is also what moves the voices on, and then
 * compares samples or GetTime.
 */
using Vorn.Engine;

namespace Vorn.Desktop.Tests;

public class VoiceMixerTests
{
    private static readonly AudioVoiceSettings _plain = new(1f, 1f, 0f, false);

    private static float[] Mix(VoiceMixer m, int frames)
    {
        var buf = new float[frames * 2];
        m.Mix(buf, frames);
        return buf;
    }

    [Fact]
    public void OverlappingVoicesOfOneClipAddUp()
    {
        var m = new VoiceMixer(100);
        var clip = Enumerable.Repeat(0.25f, 100).ToArray();
        var a = m.Start(clip, 1, 100, _plain, 0);
        var b = m.Start(clip, 1, 100, _plain, 0);
        Assert.NotEqual(a, b);
        var out1 = Mix(m, 10);
        Assert.All(out1, s => Assert.Equal(0.5f, s, 4));
    }

    [Fact]
    public void VolumePanAndMasterScaleTheChannels()
    {
        var m = new VoiceMixer(100) { masterVolume = 0.5f };
        m.Start(Enumerable.Repeat(1f, 100).ToArray(), 1, 100, new AudioVoiceSettings(0.8f, 1f, 0.5f, false), 0);
        var o = Mix(m, 4);
        // Volume and master give 0.4 on the right; pan 0.5 halves the left to 0.2.
        Assert.Equal(0.8f * 0.5f * 0.5f, o[0], 4); // left, panned half right
        Assert.Equal(0.8f * 0.5f, o[1], 4);        // right
    }

    [Fact]
    public void PitchAndRateStepThroughTheClipAndTheVoiceEndsUnlessLooping()
    {
        var m = new VoiceMixer(100);
        var clip = Enumerable.Range(0, 50).Select(i => i / 100f).ToArray();
        var once = m.Start(clip, 1, 100, new AudioVoiceSettings(1f, 2f, 0f, false), 0);
        var loop = m.Start(clip, 1, 100, new AudioVoiceSettings(1f, 1f, 0f, true), 0);
        Mix(m, 10);
        // Ten output frames are 0.1 s, which pitch 2 doubles to 0.2 s of clip.
        Assert.Equal(0.2, m.GetTime(once), 6);
        Assert.Equal(0.1, m.GetTime(loop), 6);
        Mix(m, 50);
        // The 0.5 s clip had 0.3 s left and ran out; the looping voice reached 0.6 s and wrapped
        // to 0.1.
        Assert.False(m.IsAlive(once));
        Assert.True(m.IsAlive(loop));
        Assert.Equal(0.1, m.GetTime(loop), 6);
        m.Reap();
        Assert.Equal(1, m.voiceCount);
    }

    [Fact]
    public void PausedVoicesHoldTheirPlaceAndPositionCanBeSet()
    {
        var m = new VoiceMixer(100);
        // 200 samples in two channels are 100 frames, so this clip lasts 1 s, and that is where
        // seeking to 50 ends up below.
        var v = m.Start(Enumerable.Repeat(0.5f, 200).ToArray(), 2, 100, _plain, 0.25);
        Assert.Equal(0.25, m.GetTime(v), 6);
        m.Pause(v, true);
        Assert.All(Mix(m, 10), s => Assert.Equal(0f, s));
        Assert.Equal(0.25, m.GetTime(v), 6);
        m.Pause(v, false);
        m.SetTime(v, 0.9);
        Mix(m, 5);
        Assert.Equal(0.95, m.GetTime(v), 6);
        m.SetTime(v, 50);
        Assert.Equal(1.0, m.GetTime(v), 6);
        m.masterPaused = true;
        Assert.All(Mix(m, 4), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void StoppedAndUnknownVoicesAreIgnoredAndOutputIsClamped()
    {
        var m = new VoiceMixer(100);
        for (var i = 0; i < 8; i++) m.Start(Enumerable.Repeat(0.5f, 10).ToArray(), 1, 100, _plain, 0);
        // Eight voices of 0.5 add up to 4, which is cut to 1.
        Assert.All(Mix(m, 2), s => Assert.Equal(1f, s));
        m.Stop(12345);
        m.Update(12345, _plain);
        Assert.False(m.IsAlive(12345));
        m.StopAll();
        Assert.Equal(0, m.voiceCount);
        var empty = m.Start(ReadOnlyMemory<float>.Empty, 1, 100, _plain, 0);
        // Starting an empty clip still returns an id, but the voice is not alive.
        Assert.False(m.IsAlive(empty));
    }
}
