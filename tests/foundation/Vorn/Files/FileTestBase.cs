using Vorn.Engine;

namespace Vorn.Tests.Files;

/// <summary>A fresh temporary folder per test that recursive deletes may work in, and the log lines written meanwhile.</summary>
public abstract class FileTestBase : IDisposable
{
    protected readonly string Root;
    protected readonly List<(string Message, LogType Type)> Logs = new();
    private readonly Func<IEnumerable<string>> _roots;

    protected FileTestBase()
    {
        EngineLoop.StartNew();
        Root = Path.Combine(Path.GetTempPath(), "vorn-files-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        _roots = IOUtils.deletableRoots;
        IOUtils.deletableRoots = () => new[] { Root };
        Application.logMessageReceived += OnLog;
        Logger.enable = true;
    }

    private void OnLog(string m, string s, LogType t) { lock (Logs) Logs.Add((m, t)); }

    protected string P(string relative) => Path.Combine(Root, relative);

    protected void Touch(string relative, string content = "x")
    {
        var p = P(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, content);
    }

    protected List<string> Errors { get { lock (Logs) return Logs.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList(); } }

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        IOUtils.deletableRoots = _roots;
        try { Directory.Delete(Root, true); } catch { }
    }
}
