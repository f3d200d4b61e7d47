/*
 * Runs the whole start-up in a child host and judges it from three traces: the "stage:" lines on
 * standard output, the screenshots saved per stage, and the files left in the data folder. Host
 * starts each run, Stages and BuildFolder read its output, and AssertDataMatches compares the data
 * folder with the build's own list. The tests differ in where the content comes from. Data stays
 * in place between two Host calls of one test, and the second-run and reset tests depend on that.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Vorn.Desktop.Tests;

/// <summary>
/// The real start-up, run as the player runs it: health advice, portal with the update, then the
/// sample game, against the embedded development server, a server in another process, or offline.
/// Every run gets its own data and cache folders.
/// </summary>
public sealed class StartupStageTests : IDisposable
{
    private const int W = 450, H = 800;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own root, while
    /// the runs inside one test share it.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-stages-").FullName;

    private string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so an IOException
        // leaves the folder behind.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Adds the data folder and a limit of 2400 frames to the given arguments, and allows 180
    /// seconds, more than the default of 120, because a run goes through all stages.
    /// </summary>
    private (int code, string stdout, string stderr) Host(params string[] args) =>
        HostProcess.Run(args.Concat(new[] { "--data", Data, "--frames", "2400" }), psi =>
        {
            // Moves the host's cache under the test's root, so a run neither finds nor leaves
            // content in the user's own cache.
            psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_root, "cache");
            if (args.Contains("--headless")) psi.Environment.Remove("DISPLAY");
        }, 180_000);

    /// <summary>
    /// Keeps the printed order and any repeats, so comparing with a list also catches a stage shown
    /// twice; "stage: portal" gives "portal".
    /// </summary>
    private static string[] Stages(string stdout) =>
        stdout.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("stage: ", StringComparison.Ordinal)).Select(l => l[7..]).ToArray();

    private static string BuildFolder(string stdout)
    {
        // In .NET the dot also matches a carriage return, hence the TrimEnd on the captured path.
        var m = Regex.Match(stdout, @"^content: build folder (.+)$", RegexOptions.Multiline);
        Assert.True(m.Success, "no build folder line in: " + stdout);
        return m.Groups[1].Value.TrimEnd('\r');
    }

    /// <summary>Every file of the build's list is in the data folder with the listed digest and size.</summary>
    private void AssertDataMatches(string build)
    {
        foreach (var line in File.ReadAllLines(Path.Combine(build, "files.txt")).Where(l => l.Length > 0))
        {
            // A line has the form path|md5|size, with the digest in lower-case hex. Only listed
            // files are checked; extra files in the data folder go unnoticed.
            var parts = line.Split('|');
            var file = Path.Combine(Data, parts[0]);
            Assert.True(File.Exists(file), parts[0]);
            Assert.Equal(parts[1], Convert.ToHexString(MD5.HashData(File.ReadAllBytes(file))).ToLowerInvariant());
            Assert.Equal(long.Parse(parts[2]), new FileInfo(file).Length);
        }
        // The version file is compared by itself, as whole text.
        Assert.Equal(File.ReadAllText(Path.Combine(build, "version.txt")), File.ReadAllText(Path.Combine(Data, "version.txt")));
    }

    private static ImageResult Load(string path)
    {
        Assert.True(File.Exists(path), "missing " + path);
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>Pixels in rows [top, bottom) (fractions of the height) for which the test holds.</summary>
    private static int Count(ImageResult img, double top, double bottom, Func<byte, byte, byte, bool> test, double left = 0, double right = 1)
    {
        var n = 0;
        // The fractions are cut down to whole pixels and the end is exclusive: at height 800 a top
        // of 0.25 starts at row 200.
        for (var y = (int)(top * img.Height); y < (int)(bottom * img.Height); y++)
        for (var x = (int)(left * img.Width); x < (int)(right * img.Width); x++)
        {
            var i = (y * img.Width + x) * 4;
            if (test(img.Data[i], img.Data[i + 1], img.Data[i + 2])) n++;
        }
        return n;
    }

    private static bool Near(byte r, byte g, byte b, int er, int eg, int eb, int tolerance = 24) =>
        Math.Abs(r - er) <= tolerance && Math.Abs(g - eg) <= tolerance && Math.Abs(b - eb) <= tolerance;

    private static bool Light(byte r, byte g, byte b) => r > 170 && g > 170 && b > 170;

    [DisplayFact]
    public void AFreshStartShowsEachStageAndTheSecondRunSkipsTheUpdate()
    {
        var shots = Path.Combine(_root, "shots");
        var (code, stdout, stderr) = Host("--size", W + "x" + H, "--stage-shots", shots);
        Assert.True(code == 0, stderr);
        // The order matters: the data folder starts empty, so the update stage has to appear
        // between portal and game.
        Assert.Equal(new[] { "health", "portal", "update", "game" }, Stages(stdout));

        // Health advice: the advice paragraph in the middle and the qualification lines below it.
        var health = Load(Path.Combine(shots, "health.png"));
        Assert.True(Count(health, 0.25, 0.52, Light) > 500, "no advice text");
        Assert.True(Count(health, 0.74, 0.9, Light) > 500, "no qualification text");

        // Update: the bar's fill (its colour) runs part of the way along its track, with the tip line under it.
        var update = Load(Path.Combine(shots, "update.png"));
        var fillRows = new List<int>();
        int minX = int.MaxValue, maxX = -1;
        for (var y = 0; y < update.Height; y++)
        for (var x = 0; x < update.Width; x++)
        {
            var i = (y * update.Width + x) * 4;
            if (!Near(update.Data[i], update.Data[i + 1], update.Data[i + 2], 250, 194, 77, 20)) continue;
            // Rows are visited from top to bottom, so looking at the last entry is enough to store
            // each row once.
            if (fillRows.Count == 0 || fillRows[^1] != y) fillRows.Add(y);
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x);
        }
        Assert.True(fillRows.Count >= 3, "no bar fill drawn");
        // The track is 612 design units wide, here 612 * 450 / 750 = 367.2 pixels. The fill may
        // span 1 to 356 of them, so a full bar fails: the shot must show the update under way.
        var track = 612 * W / 750.0;
        Assert.InRange(maxX - minX + 1, 1, track * 0.97);
        // The last fill row as a fraction of the height; the tip is sought from there through the
        // next 5 %, which is 40 rows of 800.
        var barBottom = fillRows.Max() / (double)update.Height;
        Assert.True(Count(update, barBottom, barBottom + 0.05, Light, 0.1, 0.9) > 100, "no tip line under the bar");

        // The game: title, list items, and the reply marker turned green by the echo.
        var game = Load(Path.Combine(shots, "game.png"));
        Assert.True(Count(game, 0, 0.12, (r, g, b) => Near(r, g, b, 255, 237, 179, 30)) > 300, "no title");
        // Walks down the middle column and counts entries into the item colour, not pixels: item,
        // item, gap, item gives 2. Gaps between the items are what keeps them apart.
        var itemRuns = 0;
        var inItem = false;
        for (var y = (int)(0.2 * game.Height); y < (int)(0.85 * game.Height); y++)
        {
            var i = (y * game.Width + game.Width / 2) * 4;
            var isItem = Near(game.Data[i], game.Data[i + 1], game.Data[i + 2], 61, 87, 140, 12);
            if (isItem && !inItem) itemRuns++;
            inItem = isItem;
        }
        Assert.True(itemRuns >= 3, "list items seen: " + itemRuns);
        Assert.True(Count(game, 0.1, 0.2, (r, g, b) => Near(r, g, b, 51, 217, 89, 20)) > 100, "no reply marker");
        // Must come before the second run, which overwrites stdout and with it the build folder
        // line.
        AssertDataMatches(BuildFolder(stdout));

        // Second run on the same data: nothing to update.
        (code, stdout, stderr) = Host("--headless", "--stage-shots", Path.Combine(_root, "shots2"));
        Assert.True(code == 0, stderr);
        // The missing "update" is the point: the data folder already matches the build.
        Assert.Equal(new[] { "health", "portal", "game" }, Stages(stdout));
    }

    [Fact]
    public void AHeadlessStartUpdatesTheDataFolderToTheBuild()
    {
        var (code, stdout, stderr) = Host("--headless", "--stage-shots", Path.Combine(_root, "shots"));
        Assert.True(code == 0, stderr);
        Assert.Equal(new[] { "health", "portal", "update", "game" }, Stages(stdout));
        // Only the start of the address is checked, since the port is not fixed here.
        Assert.Contains("content: development server at http://127.0.0.1:", stdout);
        AssertDataMatches(BuildFolder(stdout));
    }

    [Fact]
    public void OfflineTheSampleIsExtractedFromThePackagedContent()
    {
        var (code, stdout, stderr) = Host("--headless", "--offline", "--stage-shots", Path.Combine(_root, "shots"));
        Assert.True(code == 0, stderr);
        Assert.Equal(new[] { "health", "portal", "update", "game" }, Stages(stdout));
        Assert.DoesNotContain("development server", stdout);
        // The build folder is reported offline too, so the extracted files can be checked against
        // the same kind of list.
        AssertDataMatches(BuildFolder(stdout));
    }

    [Fact]
    public void ResetDataStartsAgainFromAnEmptyFolder()
    {
        var (code, stdout, stderr) = Host("--headless", "--offline", "--stage-shots", Path.Combine(_root, "shots"));
        // This first run only fills the data folder, so that the reset has something to empty.
        Assert.True(code == 0, stderr);
        (code, stdout, stderr) = Host("--headless", "--offline", "--reset-data", "--stage-shots", Path.Combine(_root, "shots"));
        Assert.True(code == 0, stderr);
        Assert.Contains("data: emptied " + Data, stdout);
        // A second run on kept data would skip the update, so seeing it here shows that the folder
        // really was emptied.
        Assert.Equal(new[] { "health", "portal", "update", "game" }, Stages(stdout));
    }

    [Fact]
    public void AContentUrlReadsFromAServerInAnotherProcess()
    {
        var build = SampleContent.Ensure(SampleContent.SourceFolder, Path.Combine(_root, "served"), TextWriter.Null);
        int port;
        // Port 0 lets the system pick a free port. The probe is closed before the server starts,
        // because the server has to bind the same number.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ServerDll());
        // The served prefix ends in "/1", while the host below is given the URL only up to
        // "/marub_and" and has to add the last segment itself.
        foreach (var a in new[] { "serve", build, "--port", port.ToString(), "--prefix", "/marub_and/1" }) psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        var serverOut = new System.Collections.Concurrent.ConcurrentQueue<string>();
        server.OutputDataReceived += (_, e) => { if (e.Data != null) serverOut.Enqueue(e.Data); };
        // Both pipes are drained all the time; otherwise a server that logs a lot would block on a
        // full pipe.
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            // The host is started only once the port accepts connections, or its first request
            // could come too early.
            Assert.True(WaitForPort(port, TimeSpan.FromSeconds(60)), "the serve command did not start listening");
            var (code, stdout, stderr) = Host("--headless", "--content-url", "http://127.0.0.1:" + port + "/marub_and", "--stage-shots", Path.Combine(_root, "shots"));
            Assert.True(code == 0, stderr);
            Assert.Equal(new[] { "health", "portal", "update", "game" }, Stages(stdout));
            Assert.DoesNotContain("development server", stdout);
            // With an outside server the host prints no build folder, so the data is compared with
            // the folder that was served.
            Assert.DoesNotContain("content: build folder", stdout);
            AssertDataMatches(build);
        }
        finally
        {
            if (!server.HasExited) server.Kill(true);
            // Waits for the killed server to end, since Dispose then deletes the root that holds
            // the files it serves.
            server.WaitForExit(10_000);
        }
    }

    private static bool WaitForPort(int port, TimeSpan timeout)
    {
        // A refused connection throws SocketException and is tried again after 100 ms until the
        // deadline; a successful one is closed at once.
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException) { Thread.Sleep(100); }
        }
        return false;
    }

    private static string ServerDll()
    {
        var host = HostProcess.HostDll();
        // Taken from the host's own output folder, so both programs come from the same build
        // configuration.
        var dll = Path.Combine(Path.GetDirectoryName(host)!, "Vorn.ContentServer.dll");
        Assert.True(File.Exists(dll), "the content server is not built beside the host: " + dll);
        return dll;
    }
}
