/*
 * Turns the command-line arguments into one set of options, filled by Parse alone because the
 * setters are private. Parse walks the arguments once from left to right, and an option that takes
 * a value pulls it through the local Value function, which moves the loop index on. The first bad
 * argument ends the walk with null and a reason, so a caller gets a complete set or none. Whether
 * a scene name exists is not checked here: Program does that, and it also prints Usage.
 */
using System.Globalization;

namespace Vorn.Desktop;

/// <summary>The command line of the desktop host.</summary>
internal sealed class HostOptions
{
    /// <summary>
    /// The usage text spells this size out as 450x800, so a change here needs the same change
    /// there.
    /// </summary>
    public const int DefaultWidth = 450, DefaultHeight = 800;

    /// <summary>Frames to run before stopping; 0 runs until the window closes.</summary>
    public int frames { get; private set; }

    /// <summary>Where to write the last frame as PNG, or null.</summary>
    public string? screenshotPath { get; private set; }

    /// <summary>
    /// Runs the engine without a window and with silent audio.
    /// </summary>
    public bool headless { get; private set; }

    /// <summary>
    /// Window width in pixels; a value from --size lies between 1 and 16384.
    /// </summary>
    public int width { get; private set; } = DefaultWidth;

    public int height { get; private set; } = DefaultHeight;

    /// <summary>
    /// The writable data folder as a full path, or null when not given; for --reset-data, Program
    /// then falls back to the engine's persistent data path.
    /// </summary>
    public string? dataFolder { get; private set; }

    /// <summary>
    /// The packaged content folder as a full path, or null when not given.
    /// </summary>
    public string? contentFolder { get; private set; }

    /// <summary>Draws the built-in fixture scene instead of the start scene.</summary>
    public bool fixture { get; private set; }

    /// <summary>A demo scene to open instead of the start-up (see <c>DemoScenes</c>), or null.</summary>
    public string? scene { get; private set; }

    /// <summary>The content server base (BASE/1/version.txt...); null runs the embedded development server.</summary>
    public string? contentUrl { get; private set; }

    /// <summary>No content server: the sample is the packaged content, and the update extracts it.</summary>
    public bool offline { get; private set; }

    /// <summary>Empty the data folder before the start.</summary>
    public bool resetData { get; private set; }

    /// <summary>Bytes per second the embedded server sends; null picks a pace that makes the first update last about 2 s; 0 does not pace.</summary>
    public long? contentThrottle { get; private set; }

    /// <summary>Where to write one screenshot per start-up stage (then quit), or null.</summary>
    public string? stageShotsFolder { get; private set; }

    /// <summary>Print the host hooks and whether they are set after the first frame (--hooks).</summary>
    public bool hooks { get; private set; }

    /// <summary>Asked for the usage (--help, -h): print it and stop.</summary>
    public bool help { get; private set; }

    public const string Usage =
        "usage: Vorn.Desktop [--frames N] [--screenshot PATH] [--headless] [--size WxH] [--data DIR] [--content DIR]\n" +
        "                    [--content-url BASE | --offline] [--reset-data] [--content-throttle BPS] [--stage-shots DIR]\n" +
        "                    [--fixture] [--scene NAME] [--hooks]\n" +
        "  --frames N         stop after N frames\n" +
        "  --screenshot PATH  write the last frame as PNG\n" +
        "  --headless         no window: engine only, silent audio\n" +
        "  --size WxH         window size in pixels (default 450x800)\n" +
        "  --data DIR         the writable data folder\n" +
        "  --content DIR      the packaged content folder\n" +
        "  --content-url BASE read the content from BASE (BASE/1/version.txt...) instead of the embedded server\n" +
        "  --offline          no content server: the sample is built as the packaged content and extracted\n" +
        "  --reset-data       empty the data folder before the start\n" +
        "  --content-throttle BPS  bytes per second of the embedded server (default: about 2 s for the first update; 0: no pacing)\n" +
        "  --stage-shots DIR  write health.png, update.png and game.png on each stage's first frame, then quit\n" +
        "  --fixture          run the built-in fixture scene instead of the start scene\n" +
        "  --scene NAME       open a demo scene instead of the start-up (the scenes are listed below)\n" +
        "  --hooks            after the first frame, print which host hooks are set\n" +
        "  --help, -h         print this and exit";

    /// <summary>Parses the arguments; a bad one gives null and the reason.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Starts from the defaults, so an option that is absent keeps its initial value; one given
        // twice keeps the last value.
        var o = new HostOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the argument after the current option and advances i, so the loop does not
            // read the value as an option of its own. At the end of the list it gives null, which
            // each caller turns into its own error.
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--frames":
                {
                    var v = Value();
                    // NumberStyles.None admits digits only, so a sign, a space or a separator
                    // fails, as does a number too large for int. Zero is refused because it
                    // already means "run until the window closes".
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = "--frames needs a whole number above 0";
                        return null;
                    }
                    o.frames = n;
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file path"; return null; }
                    // Made absolute against the working directory at parse time, so a later change
                    // of that directory does not move the file.
                    o.screenshotPath = Path.GetFullPath(v);
                    break;
                }
                case "--headless":
                    o.headless = true;
                    break;
                case "--fixture":
                    o.fixture = true;
                    break;
                case "--hooks":
                    o.hooks = true;
                    break;
                case "--help":
                case "-h":
                    o.help = true;
                    // Returns at once: later arguments are not read and the check for conflicting
                    // options is skipped, but a bad argument before this one has already failed.
                    return o;
                case "--size":
                {
                    var v = Value();
                    // Both sides are copied to the options only after the whole text has passed,
                    // so a half-valid size changes nothing.
                    if (!TryParseSize(v, out var w, out var h)) { error = "--size needs WIDTHxHEIGHT between 1 and 16384, e.g. 450x800"; return null; }
                    o.width = w;
                    o.height = h;
                    break;
                }
                case "--data":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--data needs a folder"; return null; }
                    o.dataFolder = Path.GetFullPath(v);
                    break;
                }
                case "--content":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--content needs a folder"; return null; }
                    o.contentFolder = Path.GetFullPath(v);
                    break;
                }
                case "--content-url":
                {
                    var v = Value();
                    if (!IsHttpUrl(v)) { error = "--content-url needs an absolute http or https address, e.g. http://127.0.0.1:8080/marub_and"; return null; }
                    // The null-forgiving mark holds because IsHttpUrl refuses null. Trailing
                    // slashes go so that a path such as /1/version.txt can follow the base without
                    // a doubled slash.
                    o.contentUrl = v!.TrimEnd('/');
                    break;
                }
                case "--offline":
                    o.offline = true;
                    break;
                case "--reset-data":
                    o.resetData = true;
                    break;
                case "--content-throttle":
                {
                    var v = Value();
                    // Unlike --frames this accepts 0, which means no pacing; the option stays null
                    // when it is not given, which keeps "not given" apart from 0.
                    if (v == null || !long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var bps))
                    {
                        error = "--content-throttle needs a whole number of bytes per second, 0 or more";
                        return null;
                    }
                    o.contentThrottle = bps;
                    break;
                }
                case "--stage-shots":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--stage-shots needs a folder"; return null; }
                    o.stageShotsFolder = Path.GetFullPath(v);
                    break;
                }
                case "--scene":
                {
                    // Only a blank name is refused here, and the text is kept as typed.
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--scene needs a scene name"; return null; }
                    o.scene = v;
                    break;
                }
                default:
                    // Matching is exact and case-sensitive, so "--Frames" and a bare word without
                    // dashes both end here.
                    error = "unknown option " + a;
                    return null;
            }
        }
        // Checked after the loop so that the result does not depend on which of the two options
        // came first.
        if (o.offline && o.contentUrl != null)
        {
            error = "--offline and --content-url exclude each other";
            return null;
        }
        return o;
    }

    /// <summary>
    /// Accepts an absolute http or https address with a host. A query or fragment is refused
    /// because content paths are appended to the base, and they would land behind the "?" or "#"
    /// instead of in the path.
    /// </summary>
    private static bool IsHttpUrl(string? text) =>
        !string.IsNullOrWhiteSpace(text)
        && Uri.TryCreate(text, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0 && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment);

    /// <summary>
    /// Splits at the first x or X and parses both sides: "450x800" has its x at index 3, giving 450
    /// and 800. The outputs mean something only when the result is true, since "0x800" sets 0 and
    /// 800 and still returns false.
    /// </summary>
    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrEmpty(text)) return false;
        var x = text.IndexOfAny(new[] { 'x', 'X' });
        // Covers a missing separator (-1), an empty width (0) and an empty height (separator
        // last).
        if (x <= 0 || x == text.Length - 1) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)) return false;
        // The rest after the first x must be digits only, so "1x2x3" fails here on "2x3".
        if (!int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)) return false;
        return width is >= 1 and <= 16384 && height is >= 1 and <= 16384;
    }
}
