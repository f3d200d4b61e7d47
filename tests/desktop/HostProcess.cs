/*
 * Finds the built host above the test binaries and runs it through dotnet, giving back the exit
 * code and both output streams in full.
 */
using System.Diagnostics;

namespace Vorn.Desktop.Tests;

/// <summary>Runs the built desktop host as a child process.</summary>
internal static class HostProcess
{
    public static string HostDll()
    {
        // The repository root is taken to be the nearest parent folder that holds test.sh.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "test.sh"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // Release comes first, so it is the one run when both builds exist.
        foreach (var config in new[] { "Release", "Debug" })
        {
            var p = Path.Combine(dir!.FullName, "src", "desktop", "bin", config, "net10.0", "Vorn.Desktop.dll");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("Vorn.Desktop.dll is not built");
    }

    public static (int code, string stdout, string stderr) Run(IEnumerable<string> args, Action<ProcessStartInfo>? env = null, int timeoutMs = 120_000)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(HostDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Called last, so the caller can change anything set above.
        env?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the child runs; a full, unread pipe would block it and end in
        // the timeout.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(true);
            throw new TimeoutException("the desktop host did not finish: " + err.Result);
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result, err.Result);
    }
}
