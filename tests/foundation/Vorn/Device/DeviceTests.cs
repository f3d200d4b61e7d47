/*
 * Tests the stored device identifier, the IPv4 lookup and the network reachability watch of
 * DeviceUtils. The clock, random source and interface list are static delegates, which the tests
 * replace with fixed ones and Dispose puts back. Preferences go to a temporary folder of the
 * test's own. The watch tests set the engine's reachability, step the game loop by simulated
 * frames and read the reported changes from _changes.
 */
using System.Net;
using Vorn.Engine;

namespace Vorn.Tests.Device;

public sealed class DeviceTests : EngineTest
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorn-spine-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so these three hold the delegates as
    /// they were before the constructor replaces any.
    /// </summary>
    private readonly Func<DateTime> _savedClock = DeviceUtils.Clock;
    private readonly Func<float> _savedRandom = DeviceUtils.RandomValue;
    private readonly Func<IEnumerable<(bool, IEnumerable<IPAddress>)>> _savedInterfaces = DeviceUtils.Interfaces;
    private readonly List<(NetworkReachability, NetworkReachability)> _changes = new();

    public DeviceTests()
    {
        Directory.CreateDirectory(_folder);
        Application.persistentDataPath = _folder;
        // AddTicks(5000) adds half a millisecond, which makes the rounding of the timestamp
        // visible in the identifier.
        DeviceUtils.Clock = () => new DateTime(2026, 1, 2, 3, 4, 5, 6).AddTicks(5000);
        DeviceUtils.RandomValue = () => 0.5f;
    }

    public override void Dispose()
    {
        // The delegates are static and outlive this instance, so a fixed clock left in place would
        // leak into later tests.
        DeviceUtils.Clock = _savedClock;
        DeviceUtils.RandomValue = _savedRandom;
        DeviceUtils.Interfaces = _savedInterfaces;
        EngineLoop.StartNew();
        // Cleanup is best effort: a file still held open must not fail a test that has passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        base.Dispose();
    }

    private void OnChange(NetworkReachability oldV, NetworkReachability newV) => _changes.Add((oldV, newV));

    /// <summary>
    /// The prefix is the random value times 100000 with the fraction cut off, so 0.123456 gives
    /// 12345. It is not padded, so 0 adds a single digit and the identifier's length varies.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "50000")]
    [InlineData(1f, "100000")]
    [InlineData(0f, "0")]
    [InlineData(0.123456f, "12345")]
    public void The_identifier_is_the_random_part_then_the_milliseconds_since_1970(float random, string prefix)
    {
        DeviceUtils.RandomValue = () => random;
        // 2026-01-02 03:04:05.006 and a half is rounded up to the next millisecond.
        Assert.Equal(prefix + "1767323045007", DeviceUtils.CreateMacAddress());
    }

    [Fact]
    public void The_identifier_is_made_once_stored_and_read_back_after_a_restart()
    {
        var first = DeviceUtils.mac;
        Assert.Equal("500001767323045007", first);
        // A different random value would change the prefix to 90000 if the identifier were made
        // again.
        DeviceUtils.RandomValue = () => 0.9f;
        Assert.Equal(first, DeviceUtils.mac);
        Assert.Equal(first, PlayerPrefs.GetString("mac"));
        PlayerPrefs.Save();

        EngineLoop.StartNew();
        // The new engine has to be pointed at the same folder before the identifier is read, or
        // the saved entry would not be found.
        Application.persistentDataPath = _folder;
        Assert.Equal(first, DeviceUtils.mac);
    }

    [Fact]
    public void A_stored_identifier_of_any_content_is_used()
    {
        PlayerPrefs.SetString("mac", "not a number");
        Assert.Equal("not a number", DeviceUtils.mac);
    }

    [Fact]
    public void The_address_is_the_last_IPv4_unicast_of_the_last_interface_that_has_one()
    {
        DeviceUtils.Interfaces = () => new[]
        {
            (true, (IEnumerable<IPAddress>)new[] { IPAddress.Parse("10.0.0.1"), IPAddress.Parse("10.0.0.2") }),
            (true, new[] { IPAddress.Parse("192.168.1.4"), IPAddress.IPv6Loopback }),
            (false, new[] { IPAddress.Parse("172.16.0.1") }),
            (true, Array.Empty<IPAddress>()),
        };
        Assert.Equal("192.168.1.4", DeviceUtils.GetIP4());
        DeviceUtils.Interfaces = () => new[] { (true, (IEnumerable<IPAddress>)new[] { IPAddress.Loopback }) };
        Assert.Equal("127.0.0.1", DeviceUtils.GetIP4());
        DeviceUtils.Interfaces = () => new[] { (true, (IEnumerable<IPAddress>)new[] { IPAddress.IPv6Loopback }) };
        Assert.Equal("", DeviceUtils.GetIP4());
    }

    [Fact]
    public void A_failure_while_listing_returns_what_was_found_so_far()
    {
        IEnumerable<(bool, IEnumerable<IPAddress>)> Failing()
        {
            yield return (true, new[] { IPAddress.Parse("10.1.2.3") });
            // Because this is an iterator, the exception is thrown when the second interface is
            // requested, after the first has been handled.
            throw new NetworkInformationFailure();
        }
        DeviceUtils.Interfaces = Failing;
        Assert.Equal("10.1.2.3", DeviceUtils.GetIP4());
        DeviceUtils.Interfaces = _savedInterfaces;
        var real = DeviceUtils.GetIP4();
        // The machine running the test may have no network, so an empty result is accepted as
        // well.
        Assert.True(real == "" || IPAddress.TryParse(real, out _));
    }

    private sealed class NetworkInformationFailure : Exception
    {
    }

    [Fact]
    public void Reachability_facts_follow_the_engine_state()
    {
        Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(DeviceUtils.NetAvailable);
        Assert.False(DeviceUtils.IsWifi);
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(DeviceUtils.IsWifi);
        Application.internetReachability = NetworkReachability.NotReachable;
        Assert.False(DeviceUtils.NetAvailable);
    }

    /// <summary>
    /// The watch compares the current state with the last one it saw about once a second. Five
    /// frames of 0.1 s are too few and eleven in total are enough; the eleventh leaves room for
    /// rounding in the summed float times.
    /// </summary>
    [Fact]
    public void The_watch_reports_changes_once_a_second_of_game_time()
    {
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        DeviceUtils.RegisterNetworkReachabilityChanged(OnChange);
        Application.internetReachability = NetworkReachability.NotReachable;
        Loop.Step(5, 0.1f);
        Assert.Empty(_changes);
        Loop.Step(6, 0.1f);
        Assert.Equal(new[] { (NetworkReachability.ReachableViaLocalAreaNetwork, NetworkReachability.NotReachable) }, _changes);

        // A change that reverts within the second is not seen.
        Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Loop.Step(2, 0.1f);
        Application.internetReachability = NetworkReachability.NotReachable;
        Loop.Step(12, 0.1f);
        Assert.Single(_changes);

        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Loop.Step(11, 0.1f);
        Assert.Equal((NetworkReachability.NotReachable, NetworkReachability.ReachableViaLocalAreaNetwork), _changes[^1]);

        // Scaled time stands still at timeScale 0, so 30 frames bring no check. The change made
        // during the pause is reported once time runs again.
        Time.timeScale = 0f;
        Application.internetReachability = NetworkReachability.NotReachable;
        Loop.Step(30, 0.1f);
        Assert.Equal(2, _changes.Count);
        Time.timeScale = 1f;
        Loop.Step(11, 0.1f);
        Assert.Equal(3, _changes.Count);
    }

    /// <summary>
    /// Registrations are counted: two minus one leaves a single call for the change, and after the
    /// second removal the next change goes unreported.
    /// </summary>
    [Fact]
    public void A_subscriber_added_twice_and_removed_once_keeps_the_watch_and_is_called_once()
    {
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        DeviceUtils.RegisterNetworkReachabilityChanged(OnChange);
        DeviceUtils.RegisterNetworkReachabilityChanged(OnChange);
        DeviceUtils.UnregisterNetworkReachabilityChanged(OnChange);
        Application.internetReachability = NetworkReachability.NotReachable;
        Loop.Step(11, 0.1f);
        Assert.Single(_changes);

        DeviceUtils.UnregisterNetworkReachabilityChanged(OnChange);
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Loop.Step(11, 0.1f);
        Assert.Single(_changes);
    }

    [Fact]
    public void A_failing_subscriber_ends_that_run_only_and_a_restarted_hub_runs_the_watch_again()
    {
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        DeviceUtils.RegisterNetworkReachabilityChanged(OnChange);
        // Registered after OnChange, so the change is recorded before this one throws.
        DeviceUtils.RegisterNetworkReachabilityChanged((_, _) => throw new InvalidOperationException("bad subscriber"));
        Application.internetReachability = NetworkReachability.NotReachable;
        Loop.Step(11, 0.1f);
        Assert.Contains(Errors, e => e.Contains("bad subscriber"));
        Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Loop.Step(11, 0.1f);
        // The second change arrives too, so the exception did not stop the watch for good.
        Assert.Equal(2, _changes.Count);

        // Disposing the hub takes the running watch with it. Registering again must start a new
        // one, which brings the count from 2 to 3.
        MonoLinker.DisposeInstance();
        Loop.Step(0.1f);
        DeviceUtils.RegisterNetworkReachabilityChanged(OnChange);
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Loop.Step(11, 0.1f);
        Assert.Equal((NetworkReachability.ReachableViaCarrierDataNetwork, NetworkReachability.ReachableViaLocalAreaNetwork), _changes[^1]);
        Assert.Equal(3, _changes.Count);
    }
}
