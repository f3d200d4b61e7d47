using System.Text;
using Vorn.ContentServer;
using Vorn.ContentTool;
using Vorn.Engine;
using Vorn.Framework;
using Vorn.TestSupport;

namespace Vorn.Update.Tests;

/// <summary>
/// Base of the update tests: a packaged folder, a writable content folder inside the data folder,
/// content built by the content tool, a loopback content server, and an updater run frame by
/// frame with every update notification recorded.
/// </summary>
public abstract class UpdateTest : EngineTest
{
    public static readonly string[] NotificationNames =
    [
        Updater.NOTI_UPDATE_ERROR, Updater.NOTI_UPDATE_DOWNLOAD_START, Updater.NOTI_UPDATE_DOWNLOAD_PROGRESS, Updater.NOTI_UPDATE_DOWNLOAD_END,
        Updater.NOTI_UPDATE_EXTRACT_PROGRESS, Updater.NOTI_UPDATE_UNPACK_PROGRESS, Updater.NOTI_UPDATE_DONE,
    ];

    protected const string Prefix = "/marub_and/1";

    protected readonly string Packaged;
    protected readonly string Local;
    protected readonly string Builds;
    protected readonly ContentServer.ContentServer Server;
    protected readonly List<(string Name, object?[] Args)> Posted = new();

    /// <summary>The scaled clock at each post of <see cref="Posted"/>.</summary>
    protected readonly List<float> PostedAt = new();

    protected UpdateTest()
    {
        UpdateFiles.Reset();
        Logger.enable = true;
        Packaged = Path.Combine(DataFolder, "packaged");
        Local = Path.Combine(DataFolder, "content");
        Builds = Path.Combine(Path.GetTempPath(), "vorn-upd-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Packaged);
        Application.streamingAssetsPath = Packaged;
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Server = ContentServer.ContentServer.StartNew();
        Observe();
    }

    protected string Root => Server.BaseUrl + Prefix;

    protected void Observe()
    {
        NotifierFacade.DisposeInstance();
        foreach (var n in NotificationNames)
        {
            var name = n;
            NotifierFacade.Instance.AddObserver(name, args =>
            {
                Posted.Add((name, args ?? []));
                PostedAt.Add(Time.time);
            }, false, false, null);
        }
    }

    public override void Dispose()
    {
        UpdateFiles.Reset();
        Server.Dispose();
        NotifierFacade.DisposeInstance();
        try { Directory.Delete(Builds, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>The names posted so far, in order, without the progress posts.</summary>
    protected List<string> Milestones() => Posted.Select(p => p.Name)
        .Where(n => n is not (Updater.NOTI_UPDATE_DOWNLOAD_PROGRESS or Updater.NOTI_UPDATE_EXTRACT_PROGRESS or Updater.NOTI_UPDATE_UNPACK_PROGRESS)).ToList();

    protected List<object?[]> ArgsOf(string name) => Posted.Where(p => p.Name == name).Select(p => p.Args).ToList();

    /// <summary>
    /// Builds a small content folder of version <paramref name="version"/>: five bundles (one of them
    /// changed per <paramref name="variant"/>) and the manifest, with the wrap and the whole archive.
    /// </summary>
    protected string Build(string name, double version, int variant = 0, int extraBundles = 0)
    {
        var source = Path.Combine(Builds, name + "-src");
        var output = Path.Combine(Builds, name);
        for (int i = 0; i < 5 + extraBundles; i++)
        {
            var dir = Path.Combine(source, "b" + i);
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "t.txt"), i == 2 ? "changing text " + variant : "steady text " + i);
        }
        ContentBuilder.BuildContent(new ContentBuildOptions
        {
            SourceFolder = source, OutputFolder = output, Version = version, Language = "chs", XorKey = 9, XorGap = 2, FillerLength = 3,
        });
        return output;
    }

    /// <summary>Copies a built folder into the writable folder, as a completed update leaves it.</summary>
    protected void Install(string built)
    {
        foreach (var f in Directory.GetFiles(built, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(built, f);
            if (rel is "whole.zip" or "files.txt") continue;
            var target = Path.Combine(Local, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, true);
        }
    }

    /// <summary>The paths the server was asked for, in order, without the prefix.</summary>
    protected List<string> Requested() => Server.Log.Select(r => r.Path.StartsWith(Prefix + "/", StringComparison.Ordinal) ? r.Path[(Prefix.Length + 1)..] : r.Path).ToList();

    /// <summary>Copies a built folder as the packaged content (without the whole archive, which the package does not hold).</summary>
    protected void Package(string built)
    {
        foreach (var f in Directory.GetFiles(built, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(built, f);
            if (rel == "whole.zip") continue;
            var target = Path.Combine(Packaged, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, true);
        }
    }

    protected void Serve(string built) => Server.Mount(Prefix, built);

    /// <summary>Creates the updater as the start-up controller does; <paramref name="root"/> null: no server.</summary>
    protected Updater StartUpdater(string? root)
    {
        var go = new GameObject("Updater");
        var u = go.AddComponent<Updater>();
        u.localUrl = Local;
        u.updateUrl = root;
        return u;
    }

    /// <summary>Steps frames (0.02 s each) until "noti_update_done" or <paramref name="until"/> holds; false after 30 s.</summary>
    protected bool StepUntil(Func<bool>? until = null, float frame = 0.02f)
    {
        var end = DateTime.UtcNow.AddSeconds(30);
        until ??= () => Posted.Any(p => p.Name == Updater.NOTI_UPDATE_DONE);
        while (!until())
        {
            if (DateTime.UtcNow > end) return false;
            EngineLoop.Current.Step(frame);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Drops every scene object of the running loop without hooks, as if the process had ended,
    /// and starts a fresh loop with this test's folders.
    /// </summary>
    protected void Restart()
    {
        EngineLoop.StartNew();
        Application.persistentDataPath = DataFolder;
        Application.temporaryCachePath = Path.Combine(DataFolder, "cache");
        Application.streamingAssetsPath = Packaged;
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Posted.Clear();
        PostedAt.Clear();
    }

    /// <summary>Runs one update to "noti_update_done" and gives its seven arguments.</summary>
    protected object?[] RunUpdate(string? root)
    {
        StartUpdater(root);
        Assert.True(StepUntil(), "no noti_update_done within 30 s");
        return ArgsOf(Updater.NOTI_UPDATE_DONE).Single();
    }

    protected static bool[] Flags(object?[] done) => done.Skip(1).Select(a => (bool)a!).ToArray();

    /// <summary>
    /// The local folder's state: the version its "version.txt" names, when every file of that
    /// version's list (from <paramref name="builds"/>) is present with its digest; 0 for a folder
    /// without "version.txt"; -1 when the folder claims a version it does not hold.
    /// </summary>
    protected double LocalState(params string[] builds)
    {
        var versionFile = Path.Combine(Local, "version.txt");
        if (!File.Exists(versionFile)) return 0;
        var v = new UpdaterVersionInfo();
        v.Decode(File.ReadAllText(versionFile));
        foreach (var b in builds)
        {
            var bv = new UpdaterVersionInfo();
            bv.Decode(File.ReadAllText(Path.Combine(b, "version.txt")));
            if (bv.version != v.version) continue;
            var list = new UpdaterFilesInfo();
            list.Decode(File.ReadAllText(Path.Combine(b, "files.txt")));
            foreach (var d in list.datas!)
            {
                var p = Path.Combine(Local, d.name);
                if (!File.Exists(p) || EncryptUtils.md5file(p) != d.md5) return -1;
            }
            return v.version;
        }
        return -1;
    }

    protected static string Text(string path) => File.ReadAllText(path, Encoding.UTF8);
}
