/*
 * Runs whole updates through RunUpdate and checks which steps the updater picks from the packaged,
 * local and server versions, the server root and the pending repair switch. A test lays out the
 * folders with Build, Install and Package, mounts a build with Serve, and then reads the done
 * arguments, the milestones and the server's request log. Other tests cover the switches kept in
 * PlayerPrefs, the error texts and the retry of the version request. Posted keeps growing within a
 * test, so a second run needs it cleared first.
 */
using Vorn.ContentServer;
using Vorn.Engine;

namespace Vorn.Update.Tests;

public class UpdaterTests : UpdateTest
{
    /// <summary>
    /// Milestones leaves out progress posts, so this list means no error and no download start or
    /// end, not that nothing was downloaded.
    /// </summary>
    private static readonly string[] _doneOnly = [Updater.NOTI_UPDATE_DONE];

    [Fact]
    public void A_current_folder_runs_no_step()
    {
        var v3 = Build("v3", 3);
        Install(v3);
        // The package is older than the installed version 3, so it gives no reason to extract.
        Package(Build("v2", 2));
        Serve(v3);
        var done = RunUpdate(Root);
        Assert.Equal(_doneOnly, Milestones());
        Assert.Equal(3, ((UpdaterVersionInfo)done[0]!).version);
        Assert.Equal([false, false, false, false, false, false], Flags(done));
        Assert.Equal(["version.txt"], Requested());
        // Exactly one request for version.txt may carry a stamp of 14 characters.
        Assert.Single(Server.Stamps(Prefix + "/version.txt"), s => s!.Length == 14);
    }

    [Fact]
    public void A_missing_folder_is_extracted_then_brought_up_to_the_server_version()
    {
        var v2 = Build("v2", 2);
        // Variant 1 changes only b2, so b2.ab is the one bundle still to fetch once version 2 has
        // been extracted.
        var v3 = Build("v3", 3, variant: 1);
        Package(v2);
        Serve(v3);
        var done = RunUpdate(Root);
        Assert.Equal([Updater.NOTI_UPDATE_DOWNLOAD_START, Updater.NOTI_UPDATE_DOWNLOAD_END, Updater.NOTI_UPDATE_DONE], Milestones());
        // Flags leaves out the version in done[0]. In these runs the second flag goes with
        // extraction, the third with the whole archive and the fourth with the incremental step.
        Assert.Equal([false, true, false, true, false, false], Flags(done));
        Assert.Equal(3, ((UpdaterVersionInfo)done[0]!).version);
        Assert.Equal(["version.txt", "files.txt", "b2.ab"], Requested());
        Assert.Equal(3, LocalState(v3));
        Assert.Equal(File.ReadAllBytes(Path.Combine(v3, "version.txt")), File.ReadAllBytes(Path.Combine(Local, "version.txt")));
        Assert.False(Directory.Exists(Path.Combine(Local, ".staging")));
        var extract = ArgsOf(Updater.NOTI_UPDATE_EXTRACT_PROGRESS);
        // Six files are listed: the five bundles and the manifest.
        Assert.Equal(Enumerable.Range(1, 6).Select(i => $"{i}/6"), extract.Select(a => $"{a[0]}/{a[1]}"));
        var last = ArgsOf(Updater.NOTI_UPDATE_DOWNLOAD_PROGRESS)[^1];
        Assert.Equal(last[1], last[0]);
        Assert.Contains(Infos, l => l.Contains("需要更新文件数量：1"));
    }

    [Fact]
    public void Without_packaged_content_the_whole_package_comes_first()
    {
        var v5 = Build("v5", 5);
        Serve(v5);
        var done = RunUpdate(Root);
        // The incremental step still runs after the archive. It asks for files.txt, finds the
        // files complete and fetches no bundle, so no download start or end is posted.
        Assert.Equal([false, false, true, true, false, false], Flags(done));
        Assert.Equal(_doneOnly, Milestones());
        Assert.Equal(["version.txt", "whole.zip", "files.txt"], Requested());
        Assert.Equal(5, LocalState(v5));
        Assert.False(File.Exists(Path.Combine(Local, "whole.zip")));
        Assert.False(File.Exists(Path.Combine(Local, "files.txt")));
        Assert.Contains(Warnings, w => w.Contains("首包中没有找到version.txt"));
    }

    [Fact]
    public void An_empty_root_asks_no_server_even_for_a_repair()
    {
        Package(Build("v2", 2));
        // The repair is requested although there is no server to repair from. The run must still
        // reach its end and clear the switch, as checked below.
        Updater.NextLaunchRepair(true);
        var done = RunUpdate("");
        Assert.Equal([false, true, false, false, true, true], Flags(done));
        Assert.Empty(Server.Log);
        Assert.Contains(Infos, l => l.Contains("Server版本号:0 不启用更新"));
        Assert.False(Updater.NeedRepair());
    }

    [Fact]
    public void A_pending_repair_with_equal_versions_runs_the_incremental_step_and_clears_the_switch()
    {
        var v3 = Build("v3", 3);
        Install(v3);
        Package(Build("v2", 2));
        Serve(v3);
        Updater.NextLaunchRepair(true);
        Assert.True(Updater.NeedRepair());
        var done = RunUpdate(Root);
        Assert.Equal([false, false, false, true, false, false], Flags(done));
        Assert.Equal(_doneOnly, Milestones());
        // Without the switch, equal versions would end the run after version.txt. The repair also
        // asks for the list, and every file matches it.
        Assert.Equal(["version.txt", "files.txt"], Requested());
        Assert.False(Updater.NeedRepair());
        Assert.False(PlayerPrefs.HasKey("NextLaunchRepair"));

        // A repair run that never reaches the end keeps the switch.
        Updater.NextLaunchRepair(true);
        // With files.txt answering 500, the run cannot finish. RunUpdate would fail on that, so
        // the updater is started directly and stepped for 60 frames of 0.05 s, 3 s on the game
        // clock.
        Server.SetFault(Prefix + "/files.txt", new FaultRule { Status = 500 });
        Posted.Clear();
        StartUpdater(Root);
        Loop.Step(60, 0.05f);
        Assert.Empty(ArgsOf(Updater.NOTI_UPDATE_DONE));
        Assert.True(Updater.NeedRepair());
    }

    [Fact]
    public void A_missing_bundle_makes_the_next_start_a_repair_and_direct_updates_are_remembered()
    {
        Serve(Build("v1", 1));
        RunUpdate(Root);
        Assert.False(Updater.NeedRepair());
        // Calls the handler by hand, as if a bundle had not been found. The run before it is
        // needed, because the handler must be set by then.
        ABFacade.Instance.onMissing!("ui/none.ab");
        Assert.True(Updater.NeedRepair());
        Assert.False(Updater.HaveDirectAllUpdate());
        Updater.DirectAllUpdate(true);
        Assert.True(Updater.HaveDirectAllUpdate());
        Updater.DirectAllUpdate(false);
        // Turning the option off stores "0" and keeps the key, so HaveDirectAllUpdate has to go by
        // the value. The repair switch differs: its key is gone once cleared.
        Assert.Equal("0", PlayerPrefs.GetString("DirectAllUpdateKey"));
        Assert.False(Updater.HaveDirectAllUpdate());
    }

    /// <summary>
    /// Without a network the text depends only on the language, and "chsc" reads like "chs". With a
    /// network and the logger off, it is the file name without its query, followed by dots. With
    /// the logger on, it keeps the query and adds the error, but a null address gives an empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData(false, "chs", true, "http://h/marub/files.txt?v=20260101000000", "请检查您的网络连接并重试。")]
    [InlineData(false, "chsc", false, "http://h/marub/files.txt?v=1", "请检查您的网络连接并重试。")]
    [InlineData(false, "cht", true, null, "請檢查您的網絡連接並重試。")]
    [InlineData(false, "enu", true, "x", "Please check your network connection and try again")]
    [InlineData(true, "chs", false, "http://h/marub/files.txt?v=20260101000000", "files.txt...")]
    [InlineData(true, "chs", true, "http://h/marub/files.txt?v=20260101000000", "download error![file=files.txt?v=20260101000000，error=HTTP/1.1 500 Internal Server Error]")]
    [InlineData(true, "chs", false, "plain", "plain...")]
    [InlineData(true, "chs", true, null, "")]
    public void Error_texts_tell_the_player_what_failed(bool reachable, string language, bool logger, string? url, string text)
    {
        Application.internetReachability = reachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        Localization.Instance.Language = language;
        Logger.enable = logger;
        try
        {
            var u = StartUpdater(null);
            u.Error(url, "HTTP/1.1 500 Internal Server Error");
        }
        finally
        {
            // Logger.enable is static, so it is turned on again even if the call throws.
            Logger.enable = true;
        }
        Assert.Equal(text, (string)ArgsOf(Updater.NOTI_UPDATE_ERROR).Single()[0]!);
        // The text must be logged as an error in the rows with the logger off too.
        Assert.Contains(text, Errors);
    }

    [Fact]
    public void The_server_version_is_asked_again_every_three_tenths_of_a_second_with_one_stamp()
    {
        var v1 = Build("v1", 1);
        Serve(v1);
        Server.SetFault(Prefix + "/version.txt", new FaultRule { FailFirst = 2, FailStatus = 500 });
        RunUpdate(Root);
        var stamps = Server.Stamps(Prefix + "/version.txt");
        // Two refused requests and one good answer make three. They share one stamp, so it is made
        // once per run and not per try.
        Assert.Equal(3, stamps.Count);
        Assert.Single(stamps.Distinct());
        // Posted and PostedAt are filled together by the observer, so the same index gives a post
        // and its time.
        var errors = Posted.Select((p, i) => (p.Name, At: PostedAt[i])).Where(p => p.Name == Updater.NOTI_UPDATE_ERROR).ToList();
        Assert.Equal(2, errors.Count);
        // The clock is a sum of 0.02 s frames in single precision, so 15 of them may come out just
        // under 0.3; the small tolerance allows for that.
        Assert.True(errors[1].At - errors[0].At >= 0.3f - 1e-4f, $"retried after {errors[1].At - errors[0].At} s");
        Assert.Equal(1, LocalState(v1));
    }
}
