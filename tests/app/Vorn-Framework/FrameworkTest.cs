using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>
/// A fresh engine loop per test with an initialised facade whose game module is this test
/// assembly, and the log lines written meanwhile.
/// </summary>
public abstract class FrameworkTest : IDisposable
{
    protected readonly EngineLoop Loop;
    protected readonly List<(LogType type, string message)> Logs = new();

    protected FrameworkTest()
    {
        Facade.DisposeInstance();
        NotifierFacade.DisposeInstance();
        PlainSingleMgr.Dispose();
        Loop = EngineLoop.StartNew();
        Application.logMessageReceived += OnLog;
        var canvas = new GameObject("UICanvas");
        var camera = new GameObject("UICamera").AddComponent<Camera>();
        Facade.Instance.Init(canvas.transform, camera, "Views/Views", typeof(FrameworkTest).Assembly);
    }

    private void OnLog(string message, string stack, LogType type)
    {
        lock (Logs) Logs.Add((type, message));
    }

    protected int Count(LogType type, string text)
    {
        lock (Logs) return Logs.Count(l => l.type == type && l.message.EndsWith(text, StringComparison.Ordinal));
    }

    protected static Facade F => Facade.Instance;

    public virtual void Dispose()
    {
        Facade.DisposeInstance();
        Application.logMessageReceived -= OnLog;
        NotifierFacade.DisposeInstance();
    }
}
