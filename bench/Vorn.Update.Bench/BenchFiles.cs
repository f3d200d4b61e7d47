/*
 * Supplies the benchmarks with uniquely named temporary folders and reproducible files. Write
 * fills a folder from Content and returns the matching list text, and Delete removes the folder
 * afterwards.
 */
using System.Security.Cryptography;

namespace Vorn.Update.Bench;

/// <summary>Content files for the benchmarks: half random, half repeated text, so deflate has work to do.</summary>
internal static class BenchFiles
{
    public static string NewFolder(string name)
    {
        var p = Path.Combine(Path.GetTempPath(), "vorn-bench-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(p);
        return p;
    }

    public static byte[] Content(int index, int size)
    {
        var b = new byte[size];
        // Seeding with the index gives the same bytes for the same index and size on each run.
        new Random(index).NextBytes(b.AsSpan(0, size / 2));
        // The text repeats every 16 bytes, shifted by index % 7: file 8 adds 1, so 'c' is stored
        // as 'd'.
        for (int i = size / 2; i < size; i++) b[i] = (byte)("content of file "[i % 16] + index % 7);
        return b;
    }

    /// <summary>Writes <paramref name="count"/> files and returns their list ("name|md5|size" lines).</summary>
    public static string Write(string folder, int count, int size)
    {
        var list = new System.Text.StringBuilder();
        for (int i = 0; i < count; i++)
        {
            // Fifty files share a subfolder: file 120 becomes b2/f120.ab.
            var name = $"b{i / 50}/f{i:d3}.ab";
            var bytes = Content(i, size);
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            list.Append(name).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('|').Append(size).Append('\n');
        }
        return list.ToString();
    }

    public static void Delete(string folder)
    {
        // A missing folder also raises an IOException, so deleting twice does no harm.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
