/*
 * Times two ways of deciding that local files match their list entries. Setup writes the files and
 * decodes the list text returned for them, so both benchmarks walk the same entries over unchanged
 * files and each must find all of them current.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.Update.Bench;

/// <summary>The incremental step's comparison of 200 local files with their list lines, against hashing the same files.</summary>
[MemoryDiagnoser]
public class CompareBench
{
    private string _folder = "";
    private UpdaterFilesInfo.Data[] _entries = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.StartNew();
        _folder = BenchFiles.NewFolder("compare");
        var list = new UpdaterFilesInfo();
        list.Decode(BenchFiles.Write(_folder, 200, 16 * 1024));
        _entries = list.datas!;
    }

    [GlobalCleanup]
    public void Cleanup() => BenchFiles.Delete(_folder);

    [Benchmark(Baseline = true)]
    public int HashData()
    {
        int same = 0;
        // The baseline reads each file whole and compares lowercase hex, the form in which the
        // list was written.
        foreach (var e in _entries)
            if (Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(_folder + "/" + e.name))) == e.md5) same++;
        return Check(same);
    }

    [Benchmark]
    public int StepCompare()
    {
        int same = 0;
        foreach (var e in _entries)
            if (UpdaterDownload.IsCurrent(_folder + "/" + e.name, e)) same++;
        return Check(same);
    }

    /// <summary>
    /// Throws unless each entry matched, so a comparison that wrongly rejects files can't pass as a
    /// fast result.
    /// </summary>
    private int Check(int same) => same == _entries.Length ? same : throw new InvalidOperationException(same + " files matched");
}
