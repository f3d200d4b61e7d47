/*
 * Exercises the update steps against real folders and a loopback server. The extraction tests
 * write a package with WritePackaged, hand a disabled Updater from Driver to an UpdaterExtract,
 * and step the loop in Extract until its callback gives the number of failed files. The archive
 * tests take the output of Build, put another whole.zip in its place through Archive and
 * EntriesOf, then call Serve and RunUpdate. They judge a run by its flags, by the order of
 * requests and by LocalState, which compares the local files with the digests of the served list.
 * Content and faults must be in place before RunUpdate, since it steps the loop to the end of the
 * update.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Vorn.ContentServer;
using Vorn.Engine;

namespace Vorn.Update.Tests;

public class StepTests : UpdateTest
{
    /// <summary>A driver that never starts by itself, holding what a step reads of it.</summary>
    private Updater Driver(string? root = null)
    {
        var go = new GameObject("driver");
        var u = go.AddComponent<Updater>();
        u.enabled = false;
        u.localUrl = Local;
        u.updateUrl = root;
        return u;
    }

    private static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    /// <summary>
    /// Writes the files and a files.txt with one line per file: name, lower-case MD5 and byte
    /// length, joined by bars. The pair sub/b.ab and "bb" gives a line ending in 2, and needs its
    /// sub folder created first. The lengths count UTF-8 bytes, not characters.
    /// </summary>
    private void WritePackaged(params (string Name, string Text)[] files)
    {
        var list = new StringBuilder();
        foreach (var (name, text) in files)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Packaged, name))!);
            File.WriteAllBytes(Path.Combine(Packaged, name), bytes);
            list.Append($"{name}|{Md5(bytes)}|{bytes.Length}\n");
        }
        File.WriteAllText(Path.Combine(Packaged, "files.txt"), list.ToString());
    }

    private int? Extract(Updater driver)
    {
        // Null means the step has not called back yet, so a result of 0 failures still ends the
        // wait. If no callback comes, StepUntil returns false after its 30 s and the assertion
        // fails.
        int? failed = null;
        var step = new GameObject("step").AddComponent<UpdaterExtract>();
        step.updater = driver;
        step.onCompelte = n => failed = n;
        Assert.True(StepUntil(() => failed != null));
        return failed;
    }

    [Fact]
    public void Extraction_copies_every_listed_file_then_writes_the_packaged_version()
    {
        WritePackaged(("a.ab", "aaa"), ("sub/b.ab", "bb"), ("c.ab", "c"));
        var driver = Driver();
        // The disabled driver has not read the package, so the raw bytes and the decoded version
        // are both set by hand. The bytes hold four lines and the decoded text only two, so the
        // check of version.txt below shows that the raw bytes are written, not a text rebuilt from
        // the decoded version.
        driver.streamingVersionBytes = Encoding.UTF8.GetBytes("2\r\nchs\r\n0\r\n0");
        driver.streamingVsn.Decode("2\r\nchs");
        Assert.Equal(0, Extract(driver));
        Assert.Equal(["1/3", "2/3", "3/3"], ArgsOf(Updater.NOTI_UPDATE_EXTRACT_PROGRESS).Select(a => $"{a[0]}/{a[1]}"));
        Assert.Equal("2\r\nchs\r\n0\r\n0", Text(Path.Combine(Local, "version.txt")));
        Assert.Equal("bb", Text(Path.Combine(Local, "sub", "b.ab")));
        Assert.Equal(2, driver.persistentVsn.version);
    }

    [Fact]
    public void A_file_missing_from_the_package_or_with_a_bad_name_fails_and_leaves_no_version()
    {
        // The list names three files: a.ab is intact, b.ab is deleted after listing, and
        // ../escape.ab has a name that climbs out of the folder. That gives the 2 failures
        // expected below, and a.ab does not make up for them: no version.txt is written.
        WritePackaged(("a.ab", "aaa"), ("b.ab", "bb"));
        File.AppendAllText(Path.Combine(Packaged, "files.txt"), "../escape.ab|00|1\n");
        File.Delete(Path.Combine(Packaged, "b.ab"));
        var driver = Driver();
        driver.streamingVersionBytes = Encoding.UTF8.GetBytes("2\r\nchs");
        Assert.Equal(2, Extract(driver));
        Assert.False(File.Exists(Path.Combine(Local, "version.txt")));
        Assert.Equal(1, Captured.Count(LogType.Log, "解包失败:" + Packaged + "/b.ab"));
        Assert.Contains("解压存在Error，不写version.txt,后续触发更新逻辑。", Errors);
        // Local is the "content" folder inside DataFolder, so ../escape.ab would land here if the
        // name were followed.
        Assert.False(File.Exists(Path.Combine(DataFolder, "escape.ab")));
    }

    [Fact]
    public void A_packaged_file_with_other_bytes_than_listed_counts_as_failed()
    {
        WritePackaged(("a.ab", "aaa"));
        // "aab" has the same length as "aaa", so only the digest can tell that the bytes differ
        // from the list.
        File.WriteAllText(Path.Combine(Packaged, "a.ab"), "aab");
        var driver = Driver();
        driver.streamingVersionBytes = Encoding.UTF8.GetBytes("2\r\nchs");
        Assert.Equal(1, Extract(driver));
        Assert.False(File.Exists(Path.Combine(Local, "a.ab")));
    }

    [Fact]
    public void An_empty_list_empties_the_folder_but_keeps_the_preferences()
    {
        // With localisation off the writable folder is the data folder itself, where the preferences live.
        PlayerPrefs.SetString("DirectAllUpdateKey", "1");
        PlayerPrefs.Save();
        File.WriteAllText(PlayerPrefs.FilePath + ".tmp", "{}");
        File.WriteAllText(Path.Combine(DataFolder, "old.ab"), "old");
        Directory.CreateDirectory(Path.Combine(DataFolder, "old"));
        File.WriteAllText(Path.Combine(Packaged, "files.txt"), "");
        var driver = Driver();
        driver.localUrl = DataFolder;
        driver.streamingVersionBytes = Encoding.UTF8.GetBytes("2\r\nchs");
        var packaged = Path.GetFileName(Packaged);
        // The usual packaged folder lies inside the data folder, which this step empties. The
        // package therefore moves to a temporary folder outside it, which the test has to delete
        // itself.
        Application.streamingAssetsPath = Path.Combine(Path.GetTempPath(), "vorn-pk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Application.streamingAssetsPath);
        File.WriteAllText(Path.Combine(Application.streamingAssetsPath, "files.txt"), "");
        try
        {
            Assert.Equal(0, Extract(driver));
        }
        finally
        {
            Directory.Delete(Application.streamingAssetsPath, true);
        }
        // The preferences file and its .tmp neighbour must both outlive the clearing, while old.ab
        // and the folder "old" beside them must go.
        Assert.True(File.Exists(PlayerPrefs.FilePath));
        Assert.True(File.Exists(PlayerPrefs.FilePath + ".tmp"));
        Assert.Contains("DirectAllUpdateKey", File.ReadAllText(PlayerPrefs.FilePath));
        Assert.False(File.Exists(Path.Combine(DataFolder, "old.ab")));
        Assert.False(Directory.Exists(Path.Combine(DataFolder, "old")));
        Assert.Equal("2\r\nchs", Text(Path.Combine(DataFolder, "version.txt")));
        Assert.Empty(ArgsOf(Updater.NOTI_UPDATE_EXTRACT_PROGRESS));
    }

    [Fact]
    public void An_unreadable_packaged_list_clears_nothing_and_counts_one_failure()
    {
        // The package has a version.txt but no files.txt, so extraction is chosen and then finds
        // no list to work from.
        File.WriteAllText(Path.Combine(Packaged, "version.txt"), "2\r\nchs");
        Directory.CreateDirectory(Local);
        File.WriteAllText(Path.Combine(Local, "keep.ab"), "kept");
        var done = RunUpdate(null);
        // These are the same flags as for a successful extraction without a server. The failure
        // shows only in the single error post, the absent version.txt and the version 0 in the
        // first argument.
        Assert.Equal([false, true, false, false, true, true], Flags(done));
        Assert.Equal("kept", Text(Path.Combine(Local, "keep.ab")));
        Assert.False(File.Exists(Path.Combine(Local, "version.txt")));
        Assert.Single(ArgsOf(Updater.NOTI_UPDATE_ERROR));
        Assert.Equal(0, ((UpdaterVersionInfo)done[0]!).version);
    }

    /// <summary>A whole archive of the given entries (name, bytes), stored as "whole.zip" of a new server folder.</summary>
    private string Archive(string name, IEnumerable<(string Name, byte[] Bytes)> entries)
    {
        // ZipArchiveMode.Create refuses an existing file, so a name can be used only once within a
        // test.
        var folder = Path.Combine(Builds, name);
        Directory.CreateDirectory(folder);
        // The block closes the archive before the folder is returned. The zip directory is written
        // on closing, so a copy taken earlier would be unreadable.
        using (var zip = ZipFile.Open(Path.Combine(folder, "whole.zip"), ZipArchiveMode.Create))
            foreach (var (n, b) in entries)
            {
                // The entry stream is closed at the end of each pass, because an archive in Create
                // mode allows only one open entry at a time.
                using var s = zip.CreateEntry(n).Open();
                s.Write(b);
            }
        return folder;
    }

    /// <summary>
    /// Yields the listed files that pass the filter, then files.txt and version.txt, whatever the
    /// filter says. A file left out is thus still named in the archive's own list. The files are
    /// read only as the sequence is enumerated, so the built folder must still be there then.
    /// </summary>
    private static IEnumerable<(string, byte[])> EntriesOf(string built, Func<string, bool>? keep = null)
    {
        // The list ends with a newline, so the last piece of the split is empty and is dropped.
        var names = File.ReadAllText(Path.Combine(built, "files.txt")).Split('\n')[..^1].Select(l => l.Split('|')[0]);
        foreach (var n in names.Where(n => keep == null || keep(n))) yield return (n, File.ReadAllBytes(Path.Combine(built, n)));
        yield return ("files.txt", File.ReadAllBytes(Path.Combine(built, "files.txt")));
        yield return ("version.txt", File.ReadAllBytes(Path.Combine(built, "version.txt")));
    }

    [Fact]
    public void An_archive_lacking_a_listed_file_clears_the_version_and_the_incremental_step_fetches_it()
    {
        var v1 = Build("v1", 1);
        // Only the archive lacks b3.ab. The loose file stays in v1, where the incremental step can
        // fetch it.
        File.Copy(Path.Combine(Archive("cut", EntriesOf(v1, n => n != "b3.ab")), "whole.zip"), Path.Combine(v1, "whole.zip"), true);
        Serve(v1);
        var done = RunUpdate(Root);
        Assert.Equal([false, false, true, true, false, false], Flags(done));
        Assert.Contains(Infos, l => l.Contains("files.txt中，记录了b3.ab，在本地找不到对应的文件") && l.Contains("此时文件存在缺失，删除files.txt文件。"));
        Assert.Equal(["version.txt", "whole.zip", "files.txt", "b3.ab"], Requested());
        Assert.Equal(1, LocalState(v1));
    }

    [Theory]
    [InlineData("500")]
    [InlineData("truncated")]
    [InlineData("garbage")]
    public void A_failed_or_broken_archive_ends_quietly_and_everything_is_fetched(string how)
    {
        var v1 = Build("v1", 1);
        var archive = Path.Combine(v1, "whole.zip");
        // Each case spoils the archive differently: the server refuses it, its end is missing, or
        // it is no zip at all. A zip keeps its directory at the end, so cutting the last 200 bytes
        // makes it unreadable although most of the data is there.
        if (how == "500") Server.SetFault(Prefix + "/whole.zip", new FaultRule { Status = 500 });
        else if (how == "truncated") File.WriteAllBytes(archive, File.ReadAllBytes(archive)[..^200]);
        else File.WriteAllBytes(archive, Encoding.UTF8.GetBytes("not a zip at all"));
        Serve(v1);
        var done = RunUpdate(Root);
        // A good archive gives the same flags, so the fallback has to be seen in the number of
        // requests.
        Assert.Equal([false, false, true, true, false, false], Flags(done));
        Assert.Empty(ArgsOf(Updater.NOTI_UPDATE_ERROR));
        Assert.Empty(ArgsOf(Updater.NOTI_UPDATE_UNPACK_PROGRESS));
        // Nine requests are version.txt, whole.zip and files.txt, plus the six listed files (five
        // bundles and the manifest).
        Assert.Equal(9, Requested().Count);
        Assert.Equal(1, LocalState(v1));
        Assert.False(File.Exists(Path.Combine(Local, "whole.zip")));
    }

    [Fact]
    public void Archive_entries_leading_outside_the_folder_are_skipped()
    {
        var v1 = Build("v1", 1);
        var entries = EntriesOf(v1).ToList();
        // The odd entries come first, so the proper ones behind them also prove that skipping does
        // not end the unpacking. "sub/" is a plain folder entry and is expected to be created.
        entries.InsertRange(0, [("../evil.txt", "evil"u8.ToArray()), ("/abs.txt", "abs"u8.ToArray()), ("sub/", []), (".staging/x.ab", "x"u8.ToArray()),
            ("out/evil.txt", "through a link"u8.ToArray())]);
        var outside = Path.Combine(DataFolder, "outside");
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(Local);
        // The name out/evil.txt has no climbing part. It leaves the folder only because "out" is a
        // link to a folder outside Local.
        Directory.CreateSymbolicLink(Path.Combine(Local, "out"), outside);
        File.Copy(Path.Combine(Archive("evil", entries), "whole.zip"), Path.Combine(v1, "whole.zip"), true);
        Serve(v1);
        RunUpdate(Root);
        Assert.False(File.Exists(Path.Combine(DataFolder, "evil.txt")));
        Assert.False(File.Exists("/abs.txt"));
        Assert.Empty(Directory.GetFiles(outside));
        Assert.True(Directory.Exists(Path.Combine(Local, "sub")));
        Assert.False(Directory.Exists(Path.Combine(Local, ".staging")));
        // No bundle is requested after files.txt, so the proper entries were all unpacked with the
        // right digests.
        Assert.Equal(["version.txt", "whole.zip", "files.txt"], Requested());
        Assert.Equal(1, LocalState(v1));
    }

    [Fact]
    public void Unpacking_reports_after_every_four_tenths_of_a_mebibyte()
    {
        // Random bytes hardly compress, and the fixed seed gives the same bytes on each run.
        var rng = new System.Random(3);
        var files = Enumerable.Range(0, 3).Select(i =>
        {
            var b = new byte[300000];
            rng.NextBytes(b);
            return ($"r{i}.bin", b);
        }).ToList();
        var list = string.Concat(files.Select(f => $"{f.Item1}|{Md5(f.b)}|{f.b.Length}\n"));
        var folder = Archive("big", files.Append(("files.txt", Encoding.UTF8.GetBytes(list))).Append(("version.txt", "1\r\nchs"u8.ToArray())));
        File.WriteAllText(Path.Combine(folder, "version.txt"), "1\r\nchs");
        File.WriteAllText(Path.Combine(folder, "files.txt"), list);
        foreach (var (n, b) in files) File.WriteAllBytes(Path.Combine(folder, n), b);
        Serve(folder);
        RunUpdate(Root);
        var size = (int)new FileInfo(Path.Combine(folder, "whole.zip")).Length;
        // The step is 0.4 MiB, about 419430 bytes. After r0 the count is 300000, too few; after r1
        // it is 600000 and is reported; r2 and the two small files add too little for a second
        // report. The first number counts unpacked bytes, the second is the size of the archive.
        Assert.Equal(["600000/" + size], ArgsOf(Updater.NOTI_UPDATE_UNPACK_PROGRESS).Select(a => $"{a[0]}/{a[1]}"));
        var whole = ArgsOf(Updater.NOTI_UPDATE_DOWNLOAD_PROGRESS).Where(a => (int)a[1]! == size || (int)a[1]! == 0).ToList();
        Assert.NotEmpty(whole);
        Assert.All(whole, a => Assert.True((int)a[0]! <= size));
        Assert.Equal("1\r\nchs", Text(Path.Combine(Local, "version.txt")));
        Assert.Equal(files[1].b, File.ReadAllBytes(Path.Combine(Local, "r1.bin")));
        Assert.Equal(["version.txt", "whole.zip", "files.txt"], Requested());
    }

    [Fact]
    public void The_unpack_limit_stops_an_oversized_archive()
    {
        var v1 = Build("v1", 1);
        Serve(v1);
        // The limit is static and shared by the whole process, so it is put back in the finally
        // block; otherwise later tests would unpack under the limit of 100 bytes.
        var limit = ZipUtils.maxExtractBytes;
        ZipUtils.maxExtractBytes = 100;
        try
        {
            RunUpdate(Root);
        }
        finally
        {
            ZipUtils.maxExtractBytes = limit;
        }
        Assert.Contains(Infos, l => l.Contains("整包解压失败") && l.Contains("more than 100 bytes"));
        Assert.Equal(1, LocalState(v1));
        Assert.Equal(9, Requested().Count);
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("flip")]
    public void A_short_or_corrupted_body_is_fetched_again_until_it_is_right(string how)
    {
        var v1 = Build("v1", 1);
        // Variant 1 changes only the text of b2, so b2.ab is the file this update fetches and the
        // one that must carry the fault.
        var v2 = Build("v2", 2, variant: 1);
        Install(v1);
        Serve(v2);
        // A body that ends when the connection closes announces no length, so ten bytes can pass
        // for a whole answer until they are checked against the list.
        var rule = how == "cut"
            ? new FaultRule { Framing = Framing.CloseDelimited, CutAfter = 10, CutMode = CutMode.Close, Times = 2 }
            : new FaultRule { FlipByteAt = 5, Times = 1 };
        Server.SetFault(Prefix + "/b2.ab", rule);
        RunUpdate(Root);
        // Each spoiled answer costs one more request: two cuts and a good answer make 3, one
        // flipped byte and a good answer make 2.
        Assert.Equal(how == "cut" ? 3 : 2, Server.RequestCount(Prefix + "/b2.ab"));
        Assert.Equal(2, LocalState(v2));
        Assert.Empty(ArgsOf(Updater.NOTI_UPDATE_ERROR));
    }

    [Fact]
    public void An_upper_case_list_digest_downloads_the_file_exactly_once()
    {
        var v1 = Build("v1", 1);
        // Both versions have the same bundles, so the changed case of one digest is the only
        // reason to download anything.
        var v2 = Build("v2", 2);
        Install(v1);
        var list = File.ReadAllText(Path.Combine(v2, "files.txt"));
        var line = list.Split('\n').First(l => l.StartsWith("b4.ab|"));
        var parts = line.Split('|');
        File.WriteAllText(Path.Combine(v2, "files.txt"), list.Replace(line, parts[0] + "|" + parts[1].ToUpperInvariant() + "|" + parts[2]));
        Serve(v2);
        RunUpdate(Root);
        Assert.Equal(["version.txt", "files.txt", "b4.ab"], Requested());
        // LocalState compares digests as plain strings and could give -1 for the upper-case one,
        // so only the version is read here.
        Assert.Equal(2, new UpdaterVersionInfo().Let(v => v.Decode(Text(Path.Combine(Local, "version.txt")))).version);

        // Now every file is current but for the case of one digest: the next run fetches it once more, and nothing else.
        Server.ResetCounters();
        // RunUpdate expects a single done post, so the one from the first run must be cleared.
        Posted.Clear();
        // The versions are now equal, and without a pending repair the run would stop after
        // version.txt.
        Updater.NextLaunchRepair(true);
        RunUpdate(Root);
        Assert.Equal(["version.txt", "files.txt", "b4.ab"], Requested());
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Runs the action and returns the same object, so a Decode call fits inside an expression.
    /// With a struct the action would change only a copy.
    /// </summary>
    public static T Let<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
