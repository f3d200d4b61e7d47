/*
 * Gives file tests a folder of their own and limits the recursive deletes of IOUtils to it. The
 * constructor saves the static deletableRoots delegate before replacing it and Dispose puts it
 * back, so tests that rely on it cannot overlap.
 */
using Vorn.Engine;

namespace Vorn.Tests.Files;

/// <summary>A fresh temporary folder per test that recursive deletes may work in, and the log lines written meanwhile.</summary>
public abstract class FileTestBase : IDisposable
{
    protected readonly string Root;
    private readonly LogCapture _log = new();
    private readonly Func<IEnumerable<string>> _roots;

    protected FileTestBase()
    {
        EngineLoop.StartNew();
        Root = Path.Combine(Path.GetTempPath(), "vorn-files-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        _roots = IOUtils.deletableRoots;
        IOUtils.deletableRoots = () => new[] { Root };
        Logger.enable = true;
    }

    /// <summary>Every line logged during the test.</summary>
    protected IReadOnlyList<(LogType Type, string Message)> Logs => _log.Lines;

    protected string P(string relative) => Path.Combine(Root, relative);

    protected void Touch(string relative, string content = "x")
    {
        var p = P(relative);
        // WriteAllText does not create missing folders, so the parent is made first.
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, content);
    }

    protected List<string> Errors => _log.Errors;

    public void Dispose()
    {
        _log.Dispose();
        IOUtils.deletableRoots = _roots;
        // A failed clean-up is ignored so that it cannot turn a passed test into a failure.
        try { Directory.Delete(Root, true); } catch { }
    }
}
