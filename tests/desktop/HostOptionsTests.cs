/*
 * Checks how command-line arguments become host options, almost wholly by calling
 * HostOptions.Parse in this process. Parse has three outcomes: options with a null error, no
 * options with a reason, or options whose help flag is set. The theories feed it argument lists
 * for each outcome, and only the last test starts the real host, to see that help reaches standard
 * output with exit code 0.
 */
namespace Vorn.Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void DefaultsAreThePortraitWindowAndTheStartScene()
    {
        var o = HostOptions.Parse(Array.Empty<string>(), out var error)!;
        Assert.Null(error);
        Assert.Equal((450, 800), (o.width, o.height));
        Assert.False(o.headless);
        Assert.Equal(0, o.frames);
        Assert.Null(o.screenshotPath);
        Assert.False(o.fixture);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // Paths go in relative and are expected back as full paths, resolved against the current
        // directory of the test process.
        var o = HostOptions.Parse(new[] { "--frames", "7", "--screenshot", "out/s.png", "--headless", "--size", "600x900", "--data", "d", "--content", "c", "--hooks", "--fixture" }, out var error)!;
        Assert.Null(error);
        Assert.Equal(7, o.frames);
        Assert.True(o.headless);
        Assert.Equal((600, 900), (o.width, o.height));
        Assert.Equal(Path.GetFullPath("out/s.png"), o.screenshotPath);
        Assert.Equal(Path.GetFullPath("d"), o.dataFolder);
        Assert.Equal(Path.GetFullPath("c"), o.contentFolder);
        Assert.True(o.fixture);
        Assert.True(o.hooks);
    }

    /// <summary>
    /// Each row must fail by itself: a missing value, a blank one, a number out of range or in the
    /// wrong form ("+20" is refused although it would parse as an integer), or a URL that is not
    /// plain absolute http or https. --offline and --content-url exclude each other, so both orders
    /// are listed.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "many")]
    [InlineData("--size", "450")]
    [InlineData("--size", "0x800")]
    [InlineData("--size", "450x")]
    [InlineData("--size", "99999x800")]
    [InlineData("--size", "-450x800")]
    [InlineData("--screenshot")]
    [InlineData("--data", " ")]
    [InlineData("--scene")]
    [InlineData("--scene", "")]
    [InlineData("--bogus")]
    [InlineData("--content-url")]
    [InlineData("--content-url", "127.0.0.1:8080/marub_and")]
    [InlineData("--content-url", "/marub_and")]
    [InlineData("--content-url", "ftp://127.0.0.1/marub_and")]
    [InlineData("--content-url", "file:///srv/marub_and")]
    [InlineData("--content-url", "http://127.0.0.1/marub_and?v=1")]
    [InlineData("--offline", "--content-url", "http://127.0.0.1/marub_and")]
    [InlineData("--content-url", "http://127.0.0.1/marub_and", "--offline")]
    [InlineData("--content-throttle")]
    [InlineData("--content-throttle", "-1")]
    [InlineData("--content-throttle", "1.5")]
    [InlineData("--content-throttle", "fast")]
    [InlineData("--content-throttle", "+20")]
    [InlineData("--stage-shots")]
    [InlineData("--stage-shots", "")]
    public void BadOptionsAreRefusedWithAReason(params string[] args)
    {
        Assert.Null(HostOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// The first row shows that a trailing slash is dropped from the content URL; the row without
    /// arguments shows that an absent throttle differs from a throttle of 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--content-url", "http://127.0.0.1:8080/marub_and/" }, "contentUrl", "http://127.0.0.1:8080/marub_and")]
    [InlineData(new[] { "--content-url", "https://cdn.example.com/marub_and" }, "contentUrl", "https://cdn.example.com/marub_and")]
    [InlineData(new[] { "--offline" }, "offline", "True")]
    [InlineData(new[] { "--reset-data" }, "resetData", "True")]
    [InlineData(new[] { "--content-throttle", "0" }, "contentThrottle", "0")]
    [InlineData(new[] { "--content-throttle", "65536" }, "contentThrottle", "65536")]
    [InlineData(new string[0], "contentThrottle", "")]
    [InlineData(new[] { "--stage-shots", "shots" }, "stageShotsFolder", "shots")]
    public void StartUpOptionsAreRead(string[] args, string property, string expected)
    {
        var o = HostOptions.Parse(args, out var error)!;
        Assert.Null(error);
        // The property is looked up by name, so renaming one in HostOptions breaks these rows at
        // run time and not at compile time.
        var value = typeof(HostOptions).GetProperty(property)!.GetValue(o);
        if (property == "stageShotsFolder") expected = Path.GetFullPath(expected);
        // Values of several types are compared as invariant text: true becomes "True", 65536
        // becomes "65536" and null becomes "".
        Assert.Equal(expected, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "");
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames", "3", "--help", "--bogus")]
    public void HelpAsksForTheUsage(params string[] args)
    {
        // Help wins over a later mistake: "--bogus" alone is refused, but after "--help" it leaves
        // the error null.
        var o = HostOptions.Parse(args, out var error)!;
        Assert.Null(error);
        Assert.True(o.help);
    }

    [Fact]
    public void TheHostPrintsItsUsageAndExitsCleanly()
    {
        // DISPLAY is removed to show that the usage needs no window.
        var (code, stdout, stderr) = HostProcess.Run(new[] { "--help" }, psi => psi.Environment.Remove("DISPLAY"));
        Assert.True(code == 0, stderr);
        Assert.StartsWith("usage: Vorn.Desktop", stdout);
        Assert.Contains("--screenshot PATH", stdout);
    }
}
