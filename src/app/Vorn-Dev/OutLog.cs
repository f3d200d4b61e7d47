using System.Text;
using Vorn.Engine;

namespace Vorn.Dev;

/// <summary>
/// Captures the engine's log messages of the main thread into "outLog.txt" in the writable data
/// folder (at most one write a frame) and shows errors and exceptions on screen in red.
/// </summary>
public sealed class OutLog : Behaviour
{
    /// <summary>Most on-screen lines kept.</summary>
    public const int MaxGuiLines = 21;

    private static readonly Queue<string> _swLines = new();
    private static readonly List<string> _guiLines = new();

    private readonly Action<string, string, LogType> _onLog;

    public string outpath = "";

    public OutLog() => _onLog = OnLogMessage;

    internal static IReadOnlyList<string> GuiLines => _guiLines;

    internal static int PendingLines => _swLines.Count;

    internal static void ClearShared()
    {
        _swLines.Clear();
        _guiLines.Clear();
    }

    protected override void Awake()
    {
        outpath = Application.persistentDataPath + "/outLog.txt";
        if (File.Exists(outpath)) File.Delete(outpath);
        Application.logMessageReceived += _onLog;
        Logger.LogFormat("outpath.txt:{0}", outpath);
    }

    protected override void OnDestroy()
    {
        // A component that is gone writes nothing more, so it stops collecting as well.
        Application.logMessageReceived -= _onLog;
    }

    private void OnLogMessage(string logString, string stackTrace, LogType type)
    {
        if (!MainThread.isMainThread) return;
        if (this == null)
        {
            // Dropped with its engine loop, without a destroy notice.
            Application.logMessageReceived -= _onLog;
            return;
        }
        HandleLog(logString, stackTrace, type);
    }

    /// <summary>Queues the message for the file; errors and exceptions carry their stack and are shown on screen.</summary>
    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        if (type == LogType.Error || type == LogType.Exception)
        {
            var line = logString + "/n" + stackTrace;
            _swLines.Enqueue(line);
            LogGUI(line);
        }
        else _swLines.Enqueue(logString);
    }

    protected override void Update()
    {
        int n = _swLines.Count;
        if (n == 0) return;
        try
        {
            using var w = new StreamWriter(outpath, true, new UTF8Encoding(false));
            for (int i = 0; i < n; i++)
            {
                w.WriteLine(_swLines.Peek());
                _swLines.Dequeue();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lines not written stay queued for the next frame.
            Debug.LogException(e);
        }
    }

    /// <summary>Adds a line (the objects' texts joined by ", ") to the on-screen list.</summary>
    public static void LogGUI(params object?[] objs)
    {
        var text = string.Join(", ", objs.Select(o => o?.ToString() ?? "null"));
        if (!Application.isPlaying) return;
        if (_guiLines.Count > MaxGuiLines - 1) _guiLines.RemoveAt(0);
        _guiLines.Add(text);
    }

    protected override void OnGUI()
    {
        // The colour tints every later label of the pass, so the one in force before comes back.
        var before = GUI.color;
        GUI.color = new Color(1f, 0f, 0f, 1f);
        foreach (var line in _guiLines) GUILayout.Label(line);
        GUI.color = before;
    }
}
