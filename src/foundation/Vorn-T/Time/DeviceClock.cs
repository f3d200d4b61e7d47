namespace Vorn.T;

/// <summary>
/// The device's clock and time zone as the time classes see them. The host leaves both at the
/// machine's; tests set a fixed instant and zone so that nothing depends on the machine.
/// Local date-times are always converted with <see cref="localZone"/>, never with the machine's
/// own zone.
/// </summary>
public static class DeviceClock
{
    /// <summary>The device's UTC now.</summary>
    public static Func<DateTime> utcNow = () => DateTime.UtcNow;

    /// <summary>The device's time zone.</summary>
    public static TimeZoneInfo localZone = TimeZoneInfo.Local;

    /// <summary>Back to the machine's clock and zone.</summary>
    public static void UseMachine()
    {
        utcNow = () => DateTime.UtcNow;
        localZone = TimeZoneInfo.Local;
    }

    public static DateTime UtcNow => DateTime.SpecifyKind(utcNow(), DateTimeKind.Utc);

    public static DateTime LocalNow => ToLocal(UtcNow);

    /// <summary>A UTC date-time as the device's local date-time (kind local).</summary>
    public static DateTime ToLocal(DateTime utc)
    {
        var u = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        return DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(u, localZone), DateTimeKind.Local);
    }

    /// <summary>A device-local date-time as UTC; a local time that the zone skips uses the zone's base offset.</summary>
    public static DateTime ToUtc(DateTime local)
    {
        var l = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        try
        {
            return TimeZoneInfo.ConvertTimeToUtc(l, localZone);
        }
        catch (ArgumentException)
        {
            return DateTime.SpecifyKind(l - localZone.BaseUtcOffset, DateTimeKind.Utc);
        }
    }
}
