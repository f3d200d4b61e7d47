/*
 * Checks the server clock and server zone that STimeUtils keeps as static state, which ClockTest
 * resets around each test. A set time is held against the device clock and moves on with it; unset
 * values fall back and log an error on each use. Tests that count errors therefore set the other
 * value first or clear the logs.
 */
using Vorn.Engine;

namespace Vorn.T.Tests;

public sealed class ServerTimeTests : ClockTest
{
    /// <summary>
    /// Errors are matched by the whole text, so these constants must equal the logged messages
    /// exactly.
    /// </summary>
    private const string TimeUnset = "服务器时间未初始化，此处使用的服务器时间为本地时间";
    private const string ZoneUnset = "服务器时间所在时区未初始化，此处使用的东八区";

    [Fact]
    public void Unset_server_time_falls_back_to_the_device_clock_with_an_error_each_read()
    {
        Assert.Equal(Unix(DeviceUtcAtStart), STimeUtils.time, 6);
        Assert.Equal(Unix(DeviceUtcAtStart), STimeUtils.time, 6);
        Assert.Equal(2, Errors.Count(e => e == TimeUnset));

        ClearLogs();
        STimeUtils.time = Unix(DeviceUtcAtStart) + 100;
        Assert.Contains(Warnings, w => w.EndsWith("serverTimeLocalTimeDValue = 100"));
        // Two half-second frames move the device clock by 1 s, so server time reads 100 + 1 past
        // the start while the client time moves by 1 only.
        Loop.Step(2, 0.5f);
        Assert.Equal(Unix(DeviceUtcAtStart) + 101, STimeUtils.time, 6);
        Assert.Empty(Errors);
        Assert.Equal(Unix(DeviceUtcAtStart), CTimeUtils.time - 1, 6);
    }

    [Fact]
    public void Unset_zone_reads_eight_and_each_use_logs()
    {
        STimeUtils.time = Unix(new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        ClearLogs();
        Assert.Equal(8f, STimeUtils.zone);
        Assert.Equal(new DateTime(2024, 1, 1, 8, 0, 0), STimeUtils.serverDateTime);
        Assert.Equal(TimeSpan.FromHours(8), STimeUtils.timeZoneInfo.BaseUtcOffset);
        Assert.Equal(3, Errors.Count(e => e == ZoneUnset));
    }

    /// <summary>
    /// Hours times 3600, for example 5.5 * 3600 = 19800. Zero is a valid zone and must not count as
    /// unset, hence the check for no errors.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 19800)]
    [InlineData(-3.5f, -12600)]
    [InlineData(0f, 0)]
    public void Zone_gives_the_offset_of_serverZone(float zone, int seconds)
    {
        STimeUtils.zone = zone;
        var tz = STimeUtils.timeZoneInfo;
        Assert.Equal(TimeSpan.FromSeconds(seconds), tz.BaseUtcOffset);
        Assert.Equal("serverZone", tz.Id);
        Assert.Equal("serverZone", tz.DisplayName);
        Assert.Same(tz, STimeUtils.timeZoneInfo);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Changing_the_zone_applies_to_later_conversions()
    {
        STimeUtils.zone = 8;
        STimeUtils.time = Unix(new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.Equal(8, STimeUtils.serverDateTime.Hour);
        // Midnight UTC is 19:00 of the day before at -5; zone data kept from the first conversion
        // would still give 8.
        STimeUtils.zone = -5;
        Assert.Equal(19, STimeUtils.serverDateTime.Hour);
    }

    [Fact]
    public void Server_date_times_cut_the_fraction_and_use_the_zones()
    {
        STimeUtils.zone = 8;
        var server = new DateTime(2024, 6, 30, 20, 15, 42, DateTimeKind.Utc);
        // The three properties drop the 0.75 s, while TimestampToServerDateTime keeps it as 750
        // ms.
        STimeUtils.time = Unix(server) + 0.75;
        Assert.Equal(new DateTime(2024, 7, 1, 4, 15, 42), STimeUtils.serverDateTime);
        Assert.Equal(server, STimeUtils.utcDateTime);
        Assert.Equal(DateTimeKind.Utc, STimeUtils.utcDateTime.Kind);
        Assert.Equal(new DateTime(2024, 6, 30, 22, 15, 42, DateTimeKind.Local), STimeUtils.localDateTime);
        Assert.Equal(new DateTime(2024, 7, 1, 4, 15, 42, 750), STimeUtils.TimestampToServerDateTime(Unix(server) + 0.75));
    }
}
