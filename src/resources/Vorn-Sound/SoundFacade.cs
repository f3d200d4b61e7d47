using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Sound;

/// <summary>
/// The music channel (at most one current music) and the sound channel (any number of sound
/// effects). Every playback is a <see cref="SoundVO"/> on the object "AudioSources"; the facade
/// applies each request's overlap rule, scales players by the channel volume, stops them when
/// they complete and keeps stopped players of cached names for reuse. A music request made while
/// the music volume is 0 is remembered and started once the music volume rises again.
/// </summary>
[LuaExpose]
public sealed class SoundFacade : MonoSingle<SoundFacade>
{
    internal const string AudioSourcesName = "AudioSources";

    /// <summary>The current music player, or none.</summary>
    [LuaIgnore] public SoundVO? currMusic;

    /// <summary>The playing sound-effect players, in start order.</summary>
    [LuaIgnore] public List<SoundVO> soundList = new();

    /// <summary>Idle players kept for reuse.</summary>
    [LuaIgnore] public List<SoundVO> cacheSoundList = new();

    /// <summary>Names whose players are cached as if their request asked for it.</summary>
    [LuaIgnore] public List<string> cacheNames = new();

    /// <summary>The object that carries every player, every 2D audio source and every time-scale follower.</summary>
    [LuaIgnore] public GameObject audioSourceGO = null!;

    // The music request remembered while the music volume is 0 (no name: nothing remembered).
    private string? _muteMusicName;
    private int _muteMusicLoops;
    private float _muteMusicLoopInterval;
    private float _muteMusicFadeTime;
    private SoundOverlap _muteMusicOverlap;
    private float _muteMusicVolumeFactor;
    private float _muteMusicSpatialBlend;
    private bool _muteMusicCache;
    private bool _muteTimeScaleEnable;

    public float SoundVolume { get; private set; }

    public float MusicVolume { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        audioSourceGO = new GameObject(AudioSourcesName);
        audioSourceGO.transform.SetParent(transform, false);
    }

    /// <summary>Switches the music: the same name keeps playing; another name replaces the current music.</summary>
    public SoundVO? PlayMusic(string soundName, float loopInterval = 0f, float fadeTime = 2.5f, float volumeFactor = 1f, bool cache = false, bool timeScaleEnable = false) =>
        PlaySound(SoundType.music, soundName, -1, loopInterval, fadeTime, SoundOverlap.SameNameIgnore, volumeFactor, 0f, cache, timeScaleEnable);

    /// <summary>One play of a sound effect, no fade, overlapping.</summary>
    public SoundVO? PlaySound(string soundName, float volumeFactor = 1f, float spatialBlend = 0f, bool cache = false, bool timeScaleEnable = false) =>
        PlaySound(SoundType.sound, soundName, 1, 0f, -1f, SoundOverlap.Overlap, volumeFactor, spatialBlend, cache, timeScaleEnable);

    /// <summary>An endless sound effect, no fade, overlapping.</summary>
    public SoundVO? PlayLoopSound(string soundName, float volumeFactor = 1f, float spatialBlend = 0f, bool cache = false, bool timeScaleEnable = false) =>
        PlaySound(SoundType.sound, soundName, 0, 0f, -1f, SoundOverlap.Overlap, volumeFactor, spatialBlend, cache, timeScaleEnable);

    /// <summary>The full request; none when it is refused, ignored or muted.</summary>
    public SoundVO? PlaySound(SoundType soundType, string soundName, int loops, float loopInterval, float fadeTime, SoundOverlap overlap, float volumeFactor, float spatialBlend, bool cache, bool timeScaleEnable)
    {
        if (volumeFactor == 0f)
        {
            Debug.LogError("Play sound error,volumeFactor is zero");
            return null;
        }
        if (string.IsNullOrEmpty(soundName))
        {
            Debug.LogError("Play sound error,name is null or empty");
            return null;
        }
        if (soundType == SoundType.music && MusicVolume == 0f)
        {
            _muteMusicName = soundName;
            _muteMusicLoops = loops;
            _muteMusicLoopInterval = loopInterval;
            _muteMusicFadeTime = fadeTime;
            _muteMusicOverlap = overlap;
            _muteMusicVolumeFactor = volumeFactor;
            _muteMusicSpatialBlend = spatialBlend;
            _muteMusicCache = cache;
            _muteTimeScaleEnable = timeScaleEnable;
            return null;
        }
        if (soundType == SoundType.sound && SoundVolume == 0f) return null;

        var doCache = cache || cacheNames.Contains(soundName);
        switch (overlap)
        {
            case SoundOverlap.Overlap:
                break;
            case SoundOverlap.SameNameStop:
                if (soundType == SoundType.music) StopMusic();
                else StopSound(soundName);
                break;
            case SoundOverlap.SameNameIgnore:
                {
                    var vo = GetSoundVO(soundName);
                    if (vo != null) return vo;
                    break;
                }
            case SoundOverlap.SameTypeStop:
                if (soundType == SoundType.music) StopMusic();
                else StopAllSound();
                break;
            case SoundOverlap.SameTypeIgnore:
                if (Exsit(soundType)) return GetSoundVO(soundName);
                break;
            default:
                return null;
        }
        return AddSoundVO(audioSourceGO, soundType, soundName, loops, loopInterval, fadeTime, volumeFactor, spatialBlend, doCache, timeScaleEnable);
    }

    /// <summary>Takes a cached player of the name or makes one, puts it on its channel and starts it.</summary>
    internal SoundVO AddSoundVO(GameObject obj, SoundType soundType, string name, int loops, float loopInterval, float fadeTime, float volumeFactor, float spatialBlend, bool cache, bool timeScaleEnable)
    {
        var vo = GetFromCache(name, spatialBlend > 0f);
        if (vo == null)
        {
            vo = obj.AddComponent<SoundVO>();
            vo.crtClipIndex = -1;
            vo.volumeFactor = -1f;
        }
        if (soundType == SoundType.music)
        {
            if (currMusic != null) StopMusic();
            currMusic = vo;
        }
        else
        {
            soundList.Add(vo);
        }
        vo.SetSoundName(name);
        vo.soundType = soundType;
        vo.spatialBlend = spatialBlend;
        vo.cache = cache;
        vo.volume = soundType == SoundType.music ? MusicVolume : SoundVolume;
        vo.VolumeFactor = volumeFactor;
        vo.loopTimes = loops;
        vo.fadeTime = fadeTime;
        vo.loopInterval = loopInterval;
        // Applied once the factor and fade time of this request are set (a reused player has an audio source already).
        vo.UpdateVolume(0f);
        vo.timeScaleEnable = timeScaleEnable;
        vo.onComplete = OnSoundComplete;
        vo.LoadAndPlay();
        return vo;
    }

    /// <summary>Appends a name to <see cref="cacheNames"/>.</summary>
    public void AddCacheName(string soundName) => cacheNames.Add(soundName);

    /// <summary>Appends every name of the list to <see cref="cacheNames"/>.</summary>
    public void AddCacheName(List<string> list)
    {
        if (list != null) cacheNames.AddRange(list);
    }

    /// <summary>Sets a channel volume and applies it to the channel's players; the music volume rising from 0 starts the remembered music.</summary>
    public void SetAudioVolume(float volume, SoundType soundType)
    {
        if (soundType == SoundType.sound)
        {
            SoundVolume = volume;
            foreach (var vo in soundList.ToArray()) vo.SetVolume(volume, 0f);
            return;
        }
        if (volume > 0f && MusicVolume == 0f)
        {
            MusicVolume = volume;
            if (_muteMusicName != null)
            {
                var name = _muteMusicName;
                _muteMusicName = null;
                PlaySound(SoundType.music, name, _muteMusicLoops, _muteMusicLoopInterval, _muteMusicFadeTime, _muteMusicOverlap, _muteMusicVolumeFactor, _muteMusicSpatialBlend, _muteMusicCache, _muteTimeScaleEnable);
            }
        }
        else
        {
            MusicVolume = volume;
        }
        if (currMusic != null) currMusic.SetVolume(MusicVolume, 0f);
    }

    /// <summary>Both channels to 0 (the music plays on silently).</summary>
    public void SetMute()
    {
        SetAudioVolume(0f, SoundType.music);
        SetAudioVolume(0f, SoundType.sound);
    }

    /// <summary>A music player stops the current music; any other player is stopped as a sound.</summary>
    public void Stop(SoundVO vo)
    {
        if (vo == null) return;
        if (vo.soundType == SoundType.music) StopMusic();
        else StopSound(vo);
    }

    public void StopMusic()
    {
        if (currMusic == null) return;
        var vo = currMusic;
        currMusic = null;
        CacheOrDestroySoundVO(vo);
    }

    /// <summary>Stops every sound player of the name, from the end of the list.</summary>
    public void StopSound(string name)
    {
        for (int i = soundList.Count - 1; i >= 0; i--)
        {
            if (i >= soundList.Count) continue;
            var vo = soundList[i];
            if (vo.SoundName != name) continue;
            soundList.RemoveAt(i);
            CacheOrDestroySoundVO(vo);
        }
    }

    /// <summary>Removes the player from the sound list when there and stops it in any case.</summary>
    public void StopSound(SoundVO vo)
    {
        if (vo == null) return;
        soundList.Remove(vo);
        CacheOrDestroySoundVO(vo);
    }

    public void StopAllSound()
    {
        var list = soundList.ToArray();
        soundList.Clear();
        for (int i = list.Length - 1; i >= 0; i--) CacheOrDestroySoundVO(list[i]);
    }

    /// <summary>Pauses the current music and every sound player of the name.</summary>
    public void Pause(string name)
    {
        if (currMusic != null && currMusic.SoundName == name) currMusic.Pause();
        foreach (var vo in soundList) if (vo.SoundName == name) vo.Pause();
    }

    public void PauseAll()
    {
        if (currMusic != null) currMusic.Pause();
        foreach (var vo in soundList) vo.Pause();
    }

    public void UnPause(string name)
    {
        if (currMusic != null && currMusic.SoundName == name) currMusic.UnPause();
        foreach (var vo in soundList) if (vo.SoundName == name) vo.UnPause();
    }

    public void UnPauseAll()
    {
        if (currMusic != null) currMusic.UnPause();
        foreach (var vo in soundList) vo.UnPause();
    }

    /// <summary>The current music of the name, or a sound player of the name, is playing.</summary>
    public bool IsPlaying(string name)
    {
        if (currMusic != null && currMusic.SoundName == name && currMusic.IsPlaying()) return true;
        foreach (var vo in soundList) if (vo.SoundName == name && vo.IsPlaying()) return true;
        return false;
    }

    /// <summary>A player of the name exists.</summary>
    public bool Exsit(string name) => GetSoundVO(name) != null;

    /// <summary>Music: there is a current music; sound: the sound list is not empty.</summary>
    public bool Exsit(SoundType type) => type == SoundType.music ? currMusic != null : soundList.Count > 0;

    public string? GetCrtMusicName() => currMusic != null ? currMusic.SoundName : null;

    public float GetCrtMusicLoopInterval() => currMusic != null ? currMusic.loopInterval : 0f;

    /// <summary>The current music when its name matches, else the first sound player of the name, else none.</summary>
    internal SoundVO? GetSoundVO(string name)
    {
        if (currMusic != null && currMusic.SoundName == name) return currMusic;
        foreach (var vo in soundList) if (vo.SoundName == name) return vo;
        return null;
    }

    internal SoundVO? GetSoundVO(SoundType type) =>
        type == SoundType.music ? currMusic : soundList.Count > 0 ? soundList[0] : null;

    /// <summary>The completion handler of every player the facade starts.</summary>
    internal void OnSoundComplete(SoundVO vo) => Stop(vo);

    internal void CacheOrDestroySoundVO(SoundVO vo)
    {
        if (vo == null) return;
        if (vo.cache) AddToCache(vo);
        else DestroyPlayer(vo);
    }

    private static void DestroyPlayer(SoundVO vo)
    {
        // Nothing of the stopped playback runs on until the end of the frame.
        vo.StopRoutines();
        if (vo.audioSource != null) vo.audioSource.Stop();
        Destroy(vo);
    }

    /// <summary>Puts an idle player aside for reuse; one without an audio source is destroyed.</summary>
    internal void AddToCache(SoundVO vo)
    {
        if (vo.audioSource == null)
        {
            DestroyPlayer(vo);
            return;
        }
        vo.StopRoutines();
        if (!cacheSoundList.Contains(vo)) cacheSoundList.Add(vo);
        if (vo.is3D)
        {
            var go = vo.audioSource.gameObject;
            go.transform.SetParent(audioSourceGO.transform, false);
            go.SetActive(false);
        }
        vo.audioSource.enabled = false;
    }

    /// <summary>Takes the first cached player of the name and 3D-ness out of the cache, clean for a new playback.</summary>
    internal SoundVO? GetFromCache(string name, bool is3D)
    {
        for (int i = 0; i < cacheSoundList.Count; i++)
        {
            var vo = cacheSoundList[i];
            if (vo == null || vo.SoundName != name || vo.is3D != is3D) continue;
            cacheSoundList.RemoveAt(i);
            if (vo.audioSource != null)
            {
                vo.audioSource.gameObject.SetActive(true);
                vo.audioSource.enabled = true;
            }
            vo.ResetForReuse();
            return vo;
        }
        return null;
    }

    /// <summary>A new time-scale follower on "AudioSources".</summary>
    internal SoundTimeScale CreateSoundTimeScale() => audioSourceGO.AddComponent<SoundTimeScale>();

    /// <summary>Gives a follower back (it is destroyed).</summary>
    internal void CacheSoundTimeScale(SoundTimeScale? sts)
    {
        if (sts == null) return;
        Destroy(sts);
    }

    /// <summary>Drops a destroyed player from the channels and the cache.</summary>
    internal void Forget(SoundVO vo)
    {
        if (ReferenceEquals(currMusic, vo)) currMusic = null;
        soundList.RemoveAll(v => ReferenceEquals(v, vo));
        cacheSoundList.RemoveAll(v => ReferenceEquals(v, vo));
    }
}
