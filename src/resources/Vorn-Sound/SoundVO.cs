using System.Collections;
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Sound;

/// <summary>
/// One playback: a player component on "AudioSources" with its own audio source. It loads the
/// clips of its name (several names joined by '^' play in a cycle that starts at a random one),
/// plays them endlessly or a counted number of times with optional fades and pauses between
/// plays, and reports the end of a counted playback through <see cref="onComplete"/>.
/// Every wait counts real seconds: the engine's time scale and pausing do not stretch it.
/// </summary>
[LuaExpose]
public sealed class SoundVO : Behaviour
{
    [LuaExpose] public delegate void D_Complete(SoundVO vo);
    [LuaExpose] public delegate void D_Destroy(SoundVO vo);

    internal const string Audio3DName = "3DAudio";
    internal const float FadeStep = 1f / 24f;
    internal const float CompleteDelay = 0.2f;

    /// <summary>Called when a counted playback ends or its clip cannot be loaded.</summary>
    public D_Complete? onComplete;

    /// <summary>Called when the player component is destroyed.</summary>
    public D_Destroy? onDestroy;

    /// <summary>The engine audio source; none until the first clip is loaded.</summary>
    public AudioSource? audioSource;

    /// <summary>The clip addresses of <see cref="SoundName"/>.</summary>
    [LuaIgnore]
    public string[] clipNames = Array.Empty<string>();

    public SoundType soundType;

    /// <summary>Above 0 the player is 3D.</summary>
    public float spatialBlend;

    /// <summary>A stopped player goes to the cache instead of being destroyed.</summary>
    public bool cache;

    /// <summary>Finished plays of the clip.</summary>
    public int crtLoopTimes;

    /// <summary>Plays wanted; 0 or below: endless.</summary>
    public int loopTimes;

    /// <summary>Above 0 each play fades in and, in counted playback, out.</summary>
    public float fadeTime;

    /// <summary>Seconds of silence between plays.</summary>
    public float loopInterval;

    /// <summary>The current clip; -1 before the first load.</summary>
    [LuaIgnore]
    public int crtClipIndex = -1;

    /// <summary>The channel volume last given.</summary>
    [LuaIgnore]
    public float volume;

    /// <summary>The request's factor; -1 while not set.</summary>
    [LuaIgnore]
    public float volumeFactor = -1f;

    public AudioMixerGroup? audioMixerGroup;

    [LuaIgnore]
    public bool paused;

    internal SoundTimeScale? soundTimeScale;
    private Coroutine? _fadeRoutine;
    private Coroutine? _loopRoutine;

    /// <summary>The requested name as given.</summary>
    public string? SoundName { get; private set; }

    /// <summary>Sets the name and its clip addresses (split at '^').</summary>
    public void SetSoundName(string soundNamesStr)
    {
        SoundName = soundNamesStr;
        clipNames = string.IsNullOrEmpty(soundNamesStr) ? Array.Empty<string>()
            : soundNamesStr.Contains('^') ? soundNamesStr.Split('^') : new[] { soundNamesStr };
    }

    /// <summary>The channel volume.</summary>
    public float Volume => volume;

    /// <summary>Sets the channel volume and applies it over <paramref name="timeSpan"/>.</summary>
    public void SetVolume(float value, float timeSpan)
    {
        volume = value;
        UpdateVolume(timeSpan);
    }

    /// <summary>The request's factor; it can be set once (while it is -1).</summary>
    public float VolumeFactor
    {
        get => volumeFactor;
        set
        {
            if (volumeFactor != -1f)
            {
                Debug.LogError("soundInitVolume 只能设置一次");
                return;
            }
            volumeFactor = value;
        }
    }

    /// <summary>The volume the audio source plays at: channel volume times factor, 0 to 1.</summary>
    internal float audibleVolume => Math.Clamp(volume * volumeFactor, 0f, 1f);

    public bool is3D => spatialBlend > 0f;

    /// <summary>While true the audio source's pitch follows the engine's time scale.</summary>
    public bool timeScaleEnable
    {
        get => soundTimeScale != null;
        set
        {
            if (value == timeScaleEnable) return;
            if (value)
            {
                soundTimeScale = SoundFacade.Instance.CreateSoundTimeScale();
                soundTimeScale.audioSource = audioSource;
            }
            else
            {
                var sts = soundTimeScale!;
                soundTimeScale = null;
                sts.audioSource = null;
                if (audioSource != null) audioSource.pitch = 1f;
                if (SoundFacade.HasInstance) SoundFacade.Instance.CacheSoundTimeScale(sts);
            }
        }
    }

    /// <summary>Remembers the mixer group and routes the audio source (now or once made) to it.</summary>
    public void SetAudioMixerGroup(AudioMixerGroup? group)
    {
        audioMixerGroup = group;
        if (audioSource != null) audioSource.outputAudioMixerGroup = group;
    }

    /// <summary>Loads the first clip when needed and starts the playback; false (after <see cref="onComplete"/>) when no clip loads.</summary>
    public bool LoadAndPlay()
    {
        if (audioSource == null && !LoadAudioClip())
        {
            onComplete?.Invoke(this);
            return false;
        }
        if (loopTimes > 0 || loopInterval != 0f || clipNames.Length > 1) PlayByLoopTimes();
        else PlayByLoopForever();
        return true;
    }

    public void Pause()
    {
        if (audioSource == null) return;
        audioSource.Pause();
        paused = true;
    }

    public void UnPause()
    {
        if (audioSource == null) return;
        audioSource.UnPause();
        paused = false;
    }

    public bool IsPlaying() => audioSource != null && audioSource.isPlaying;

    /// <summary>Applies the audible volume: at once without a fade time, else faded over <paramref name="timeSpan"/>.</summary>
    internal void UpdateVolume(float timeSpan)
    {
        if (audioSource == null) return;
        if (fadeTime <= 0f) audioSource.volume = audibleVolume;
        else FadeVolume(audibleVolume, timeSpan, -1f);
    }

    /// <summary>Moves the volume from <paramref name="from"/> (-1: the current one) to <paramref name="to"/>, 24 steps a second of real time.</summary>
    internal void FadeVolume(float to, float timeSpan, float from)
    {
        StopRoutine(ref _fadeRoutine);
        if (audioSource == null) return;
        if (from == -1f) from = audioSource.volume;
        if (from == to) return;
        audioSource.volume = from;
        var step = timeSpan > 0f ? (to - from) / (timeSpan / FadeStep) : to - from;
        _fadeRoutine = StartCoroutine(Fade(to, step));
    }

    private IEnumerator Fade(float to, float step)
    {
        var wait = new WaitForSecondsRealtime(FadeStep);
        while (true)
        {
            yield return wait;
            if (audioSource == null) break;
            var v = audioSource.volume + step;
            if ((step > 0f && v >= to) || (step <= 0f && v <= to))
            {
                audioSource.volume = to;
                break;
            }
            audioSource.volume = v;
        }
        _fadeRoutine = null;
    }

    /// <summary>Loads the next clip of the cycle and puts it on the audio source (made on the first load).</summary>
    internal bool LoadAudioClip()
    {
        if (clipNames.Length == 0) return false;
        if (clipNames.Length == 1) crtClipIndex = 0;
        else if (crtClipIndex == -1) crtClipIndex = Vorn.Engine.Random.Range(0, clipNames.Length);
        else crtClipIndex = (crtClipIndex + 1) % clipNames.Length;

        var address = clipNames[crtClipIndex];
        AudioClip? clip;
        if (ABFacade.ConformABUrl(address))
        {
            var parts = address.Split('|');
            clip = ABFacade.Instance.LoadAsset<AudioClip>(parts[0], parts[1], false, false, false);
        }
        else
        {
            clip = string.IsNullOrEmpty(address) ? null : Resources.Load<AudioClip>(address);
        }
        if (clip == null) return false;

        if (audioSource == null)
        {
            if (is3D)
            {
                var go = new GameObject(Audio3DName);
                go.transform.SetParent(transform, false);
                audioSource = go.AddComponent<AudioSource>();
                audioSource.spatialBlend = spatialBlend;
            }
            else
            {
                audioSource = gameObject.AddComponent<AudioSource>();
            }
            audioSource.playOnAwake = false;
            UpdateVolume(0f);
            audioSource.outputAudioMixerGroup = audioMixerGroup;
            if (soundTimeScale != null) soundTimeScale.audioSource = audioSource;
        }
        audioSource.clip = clip;
        return true;
    }

    /// <summary>Takes the clip off the audio source.</summary>
    internal void UnloadAudioClip()
    {
        if (audioSource != null) audioSource.clip = null;
    }

    /// <summary>Starts the clip, fading it in when a fade time is set; a paused player pauses again at once.</summary>
    internal void PlayAudioSource()
    {
        if (audioSource == null || audioSource.clip == null) return;
        audioSource.Play();
        if (fadeTime > 0f) FadeVolume(audibleVolume, Math.Min(fadeTime, audioSource.clip.length / 2f), 0f);
        if (paused) audioSource.Pause();
    }

    internal void PlayByLoopForever()
    {
        if (audioSource == null) return;
        audioSource.loop = true;
        PlayAudioSource();
    }

    internal void PlayByLoopTimes()
    {
        if (audioSource == null) return;
        audioSource.loop = false;
        StopRoutine(ref _loopRoutine);
        _loopRoutine = StartCoroutine(Loop());
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            PlayAudioSource();
            var length = audioSource != null && audioSource.clip != null ? audioSource.clip.length : 0f;
            if (fadeTime > 0f)
            {
                var half = length / 2f;
                var t = fadeTime >= half ? half : fadeTime;
                yield return new WaitForSecondsRealtime(length - t);
                FadeVolume(0f, t, -1f);
                yield return new WaitForSecondsRealtime(t);
            }
            else
            {
                yield return new WaitForSecondsRealtime(length);
            }
            crtLoopTimes++;
            if (loopTimes >= 1 && crtLoopTimes >= loopTimes)
            {
                yield return new WaitForSecondsRealtime(CompleteDelay);
                _loopRoutine = null;
                onComplete?.Invoke(this);
                yield break;
            }
            if (loopInterval > 0f) yield return new WaitForSecondsRealtime(loopInterval);
            if (clipNames.Length > 1) LoadAudioClip();
        }
    }

    /// <summary>Ends the loop and fade routines (the player is going idle).</summary>
    internal void StopRoutines()
    {
        StopRoutine(ref _loopRoutine);
        StopRoutine(ref _fadeRoutine);
    }

    /// <summary>Clears what one playback leaves behind, for a player taken from the cache.</summary>
    internal void ResetForReuse()
    {
        crtLoopTimes = 0;
        paused = false;
        volumeFactor = -1f;
        SetAudioMixerGroup(null);
        onDestroy = null;
    }

    private void StopRoutine(ref Coroutine? routine)
    {
        if (routine != null && !routine.isDone) StopCoroutine(routine);
        routine = null;
    }

    protected override void OnDestroy()
    {
        if (soundTimeScale != null) timeScaleEnable = false;
        var cb = onDestroy;
        onDestroy = null;
        cb?.Invoke(this);
        if (audioSource != null)
        {
            if (audioSource.gameObject != gameObject) Destroy(audioSource.gameObject);
            else Destroy(audioSource);
        }
        onComplete = null;
        if (SoundFacade.HasInstance) SoundFacade.Instance.Forget(this);
    }
}
