/*
 * Serves one generated set of files from a local content server and times two ways of fetching it.
 * Setup builds the served folder, its list and its version file once; Fresh empties both target
 * folders before each iteration, so neither benchmark finds files left by an earlier one.
 * SteppedUpdate drives the updater by stepping the engine loop until its done notification
 * arrives.
 */
using BenchmarkDotNet.Attributes;
using Vorn.Engine;
using Vorn.Framework;

namespace Vorn.Update.Bench;

/// <summary>
/// An incremental update of 200 files of 16 KB over loopback, frames stepped back to back, against
/// six parallel HTTP client workers that fetch and write the same files.
/// </summary>
public class DownloadBench
{
    private const int Files = 200;
    private ContentServer.ContentServer? _server;
    private string _served = "", _data = "", _plain = "";
    private string[] _names = [];
    private readonly HttpClient _client = new();

    [GlobalSetup]
    public void Setup()
    {
        Logger.enable = false;
        _served = BenchFiles.NewFolder("dl-served");
        var list = BenchFiles.Write(_served, Files, 16 * 1024);
        File.WriteAllText(Path.Combine(_served, "files.txt"), list);
        // The first line is 2 here and 1 in the local version file that SteppedUpdate writes,
        // which gives the updater a newer version to fetch.
        File.WriteAllText(Path.Combine(_served, "version.txt"), "2\r\nchs\r\n0\r\n0");
        // The list ends with a newline, so the split leaves an empty last element, which the range
        // drops.
        _names = list.Split('\n')[..^1].Select(l => l.Split('|')[0]).ToArray();
        _server = ContentServer.ContentServer.StartNew(_served, "/c");
        _data = BenchFiles.NewFolder("dl-data");
        _plain = BenchFiles.NewFolder("dl-plain");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server?.Dispose();
        _client.Dispose();
        BenchFiles.Delete(_served);
        BenchFiles.Delete(_data);
        BenchFiles.Delete(_plain);
    }

    [IterationSetup]
    public void Fresh()
    {
        foreach (var d in new[] { _data, _plain })
        {
            BenchFiles.Delete(d);
            Directory.CreateDirectory(d);
        }
    }

    [Benchmark(Baseline = true)]
    public void SixHttpClients()
    {
        // Starts at -1 because Increment returns the new value: the first worker gets 0. Each
        // index goes to one worker, and a worker stops once its number reaches the file count.
        int next = -1;
        var workers = Enumerable.Range(0, 6).Select(_ => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < _names.Length)
            {
                var bytes = await _client.GetByteArrayAsync(_server!.Url("c/" + _names[i] + "?v=1"));
                var path = Path.Combine(_plain, _names[i]);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                await File.WriteAllBytesAsync(path, bytes);
            }
        })).ToArray();
        Task.WaitAll(workers);
    }

    [Benchmark]
    public void SteppedUpdate()
    {
        var loop = EngineLoop.StartNew();
        Application.persistentDataPath = _data;
        Application.streamingAssetsPath = Path.Combine(_data, "packaged");
        var local = Path.Combine(_data, "content");
        // Fresh has emptied the data folder, so the content folder must be made before the version
        // file is written.
        Directory.CreateDirectory(local);
        File.WriteAllText(Path.Combine(local, "version.txt"), "1\r\nchs\r\n0\r\n0");
        bool done = false;
        // Disposing the hub first keeps observers from an earlier invocation out of this one; the
        // observer must be added before the loop is stepped.
        NotifierFacade.DisposeInstance();
        NotifierFacade.Instance.AddObserver(Updater.NOTI_UPDATE_DONE, _ => done = true, false, true, null);
        var u = new GameObject("Updater").AddComponent<Updater>();
        u.localUrl = local;
        u.updateUrl = _server!.BaseUrl + "/c";
        var end = DateTime.UtcNow.AddSeconds(60);
        // The loop is stepped without waiting between frames, and the deadline turns a stalled
        // update into an exception instead of a hang.
        while (!done)
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("the update did not finish");
            loop.Step(0.016f);
        }
        // Spot check on the last listed file, b3/f199.ab.
        if (!File.Exists(Path.Combine(local, _names[^1]))) throw new InvalidOperationException("files missing");
    }
}
