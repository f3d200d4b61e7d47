using Vorn.Engine;

namespace Vorn.Engine.Tests;

/// <summary>
/// Base of tests that use engine state: a fresh loop with a manual clock at 0 per test, and the
/// error and exception lines logged during the test.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected readonly EngineLoop Loop;
    private readonly List<(string Message, LogType Type)> _logs = new();

    /// <summary>A fresh temporary folder that is the application's data folder during the test.</summary>
    protected readonly string DataFolder;

    protected EngineTest()
    {
        Loop = EngineLoop.StartNew();
        DataFolder = Path.Combine(Path.GetTempPath(), "vorn-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Application.persistentDataPath = DataFolder;
        Application.temporaryCachePath = Path.Combine(DataFolder, "cache");
        Application.logMessageReceived += OnLog;
    }

    private void OnLog(string message, string stack, LogType type)
    {
        lock (_logs) _logs.Add((message, type));
    }

    /// <summary>Error, assert and exception lines logged so far.</summary>
    protected List<string> Errors
    {
        get
        {
            lock (_logs)
                return _logs.Where(l => l.Type is LogType.Error or LogType.Exception or LogType.Assert).Select(l => l.Message).ToList();
        }
    }

    protected List<string> Warnings
    {
        get { lock (_logs) return _logs.Where(l => l.Type == LogType.Warning).Select(l => l.Message).ToList(); }
    }

    public virtual void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        try { Directory.Delete(DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
