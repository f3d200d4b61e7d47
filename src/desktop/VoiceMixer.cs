/*
 * Start hands out an integer id, and the other calls use it to look the voice up under the lock;
 * an id whose voice is gone is ignored, or reads as 0 or false. Mix clears the buffer, lets
 * MixVoice add each running voice to it and advance that voice's position, then clips the sum. A
 * voice that runs out is only marked as ended there and stays in the dictionary, and in
 * voiceCount, until Reap or a stop call removes it.
 */
using Vorn.Engine;

namespace Vorn.Desktop;

/// <summary>
/// Mixes the playing voices into interleaved stereo floats: any number of voices per clip, each
/// with its own position, volume, pitch (resampled linearly, also to the output rate), pan and
/// loop. <see cref="Mix"/> runs on the sound device's thread; everything else on the main thread;
/// one lock guards the voices.
/// </summary>
internal sealed class VoiceMixer
{
    private sealed class Voice
    {
        public ReadOnlyMemory<float> Data;
        public int Channels;
        public int Rate;
        /// <summary>
        /// Whole frames only: 7 samples in stereo give 3 frames, and the odd sample is not played.
        /// </summary>
        public long Frames;
        /// <summary>
        /// Counted in source frames with a fraction, not in seconds; GetTime divides by Rate.
        /// </summary>
        public double Position;
        public AudioVoiceSettings Settings;
        public bool Paused;
        public bool Ended;
    }

    private readonly object _gate = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private int _next;

    public VoiceMixer(int outputRate) { this.outputRate = Math.Max(1, outputRate); }

    public int outputRate { get; }

    public float masterVolume { get; set; } = 1f;

    public bool masterPaused { get; set; }

    public int voiceCount { get { lock (_gate) return _voices.Count; } }

    public int Start(ReadOnlyMemory<float> data, int channels, int rate, AudioVoiceSettings settings, double startSeconds)
    {
        channels = Math.Max(1, channels);
        var v = new Voice { Data = data, Channels = channels, Rate = Math.Max(1, rate), Frames = data.Length / channels, Settings = settings };
        // A non-finite start becomes 0 and the rest is held within the clip before turning into
        // frames: 5 s into a 2 s clip at 44100 gives 88200, the end, where a looping voice wraps
        // to 0 and any other ends at the next mix.
        v.Position = Math.Clamp(double.IsFinite(startSeconds) ? startSeconds : 0, 0, (double)v.Frames / v.Rate) * v.Rate;
        // An empty clip still gets an id, but it counts as ended at once, so IsAlive is false and
        // Reap drops it.
        if (v.Frames == 0) v.Ended = true;
        lock (_gate)
        {
            var id = ++_next;
            // Once the counter wraps below zero it restarts at 1, so ids are always positive.
            if (id <= 0) id = _next = 1;
            _voices[id] = v;
            return id;
        }
    }

    public void Update(int voice, AudioVoiceSettings settings)
    {
        lock (_gate) if (_voices.TryGetValue(voice, out var v)) v.Settings = settings;
    }

    public void Pause(int voice, bool paused)
    {
        lock (_gate) if (_voices.TryGetValue(voice, out var v)) v.Paused = paused;
    }

    public void Stop(int voice)
    {
        lock (_gate) _voices.Remove(voice);
    }

    public void StopAll()
    {
        lock (_gate) _voices.Clear();
    }

    public bool IsAlive(int voice)
    {
        lock (_gate) return _voices.TryGetValue(voice, out var v) && !v.Ended;
    }

    public double GetTime(int voice)
    {
        lock (_gate) return _voices.TryGetValue(voice, out var v) ? v.Position / v.Rate : 0;
    }

    public void SetTime(int voice, double seconds)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(voice, out var v) || !double.IsFinite(seconds)) return;
            // Only the position moves; a voice already marked as ended stays ended.
            v.Position = Math.Clamp(seconds * v.Rate, 0, v.Frames);
        }
    }

    /// <summary>Drops voices that reached their end (main thread, once a frame).</summary>
    public void Reap()
    {
        lock (_gate)
        {
            // Ids are gathered first and removed afterwards; the list is a field so that it can be
            // reused each frame.
            _ended.Clear();
            foreach (var (id, v) in _voices) if (v.Ended) _ended.Add(id);
            foreach (var id in _ended) _voices.Remove(id);
        }
    }

    /// <summary>Writes <paramref name="frames"/> stereo frames into <paramref name="output"/>.</summary>
    public void Mix(Span<float> output, int frames)
    {
        frames = Math.Min(frames, output.Length / 2);
        // Voices add to what is in the buffer, so it must start at zero; this also leaves silence
        // when everything is paused.
        output[..(frames * 2)].Clear();
        lock (_gate)
        {
            if (masterPaused) return;
            foreach (var v in _voices.Values)
            {
                if (v.Paused || v.Ended) continue;
                MixVoice(v, output, frames);
            }
        }
        // Clipping comes after all voices are summed: two at 0.8 make 1.6, which becomes 1.
        for (var i = 0; i < frames * 2; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    private void MixVoice(Voice v, Span<float> output, int frames)
    {
        var s = v.Settings;
        var volume = Math.Clamp(s.volume, 0f, 1f) * Math.Clamp(masterVolume, 0f, 1f);
        var pan = Math.Clamp(float.IsFinite(s.pan) ? s.pan : 0f, -1f, 1f);
        // Pan only lowers the opposite side: 0.5 gives left 0.5 and right 1, while the centre
        // keeps both at full volume.
        var left = volume * (pan > 0 ? 1 - pan : 1);
        var right = volume * (pan < 0 ? 1 + pan : 1);
        // Source frames per output frame: a 22050 clip on a 44100 output moves 0.5 at pitch 1. A
        // negative pitch plays forward at its absolute value, and 0 holds the position.
        var step = (double)v.Rate / outputRate * Math.Abs(float.IsFinite(s.pitch) ? s.pitch : 1f);
        var data = v.Data.Span;
        var ch = v.Channels;
        var n = v.Frames;
        var pos = v.Position;
        for (var f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                // The remainder keeps the fraction, so a loop of 100 frames at 100.5 goes on from
                // 0.5 without a jump in timing.
                if (s.loop && n > 0) pos %= n;
                else { v.Ended = true; break; }
            }
            var i0 = (long)pos;
            var t = (float)(pos - i0);
            var i1 = i0 + 1;
            // The last frame has no successor: a loop blends towards frame 0, and otherwise the
            // frame blends with itself.
            if (i1 >= n) i1 = s.loop ? 0 : i0;
            float l, r;
            if (ch == 1)
            {
                l = r = data[(int)i0] + (data[(int)i1] - data[(int)i0]) * t;
            }
            else
            {
                // With more than two channels, only the first two of each frame are heard.
                var a = (int)(i0 * ch);
                var b = (int)(i1 * ch);
                l = data[a] + (data[b] - data[a]) * t;
                r = data[a + 1] + (data[b + 1] - data[a + 1]) * t;
            }
            output[f * 2] += l * left;
            output[f * 2 + 1] += r * right;
            pos += step;
        }
        // Marks the end in the same block that played the last frame, instead of waiting for the
        // next mix.
        if (!v.Ended && pos >= n && !s.loop) v.Ended = true;
        v.Position = v.Ended ? n : pos;
    }
}
