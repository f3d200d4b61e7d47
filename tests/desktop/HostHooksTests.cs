/*
 * Runs the host for two frames with --hooks, once in a window and once with DISPLAY removed, and
 * checks the printed hook lines against HostHooks.All.
 */
namespace Vorn.Desktop.Tests;

/// <summary>The host hooks after the first frame, as the started host reports them.</summary>
public class HostHooksTests
{
    [DisplayFact]
    public void EveryRequiredHookIsSetInAWindow() => AssertRequiredAreSet(HostProcess.Run(new[] { "--frames", "2", "--hooks" }));

    [Fact]
    public void EveryRequiredHookIsSetHeadless() =>
        AssertRequiredAreSet(HostProcess.Run(new[] { "--headless", "--frames", "2", "--hooks" }, psi => psi.Environment.Remove("DISPLAY")));

    private static void AssertRequiredAreSet((int code, string stdout, string stderr) run)
    {
        Assert.True(run.code == 0, run.stderr);
        var lines = run.stdout.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.StartsWith("hook ", StringComparison.Ordinal)).ToList();
        // Sequences are compared, so order and duplicates count; "hook Foo: set, required" is cut
        // from index 5 to the colon, giving "Foo".
        Assert.Equal(HostHooks.All.Select(h => h.Name), lines.Select(l => l[5..l.IndexOf(':')]));
        // Keeps the next check from passing on output that marks nothing required.
        Assert.Contains(lines, l => l.EndsWith(", required", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.EndsWith("unset, required", StringComparison.Ordinal));
    }
}
