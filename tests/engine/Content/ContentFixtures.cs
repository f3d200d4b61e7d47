/*
 * Builds small PNG and WAV files in memory and finds sample files in the repository, so that tests
 * can work on content they may freely edit. Wav16 turns samples into bytes and passes them to Wav,
 * which writes the container; SampleOgg depends on RepoRoot to find its file.
 */
using System.Text;
using Vorn.Engine;

namespace Vorn.Engine.Tests.Content;

/// <summary>Small content made in code, and the repository's sample content.</summary>
internal static class ContentFixtures
{
    /// <summary>A PNG of <paramref name="w"/> x <paramref name="h"/> whose pixel (x, y) is (x*10, y*10, 77, 255).</summary>
    public static byte[] Png(int w, int h)
    {
        var t = new Texture2D(w, h);
        // The cast keeps the low byte, so the ramp wraps in larger pictures: x = 26 gives 260,
        // stored as 4.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel32(x, y, new Color32((byte)(x * 10), (byte)(y * 10), 77, 255));
        t.Apply();
        return t.EncodeToPNG();
    }

    /// <summary>A 16-bit PCM WAV holding the given frames.</summary>
    public static byte[] Wav16(int channels, int rate, params short[] values)
    {
        // Samples are interleaved: six values with two channels make three frames.
        var data = new byte[values.Length * 2];
        for (int i = 0; i < values.Length; i++) BitConverter.TryWriteBytes(data.AsSpan(i * 2), values[i]);
        return Wav(1, channels, rate, 16, data);
    }

    public static byte[] Wav(ushort format, int channels, int rate, int bits, byte[] data, byte[]? extraChunk = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The size after RIFF is written as 0 and patched at the end, once the total is known.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // RIFF chunks start on even offsets, so an odd chunk gets a padding byte that its length
        // does not count.
        if (extraChunk != null) { w.Write("LIST"u8); w.Write(extraChunk.Length); w.Write(extraChunk); if (extraChunk.Length % 2 == 1) w.Write((byte)0); }
        w.Write("fmt "u8); w.Write(16); w.Write(format); w.Write((ushort)channels); w.Write(rate);
        // Bytes per second, then bytes per frame: 8000 Hz, two channels and 16 bits give 32000 and
        // 4.
        w.Write(rate * channels * bits / 8); w.Write((ushort)(channels * bits / 8)); w.Write((ushort)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        var b = ms.ToArray();
        BitConverter.TryWriteBytes(b.AsSpan(4), b.Length - 8);
        return b;
    }

    public static string RepoRoot()
    {
        // Climbs from the test output folder to the nearest folder holding test.sh; the parent of
        // the top folder is null, which ends the search with the exception.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "test.sh"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    public static byte[] SampleOgg() => File.ReadAllBytes(Path.Combine(RepoRoot(), "content", "source", "audio", "sfx", "Chime.ogg"));

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    public static string UniqueName(string prefix) => prefix + "/" + Guid.NewGuid().ToString("N") + ".ab";
}
