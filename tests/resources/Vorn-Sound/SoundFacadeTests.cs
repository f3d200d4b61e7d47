/*
 * Drives the sound facade through play, stop, mute, pause and cache requests and checks the
 * players it hands out. Both channels start muted, so a test calls Unmute first unless muting is
 * its subject. Time moves only when a test steps the loop: Run advances whole frames of 1/48 s,
 * and the list checks depend on those sums. Stopped players leave the facade's lists at once but
 * compare equal to null only after a further step, which is why several tests step 0.01 s before
 * looking. Silent clips named "sN" and "tN" last N seconds.
 */
using Vorn.Engine;

namespace Vorn.Sound.Tests;

public sealed class SoundFacadeTests : SoundTest
{
    [Theory]
    [InlineData("s1", 0f, "Play sound error,volumeFactor is zero")]
    [InlineData("", 1f, "Play sound error,name is null or empty")]
    [InlineData(null, 1f, "Play sound error,name is null or empty")]
    public void RefusedRequestsLogAndGiveNone(string? name, float factor, string error)
    {
        // With the channels open, the refusal can come only from the arguments, not from muting.
        Unmute();
        Assert.True(facade.PlaySound(SoundType.sound, name!, 1, 0, -1, SoundOverlap.Overlap, factor, 0, false, false) == null);
        Assert.Equal(new[] { error }, errors);
        Assert.Empty(facade.soundList);
    }

    [Fact]
    public void AnUnknownOverlapGivesNone()
    {
        Unmute();
        Assert.True(facade.PlaySound(SoundType.sound, "s1", 1, 0, -1, (SoundOverlap)9, 1, 0, false, false) == null);
        Assert.Empty(facade.soundList);
    }

    [Fact]
    public void MutedChannelsRememberOnlyTheLastMusic()
    {
        // A muted sound request is dropped, while a muted music request is remembered by name.
        // Here s3 overwrites s2, and raising the music volume then starts s3.
        Assert.True(facade.PlaySound("s1") == null);
        Assert.True(facade.PlayMusic("s2") == null);
        Assert.True(facade.PlayMusic("s3") == null);
        Assert.True(facade.currMusic == null);
        facade.SetAudioVolume(1, SoundType.music);
        Assert.Equal("s3", facade.GetCrtMusicName());
        Assert.True(facade.currMusic!.IsPlaying());
        // Forgotten once replayed: muting and unmuting again starts nothing new.
        var music = facade.currMusic;
        facade.SetMute();
        Assert.True(music.IsPlaying());
        facade.SetAudioVolume(0.5f, SoundType.sound);
        facade.SetAudioVolume(1, SoundType.music);
        Assert.Same(music, facade.currMusic);
        // The s1 asked for while muted is not made up for when the sound channel opens.
        Assert.Empty(facade.soundList);
    }

    [Fact]
    public void SetMuteSilencesMusicAndANewSoundPlaysAtTheSoundVolume()
    {
        Unmute();
        var music = facade.PlayMusic("s4", 0, 0)!;
        facade.SetMute();
        // Only the sound channel is raised again, so the music goes on playing at volume 0.
        facade.SetAudioVolume(0.5f, SoundType.sound);
        var s = facade.PlaySound("s1")!;
        Assert.Equal(0f, music.audioSource!.volume);
        Assert.True(music.IsPlaying());
        Assert.Equal(0.5f, s.audioSource!.volume);
    }

    [Fact]
    public void TheSameMusicTwiceIsOnePlayerAndAnotherNameReplacesIt()
    {
        Unmute();
        var a = facade.PlayMusic("s4")!;
        Run(0.5f);
        Assert.Same(a, facade.PlayMusic("s4"));
        // The repeated request neither adds a component nor restarts the clip: the play position
        // is still near 0.5 s.
        Assert.Single(facade.audioSourceGO.GetComponents<SoundVO>());
        Assert.True(a.audioSource!.time > 0.4f);

        var b = facade.PlayMusic("s2")!;
        Assert.Same(b, facade.currMusic);
        Assert.False(a.IsPlaying());
        // Stopping takes effect at once, but the component is destroyed only when the frame is
        // stepped.
        loop.Step(0.01f);
        Assert.True(a == null);
        // Fades in over min(2.5, half of 2 s) = 1 s.
        Assert.Equal(0f, b.audioSource!.volume, 3);
        Run(0.5f);
        // About 0.51 s into a 1 s fade, so close to half volume; the next run passes the 1 s mark.
        Assert.InRange(b.audioSource.volume, 0.4f, 0.6f);
        Run(0.6f);
        Assert.Equal(1f, b.audioSource.volume);
        Assert.True(b.audioSource.loop);
        // The player keeps the 2.5 s it was given; the limit of half the clip applies to the fade
        // alone.
        Assert.Equal(2.5f, b.fadeTime);
    }

    [Fact]
    public void QuickRepeatsOverlapAndEachEndsTwoTenthsAfterItsClip()
    {
        Unmute();
        var a = facade.PlaySound("s1")!;
        Run(0.25f);
        var b = facade.PlaySound("s1")!;
        var c = facade.PlaySound("s1")!;
        Assert.Equal(new[] { a, b, c }, facade.soundList);
        Assert.True(a.IsPlaying() && b.IsPlaying() && c.IsPlaying());
        Assert.Equal(1f, c.audioSource!.volume);
        Run(0.9f); // 1.15 s: a's clip ended, its 0.2 s not yet
        Assert.Equal(3, facade.soundList.Count);
        Run(0.1f); // 1.25 s
        Assert.Equal(new[] { b, c }, facade.soundList);
        // b and c started at 0.25 s, so they end at 0.25 + 1 + 0.2 = 1.45 s.
        Run(0.25f); // 1.5 s
        Assert.Empty(facade.soundList);
    }

    [Fact]
    public void SameNameStopStopsEveryPlayerOfTheName()
    {
        Unmute();
        var a = facade.PlaySound("s1");
        var b = facade.PlaySound("s1");
        var other = facade.PlaySound("s2");
        var n = facade.PlaySound(SoundType.sound, "s1", 1, 0, -1, SoundOverlap.SameNameStop, 1, 0, false, false)!;
        // Both s1 players are gone from the list before any frame runs, and s2 is untouched
        // because its name differs.
        Assert.Equal(new[] { other, n }, facade.soundList);
        loop.Step(0.01f);
        Assert.True(a == null && b == null);
    }

    [Fact]
    public void SameNameIgnoreFindsTheMusicOfThatName()
    {
        Unmute();
        var music = facade.PlayMusic("s2")!;
        // The name is searched on the music channel too, so a sound request can answer with the
        // music player and add nothing to the sound list.
        Assert.Same(music, facade.PlaySound(SoundType.sound, "s2", 1, 0, -1, SoundOverlap.SameNameIgnore, 1, 0, false, false));
        Assert.Empty(facade.soundList);
    }

    [Fact]
    public void SameTypeIgnoreAnswersThePlayerOfTheNameOrNone()
    {
        Unmute();
        var a = facade.PlaySound("s1")!;
        // s1 already plays on the sound channel, so s2 is refused; asking for s1 itself returns
        // the running player.
        Assert.True(facade.PlaySound(SoundType.sound, "s2", 1, 0, -1, SoundOverlap.SameTypeIgnore, 1, 0, false, false) == null);
        Assert.Same(a, facade.PlaySound(SoundType.sound, "s1", 1, 0, -1, SoundOverlap.SameTypeIgnore, 1, 0, false, false));
        Assert.Single(facade.soundList);
    }

    [Fact]
    public void SameTypeStopEmptiesTheChannel()
    {
        Unmute();
        facade.PlaySound("s1");
        facade.PlaySound("s2");
        // Unlike SameNameStop, this clears the channel's players whatever their names are.
        var n = facade.PlaySound(SoundType.sound, "s3", 1, 0, -1, SoundOverlap.SameTypeStop, 1, 0, false, false);
        Assert.Equal(new[] { n }, facade.soundList);
    }

    [Fact]
    public void ACycleOfClipsStartsAtRandomThenFollowsInOrderWithTheInterval()
    {
        Unmute();
        var vo = facade.PlayLoopSound("s1^s2^s3")!;
        // The start is random, so the expected order is counted from it: a first index of 2 gives
        // s3, s1, s2, s3, s1.
        var first = vo.crtClipIndex;
        var seen = new List<string> { vo.audioSource!.clip!.name };
        // Each clip starts when the previous clip's length has passed.
        for (int i = 0; i < 4; i++)
        {
            Run(vo.audioSource.clip!.length);
            seen.Add(vo.audioSource.clip!.name);
        }
        var names = new[] { "s1", "s2", "s3" };
        for (int i = 0; i < seen.Count; i++) Assert.Equal(names[(first + i) % 3], seen[i]);

        // The 0 lets the cycle go on without a count, and the 2 is the silent gap in seconds
        // between clips.
        var g = facade.PlaySound(SoundType.sound, "t1^t2", 0, 2, -1, SoundOverlap.Overlap, 1, 0, false, false)!;
        var clip = g.audioSource!.clip!.name;
        Run(g.audioSource.clip!.length + 1f);
        Assert.Equal(clip, g.audioSource.clip!.name);
        Assert.False(g.IsPlaying());
        // 1 s of the gap has already passed; 1.02 s rounds to 49 frames, one more than the second
        // that is left.
        Run(1.02f);
        Assert.NotEqual(clip, g.audioSource.clip!.name);
        Assert.True(g.IsPlaying());
    }

    [Fact]
    public void ABadClipInTheCycleReplaysThePreviousOneAndStillAdvances()
    {
        Unmute();
        // A fixed seed makes the retries below repeatable. They go on until the cycle starts at
        // index 0, because s1 must have played before the empty entry at index 1 comes up.
        Vorn.Engine.Random.InitState(1);
        SoundVO vo;
        do
        {
            facade.StopAllSound();
            vo = facade.PlayLoopSound("s1^^s2")!;
        } while (vo.crtClipIndex != 0);
        Run(1f);
        // The index moves on to the empty entry while the clip stays s1, so the next change
        // reaches s2 instead of sticking.
        Assert.Equal(1, vo.crtClipIndex);
        Assert.Equal("s1", vo.audioSource!.clip!.name);
        Assert.True(vo.IsPlaying());
        Run(1f);
        Assert.Equal(2, vo.crtClipIndex);
        Assert.Equal("s2", vo.audioSource.clip!.name);
    }

    [Fact]
    public void CountedFadesInOverHalfTheClipAndOutOverTheLastHalf()
    {
        Unmute();
        // The fade asked for is 3 s, but half of the 4 s clip caps it at 2 s. Volume is then about
        // 0.5 at 1 s, 1 at 2 s, 0.5 at 3 s and near 0 at 3.98 s. The player leaves the list after
        // 4.2 s, which the last run passes.
        var vo = facade.PlaySound(SoundType.sound, "s4", 1, 0, 3, SoundOverlap.Overlap, 1, 0, false, false)!;
        var v = vo.audioSource!;
        Assert.Equal(0f, v.volume, 3);
        Run(1f);
        Assert.InRange(v.volume, 0.45f, 0.55f);
        Run(1f);
        Assert.InRange(v.volume, 0.97f, 1f);
        Run(1f);
        Assert.InRange(v.volume, 0.45f, 0.55f);
        Run(0.98f);
        Assert.InRange(v.volume, 0f, 0.03f);
        Run(0.3f);
        Assert.Empty(facade.soundList);
    }

    [Fact]
    public void APausedCountedSoundStillCompletesInRealTime()
    {
        Unmute();
        var vo = facade.PlaySound("s2")!;
        facade.Pause("s2");
        Assert.True(vo.paused);
        Assert.False(facade.IsPlaying("s2"));
        Time.timeScale = 0.25f;
        // The player is due to end at 2 + 0.2 = 2.2 s of unscaled time. It is still listed at
        // about 2.1 s and gone at 2.25 s, though neither the pause nor the time scale of 0.25 was
        // lifted.
        Run(2.1f);
        Assert.Single(facade.soundList);
        Run(0.15f);
        Assert.Empty(facade.soundList);
        Time.timeScale = 1;
    }

    [Fact]
    public void ACachedNameReusesItsPlayerCleanAndOverlapsUseTwo()
    {
        Unmute();
        // Players of a cached name are kept for reuse when they end, with their audio source
        // disabled.
        facade.AddCacheName("s1");
        var a = facade.PlaySound("s1", 0.5f)!;
        // The callback and the mixer group are left on the player on purpose, to show below that
        // reuse clears them.
        a.onDestroy = _ => { };
        a.SetAudioMixerGroup(new AudioMixerGroup("fx"));
        // a is still playing and so not in the cache, which forces a second player.
        var b = facade.PlaySound("s1")!;
        Assert.NotSame(a, b);
        Run(1.3f);
        Assert.Empty(facade.soundList);
        Assert.Equal(new[] { a, b }, facade.cacheSoundList);
        Assert.False(a.audioSource!.enabled);

        // The cache held a before b, and a is the one taken out.
        var c = facade.PlaySound("s1", 0.8f)!;
        Assert.Same(a, c);
        Assert.Equal(new[] { b }, facade.cacheSoundList);
        Assert.Equal(0, c.crtLoopTimes);
        Assert.False(c.paused);
        Assert.Equal(0.8f, c.VolumeFactor);
        Assert.Equal(0.8f, c.audioSource!.volume, 3);
        Assert.True(c.audioMixerGroup == null && c.audioSource.outputAudioMixerGroup == null);
        Assert.Null(c.onDestroy);
        Assert.True(c.IsPlaying());
        // The volume factor can be set once per use; a reused player takes 0.8 without the warning
        // only because its earlier setting was cleared.
        Assert.DoesNotContain("soundInitVolume 只能设置一次", errors);
    }

    [Fact]
    public void AMissingClipEndsTheRequestAtOnce()
    {
        Unmute();
        var vo = facade.PlaySound("nothing", 1, 0, true)!;
        // The caller gets an object that is already off both lists, even though caching was asked
        // for, and that is destroyed with the next step.
        Assert.True(vo != null);
        Assert.Empty(facade.soundList);
        Assert.Empty(facade.cacheSoundList);
        loop.Step(0.01f);
        Assert.True(vo == null);
    }

    [Fact]
    public void A3DPlayerLivesOnAChildThatGoesBackAndSleepsWhenCached()
    {
        Unmute();
        // A spatial blend above 0 puts the audio source on a child object of its own, so it can be
        // moved without moving the other players.
        var vo = facade.PlaySound("s1", 1, 0.8f, true)!;
        var go = vo.audioSource!.gameObject;
        Assert.Equal("3DAudio", go.name);
        Assert.Same(facade.audioSourceGO.transform, go.transform.parent);
        Assert.Equal(0.8f, vo.audioSource.spatialBlend);
        var elsewhere = new GameObject("mover");
        // The caller carries the child away; caching must bring it back under the facade's object
        // and switch it off.
        go.transform.SetParent(elsewhere.transform, false);
        Run(1.3f);
        Assert.Equal(new[] { vo }, facade.cacheSoundList);
        Assert.Same(facade.audioSourceGO.transform, go.transform.parent);
        Assert.False(go.activeSelf);
        Assert.True(facade.PlaySound("s1", 1, 0, true) != vo); // 2D asks for another player
        // A different blend of 0.5 still fits the cached 3D player, which is woken up again.
        Assert.Same(vo, facade.PlaySound("s1", 1, 0.5f, true));
        Assert.True(go.activeSelf);
    }

    [Fact]
    public void TheFollowerSetsThePitchAtTheNextFrame()
    {
        Unmute();
        var vo = facade.PlayLoopSound("s2", 1, 0, false, true)!;
        Assert.True(vo.timeScaleEnable);
        Time.timeScale = 0.5f;
        // The pitch takes over Time.timeScale when a frame runs, not when the scale is set.
        loop.Step(0.02f);
        Assert.Equal(0.5f, vo.audioSource!.pitch);
        // Switching off restores pitch 1 at once, while the following component needs one more
        // step to disappear.
        vo.timeScaleEnable = false;
        Assert.Equal(1f, vo.audioSource.pitch);
        loop.Step(0.02f);
        Assert.Empty(facade.audioSourceGO.GetComponents<SoundTimeScale>());
        Time.timeScale = 1;
    }

    [Fact]
    public void TheVolumeFactorIsSetOnceWithAWarningAfter()
    {
        Unmute();
        var vo = facade.PlayLoopSound("s1", 0.5f)!;
        // The play request already used up the one setting, so 0.9 is ignored and logged.
        vo.VolumeFactor = 0.9f;
        Assert.Equal(0.5f, vo.VolumeFactor);
        Assert.Equal(new[] { "soundInitVolume 只能设置一次" }, errors);
        // 4 is out of range even after the factor of 0.5, so the source ends at the top value, 1.
        vo.SetVolume(4, 0);
        Assert.Equal(1f, vo.audioSource!.volume);
    }

    [Fact]
    public void ChannelVolumesReachPlayingPlayers()
    {
        Unmute();
        var s = facade.PlayLoopSound("s1", 0.5f)!;
        var m = facade.PlayMusic("s2", 0, 0)!;
        facade.SetAudioVolume(0.5f, SoundType.sound);
        facade.SetAudioVolume(0.4f, SoundType.music);
        // Channel volume times the player's own factor: 0.5 * 0.5 = 0.25. The music has factor 1
        // and takes the channel's 0.4 as it is.
        Assert.Equal(0.25f, s.audioSource!.volume, 3);
        Assert.Equal(0.4f, m.audioSource!.volume, 3);
        Assert.True(facade.Exsit("s1") && facade.Exsit(SoundType.music));
        Assert.False(facade.Exsit("s3"));
        facade.PauseAll();
        Assert.False(facade.IsPlaying("s1") || facade.IsPlaying("s2"));
        facade.UnPauseAll();
        Assert.True(facade.IsPlaying("s1") && facade.IsPlaying("s2"));
        facade.Stop(m);
        // With no current music the queries answer null and 0 instead of failing.
        Assert.Null(facade.GetCrtMusicName());
        Assert.Equal(0f, facade.GetCrtMusicLoopInterval());
    }
}
