/*
 * Compares two ways of extracting the same archive into the same target folder. Setup generates
 * the files and zips them once; the target is not emptied between invocations, so after the first
 * one both benchmarks write over existing files.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.Update.Bench;

/// <summary>Unpacking a 20 MB, 200-file whole archive through the whole-package step's unpack code, against the runtime's extract.</summary>
[MemoryDiagnoser]
public class UnpackBench
{
    private string _source = "", _archive = "", _target = "";

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.StartNew();
        Logger.enable = false;
        _source = BenchFiles.NewFolder("unpack-src");
        BenchFiles.Write(_source, 200, 100 * 1024);
        // The archive gets its own folder, outside the one being zipped, so it can't become part
        // of its own input.
        _archive = Path.Combine(BenchFiles.NewFolder("unpack-zip"), "whole.zip");
        ZipFile.CreateFromDirectory(_source, _archive);
        _target = BenchFiles.NewFolder("unpack-out");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchFiles.Delete(_source);
        BenchFiles.Delete(Path.GetDirectoryName(_archive)!);
        BenchFiles.Delete(_target);
    }

    /// <summary>
    /// Overwriting is required: without it the second invocation would throw on files already
    /// extracted.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void ExtractToDirectory() => ZipFile.ExtractToDirectory(_archive, _target, overwriteFiles: true);

    [Benchmark]
    public long StepUnpack()
    {
        var counter = new UpdaterDownloadFull.UnpackCounter(new FileInfo(_archive).Length);
        using var zip = ZipFile.OpenRead(_archive);
        // Names ending in a slash are directory entries without content, so they are skipped.
        foreach (var e in zip.Entries)
            if (!e.FullName.EndsWith('/')) UpdaterDownloadFull.Unpack(e, _target + "/" + e.FullName.Replace('\\', '/'), counter);
        return counter.total;
    }
}
