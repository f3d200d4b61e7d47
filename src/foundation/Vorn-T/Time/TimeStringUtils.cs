using System.Globalization;
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.T;

/// <summary>
/// Durations as texts (clock forms and localised forms whose format texts come from the language
/// tables through <see cref="TimeTextLookup"/>), birth date and age from an identity-card number,
/// and the play-window rule for minors. Two-digit parts are <see cref="StringUtils.IntToTimeStr"/>.
/// </summary>
[LuaExpose]
public static class TimeStringUtils
{
    private static readonly string[] _holidays =
    {
        "2022-00-01", "2022-00-02", "2022-00-03", "2022-01-11", "2022-01-12", "2022-01-13", "2022-01-14",
        "2022-01-15", "2022-01-16", "2022-01-17", "2022-03-03", "2022-03-04", "2022-03-05", "2022-03-30",
        "2022-04-01", "2022-04-02", "2022-05-12", "2022-05-13", "2022-05-14", "2022-09-19", "2022-09-20",
        "2022-09-21", "2022-09-01", "2022-09-02", "2022-09-03", "2022-09-04", "2022-09-05", "2022-09-06",
        "2022-09-07",
    };

    private static string Two(int v) => StringUtils.IntToTimeStr(v);

    private static string Plain(int v) => v.ToString(CultureInfo.InvariantCulture);

    // A format text whose placeholders do not fit its arguments logs and gives "".
    private static string Fill(string format, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            Debug.LogError("TimeStringUtils: format text does not fit its arguments: " + format);
            return "";
        }
    }

    private static string Text(int id, params object[] args) => Fill(TimeTextLookup.Get(id), args);

    /// <summary>"h:m:s" as seconds; parts that do not parse, or are missing, count 0.</summary>
    public static int StringToSecondHMS(string? time)
    {
        if (string.IsNullOrEmpty(time)) return 0;
        var parts = time.Split(':');
        long total = 0;
        int[] unit = { 3600, 60, 1 };
        for (int i = 0; i < 3 && i < parts.Length; i++)
        {
            if (int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) total += (long)v * unit[i];
        }
        return (int)Math.Clamp(total, int.MinValue, int.MaxValue);
    }

    public static string SecondToStringHMS(int number, string? formatStr = null)
    {
        if (number < 0) return "";
        return Fill(formatStr ?? "{0}:{1}:{2}", Two(number / 3600), Two(number % 3600 / 60), Two(number % 60));
    }

    public static string SecondToStringMS(int number, string? formatStr = null)
    {
        if (number < 0) return "";
        return Fill(formatStr ?? "{0}:{1}", Two(number / 60), Two(number % 60));
    }

    public static string SecondToStringHM(int number, string? formatStr = null)
    {
        if (number < 0) return "";
        return Fill(formatStr ?? "{0}:{1}", Two(number / 3600), Two(number % 3600 / 60));
    }

    /// <summary>Days, hours, minutes (plain) and seconds (two digits); texts 1488 / 1489 without a format text.</summary>
    public static string SecondToStringDHMS(int number, string? formatStr = null, string? formatStrWithoutZeroDay = null)
    {
        if (number < 0) return "";
        string d = Plain(number / 86400), h = Plain(number / 3600 % 24), m = Plain(number % 3600 / 60), s = Two(number % 60);
        if (formatStr == null)
            return number < 86400 ? Text(1489, h, m, s) : Text(1488, d, h, m, s);
        if (number <= 86399 && formatStrWithoutZeroDay != null) return Fill(formatStrWithoutZeroDay, h, m, s);
        return Fill(formatStr, d, h, m, s);
    }

    /// <summary>Days, hours and minutes (plain); texts 1490 / 1491 without a format text.</summary>
    public static string SecondToStringDHM(int number, string? formatStr = null, string? formatStrWithoutZeroDay = null)
    {
        if (number < 0) return "";
        string d = Plain(number / 86400), h = Plain(number / 3600 % 24), m = Plain(number % 3600 / 60);
        if (formatStr == null)
            return number < 86400 ? Text(1491, h, m) : Text(1490, d, h, m);
        if (number <= 86399 && formatStrWithoutZeroDay != null) return Fill(formatStrWithoutZeroDay, h, m);
        return Fill(formatStr, d, h, m);
    }

    /// <summary>A rough duration in its largest whole unit (texts 1492 to 1495).</summary>
    public static string SecondToTimeAbout(int second)
    {
        if (second > 86399) return Text(1492, Plain(second / 86400));
        if (second >= 3600) return Text(1493, Plain(second / 3600));
        if (second < 60) return Text(1495, Plain(second));
        return Text(1494, Plain(second / 60));
    }

    /// <summary>The two largest units of a duration (texts 1496 to 1501).</summary>
    public static string SecondToStringDTOHMS(int second)
    {
        int days = second / 86400;
        int hours = second / 3600 - days * 24;
        int minutes = second / 60 % 60;
        int seconds = second % 60;
        if (second >= 86400)
            return hours == 0 ? Text(1497, Plain(days)) : Text(1496, Plain(days), Plain(hours));
        if (hours > 0)
            return minutes == 0 ? Text(1499, Plain(hours)) : Text(1498, Plain(hours), Plain(minutes));
        return minutes == 0 ? Text(1501, Plain(seconds)) : Text(1500, Plain(minutes), Plain(seconds));
    }

    /// <summary>The birth date of an 18- or 15-character identity-card number (midnight, unspecified kind).</summary>
    public static DateTime GetBirthday(string? identityCard)
    {
        if (string.IsNullOrEmpty(identityCard))
        {
            Debug.LogError("身份证号码不能为空");
            return default;
        }
        string y, mo, d;
        if (identityCard.Length == 18)
        {
            y = identityCard.Substring(6, 4);
            mo = identityCard.Substring(10, 2);
            d = identityCard.Substring(12, 2);
        }
        else if (identityCard.Length == 15)
        {
            y = "19" + identityCard.Substring(6, 2);
            mo = identityCard.Substring(8, 2);
            d = identityCard.Substring(10, 2);
        }
        else
        {
            Debug.LogError("身份证号码只能为15位或18位其它不合法");
            return default;
        }
        if (int.TryParse(y, NumberStyles.None, CultureInfo.InvariantCulture, out var year)
            && int.TryParse(mo, NumberStyles.None, CultureInfo.InvariantCulture, out var month)
            && int.TryParse(d, NumberStyles.None, CultureInfo.InvariantCulture, out var day)
            && year >= 1 && month >= 1 && month <= 12 && day >= 1 && day <= DateTime.DaysInMonth(year, month))
            return new DateTime(year, month, day, 0, 0, 0, DateTimeKind.Unspecified);
        Debug.LogError("身份证号码中的出生日期不合法");
        return default;
    }

    /// <summary>Whole years from the birth date to the device's local today.</summary>
    public static int GetAgeOfBirthday(DateTime birthDate)
    {
        var now = DeviceClock.LocalNow;
        int age = now.Year - birthDate.Year;
        if (now.Month < birthDate.Month || (now.Month == birthDate.Month && now.Day < birthDate.Day)) age--;
        return age;
    }

    public static int GetAgeOfIdCard(string? identityCard) => GetAgeOfBirthday(GetBirthday(identityCard));

    /// <summary>Minors may play from 20:00 to 20:59 on Friday, Saturday, Sunday and the listed holidays.</summary>
    public static bool InGameFreeTime(DateTime date)
    {
        if (date.Hour != 20) return false;
        var w = date.DayOfWeek;
        return w is DayOfWeek.Friday or DayOfWeek.Saturday or DayOfWeek.Sunday || InHoliday(date);
    }

    public static bool InHoliday(DateTime date)
        => Array.IndexOf(_holidays, date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)) >= 0;
}
