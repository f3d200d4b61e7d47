/*
 * Shows the time left until a timestamp, or the time passed since one, in a text. The static
 * GetSub and GetAdd methods funnel into Configure, which stores the settings on a new or existing
 * component. Reset picks the interval, refreshes at once and, if time is still running, starts the
 * Run coroutine, which calls Refresh until it reports the end. Refresh recomputes the value from
 * the absolute timestamps and the server clock on each call, so missed ticks cause no drift.
 */
using System.Collections;
using System.Globalization;
using Vorn.Engine;
using Vorn.Lua;
using Vorn.T;

namespace Vorn.ZModule;

/// <summary>
/// A countdown or count-up on server time shown in a text, refreshed at the interval its format
/// needs, with an end event.
/// </summary>
[LuaExpose]
public sealed class TimerText : Behaviour
{
    public Delegates.D? onEnd;
    public Text? text;
    public TimerTextStyle style = TimerTextStyle.HMS;
    /// <summary>Optional outer format with "{0}" for the time text.</summary>
    public string? format;
    public double startTimeStamp;
    public double endTimeStamp;
    public float interval;
    /// <summary>
    /// True counts down to endTimeStamp and ignores startTimeStamp; false counts up from
    /// startTimeStamp.
    /// </summary>
    public bool sub = true;

    private Coroutine? _routine;
    private bool _reportedFormat;

    protected override void Awake()
    {
        if (text == null) text = GetComponent<Text>();
        if (text == null) Debug.LogError("TimerText未找到Text组件");
    }

    /// <summary>
    /// On a component just added by Configure this runs before the fields are set and shows zero;
    /// Start then applies the real values.
    /// </summary>
    protected override void OnEnable() => Reset();

    protected override void Start() => Reset();

    protected override void OnDisable() => _routine = null;

    protected override void OnDestroy() => onEnd = null;

    public static TimerText GetSub(GameObject target, double endTimeStamp, TimerTextStyle style, string? format) =>
        Configure(target, true, 0, endTimeStamp, style, format);

    public static TimerText GetSub(GameObject target, DateTime dt, TimerTextStyle style, string? format) =>
        GetSub(target, DateTimeUtils.DateTimeToTimestamp(dt), style, format);

    /// <summary>
    /// The start must be above 0 or the timer finishes at once; an end of 0 or below lets it count
    /// without limit.
    /// </summary>
    public static TimerText GetAdd(GameObject target, double startTimeStamp, double endTimeStamp, TimerTextStyle style, string? format) =>
        Configure(target, false, startTimeStamp, endTimeStamp, style, format);

    /// <summary>A count-up between two dates; the default date as end means no end.</summary>
    public static TimerText GetAdd(GameObject target, DateTime startDT, DateTime endDT, TimerTextStyle style, string? format) =>
        GetAdd(target, DateTimeUtils.DateTimeToTimestamp(startDT), endDT == default ? -1 : DateTimeUtils.DateTimeToTimestamp(endDT), style, format);

    private static TimerText Configure(GameObject target, bool sub, double start, double end, TimerTextStyle style, string? format)
    {
        var existing = target.GetComponent<TimerText>();
        var t = existing != null ? existing : target.AddComponent<TimerText>();
        t.style = style;
        t.format = format;
        t.sub = sub;
        t.startTimeStamp = start;
        t.endTimeStamp = end;
        // A new component is left to Start and an inactive one to OnEnable; only a live one needs
        // the explicit call.
        if (existing != null && target.activeInHierarchy) t.Reset();
        return t;
    }

    /// <summary>Applies the fields: sets the interval, refreshes once and restarts the refresh while the time runs.</summary>
    public void Reset()
    {
        switch (style)
        {
            case TimerTextStyle.DHM:
            case TimerTextStyle.HM:
                interval = 60f;
                break;
            case TimerTextStyle.HMS:
            case TimerTextStyle.MS:
            case TimerTextStyle.DHMS:
            case TimerTextStyle.DTOHMS:
                interval = 1f;
                break;
        }
        // When the time is already over, no coroutine is started. One still running finds cleared
        // timestamps at its next tick and stops without a second event.
        if (Refresh()) return;
        if (_routine != null) StopCoroutine(_routine);
        _routine = isActiveAndEnabled ? StartCoroutine(Run()) : null;
    }

    private IEnumerator Run()
    {
        while (true)
        {
            yield return new WaitForSeconds(interval);
            if (Refresh()) break;
        }
        _routine = null;
    }

    // Shows the time; answers whether it has finished or ended.
    private bool Refresh()
    {
        double now = STimeUtils.time;
        double shown;
        bool done, withEvent = false;
        if (sub)
        {
            if (endTimeStamp > 0)
            {
                shown = endTimeStamp - now;
                // Exactly 0 left is not yet the end. With an end of 1000, a tick at 999.5 shows 0
                // and the one at 1000.5 finishes, so onEnd can come up to about one interval late.
                done = withEvent = shown < 0;
                if (done) shown = 0;
            }
            else { shown = 0; done = true; }
        }
        else if (startTimeStamp > 0)
        {
            bool reached = endTimeStamp > 0 && now >= endTimeStamp;
            // The value is capped at the end: start 100, end 160 and now 175 show 60.
            shown = (reached ? endTimeStamp : now) - startTimeStamp;
            done = withEvent = reached;
        }
        else { shown = 0; done = true; }
        if (text != null) text.text = Wrap(Format(shown, style));
        if (!done) return false;
        // Cleared before onEnd runs, so timestamps the handler assigns are kept, and a later Reset
        // without new ones shows zero and raises no event.
        startTimeStamp = 0;
        endTimeStamp = 0;
        if (withEvent) onEnd?.Invoke();
        return true;
    }

    /// <summary>The time text of a number of seconds in a style.</summary>
    public static string Format(double seconds, TimerTextStyle style)
    {
        var t = Math.Truncate(seconds);
        // Fractions are cut, so 59.9 gives 59. NaN and values outside the int range become -1,
        // because casting them would give an unspecified number.
        int s = t is >= int.MinValue and <= int.MaxValue ? (int)t : -1;
        return style switch
        {
            TimerTextStyle.HMS => TimeStringUtils.SecondToStringHMS(s),
            TimerTextStyle.DHM => TimeStringUtils.SecondToStringDHM(s, "{0}:{1}:{2}"),
            TimerTextStyle.MS => TimeStringUtils.SecondToStringMS(s),
            TimerTextStyle.HM => TimeStringUtils.SecondToStringHM(s),
            TimerTextStyle.DHMS => TimeStringUtils.SecondToStringDHMS(s, TimeTextLookup.Get(1502), "{0}:{1}:{2}"),
            TimerTextStyle.DTOHMS => TimeStringUtils.SecondToStringDTOHMS(s),
            _ => "",
        };
    }

    // A format that does not take the time text logs once and the time shows unwrapped.
    private string Wrap(string time)
    {
        if (string.IsNullOrEmpty(format)) return time;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, time);
        }
        catch (FormatException)
        {
            // Wrap runs at every refresh, so the flag keeps a bad format such as "{1}" from
            // filling the log. A format without any placeholder does not throw and shows without
            // the time.
            if (!_reportedFormat)
            {
                _reportedFormat = true;
                Debug.LogError("TimerText: format does not take the time text: " + format);
            }
            return time;
        }
    }
}
