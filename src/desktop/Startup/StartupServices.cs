using System.Globalization;
using Vorn.ContentServer;
using Vorn.ContentTool;

namespace Vorn.Desktop;

/// <summary>
/// What the real start-up needs before the start scene loads: the sample content built into the
/// cache, the embedded development content server (or the given server, or none offline), the
/// echo game server, and the settings that point the client at them.
/// </summary>
internal sealed class StartupServices : IDisposable
{
    /// <summary>Where the embedded server mounts the build: the base "/marub_and" plus the content version folder.</summary>
    public const string MountPrefix = AppConst.UpdatePath + "/" + AppConst.gmVersion;

    /// <summary>Seconds the default pace gives the first update's whole archive.</summary>
    public const double DefaultUpdateSeconds = 2.0;

    private ContentServer.ContentServer? _content;
    private EchoGameServer? _echo;

    public string? buildFolder { get; private set; }

    public ContentServer.ContentServer? contentServer => _content;

    public EchoGameServer? echoServer => _echo;

    /// <summary>Starts what <paramref name="options"/> asks for; a failure stops what was started and raises.</summary>
    public static StartupServices Start(HostOptions options, TextWriter log)
    {
        var s = new StartupServices();
        try
        {
            s.StartAll(options, log);
            return s;
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }

    private void StartAll(HostOptions options, TextWriter log)
    {
        if (options.contentUrl == null)
        {
            buildFolder = SampleContent.Ensure(SampleContent.SourceFolder, SampleContent.CacheRoot, log);
            log.WriteLine("content: build folder " + buildFolder);
        }

        if (options.contentUrl != null)
        {
            AppConst.SetUpdateBase(options.contentUrl);
            log.WriteLine("content: reading from " + options.contentUrl);
        }
        else if (options.offline)
        {
            AppConst.updateHost = string.Empty;
            if (options.contentFolder == null) Vorn.Engine.Application.streamingAssetsPath = buildFolder!;
            log.WriteLine("content: offline, packaged content in " + Vorn.Engine.Application.streamingAssetsPath);
        }
        else
        {
            _content = ContentServer.ContentServer.StartNew(buildFolder!, MountPrefix);
            var bps = options.contentThrottle ?? DefaultThrottle(buildFolder!);
            if (bps > 0) _content.SetFault(MountPrefix + "/", new FaultRule { BytesPerSecond = (int)Math.Min(int.MaxValue, bps) }, prefix: true);
            AppConst.updateHost = _content.BaseUrl;
            log.WriteLine(string.Format(CultureInfo.InvariantCulture, "content: development server at {0}{1} ({2})",
                _content.BaseUrl, MountPrefix, bps > 0 ? bps + " bytes/s" : "unpaced"));
        }

        _echo = EchoGameServer.StartNew();
        AppConst.gameServerHost = _echo.Host;
        AppConst.gameServerPort = _echo.Port;
        log.WriteLine(string.Format(CultureInfo.InvariantCulture, "game server: echo at {0}:{1}", _echo.Host, _echo.Port));
    }

    /// <summary>A pace that makes the whole archive of <paramref name="build"/> take about <see cref="DefaultUpdateSeconds"/>.</summary>
    internal static long DefaultThrottle(string build)
    {
        var whole = new FileInfo(Path.Combine(build, ServerFiles.WholeArchiveFileName));
        var size = whole.Exists ? whole.Length : 0;
        return Math.Max(1024, (long)(size / DefaultUpdateSeconds));
    }

    public void Dispose()
    {
        _content?.Dispose();
        _content = null;
        _echo?.Dispose();
        _echo = null;
    }
}
