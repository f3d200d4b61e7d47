using System.Security.Cryptography;
using System.Text;

namespace Vorn.Engine;

/// <summary>Device facts. Measured on first use; the host and tests may set each one.</summary>
public static class SystemInfo
{
    private static string? _deviceModel, _deviceName, _deviceUniqueIdentifier, _operatingSystem;
    private static int? _systemMemorySize;

    /// <summary>The device model text (on the desktop: the machine's product name when known, else "PC").</summary>
    public static string deviceModel
    {
        get => _deviceModel ??= ReadFirstLine("/sys/class/dmi/id/product_name") ?? "PC";
        set => _deviceModel = value ?? string.Empty;
    }

    /// <summary>The user's name for the device (the host name on the desktop).</summary>
    public static string deviceName
    {
        get => _deviceName ??= SafeMachineName();
        set => _deviceName = value ?? string.Empty;
    }

    /// <summary>
    /// A stable identifier of this device: 32 lower-case hexadecimal digits, derived from the
    /// machine id (or the host name) so it does not reveal it.
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get => _deviceUniqueIdentifier ??= DeriveId();
        set => _deviceUniqueIdentifier = value ?? string.Empty;
    }

    public static string operatingSystem
    {
        get => _operatingSystem ??= System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        set => _operatingSystem = value ?? string.Empty;
    }

    /// <summary>Memory of the machine in megabytes.</summary>
    public static int systemMemorySize
    {
        get => _systemMemorySize ??= (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        set => _systemMemorySize = value;
    }

    public static int processorCount => Environment.ProcessorCount;

    private static string SafeMachineName()
    {
        try { return Environment.MachineName; } catch { return "localhost"; }
    }

    private static string? ReadFirstLine(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var line = File.ReadLines(path).FirstOrDefault()?.Trim();
            return string.IsNullOrEmpty(line) ? null : line;
        }
        catch { return null; }
    }

    private static string DeriveId()
    {
        var seed = ReadFirstLine("/etc/machine-id") ?? ReadFirstLine("/var/lib/dbus/machine-id") ?? SafeMachineName();
        var hash = MD5.HashData(Encoding.UTF8.GetBytes("vorn-device:" + seed));
        return Convert.ToHexStringLower(hash);
    }

    internal static void Reset()
    {
        _deviceModel = _deviceName = _deviceUniqueIdentifier = _operatingSystem = null;
        _systemMemorySize = null;
    }
}
