using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vorn.Engine;

namespace Vorn.Desktop;

/// <summary>
/// Plays the engine's voices on the sound device: one stereo float stream whose device-thread
/// callback asks the <see cref="VoiceMixer"/> for the next block.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const int OutputRate = 48000;
    private static VoiceMixer? _current;
    private static AudioStream _stream;
    private static bool _open;
    private readonly VoiceMixer _mixer;

    private RaylibAudioBackend(VoiceMixer mixer) { _mixer = mixer; }

    /// <summary>
    /// False when the machine plainly has no sound output (no sound card node and no sound
    /// server socket), so the device is not even probed; probing prints the sound library's own
    /// complaints to the console.
    /// </summary>
    public static bool HasSoundOutput()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>Opens the sound device, or gives null when there is none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        var mixer = new VoiceMixer(OutputRate);
        _current = mixer;
        Raylib.SetAudioStreamBufferSizeDefault(1024);
        _stream = Raylib.LoadAudioStream(OutputRate, 32, 2);
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
        _open = true;
        return new RaylibAudioBackend(mixer);
    }

    public static void CloseDevice()
    {
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _current = null;
        Raylib.CloseAudioDevice();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        var m = _current;
        if (m == null) { span.Clear(); return; }
        try { m.Mix(span, (int)frames); }
        catch { span.Clear(); }
    }

    public float masterVolume { get => _mixer.masterVolume; set => _mixer.masterVolume = value; }

    public bool masterPaused { get => _mixer.masterPaused; set => _mixer.masterPaused = value; }

    public int StartVoice(AudioClip clip, AudioVoiceSettings settings, double startSeconds)
    {
        if (clip == null) return _mixer.Start(ReadOnlyMemory<float>.Empty, 1, OutputRate, settings, 0);
        return _mixer.Start(clip.GetSampleData(), clip.channels, clip.frequency, settings, startSeconds);
    }

    public void UpdateVoice(int voice, AudioVoiceSettings settings) => _mixer.Update(voice, settings);

    public void PauseVoice(int voice, bool paused) => _mixer.Pause(voice, paused);

    public void StopVoice(int voice) => _mixer.Stop(voice);

    public bool IsVoiceAlive(int voice) => _mixer.IsAlive(voice);

    public double GetVoiceTime(int voice) => _mixer.GetTime(voice);

    public void SetVoiceTime(int voice, double seconds) => _mixer.SetTime(voice, seconds);

    public void Update(float deltaSeconds) => _mixer.Reap();

    public void StopAll() => _mixer.StopAll();
}
