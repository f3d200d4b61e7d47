using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn;

/// <summary>
/// Device facts for the host and the scripts: the device's IPv4 address, whether and how the
/// network is reachable, a persistent pseudo device identifier (preference "mac"), and a watch
/// that tells subscribers when the reachability changes (checked once a second of game time on
/// the per-frame hub).
/// </summary>
[LuaExpose]
public static class DeviceUtils
{
    /// <summary>Called with the previous and the new reachability state (0 none, 1 carrier data, 2 local network).</summary>
    [LuaExpose]
    public delegate void NetworkReachabilityChanged(NetworkReachability oldV, NetworkReachability newV);

    private const string MacKey = "mac";

    private static string? _mac;
    private static NetworkReachabilityChanged? _networkReachabilityChanged;
    private static NetworkReachability _currentNetworkReachability;
    private static Coroutine? _watch;
    private static MonoLinker? _watchHost;

    /// <summary>The wall clock of the identifier (local time); tests replace it.</summary>
    internal static Func<DateTime> Clock = () => DateTime.Now;

    /// <summary>The uniform random value in [0, 1] of the identifier; tests replace it.</summary>
    internal static Func<float> RandomValue = () => Vorn.Engine.Random.value;

    /// <summary>The device's network interfaces as (supports IPv4, unicast addresses); tests replace it.</summary>
    internal static Func<IEnumerable<(bool SupportsIPv4, IEnumerable<IPAddress> Unicast)>> Interfaces = SystemInterfaces;

    static DeviceUtils()
    {
        // A fresh engine loop has a fresh preference store and no hub: start over.
        EngineLoop.started += _ =>
        {
            _mac = null;
            _networkReachabilityChanged = null;
            _watch = null;
            _watchHost = null;
        };
    }

    /// <summary>The last IPv4 unicast address of the last interface that has one, or the empty string.</summary>
    public static string GetIP4()
    {
        string result = string.Empty;
        try
        {
            foreach (var (supportsIPv4, unicast) in Interfaces())
            {
                if (!supportsIPv4) continue;
                foreach (var address in unicast)
                    if (address.AddressFamily == AddressFamily.InterNetwork) result = address.ToString();
            }
        }
        catch (Exception)
        {
            // The search ends quietly; what was found so far stands.
        }
        return result;
    }

    private static IEnumerable<(bool, IEnumerable<IPAddress>)> SystemInterfaces()
    {
        foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (!ni.Supports(NetworkInterfaceComponent.IPv4))
            {
                yield return (false, Array.Empty<IPAddress>());
                continue;
            }
            yield return (true, ni.GetIPProperties().UnicastAddresses.Select(a => a.Address));
        }
    }

    /// <summary>The pseudo device identifier: read from the preference "mac", or made once and stored there.</summary>
    public static string mac
    {
        get
        {
            if (_mac != null) return _mac;
            if (PlayerPrefs.HasKey(MacKey))
            {
                _mac = PlayerPrefs.GetString(MacKey);
                return _mac;
            }
            _mac = CreateMacAddress();
            PlayerPrefs.SetString(MacKey, _mac);
            return _mac;
        }
    }

    /// <summary>
    /// A random number from 0 to 100000 immediately followed by the milliseconds from 1970-01-01
    /// to the local wall-clock time (rounded up), both as plain decimal text.
    /// </summary>
    internal static string CreateMacAddress()
    {
        int random = (int)(RandomValue() * 100000f);
        double ms = Math.Ceiling((Clock() - new DateTime(1970, 1, 1, 0, 0, 0)).TotalMilliseconds);
        return random.ToString(CultureInfo.InvariantCulture) + ms.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>True when the network is reachable in any way.</summary>
    public static bool NetAvailable => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>True when the network is reached through a local-area network.</summary>
    public static bool IsWifi => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Adds a subscriber; the first one starts the watch.</summary>
    public static void RegisterNetworkReachabilityChanged(NetworkReachabilityChanged onChanged)
    {
        if (onChanged == null) return;
        bool first = _networkReachabilityChanged == null;
        _networkReachabilityChanged += onChanged;
        // The watch also starts again when the hub that ran it is gone (a framework restart).
        if (first || _watch == null || _watchHost == null) StartWatch();
    }

    /// <summary>Removes the most recently added equal subscriber; the watch stops when none is left.</summary>
    public static void UnregisterNetworkReachabilityChanged(NetworkReachabilityChanged onChanged)
    {
        if (onChanged == null) return;
        _networkReachabilityChanged -= onChanged;
        if (_networkReachabilityChanged == null && _watch != null) StopWatch();
    }

    private static void StartWatch()
    {
        StopWatch();
        var hub = MonoLinker.Instance;
        if (hub == null) return;
        _currentNetworkReachability = Application.internetReachability;
        _watch = hub.StartCoroutine(OnUpdateNetworkReachability());
        if (_watch != null) _watchHost = hub;
    }

    private static void StopWatch()
    {
        if (_watch != null && _watchHost != null) _watchHost.StopCoroutine(_watch);
        _watch = null;
        _watchHost = null;
    }

    private static IEnumerator OnUpdateNetworkReachability()
    {
        var second = new WaitForSeconds(1f);
        while (true)
        {
            yield return second;
            var now = Application.internetReachability;
            if (now == _currentNetworkReachability) continue;
            var old = _currentNetworkReachability;
            _currentNetworkReachability = now;
            var subscribers = _networkReachabilityChanged;
            if (subscribers == null) continue;
            try
            {
                subscribers(old, now);
            }
            catch (Exception e)
            {
                // A failing subscriber ends this run only; the watch goes on.
                Debug.LogException(e);
            }
        }
    }
}
