using System.Globalization;
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.T;

/// <summary>
/// Conversions between date-times and Unix seconds, and calendar helpers (day and week counts,
/// the next or last given hour, weekday windows). Local date-times are the device's
/// (<see cref="DeviceClock.localZone"/>).
/// </summary>
[LuaExpose]
public static class DateTimeUtils
{
    /// <summary>1970-01-01 00:00:00 UTC.</summary>
    public static readonly DateTime utcDT0 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static readonly double _minSeconds = (DateTime.MinValue - new DateTime(1970, 1, 1)).TotalSeconds;
    private static readonly double _maxSeconds = (DateTime.MaxValue - new DateTime(1970, 1, 1)).TotalSeconds;

    /// <summary>Unix seconds of a date-time; an unspecified kind is taken as local, with a warning.</summary>
    public static double DateTimeToTimestamp(DateTime dateTime)
    {
        DateTime utc;
        switch (dateTime.Kind)
        {
            case DateTimeKind.Utc:
                utc = dateTime;
                break;
            case DateTimeKind.Local:
                utc = DeviceClock.ToUtc(dateTime);
                break;
            default:
                Logger.LogWarning("DateTimeToUnixTimestamp,DateTime.kind未指定，已当做LocalTime使用。");
                utc = DeviceClock.ToUtc(dateTime);
                break;
        }
        return (utc - utcDT0).TotalSeconds;
    }

    /// <summary>The UTC date-time of Unix seconds (outside the calendar: the nearest end, with an error log).</summary>
    public static DateTime TimestampToUtcDateTime(double timestamp)
    {
        if (double.IsNaN(timestamp) || timestamp <= _minSeconds || timestamp >= _maxSeconds)
        {
            Debug.LogError("TimestampToUtcDateTime: timestamp out of range " + timestamp.ToString(CultureInfo.InvariantCulture));
            return timestamp > 0 ? DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc) : DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
        }
        return utcDT0.AddSeconds(timestamp);
    }

    public static DateTime TimestampToLocalDateTime(double second) => DeviceClock.ToLocal(TimestampToUtcDateTime(second));

    /// <summary>Calendar days from one date to the other, both ends counted (in either order).</summary>
    public static int PassDays(DateTime dateTime0, DateTime dateTime1)
        => Math.Abs((dateTime1.Date - dateTime0.Date).Days) + 1;

    /// <summary>365 or 366.</summary>
    public static int GetYearDayCount(int year)
    {
        if (year < 1 || year > 9999)
        {
            Debug.LogError("GetYearDayCount: year out of range " + year.ToString(CultureInfo.InvariantCulture));
            return 0;
        }
        return DateTime.IsLeapYear(year) ? 366 : 365;
    }

    /// <summary>The number of Monday-to-Sunday weeks that hold at least one day of the year.</summary>
    public static int GetYearWeekCount(int year)
    {
        int n = GetYearDayCount(year);
        if (n == 0) return 0;
        // Days of the first week that lie before 1 January (Monday 0 ... Sunday 6).
        int lead = ((int)new DateTime(year, 1, 1).DayOfWeek + 6) % 7;
        return (lead + n + 6) / 7;
    }

    /// <summary>
    /// Parses <paramref name="dateString"/> with <paramref name="format"/> as the short-date pattern and
    /// gives it <paramref name="dateTimeKind"/>; an unreadable text logs an error and gives the device's local now.
    /// </summary>
    public static DateTime StringToDateTime(string? dateString, string? format, DateTimeKind dateTimeKind)
    {
        if (dateString != null)
        {
            var info = (DateTimeFormatInfo)CultureInfo.InvariantCulture.DateTimeFormat.Clone();
            try
            {
                if (!string.IsNullOrEmpty(format)) info.ShortDatePattern = format;
                // Offsets in the text are applied as written, never through the machine's zone.
                if (DateTime.TryParse(dateString, info, DateTimeStyles.AdjustToUniversal, out var dt))
                    return DateTime.SpecifyKind(dt, dateTimeKind);
            }
            catch (ArgumentException)
            {
            }
        }
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "时间字符串格式不对！str={0} format={1}", dateString, format));
        return DeviceClock.LocalNow;
    }

    public static double StringToTimestamp(string? dateString, string? format, DateTimeKind dateTimeKind)
        => DateTimeToTimestamp(StringToDateTime(dateString, format, dateTimeKind));

    /// <summary>The date-time in a custom pattern (yyyy, MM, dd, HH, mm, ss ...); a bad pattern logs and gives "".</summary>
    public static string DateTimeToString(DateTime dt, string format)
    {
        try
        {
            return dt.ToString(format, CultureInfo.InvariantCulture);
        }
        catch (FormatException e)
        {
            Debug.LogError("DateTimeToString: " + e.Message + " format=" + format);
            return "";
        }
    }

    /// <summary>Midnight of the value's date plus <paramref name="hour"/> hours.</summary>
    public static DateTime GetDateTimeHour(DateTime orignalDT, int hour) => orignalDT.Date.AddHours(hour);

    public static DateTime GetDateTimeHourMinutes(DateTime orignalDT, int hour, int minutes)
        => orignalDT.Date.AddHours(hour).AddMinutes(minutes);

    private static int WrapHour(int hour) => ((hour % 24) + 24) % 24;

    /// <summary>The next <paramref name="hour"/>:00 after the current hour (tomorrow once that hour has begun).</summary>
    public static DateTime GetUnPassDateTimeHour(DateTime orignalDT, int hour)
    {
        int h = WrapHour(hour);
        var day = orignalDT.Date;
        if (orignalDT.Hour >= h) day = day.AddDays(1);
        return day.AddHours(h);
    }

    /// <summary>The last <paramref name="hour"/>:00 at or before the current hour.</summary>
    public static DateTime GetPassDateTimeHour(DateTime orignalDT, int hour)
    {
        int h = WrapHour(hour);
        var day = orignalDT.Date;
        if (orignalDT.Hour < h) day = day.AddDays(-1);
        return day.AddHours(h);
    }

    /// <summary>
    /// The next <paramref name="hour"/>:00 on weekday <paramref name="week"/> (1 Monday ... 7 Sunday):
    /// today while the current hour is not after it, else the same weekday and hour a week later.
    /// </summary>
    public static DateTime GetUnPassDateTimeWeekHour(DateTime orignalDT, int week, int hour)
    {
        var t = orignalDT.Date.AddHours(hour);
        int w = GetWeek(orignalDT);
        if (week < w) week += 7;
        if (week > w) return t.AddDays(week - w);
        if (orignalDT.Hour <= hour) return t;
        return t.AddDays(7);
    }

    /// <summary>1 (Monday) to 7 (Sunday).</summary>
    public static int GetWeek(DateTime dt)
    {
        int d = (int)dt.DayOfWeek;
        return d == 0 ? 7 : d;
    }

    /// <summary>Whether the value lies strictly after the start weekday-hour and strictly before the end one (no wrap past Sunday).</summary>
    public static bool InTime_WeekHour(DateTime dt, int startWeek, int startHour, int endWeek, int endHour)
    {
        int w = GetWeek(dt);
        int h = dt.Hour;
        bool afterStart = w > startWeek || (w == startWeek && h > startHour);
        bool beforeEnd = w < endWeek || (w == endWeek && h < endHour);
        return afterStart && beforeEnd;
    }

    /// <summary>Whole days of <paramref name="end"/> − <paramref name="start"/>, truncated toward zero.</summary>
    public static int GetSpanDays(DateTime start, DateTime end) => (end - start).Days;
}
