using Vorn.Engine;

namespace ChannelKit.Tests;

/// <summary>A fresh loop, a reset simulator and a registered listener for each test.</summary>
public abstract class ChannelKitTest : EngineTest
{
    protected readonly RecordingListener Listener;

    protected ChannelKitTest()
    {
        ChannelKitSimulator.Reset();
        Listener = new GameObject("ChannelListener").AddComponent<RecordingListener>();
        ChannelKitSDK.Instance.SetListener(Listener);
    }

    protected List<string> Lines(LogType type) => Captured.Lines.Where(l => l.Type == type).Select(l => l.Message).ToList();

    protected List<string> AllLines => Captured.Lines.Select(l => l.Message).ToList();
}
