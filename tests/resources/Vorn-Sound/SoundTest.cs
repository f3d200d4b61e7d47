using System.Text;
using Vorn.Engine;

namespace Vorn.Sound.Tests;

/// <summary>
/// A fresh engine loop on the null audio backend, a resources folder of silent WAV clips
/// (name "sN" lasts N seconds, "tN" too) and the sound facade with both channels at 1.
/// </summary>
public abstract class SoundTest : IDisposable
{
    protected readonly EngineLoop loop;
    protected readonly string dir = Directory.CreateTempSubdirectory("vorn-sound-").FullName;
    private readonly LogCapture _log = new();
    protected float now;

    protected SoundTest()
    {
        loop = EngineLoop.StartNew();
        AudioSettings.backend = new NullAudioBackend();
        Vorn.Engine.Random.InitState(7);
        foreach (var n in new[] { 1, 2, 3, 4 })
        {
            WriteWav(Path.Combine(dir, "s" + n + ".wav"), n);
            WriteWav(Path.Combine(dir, "t" + n + ".wav"), n);
        }
        Resources.rootPath = dir;
        facade = SoundFacade.Instance;
    }

    protected SoundFacade facade;

    protected void Unmute()
    {
        facade.SetAudioVolume(1, SoundType.music);
        facade.SetAudioVolume(1, SoundType.sound);
    }

    protected List<string> errors => _log.Errors;

    protected List<string> warnings => _log.Warnings;

    public virtual void Dispose()
    {
        _log.Dispose();
        Resources.rootPath = null!;
        try { Directory.Delete(dir, true); } catch { }
    }

    /// <summary>Runs frames of 1/48 s for the given seconds.</summary>
    protected void Run(float seconds)
    {
        const float step = 1f / 48f;
        int frames = (int)Math.Round(seconds / step);
        for (int i = 0; i < frames; i++) loop.Step(step);
        now += frames * step;
    }

    /// <summary>A mono 8-bit silent WAV of the given length at 8000 Hz.</summary>
    public static void WriteWav(string path, float seconds)
    {
        const int rate = 8000;
        int n = (int)(rate * seconds);
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + n);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate);
        w.Write((short)1);
        w.Write((short)8);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(n);
        w.Write(Enumerable.Repeat((byte)128, n).ToArray());
    }
}
