/*
 * Writes a short WAV file into a temporary folder, points the resource root at it and caches its
 * name, so the timed loop starts with the sound registered. Each invocation then plays and stops
 * that name and steps the engine loop once at the end.
 */
using BenchmarkDotNet.Attributes;
using Vorn.Engine;
using Vorn.Sound;

namespace Vorn.Sound.Bench;

/// <summary>1,000 one-shot plays of a cached name, each stopped again: the players and audio sources are reused.</summary>
[MemoryDiagnoser]
public class SoundBench
{
    private const int Plays = 1000;
    private string _dir = "";
    private EngineLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loop = EngineLoop.StartNew();
        _dir = Directory.CreateTempSubdirectory("vorn-sound-bench-").FullName;
        // The block closes the writer, so the file is complete before the name is cached below.
        using (var w = new BinaryWriter(File.Create(Path.Combine(_dir, "click.wav"))))
        {
            const int n = 800;
            // The RIFF size counts what follows it: 36 header bytes plus 800 sample bytes gives
            // 836.
            w.Write("RIFF"u8); w.Write(36 + n); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
            w.Write(8000); w.Write(8000); w.Write((short)1); w.Write((short)8); w.Write("data"u8); w.Write(n);
            // In unsigned 8-bit samples 128 is the midpoint, so the clip is silent.
            w.Write(Enumerable.Repeat((byte)128, n).ToArray());
        }
        Resources.rootPath = _dir;
        var f = SoundFacade.Instance;
        f.SetAudioVolume(1, SoundType.music);
        f.SetAudioVolume(1, SoundType.sound);
        f.AddCacheName("click");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Benchmark]
    public int CachedPlayStop1000()
    {
        var f = SoundFacade.Instance;
        int played = 0;
        for (int i = 0; i < Plays; i++)
        {
            var vo = f.PlaySound("click");
            if (vo != null && vo.IsPlaying()) played++;
            f.StopSound(vo!);
        }
        _loop.Step(0.01f);
        // A play that failed, or a cache list not holding exactly one entry, fails the run instead
        // of giving a misleading time.
        if (played != Plays || f.cacheSoundList.Count != 1) throw new InvalidOperationException(played + " played");
        return played;
    }
}
