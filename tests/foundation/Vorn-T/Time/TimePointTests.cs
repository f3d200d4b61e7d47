/*
 * Tests callbacks that fire when the server-local time matches given fields, in the order month,
 * day, hour, minute, second, with -1 matching any value. Each test places the server clock with
 * ServerAt, registers points on the shared TimePointFacade and steps the loop. A repeating beat,
 * OnSecondUpdate, checks every server second since the last beat up to a limit, and runs only
 * while points are registered.
 */
using Vorn.Lua;

namespace Vorn.T.Tests;

public sealed class TimePointTests : ClockTest
{
    private static TimePointFacade Points => TimePointFacade.Instance;

    public TimePointTests()
    {
        // Must be set before any point is checked, since an unset zone logs an error on each use
        // and would upset the error counts.
        STimeUtils.zone = 8;
    }

    // Server clock (zone +8) at the given server-local moment when the engine clock is at its current time.
    private void ServerAt(DateTime serverLocal)
    {
        var utc = DateTime.SpecifyKind(serverLocal.AddHours(-8), DateTimeKind.Utc);
        STimeUtils.time = Unix(utc);
    }

    [Fact]
    public void Hourly_point_fires_at_each_full_hour_and_stays()
    {
        int fired = 0;
        ServerAt(new DateTime(2024, 3, 15, 9, 59, 58));
        Points.AddOnHour(() => fired++);
        // The clock goes from 9:59:58 to 10:00:03 and crosses one full hour.
        Loop.Step(5, 1f);
        Assert.Equal(1, fired);
        Assert.Equal(new DateTime(2024, 3, 15, 10, 0, 3), Points.now);
        ServerAt(new DateTime(2024, 3, 15, 10, 59, 59));
        Loop.Step(3, 1f);
        Assert.Equal(2, fired);
        Assert.Single(Points.timePoints);
    }

    [Fact]
    public void Fully_given_point_fires_once_and_the_beat_stops()
    {
        int fired = 0;
        ServerAt(new DateTime(2024, 12, 31, 23, 59, 57));
        Points.Add(() => fired++, 12, 31, 23, 59, 59);
        // The beat is started by the first Add, and goes again once the only point has fired and
        // been removed.
        Assert.True(Points.IsInvoking(nameof(TimePointFacade.OnSecondUpdate)));
        Loop.Step(6, 1f);
        Assert.Equal(1, fired);
        Assert.Empty(Points.timePoints);
        Assert.False(Points.IsInvoking());
    }

    [Fact]
    public void Late_frame_neither_skips_nor_repeats_a_second()
    {
        int fired = 0;
        ServerAt(new DateTime(2024, 5, 1, 11, 59, 58));
        Points.Add(() => fired++, 5, 1, 11, 59, 59);
        var every = 0;
        Points.Add(() => every++, -1, -1, -1, -1, -1);
        Loop.Step(0.1f);          // checks 11:59:58
        Loop.Step(3f);            // one late beat: 11:59:59 (the point) to 12:00:01
        Assert.Equal(1, fired);
        // One check for 11:59:58 plus three in the late beat, for :59, :00 and :01.
        Assert.Equal(4, every);
        Loop.Step(0.2f);
        Loop.Step(0.2f);
        Assert.Equal(4, every);    // beats within the same server second check nothing new
        Loop.Step(20, 0.5f);
        Assert.Equal(1, fired);
        // The clock now stands at 12:00:11.5, so 14 seconds have begun since 11:59:58; the bound
        // leaves room for a last beat that has not landed yet.
        Assert.True(every >= 13);
    }

    [Fact]
    public void Catch_up_is_limited_to_five_seconds()
    {
        int every = 0;
        ServerAt(new DateTime(2024, 5, 1, 8, 0, 0));
        Points.Add(() => every++, -1, -1, -1, -1, -1);
        Loop.Step(0.1f);
        Assert.Equal(1, every);
        // An hour's jump is not replayed: the next beat checks five seconds, taking the count from
        // 1 to 6.
        ServerAt(new DateTime(2024, 5, 1, 9, 0, 0));
        Loop.Step(1f);
        Assert.Equal(6, every);
    }

    [Fact]
    public void Zero_fields_keep_a_point_registered()
    {
        int fired = 0;
        ServerAt(new DateTime(2024, 12, 31, 23, 59, 59));
        // All fields are given, but the zeros keep this from being a one-time point, so it stays
        // in the list after firing at midnight.
        Points.Add(() => fired++, 1, 1, 0, 0, 0);
        Loop.Step(3, 1f);
        Assert.Equal(1, fired);
        Assert.Single(Points.timePoints);
        Assert.False(Points.timePoints[0].IsOnce);
    }

    [Fact]
    public void Removing_points_stops_the_beat()
    {
        Delegates.D f = () => { };
        Points.AddOnHourHalf(f);
        // The half-hour form registers two points for one callback, and a single Remove takes both
        // away.
        Assert.Equal(2, Points.timePoints.Count);
        Points.Remove(f);
        Assert.Empty(Points.timePoints);
        Assert.False(Points.IsInvoking());
    }

    [Fact]
    public void Callbacks_that_change_the_list_or_fail_do_not_disturb_the_pass()
    {
        var log = new List<string>();
        ServerAt(new DateTime(2024, 5, 1, 8, 0, 0));
        // Declared ahead of a so that its lambda can capture the variable; the value is assigned
        // before the loop runs.
        Delegates.D? b = null;
        Delegates.D a = () => { log.Add("a"); Points.Remove(b); Points.Add(() => log.Add("new"), -1, -1, -1, -1, -1); };
        b = () => log.Add("b");
        Points.Add(() => throw new InvalidOperationException("x"), -1, -1, -1, -1, -1);
        Points.Add(a, 5, 1, 8, 0, 0);
        Points.Add(b, -1, -1, -1, -1, -1);
        Points.Add(() => log.Add("c"), -1, -1, -1, -1, -1);
        Loop.Step(0.1f);
        // The pass goes on after the throwing point; b is gone before its turn, and the point
        // added during the pass waits for a later second.
        Assert.Equal(new[] { "a", "c" }, log);
        Assert.Single(Errors);
    }

    [Fact]
    public void Script_points_call_with_self_and_are_removed_by_function_or_table()
    {
        using var state = new BoundState(typeof(TimePointFacade));
        ServerAt(new DateTime(2024, 5, 1, 8, 0, 0));
        state.DoString("""
            n = 0
            t1 = { k = 1 }
            t2 = { k = 10 }
            function f(self) n = n + self.k end
            function g(self) n = n + 100 end
            local P = TimePointFacade.Instance
            P:Add(f, t1, -1, -1, -1, -1, -1)
            P:Add(f, t2, -1, -1, -1, -1, -1)
            P:Add(g, t2, -1, -1, -1, -1, -1)
            """);
        Loop.Step(0.1f);
        // The function and its table together make a point: f adds 1 with t1 and 10 with t2, and g
        // adds 100.
        Assert.Equal(111.0, state.DoString("return n")[0]);
        // Nil acts as a wildcard, so both points of t2 go, whatever their function. With both
        // arguments nil there is nothing to match and an error is logged.
        state.DoString("TimePointFacade.Instance:Remove(nil, t2)");
        Assert.Single(Points.timePoints);
        state.DoString("TimePointFacade.Instance:Remove(nil, nil)");
        Assert.Contains("TimePointFace.Remove callBackLua is nil and luaTable is nil", Errors);
        state.DoString("TimePointFacade.Instance:Remove(f, nil)");
        Assert.Empty(Points.timePoints);
    }
}
