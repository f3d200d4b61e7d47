using System.Globalization;
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.T;

/// <summary>
/// The server clock: the scripts store the server's Unix time and its time-zone offset in hours;
/// from then on the server time is the device's UTC clock plus the stored difference, and
/// server-local date-times use the custom zone "serverZone". Before the scripts set them, the
/// device time and UTC+8 stand in, each use with an error log.
/// </summary>
[LuaExpose]
public static class STimeUtils
{
    public const string ServerZoneName = "serverZone";
    private const string TimeUnsetText = "服务器时间未初始化，此处使用的服务器时间为本地时间";
    private const string ZoneUnsetText = "服务器时间所在时区未初始化，此处使用的东八区";

    /// <summary>Server Unix time minus device Unix time in seconds; the largest double while not set.</summary>
    [LuaIgnore]
    public static double serverTimeLocalTimeDValue = double.MaxValue;

    private static TimeZoneInfo? _timeZoneInfo;

    // Offset in hours; the most negative float while not set.
    private static float _zone = float.MinValue;

    /// <summary>Forgets the server time and zone (both back to not set).</summary>
    [LuaIgnore]
    public static void Reset()
    {
        serverTimeLocalTimeDValue = double.MaxValue;
        _zone = float.MinValue;
        _timeZoneInfo = null;
    }

    private static double DeviceUtcSeconds => (DeviceClock.UtcNow - DateTimeUtils.utcDT0).TotalSeconds;

    /// <summary>Server Unix seconds now; set it with the server's Unix seconds.</summary>
    public static double time
    {
        get
        {
            if (serverTimeLocalTimeDValue == double.MaxValue)
            {
                Debug.LogError(TimeUnsetText);
                return DeviceUtcSeconds;
            }
            return DeviceUtcSeconds + serverTimeLocalTimeDValue;
        }
        set
        {
            if (double.IsNaN(value) || double.IsInfinity(value))
            {
                Debug.LogError("serverTimeLocalTimeDValue: invalid server time " + value.ToString(CultureInfo.InvariantCulture));
                return;
            }
            serverTimeLocalTimeDValue = value - DeviceUtcSeconds;
            Logger.LogWarning(string.Format(CultureInfo.InvariantCulture, "serverTimeLocalTimeDValue = {0}", serverTimeLocalTimeDValue));
        }
    }

    /// <summary>The server's offset from UTC in hours (8 with an error log while not set).</summary>
    public static float zone
    {
        get
        {
            if (_zone == float.MinValue)
            {
                Debug.LogError(ZoneUnsetText);
                return 8f;
            }
            return _zone;
        }
        set
        {
            if (value == _zone || float.IsNaN(value) || float.IsInfinity(value)) return;
            _zone = value;
            // A changed zone applies to every later conversion.
            _timeZoneInfo = null;
        }
    }

    /// <summary>The server time zone "serverZone".</summary>
    public static TimeZoneInfo timeZoneInfo
    {
        get
        {
            var built = _timeZoneInfo;
            if (built != null) return built;
            if (_zone == float.MinValue)
            {
                Debug.LogError(ZoneUnsetText);
                return Build(28800);
            }
            built = Build((long)(_zone * 3600.0));
            _timeZoneInfo = built;
            return built;
        }
    }

    // The platform's zones take whole minutes within ±14 hours.
    private static TimeZoneInfo Build(long seconds)
    {
        const long limit = 14 * 3600;
        if (seconds > limit || seconds < -limit)
        {
            Debug.LogError("serverZone: offset out of range " + seconds.ToString(CultureInfo.InvariantCulture) + " s");
            seconds = Math.Clamp(seconds, -limit, limit);
        }
        var offset = TimeSpan.FromMinutes(seconds / 60);
        return TimeZoneInfo.CreateCustomTimeZone(ServerZoneName, offset, ServerZoneName, ServerZoneName);
    }

    /// <summary><see cref="time"/> cut to whole seconds, as a UTC date-time.</summary>
    public static DateTime utcDateTime => DateTimeUtils.TimestampToUtcDateTime(Math.Truncate(time));

    /// <summary><see cref="utcDateTime"/> on the device's local clock.</summary>
    public static DateTime localDateTime => DeviceClock.ToLocal(utcDateTime);

    /// <summary><see cref="utcDateTime"/> in the server time zone.</summary>
    public static DateTime serverDateTime => TimeZoneInfo.ConvertTimeFromUtc(utcDateTime, timeZoneInfo);

    /// <summary>The Unix seconds as a date-time of the server time zone (no truncation).</summary>
    public static DateTime TimestampToServerDateTime(double timestamp)
        => TimeZoneInfo.ConvertTimeFromUtc(DateTimeUtils.TimestampToUtcDateTime(timestamp), timeZoneInfo);
}
