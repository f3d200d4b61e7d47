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
    /// The time a call may take between its caller reading the clock ("N seconds from now") and
    /// this reading it again, first calls and a collection included: a time ahead gets it added
    /// before truncating, so that moment does not cost a whole second.
    /// </summary>
    public const double CallAllowanceSeconds = 0.25;

    /// <summary>
    /// Schedules the notification after the whole seconds from now to <paramref name="triggerTime"/>
    /// (truncated toward zero, after <see cref="CallAllowanceSeconds"/> for a time ahead). A time in
    /// the past, or no open handle, schedules nothing; a time more than <see cref="int.MaxValue"/>
    /// seconds ahead is refused.
    /// </summary>
    public void Register(int id, string name, string title, string content, DateTime triggerTime, bool repeat)
    {
        var span = (triggerTime - DeviceClock.LocalNow).TotalSeconds;
        var seconds = Math.Truncate(span > 0 ? span + CallAllowanceSeconds : span);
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
