using System.Globalization;
using Vorn.Engine;
using Vorn.Lua;
using Vorn.T;

namespace Vorn.Platform;

/// <summary>
/// Schedules local push notifications: the product name as the title, the given text as the
/// content. <see cref="InitNotificationMgr"/> opens the back end and must run before any
/// <c>Send</c>, and again after <see cref="ClearAll"/>. Times are the device's (<see cref="DeviceClock"/>).
/// </summary>
[LuaExpose]
public sealed class LocalpushMgr
{
    public const string EmptyWarning = "推送内容为空";
    public const string NoPlatformWarning = "消息平台必须在安卓或IOS使用,如果平台正确，可能不存在调用对象";

    private static LocalpushMgr? _instance;
    private ILocalPush? _notification;
    private string? _gameName;

    public static LocalpushMgr Instance => _instance ??= new LocalpushMgr();

    /// <summary>Opens a new back end (replacing any previous one) and takes the product name as the title.</summary>
    public void InitNotificationMgr()
    {
        _notification = new AndroidLocalPush();
        _gameName = Application.productName;
    }

    /// <summary>A notification <paramref name="second"/> seconds from now, not repeating.</summary>
    public void Send(int id, string desc, int second) => Send(id, desc, DeviceClock.LocalNow.AddSeconds(second), false);

    /// <summary>
    /// A notification today at the clock time "H:M:S", not repeating (a time already past today is
    /// skipped). A text that is not three whole numbers separated by ':' within the clock's range
    /// is refused with an error naming it.
    /// </summary>
    public void Send(int id, string desc, string setTime) => Send(id, desc, TodayAt(setTime), false);

    /// <summary>The common form: warns and skips on an empty text or when no back end is open.</summary>
    public void Send(int id, string desc, DateTime showTime, bool repeat)
    {
        if (string.IsNullOrEmpty(desc))
        {
            Vorn.Engine.Debug.LogWarning(EmptyWarning);
            return;
        }
        var backEnd = _notification;
        if (backEnd == null)
        {
            Vorn.Engine.Debug.LogWarning(NoPlatformWarning);
            return;
        }
        backEnd.Register(id, desc, _gameName ?? "", desc, showTime, repeat);
    }

    /// <summary>Passes to the back end, which cannot withdraw a single notification on Android.</summary>
    public void Cancel(int id) => _notification?.Unregister(id);

    /// <summary>Cancels every pending notification; nothing is scheduled again until <see cref="InitNotificationMgr"/>.</summary>
    public void ClearAll() => _notification?.ClearAll();

    private static DateTime TodayAt(string setTime)
    {
        var parts = (setTime ?? "").Split(':');
        if (parts.Length != 3
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var m)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var s)
            || h > 23 || m > 59 || s > 59)
            throw new ArgumentException("'" + setTime + "' is not a clock time H:M:S", nameof(setTime));
        return DeviceClock.LocalNow.Date.Add(new TimeSpan(h, m, s));
    }
}
