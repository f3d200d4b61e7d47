/*
 * Pins down the calendar helpers of DateTimeUtils: conversions between timestamps and dates,
 * counts of days and weeks, parsing, and lookups of the next or last given hour. ClockTest
 * supplies a device zone of UTC+2 and a clock that moves only with the engine loop, so local
 * results are the same on any machine. The next-hour lookup moves on as soon as the hour has
 * begun, while the weekday lookup still returns the hour that is running.
 */
namespace Vorn.T.Tests;

public sealed class DateTimeUtilsTests : ClockTest
{
    /// <summary>
    /// Texts without a zone parse to Unspecified kind. DateTime equality compares ticks and ignores
    /// the kind, which is why other tests assert Kind separately.
    /// </summary>
    private static DateTime P(string s) => DateTime.Parse(s, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Timestamps_follow_the_kind_and_the_device_zone()
    {
        var utc = new DateTime(2024, 3, 15, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(Unix(utc), DateTimeUtils.DateTimeToTimestamp(utc));
        // 14:00 local in the UTC+2 zone is the same moment as 12:00 UTC.
        Assert.Equal(Unix(utc), DateTimeUtils.DateTimeToTimestamp(new DateTime(2024, 3, 15, 14, 0, 0, DateTimeKind.Local)));
        Assert.Empty(Warnings);
        // An unspecified kind is taken as local time too, but with a warning; the empty check just
        // before proves that the two explicit kinds give none.
        Assert.Equal(Unix(utc), DateTimeUtils.DateTimeToTimestamp(new DateTime(2024, 3, 15, 14, 0, 0)));
        Assert.Contains(Warnings, w => w.EndsWith("DateTimeToUnixTimestamp,DateTime.kind未指定，已当做LocalTime使用。"));

        Assert.Equal(utc, DateTimeUtils.TimestampToUtcDateTime(Unix(utc)));
        var local = DateTimeUtils.TimestampToLocalDateTime(Unix(utc));
        Assert.Equal(new DateTime(2024, 3, 15, 14, 0, 0), local);
        Assert.Equal(DateTimeKind.Local, local.Kind);
        Assert.Equal(DateTimeKind.Utc, DateTimeUtils.utcDT0.Kind);
    }

    [Fact]
    public void Timestamp_outside_the_calendar_logs_instead_of_failing()
    {
        // Too large a value ends at the calendar's maximum and NaN at its minimum, with one logged
        // error each.
        Assert.Equal(DateTime.MaxValue.Ticks, DateTimeUtils.TimestampToUtcDateTime(1e300).Ticks);
        Assert.Equal(DateTime.MinValue.Ticks, DateTimeUtils.TimestampToUtcDateTime(double.NaN).Ticks);
        Assert.Equal(2, Errors.Count);
    }

    /// <summary>
    /// The order of the arguments does not matter and both end days count: 1 to 10 March is 9 days
    /// apart and gives 10, and the same day gives 1.
    /// </summary>
    [Theory]
    [InlineData("2024-03-10", "2024-03-01", 10)]
    [InlineData("2024-03-01", "2024-03-10", 10)]
    [InlineData("2023-12-31", "2024-01-01", 2)]
    [InlineData("2024-05-05", "2024-05-05", 1)]
    [InlineData("2022-01-01", "2024-01-01", 731)]
    public void PassDays_counts_both_ends(string a, string b, int expected)
        => Assert.Equal(expected, DateTimeUtils.PassDays(P(a), P(b)));

    [Theory]
    [InlineData(2023, 365)]
    [InlineData(2024, 366)]
    [InlineData(1900, 365)]
    [InlineData(2000, 366)]
    public void Year_day_count(int year, int days) => Assert.Equal(days, DateTimeUtils.GetYearDayCount(year));

    /// <summary>
    /// Counts the Monday-based weeks that touch the year, partial ones included. 2024 starts on a
    /// Monday and has 366 days, 52 full weeks plus 2 days, hence 53.
    /// </summary>
    [Theory]
    [InlineData(2017, 53)]
    [InlineData(2023, 53)]
    [InlineData(2028, 53)]
    [InlineData(2018, 53)]
    [InlineData(2021, 53)]
    [InlineData(2024, 53)]
    public void Year_week_count_of_known_years(int year, int weeks) => Assert.Equal(weeks, DateTimeUtils.GetYearWeekCount(year));

    [Fact]
    public void Year_week_count_matches_counting_monday_weeks()
    {
        for (int year = 1900; year <= 2199; year++)
        {
            var weeks = new HashSet<DateTime>();
            // Each day is mapped to the Monday of its week, (DayOfWeek + 6) % 7 days back: 0 for
            // Monday, 6 for Sunday. The set then holds one entry per week. A leap year that starts
            // on a Sunday, such as 2012, reaches 54.
            for (var d = new DateTime(year, 1, 1); d.Year == year; d = d.AddDays(1))
                weeks.Add(d.AddDays(-(((int)d.DayOfWeek + 6) % 7)));
            Assert.True(weeks.Count == DateTimeUtils.GetYearWeekCount(year), "year " + year);
        }
    }

    [Fact]
    public void Parsing_takes_the_format_and_kind_and_logs_bad_texts()
    {
        // The format names only the date part, yet the time that follows in the text is read as
        // well.
        var d = DateTimeUtils.StringToDateTime("2024/02/15 10:20:30", "yyyy/MM/dd", DateTimeKind.Utc);
        Assert.Equal(new DateTime(2024, 2, 15, 10, 20, 30), d);
        Assert.Equal(DateTimeKind.Utc, d.Kind);
        Assert.Equal(Unix(new DateTime(2024, 2, 15, 8, 0, 0, DateTimeKind.Utc)),
            DateTimeUtils.StringToTimestamp("15.02.2024 10:00", "dd.MM.yyyy", DateTimeKind.Local));

        var bad = DateTimeUtils.StringToDateTime("not a date", "yyyy-MM-dd", DateTimeKind.Utc);
        // A bad text yields the device's local time. The exact comparison holds because the clock
        // stands still while the loop is not stepped.
        Assert.Equal(DeviceClock.LocalNow, bad);
        Assert.Contains("时间字符串格式不对！str=not a date format=yyyy-MM-dd", Errors);
        Assert.Equal("2024-02-15 10:20:30", DateTimeUtils.DateTimeToString(d, "yyyy-MM-dd HH:mm:ss"));
    }

    /// <summary>
    /// Hours outside 0 to 23 wrap around: 25 reads as 1 and -1 as 23. At 23:30 both have begun
    /// already, so the result falls on the next day.
    /// </summary>
    [Theory]
    [InlineData("2024-03-15 23:30", 25, "2024-03-16 01:00")]
    [InlineData("2024-03-15 23:30", -1, "2024-03-16 23:00")]
    [InlineData("2024-03-15 10:30", 10, "2024-03-16 10:00")]
    [InlineData("2024-03-15 09:59", 10, "2024-03-15 10:00")]
    public void Next_hour_that_has_not_begun(string at, int hour, string expected)
        => Assert.Equal(P(expected), DateTimeUtils.GetUnPassDateTimeHour(P(at), hour));

    /// <summary>
    /// Hour 24 wraps to 0, so at 00:10 the last one is midnight of the same day.
    /// </summary>
    [Theory]
    [InlineData("2024-03-15 10:30", 10, "2024-03-15 10:00")]
    [InlineData("2024-03-15 09:30", 10, "2024-03-14 10:00")]
    [InlineData("2024-03-15 00:10", 24, "2024-03-15 00:00")]
    public void Last_hour_at_or_before_now(string at, int hour, string expected)
        => Assert.Equal(P(expected), DateTimeUtils.GetPassDateTimeHour(P(at), hour));

    // 2024-03-13 is a Wednesday.
    [Theory]
    [InlineData("2024-03-13 08:00", 5, 20, "2024-03-15 20:00")]
    [InlineData("2024-03-13 08:00", 1, 20, "2024-03-18 20:00")]
    [InlineData("2024-03-13 20:45", 3, 20, "2024-03-13 20:00")]
    [InlineData("2024-03-13 21:05", 3, 20, "2024-03-20 20:00")]
    public void Next_weekday_hour(string at, int week, int hour, string expected)
        => Assert.Equal(P(expected), DateTimeUtils.GetUnPassDateTimeWeekHour(P(at), week, hour));

    /// <summary>
    /// Only whole hours are compared and both limits are outside: for Monday 10 to Monday 12, 10:30
    /// is out, 11:05 is in and 12:00 is out. A window from Saturday to Monday does not take in
    /// Sunday 10:00.
    /// </summary>
    [Theory]
    [InlineData("2024-03-11 10:30", 1, 10, 1, 12, false)]
    [InlineData("2024-03-11 11:05", 1, 10, 1, 12, true)]
    [InlineData("2024-03-11 12:00", 1, 10, 1, 12, false)]
    [InlineData("2024-03-13 00:00", 1, 10, 5, 0, true)]
    [InlineData("2024-03-17 10:00", 6, 0, 1, 10, false)]
    public void Weekday_hour_window(string at, int sw, int sh, int ew, int eh, bool inside)
        => Assert.Equal(inside, DateTimeUtils.InTime_WeekHour(P(at), sw, sh, ew, eh));

    [Fact]
    public void Weekdays_hours_and_spans()
    {
        // Sunday is 7 here, unlike DayOfWeek, where it is 0.
        Assert.Equal(7, DateTimeUtils.GetWeek(new DateTime(2024, 3, 17)));
        Assert.Equal(1, DateTimeUtils.GetWeek(new DateTime(2024, 3, 18)));
        var dt = new DateTime(2024, 3, 15, 17, 45, 0, DateTimeKind.Utc);
        Assert.Equal(new DateTime(2024, 3, 15, 6, 0, 0, DateTimeKind.Utc), DateTimeUtils.GetDateTimeHour(dt, 6));
        Assert.Equal(DateTimeKind.Utc, DateTimeUtils.GetDateTimeHour(dt, 6).Kind);
        Assert.Equal(new DateTime(2024, 3, 15, 6, 30, 0), DateTimeUtils.GetDateTimeHourMinutes(dt, 6, 30));
        // The span is 47 hours; it counts as 1 day forwards and -1 backwards.
        Assert.Equal(1, DateTimeUtils.GetSpanDays(new DateTime(2024, 1, 1), new DateTime(2024, 1, 2, 23, 0, 0)));
        Assert.Equal(-1, DateTimeUtils.GetSpanDays(new DateTime(2024, 1, 2, 23, 0, 0), new DateTime(2024, 1, 1)));
    }
}
