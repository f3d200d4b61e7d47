using Vorn.Engine;

namespace ChannelKit.Tests;

/// <summary>A fresh loop, a reset simulator, a registered listener and the engine log of each test.</summary>
public abstract class ChannelKitTest : IDisposable
{
    protected readonly EngineLoop Loop;
    protected readonly RecordingListener Listener;
    private readonly List<(LogType type, string message)> _log = new();

    protected ChannelKitTest()
    {
        Loop = EngineLoop.StartNew();
        ChannelKitSimulator.Reset();
        Application.logMessageReceived += OnLog;
        Listener = new GameObject("ChannelListener").AddComponent<RecordingListener>();
        ChannelKitSDK.Instance.SetListener(Listener);
    }

    private void OnLog(string message, string stack, LogType type)
    {
        lock (_log) _log.Add((type, message));
    }

    protected List<string> Lines(LogType type)
    {
        lock (_log) return _log.Where(l => l.type == type).Select(l => l.message).ToList();
    }

    protected List<string> AllLines
    {
        get { lock (_log) return _log.Select(l => l.message).ToList(); }
    }

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        GC.SuppressFinalize(this);
    }
}
