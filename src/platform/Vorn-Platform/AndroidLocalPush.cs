using Vorn.Engine;
using Vorn.T;

namespace Vorn.Platform;

/// <summary>
/// Local push through the maker's alarm receiver. One Android handle is shared by all instances
/// (the newest instance's wins); <see cref="ClearAll"/> cancels every pending notification and
/// releases the handle, after which registrations schedule nothing.
/// </summary>
public sealed class AndroidLocalPush : ILocalPush, IDisposable
{
    public const string ReceiverClassName = "com.pelmora.commontool.AlarmReceiver";

    private static AndroidJavaObject? _anObj;

    public AndroidLocalPush()
    {
        Release();
        _anObj = new AndroidJavaObject(ReceiverClassName);
    }

    /// <summary>Whether a handle on the receiver is open.</summary>
    public static bool isOpen => _anObj != null;

    /// <summary>
    /// Schedules the notification after the whole seconds from now to <paramref name="triggerTime"/>
    /// (truncated toward zero). A time in the past, or no open handle, schedules nothing; a time
    /// more than <see cref="int.MaxValue"/> seconds ahead is refused. The span is first rounded to
    /// whole milliseconds: a caller that set the time "N seconds from now" read the clock a moment
    /// earlier, and that moment must not cost a whole second.
    /// </summary>
    public void Register(int id, string name, string title, string content, DateTime triggerTime, bool repeat)
    {
        var seconds = Math.Truncate(Math.Round((triggerTime - DeviceClock.LocalNow).TotalMilliseconds) / 1000);
        if (double.IsNaN(seconds) || seconds < 0) return;
        if (seconds > int.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(triggerTime), triggerTime, "A notification can be at most " + int.MaxValue + " seconds ahead");
        var receiver = _anObj;
        if (receiver == null) return;
        receiver.CallStatic("Register", id, name, title, content, (int)seconds, repeat);
    }

    /// <summary>A single notification cannot be withdrawn on Android: nothing happens.</summary>
    public void Unregister(int id) { }

    /// <summary>Cancels every pending notification of the app, then releases the handle.</summary>
    public void ClearAll()
    {
        _anObj?.CallStatic("CancelAll");
        Dispose();
    }

    public void Dispose() => Release();

    private static void Release()
    {
        var old = _anObj;
        _anObj = null;
        old?.Dispose();
    }
}
