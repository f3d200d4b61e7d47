using System.Security.Cryptography;
using System.Text;

namespace Vorn.Engine;

/// <summary>
/// The desktop stand-in for the device side of the maker's tool classes: the clipboard and the
/// local notifications. The desktop host may route them to the real machine
/// (<see cref="clipboardWriter"/>, <see cref="alarmScheduled"/>); otherwise they stay in memory.
/// </summary>
public sealed class SimulatedDevice
{
    private readonly object _gate = new();
    private readonly List<SimulatedAlarm> _alarms = new();
    private string? _clipboard;
    private int _cancelAll;

    /// <summary>The last text copied to the clipboard through the simulation.</summary>
    public string? clipboardText { get { lock (_gate) return _clipboard; } }

    /// <summary>Writes to the machine's real clipboard when the host provides one.</summary>
    public Action<string>? clipboardWriter { get; set; }

    /// <summary>Raised for every registered notification (the host may show it).</summary>
    public Action<SimulatedAlarm>? alarmScheduled { get; set; }

    /// <summary>Raised when every pending notification is cancelled.</summary>
    public Action? alarmsCancelled { get; set; }

    /// <summary>The notifications registered since the last cancel-all, in order.</summary>
    public IReadOnlyList<SimulatedAlarm> alarms { get { lock (_gate) return _alarms.ToArray(); } }

    /// <summary>How many times every notification was cancelled.</summary>
    public int cancelAllCount { get { lock (_gate) return _cancelAll; } }

    internal void CopyText(string? text)
    {
        text ??= string.Empty;
        lock (_gate) _clipboard = text;
        var writer = clipboardWriter;
        if (writer == null) return;
        try { writer(text); }
        catch (Exception e) { Debug.LogWarning("clipboard unavailable, the text is kept in memory: " + e.Message); }
    }

    internal void Register(SimulatedAlarm alarm)
    {
        lock (_gate) _alarms.Add(alarm);
        try { alarmScheduled?.Invoke(alarm); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void CancelAll()
    {
        lock (_gate)
        {
            _alarms.Clear();
            _cancelAll++;
        }
        try { alarmsCancelled?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// A stable id for this machine: a digest of the machine id (never the raw id), or of the host
    /// name when the machine has no id file.
    /// </summary>
    public static string MachineDeviceId()
    {
        string? id = null;
        foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(file)) { id = File.ReadAllText(file).Trim(); if (id.Length > 0) break; }
            }
            catch (Exception) { /* unreadable: try the next */ }
        }
        if (string.IsNullOrEmpty(id)) id = Environment.MachineName;
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes("vorn-device-id:" + id));
        return Convert.ToHexString(digest, 0, 16).ToLowerInvariant();
    }
}
