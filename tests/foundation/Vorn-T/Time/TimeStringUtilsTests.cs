/*
 * Covers turning seconds into display texts and back, plus birthdays, ages and the play window for
 * minors. Forms without a fixed layout take their format by id from TimeTextLookup; the
 * constructor points it at a small table whose texts show which id was chosen and which arguments
 * it got. Base class ClockTest clears the lookup after each test.
 */
namespace Vorn.T.Tests;

public sealed class TimeStringUtilsTests : ClockTest
{
    // Format texts that show their arguments, standing in for the language tables.
    private static readonly Dictionary<int, string> _texts = new()
    {
        [1488] = "{0}d{1}h{2}m{3}s", [1489] = "{0}h{1}m{2}s", [1490] = "{0}d{1}h{2}m", [1491] = "{0}h{1}m",
        [1492] = "~{0}d", [1493] = "~{0}h", [1494] = "~{0}m", [1495] = "~{0}s",
        [1496] = "{0}d{1}h", [1497] = "{0}d", [1498] = "{0}h{1}m", [1499] = "{0}h", [1500] = "{0}m{1}s", [1501] = "{0}s",
    };

    public TimeStringUtilsTests()
    {
        // Runs after the base constructor, which sets the lookup to null; an unknown id gives
        // null.
        TimeTextLookup.get = id => _texts.TryGetValue(id, out var t) ? t : null;
    }

    /// <summary>
    /// Hours are not split into days, so 360000 s reads as 100 hours, and a negative count gives an
    /// empty text. Arguments arrive already padded to two digits, so a plain {0} shows 00.
    /// </summary>
    [Theory]
    [InlineData(3725, null, "01:02:05")]
    [InlineData(360000, null, "100:00:00")]
    [InlineData(-1, null, "")]
    [InlineData(65, "{0}h{1}m{2}s", "00h01m05s")]
    public void Hours_minutes_seconds(int n, string? format, string expected)
        => Assert.Equal(expected, TimeStringUtils.SecondToStringHMS(n, format));

    [Fact]
    public void Minute_and_hour_forms()
    {
        Assert.Equal("", TimeStringUtils.SecondToStringMS(-1));
        // 7505 s is 2 h 5 min 5 s. The minute form lets minutes run past 59, giving 125, and the
        // hour form drops the seconds.
        Assert.Equal("125:05", TimeStringUtils.SecondToStringMS(7505));
        Assert.Equal("02:05", TimeStringUtils.SecondToStringHM(7505));
        Assert.Equal("", TimeStringUtils.SecondToStringHM(-5));
        Assert.Equal(3725, TimeStringUtils.StringToSecondHMS("01:02:05"));
        // A part that is not a number counts as 0, and missing parts at the end do too: 1:2 is one
        // hour and two minutes.
        Assert.Equal(3600 + 5, TimeStringUtils.StringToSecondHMS("1:x:5"));
        Assert.Equal(3600 + 120, TimeStringUtils.StringToSecondHMS("1:2"));
        Assert.Equal(0, TimeStringUtils.StringToSecondHMS(null));
    }

    /// <summary>
    /// Below one day the second format is used, without the day argument. If only the first is
    /// given, it serves there too with 0 days, as in 0/1/1/01. Exactly 86400 s already counts as a
    /// day. Only the seconds are padded.
    /// </summary>
    [Theory]
    [InlineData(90061, null, null, "1d1h1m01s")]
    [InlineData(90061, "{0}/{1}/{2}/{3}", null, "1/1/1/01")]
    [InlineData(3661, null, null, "1h1m01s")]
    [InlineData(3661, "{0}/{1}/{2}/{3}", "{0}-{1}-{2}", "1-1-01")]
    [InlineData(86400, "{0}/{1}/{2}/{3}", "{0}-{1}-{2}", "1/0/0/00")]
    [InlineData(3661, "{0}/{1}/{2}/{3}", null, "0/1/1/01")]
    [InlineData(-1, null, null, "")]
    public void Days_hours_minutes_seconds(int n, string? format, string? withoutDay, string expected)
        => Assert.Equal(expected, TimeStringUtils.SecondToStringDHMS(n, format, withoutDay));

    [Fact]
    public void Days_hours_minutes()
    {
        Assert.Equal("1d1h1m", TimeStringUtils.SecondToStringDHM(90061));
        Assert.Equal("1h1m", TimeStringUtils.SecondToStringDHM(3661));
        Assert.Equal("1-1", TimeStringUtils.SecondToStringDHM(3661, "{0}/{1}/{2}", "{0}-{1}"));
    }

    /// <summary>
    /// A zero second unit is left out after days and hours, but minutes keep their seconds: 3600
    /// gives 1h, 120 gives 2m0s.
    /// </summary>
    [Theory]
    [InlineData(90000, "1d1h")]
    [InlineData(86400, "1d")]
    [InlineData(59, "59s")]
    [InlineData(3600, "1h")]
    [InlineData(3720, "1h2m")]
    [InlineData(125, "2m5s")]
    [InlineData(120, "2m0s")]
    public void Two_largest_units(int n, string expected) => Assert.Equal(expected, TimeStringUtils.SecondToStringDTOHMS(n));

    /// <summary>
    /// The largest unit is cut, not rounded: 86399 s is one second short of a day and reads as 23h.
    /// </summary>
    [Theory]
    [InlineData(86400, "~1d")]
    [InlineData(86399, "~23h")]
    [InlineData(3600, "~1h")]
    [InlineData(3599, "~59m")]
    [InlineData(59, "~59s")]
    [InlineData(-4, "~-4s")]
    public void About(int n, string expected) => Assert.Equal(expected, TimeStringUtils.SecondToTimeAbout(n));

    [Fact]
    public void Missing_texts_read_as_the_localisation_answers_and_misfit_formats_log()
    {
        TimeTextLookup.get = null;
        // Without a lookup the text is the id followed by No value, and no error is logged; the
        // single error comes from the format below, whose index {3} has no argument.
        Assert.Equal("1501No value", TimeStringUtils.SecondToStringDTOHMS(5));
        Assert.Equal("", TimeStringUtils.SecondToStringHMS(5, "{3}"));
        Assert.Single(Errors);
    }

    [Fact]
    public void Birthday_from_both_card_lengths_and_bad_numbers()
    {
        Assert.Equal(new DateTime(1990, 2, 15), TimeStringUtils.GetBirthday("11010519900215123X"));
        // The short form has a two-digit year, so 900215 is read as 1990-02-15.
        Assert.Equal(new DateTime(1990, 2, 15), TimeStringUtils.GetBirthday("110105900215123"));
        Assert.Equal(DateTimeKind.Unspecified, TimeStringUtils.GetBirthday("110105900215123").Kind);
        Assert.Equal(default, TimeStringUtils.GetBirthday(""));
        Assert.Contains("身份证号码不能为空", Errors);
        Assert.Equal(default, TimeStringUtils.GetBirthday("1234"));
        Assert.Contains("身份证号码只能为15位或18位其它不合法", Errors);
        // 30 February does not exist, and the next number has letters in its date; both give the
        // default date.
        Assert.Equal(default, TimeStringUtils.GetBirthday("110105199002301234"));
        Assert.Equal(default, TimeStringUtils.GetBirthday("1101051990ab151234"));
    }

    /// <summary>
    /// The age goes up on the birthday itself. At 00:30 local time UTC is still on the day before,
    /// so 34 on 15 February shows that the device's local date is used. The clock reads
    /// DeviceUtcAtStart on each call, so changing it inside the test takes effect.
    /// </summary>
    [Theory]
    [InlineData(2024, 2, 14, 33)]
    [InlineData(2024, 2, 15, 34)]
    [InlineData(2024, 1, 20, 33)]
    public void Age_on_the_device_date(int y, int m, int d, int age)
    {
        // Local midnight plus a little on the device zone (UTC+2).
        DeviceUtcAtStart = new DateTime(y, m, d, 0, 30, 0, DateTimeKind.Utc).AddHours(-2);
        Assert.Equal(age, TimeStringUtils.GetAgeOfBirthday(new DateTime(1990, 2, 15)));
        Assert.Equal(age, TimeStringUtils.GetAgeOfIdCard("11010519900215123X"));
    }

    /// <summary>
    /// The hour from 20:00 is open and 21:00 is already outside. A Wednesday passes only when its
    /// date is listed.
    /// </summary>
    [Theory]
    [InlineData("2024-03-15 20:30", true)]  // Friday
    [InlineData("2024-03-15 21:00", false)]
    [InlineData("2024-03-17 20:59", true)]  // Sunday
    [InlineData("2022-09-21 20:10", true)]  // Wednesday, listed
    [InlineData("2022-09-21 19:59", false)]
    [InlineData("2022-01-05 20:10", false)] // Wednesday
    public void Minors_play_window(string at, bool free)
        => Assert.Equal(free, TimeStringUtils.InGameFreeTime(DateTime.Parse(at, System.Globalization.CultureInfo.InvariantCulture)));
}
