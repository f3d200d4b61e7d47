/*
 * Tests requests that touch the disk: downloads written to a file, and reads of local packaged
 * files. The download tests hold the server at chosen points with events, so the target can be
 * inspected halfway through a transfer. The rule they guard is that the target changes only after
 * a complete, successful download and that no .part file is left behind. The local tests set a
 * packaged folder and check that only content really inside it can be read, and that it cannot be
 * written.
 */
using System.Text;

namespace Vorn.Engine.Tests.Net;

public sealed class WebRequestFileTests : EngineTest
{
    private readonly LoopbackServer _server = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-web-").FullName;

    public override void Dispose()
    {
        // The server goes first so that no new request is accepted while the folder is removed. A
        // failed delete is ignored because it says nothing about the test.
        _server.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
        base.Dispose();
    }

    /// <summary>
    /// Unfinished downloads show up as .part files, so an empty result means the temporary data was
    /// cleaned up.
    /// </summary>
    private string[] Leftovers() => Directory.GetFiles(_dir, "*.part", SearchOption.AllDirectories);

    [Fact]
    public void File_download_replaces_the_target_only_when_complete()
    {
        var target = Path.Combine(_dir, "sub", "data.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old");
        // One event tells the test that the first three bytes were sent, the other lets the server
        // send the rest. Between them the transfer stands still.
        using var half = new ManualResetEventSlim();
        using var rest = new ManualResetEventSlim();
        _server.Route("/f", async c =>
        {
            c.Response.ContentLength64 = 6;
            await c.Response.OutputStream.WriteAsync("new"u8.ToArray());
            await c.Response.OutputStream.FlushAsync();
            half.Set();
            // Waits on a pool thread, with a limit of 15 seconds so a failed test cannot hold the
            // handler forever.
            await Task.Run(() => rest.Wait(15000));
            await c.Response.OutputStream.WriteAsync("new"u8.ToArray());
            c.Response.Close();
        });
        using var r = new WebRequest(_server.Url("/f"), "GET", new DownloadHandlerFile(target), null);
        var op = r.SendWebRequest();
        Assert.True(half.Wait(10000));
        // The event only shows that the server has sent its half; the client may not have read it
        // yet, so frames are stepped until three bytes are counted.
        Pump.Until(() => r.downloadedBytes >= 3);
        Assert.Equal("old", File.ReadAllText(target));
        rest.Set();
        Pump.Until(() => op.isDone);
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal("newnew", File.ReadAllText(target));
        Assert.Empty(Leftovers());
        // Content written to a file is not also kept in memory.
        Assert.Null(r.downloadHandler!.data);
    }

    [Fact]
    public void Failed_or_aborted_file_downloads_leave_the_target_alone()
    {
        var target = Path.Combine(_dir, "keep.txt");
        File.WriteAllText(target, "old");
        // The 404 has a body of its own, which must not end up in the target file.
        _server.Text("/gone", "error page", 404);
        using (var r = Pump.Run(new WebRequest(_server.Url("/gone"), "GET", new DownloadHandlerFile(target), null)))
            Assert.Equal(WebRequestResult.ProtocolError, r.result);
        Assert.Equal("old", File.ReadAllText(target));

        using var sent = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        _server.Route("/part", async c =>
        {
            // Ten bytes are announced but only five are sent, so the request is still in progress
            // when it is aborted.
            c.Response.ContentLength64 = 10;
            await c.Response.OutputStream.WriteAsync("12345"u8.ToArray());
            await c.Response.OutputStream.FlushAsync();
            sent.Set();
            await Task.Run(() => release.Wait(15000));
            c.Response.Abort();
        });
        using (var r = new WebRequest(_server.Url("/part"), "GET", new DownloadHandlerFile(target), null))
        {
            r.SendWebRequest();
            Assert.True(sent.Wait(10000));
            Pump.Until(() => r.downloadedBytes >= 5);
            // Called on the test's own thread, so the result is set at once, without stepping a
            // frame.
            r.Abort();
            Assert.Equal(WebRequestResult.ConnectionError, r.result);
        }
        release.Set();
        // The temporary file may disappear a little after the abort, so this polls instead of
        // checking once.
        Pump.Until(() => Leftovers().Length == 0);
        Assert.Equal("old", File.ReadAllText(target));
    }

    [Fact]
    public void A_cut_connection_is_a_connection_error_and_no_partial_file()
    {
        var target = Path.Combine(_dir, "cut.bin");
        _server.Route("/cut", async c =>
        {
            // Announcing 100 bytes and cutting the connection after 10 makes the body visibly
            // incomplete, which must count as a connection error and not as a short success.
            c.Response.ContentLength64 = 100;
            await c.Response.OutputStream.WriteAsync(new byte[10]);
            await c.Response.OutputStream.FlushAsync();
            c.Response.Abort();
        });
        using var r = Pump.Run(new WebRequest(_server.Url("/cut"), "GET", new DownloadHandlerFile(target), null));
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.False(File.Exists(target));
        Assert.Empty(Leftovers());
    }
}

/// <summary>
/// Each test gets new folders, but the packaged folder setting is static, so the constructor sets
/// it and Dispose clears it again.
/// </summary>
public sealed class WebRequestLocalTests : EngineTest
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-pkg-").FullName;
    /// <summary>
    /// Sits next to the packaged folder in the temporary directory, so a path with .. can lead from
    /// one to the other.
    /// </summary>
    private readonly string _outside = Directory.CreateTempSubdirectory("vorn-out-").FullName;

    public WebRequestLocalTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "lua"));
        File.WriteAllText(Path.Combine(_root, "version.txt"), "3\r\nchs");
        // The space in the name checks that %20 is decoded in file addresses, while a plain path
        // uses the space as it stands.
        File.WriteAllText(Path.Combine(_root, "lua", "a b.txt"), "spaced");
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "secret");
        WebRequestSettings.packagedContentFolder = _root;
    }

    public override void Dispose()
    {
        WebRequestSettings.packagedContentFolder = null;
        try { Directory.Delete(_root, true); } catch { }
        try { Directory.Delete(_outside, true); } catch { }
        base.Dispose();
    }

    public static IEnumerable<object[]> Readable() => new[]
    {
        new object[] { "plain", "version.txt", "3\r\nchs" },
        new object[] { "file", "version.txt", "3\r\nchs" },
        new object[] { "file", "lua/a%20b.txt", "spaced" },
        new object[] { "plain", "lua/a b.txt", "spaced" },
    };

    /// <summary>
    /// A file address needs rel to be escaped already, because it is appended as text. The slash
    /// added to the root keeps the folder name in front of it.
    /// </summary>
    private string Address(string kind, string rel) =>
        kind == "plain" ? Path.Combine(_root, rel) : new Uri(_root + "/").AbsoluteUri + rel;

    [Theory]
    [MemberData(nameof(Readable))]
    public void Packaged_files_are_read_by_path_and_by_file_address(string kind, string rel, string expected)
    {
        using var r = Pump.Run(WebRequest.Get(Address(kind, rel)));
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal(expected, r.downloadHandler!.text);
        // No HTTP exchange takes place, yet a successful local read reports 200; a missing file
        // reports 0.
        Assert.Equal(200, r.responseCode);
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("file")]
    public void A_missing_packaged_file_is_an_error_never_an_empty_success(string kind)
    {
        using var r = Pump.Run(WebRequest.Get(Address(kind, "nope.txt")));
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.NotNull(r.error);
        Assert.Equal(0, r.responseCode);
    }

    /// <summary>
    /// Takes the folders as arguments because they belong to the test instance and are unknown to a
    /// static method. The rows cover climbing out with .., absolute paths elsewhere, relative
    /// paths, other schemes, a remote host and an empty address.
    /// </summary>
    public static IEnumerable<object[]> Refused(string root, string outside) => new[]
    {
        new object[] { Path.Combine(root, "..", Path.GetFileName(outside), "secret.txt") },
        new object[] { Path.Combine(outside, "secret.txt") },
        new object[] { new Uri(Path.Combine(outside, "secret.txt")).AbsoluteUri },
        new object[] { "version.txt" },
        new object[] { "./version.txt" },
        new object[] { "ftp://127.0.0.1/version.txt" },
        new object[] { "jar:file:///x!/y" },
        new object[] { "file://otherhost/share/version.txt" },
        new object[] { "" },
    };

    [Fact]
    public void Addresses_outside_the_packaged_folder_or_of_other_kinds_are_refused()
    {
        foreach (var row in Refused(_root, _outside))
        {
            var address = (string)row[0];
            using var r = Pump.Run(WebRequest.Get(address));
            Assert.True(r.result == WebRequestResult.DataProcessingError, address + " gave " + r.result + " " + r.error);
            // Null and empty text both pass here; only content that was really delivered fails.
            Assert.Null(r.downloadHandler!.text is { Length: > 0 } ? r.downloadHandler.text : null);
        }
    }

    [Fact]
    public void A_link_inside_the_folder_cannot_lead_out()
    {
        // The path text begins with the packaged folder, so comparing strings would accept it. The
        // refusal shows that the link's real target counts.
        var link = Path.Combine(_root, "escape");
        try { Directory.CreateSymbolicLink(link, _outside); }
        catch (Exception) { return; } // no links on this file system
        using var r = Pump.Run(WebRequest.Get(Path.Combine(link, "secret.txt")));
        Assert.Equal(WebRequestResult.DataProcessingError, r.result);
    }

    [Fact]
    public void By_default_the_application_packaged_folder_is_the_readable_one()
    {
        var saved = Application.streamingAssetsPath;
        // Without an explicit folder, the application's own path decides. Pointing that path at
        // the other folder swaps the roles: the file readable before is refused, and the one
        // outside becomes readable.
        WebRequestSettings.packagedContentFolder = null;
        try
        {
            Application.streamingAssetsPath = _outside;
            using (var r = Pump.Run(WebRequest.Get(Path.Combine(_root, "version.txt"))))
                Assert.Equal(WebRequestResult.DataProcessingError, r.result);
            using (var r = Pump.Run(WebRequest.Get(Path.Combine(_outside, "secret.txt"))))
                Assert.Equal("secret", r.downloadHandler!.text);
        }
        finally
        {
            Application.streamingAssetsPath = saved;
        }
    }

    [Fact]
    public void Local_files_cannot_be_written()
    {
        // The file exists and could be read, so the refusal is due to the upload alone, and its
        // content must be unchanged.
        using var r = Pump.Run(WebRequest.Put(Path.Combine(_root, "version.txt"), "x"u8.ToArray()));
        Assert.Equal(WebRequestResult.DataProcessingError, r.result);
        Assert.Equal("3\r\nchs", File.ReadAllText(Path.Combine(_root, "version.txt")));
    }
}
