/*
 * Sets the server clock from a script and formats it there: 1718000000 is 06:13:20 UTC, so
 * 14:13:20 in zone 8, on a Monday, which GetWeek gives as 1.
 */
using Vorn.Lua;

namespace Vorn.T.Tests;

public sealed class TimeScriptTests : ClockTest
{
    [Fact]
    public void Scripts_set_the_server_clock_and_format_its_dates()
    {
        using var state = new BoundState(typeof(STimeUtils));
        var r = state.DoString("""
            STimeUtils.zone = 8
            STimeUtils.time = 1718000000.5
            local dt = STimeUtils.serverDateTime
            return DateTimeUtils.DateTimeToString(dt, 'yyyy-MM-dd HH:mm:ss') .. '|' .. TimeStringUtils.SecondToStringHMS(3725)
              .. '|' .. DateTimeUtils.GetWeek(dt) .. '|' .. math.floor(STimeUtils.time)
            """);
        Assert.Equal("2024-06-10 14:13:20|01:02:05|1|1718000000", r[0]);
    }
}
