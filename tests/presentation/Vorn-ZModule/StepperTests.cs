/*
 * Checks the countdown text, the plus/minus number field, the scrolling notice and a countdown
 * started from script, all driven frame by frame without real waiting. The constructor points the
 * device clock at a counter held by the test and fixes game time at 1,000,000, so expected strings
 * follow from simple sums. Countdown tests advance through Run, which moves the counter and the
 * loop by the same amount. Stepper tests call the button listeners directly. Clock and game time
 * are static state, so Dispose has to restore both before the next test.
 */
using Vorn.Engine;
using Vorn.T;
using Vorn.TestSupport;

namespace Vorn.ZModule.Tests;

public sealed class StepperTests : EngineTest
{
    private static readonly DateTime _epoch = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Seconds added to the epoch. The clock delegate reads this field on every call, so raising it
    /// in Run is enough to move device time.
    /// </summary>
    private double _clock;

    public StepperTests()
    {
        DeviceClock.utcNow = () => _epoch.AddSeconds(_clock);
        // Reset comes first, because a reset after the assignment would be free to discard the
        // fixed time that the timer tests add to and subtract from.
        STimeUtils.Reset();
        STimeUtils.time = 1_000_000;
    }

    public override void Dispose()
    {
        DeviceClock.UseMachine();
        STimeUtils.Reset();
        base.Dispose();
    }

    // Steps game time and the device clock together.
    private void Run(int frames, float dt)
    {
        // The clock moves before the loop steps, so code that runs inside a frame already sees the
        // time at that frame's end.
        for (int i = 0; i < frames; i++)
        {
            _clock += dt;
            Loop.Step(dt);
        }
    }

    /// <summary>
    /// 90061 s is 1 day, 1 hour, 1 minute and 1 second. HMS folds the day into the hours (25),
    /// while DHM keeps the day and drops the second. With 3661 s, DHMS leaves out the zero day,
    /// pads only the seconds and gives 1:1:01. Negative input gives an empty string in all five
    /// styles.
    /// </summary>
    [Theory]
    [InlineData(TimerTextStyle.HMS, 90061, "25:01:01")]
    [InlineData(TimerTextStyle.DHM, 90061, "1:1:1")]
    [InlineData(TimerTextStyle.MS, 3599, "59:59")]
    [InlineData(TimerTextStyle.HM, 3660, "01:01")]
    [InlineData(TimerTextStyle.DHMS, 3661, "1:1:01")]
    [InlineData(TimerTextStyle.HMS, -1, "")]
    [InlineData(TimerTextStyle.DHM, -5, "")]
    [InlineData(TimerTextStyle.MS, -5, "")]
    [InlineData(TimerTextStyle.HM, -5, "")]
    [InlineData(TimerTextStyle.DHMS, -5, "")]
    public void Timer_text_formats_seconds_by_style(TimerTextStyle style, double seconds, string expected) =>
        Assert.Equal(expected, TimerText.Format(seconds, style));

    /// <summary>
    /// The Text goes on before GetSub, which receives only the GameObject and has to find its
    /// output there. The end stamp is absolute: current game time plus secondsLeft.
    /// </summary>
    private TimerText Countdown(double secondsLeft, string? format = null)
    {
        var go = new GameObject("t");
        go.AddComponent<Text>();
        return TimerText.GetSub(go, STimeUtils.time + secondsLeft, TimerTextStyle.HMS, format);
    }

    [Fact]
    public void A_countdown_runs_to_zero_calls_its_end_once_and_clears_its_stamps()
    {
        var t = Countdown(1.5, "剩余{0}");
        int ended = 0;
        t.onEnd = () => ended++;
        // After 0.25 s, 1.25 s remain and the display cuts the fraction off, giving 1.
        Run(1, 0.25f);
        Assert.Equal("剩余00:00:01", t.text!.text);
        // Now 1.25 s have passed and 0.25 s remain, so the text already reads zero although the
        // end callback is not due yet.
        Run(4, 0.25f);
        Assert.Equal("剩余00:00:00", t.text.text);
        Assert.Equal(0, ended);
        // At 3.25 s the end is well past. The callback has run once, both stamps are back to 0 and
        // the last text stays; eight further frames must not call it again.
        Run(8, 0.25f);
        Assert.Equal(1, ended);
        Assert.Equal((0.0, 0.0), (t.startTimeStamp, t.endTimeStamp));
        Assert.Equal("剩余00:00:00", t.text.text);
        Run(8, 0.25f);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_bad_format_logs_once_and_shows_the_plain_time_while_running_on()
    {
        // The format has a {1} but only one value is supplied, so formatting fails. Nine frames
        // take 2.25 s off 61, leaving 58.75, shown as 58 without the format text.
        var t = Countdown(61, "bad {1} format");
        Run(9, 0.25f);
        Assert.Equal("00:00:58", t.text!.text);
        Assert.Single(Errors, e => e.StartsWith("TimerText"));
    }

    [Fact]
    public void A_count_up_without_an_end_date_counts_on()
    {
        var go = new GameObject("up");
        go.AddComponent<Text>();
        // Starting 61 s in the past gives 61.25 s after one frame (01:01) and 63.25 s after nine
        // (01:03). The default end date is stored as -1, meaning no end.
        var start = DateTimeUtils.TimestampToUtcDateTime(STimeUtils.time - 61);
        var t = TimerText.GetAdd(go, start, default, TimerTextStyle.MS, null);
        Run(1, 0.25f);
        Assert.Equal("01:01", t.text!.text);
        Run(8, 0.25f);
        Assert.Equal("01:03", t.text.text);
        Assert.Equal(-1, t.endTimeStamp);
    }

    /// <summary>
    /// Builds a stepper with its field and two buttons. The start value travels as text in the
    /// input field; the component's own Value is not set here.
    /// </summary>
    private (AddSubInputField stepper, InputField field, Image plus) Stepper(int min, int max, int start, int acc = 1)
    {
        var root = new GameObject("stepper");
        var fieldGo = new GameObject("field", typeof(RectTransform));
        fieldGo.AddComponent<Text>();
        var field = fieldGo.AddComponent<InputField>();
        field.textComponent = fieldGo.GetComponent<Text>();
        field.contentType = InputField.ContentType.IntegerNumber;
        field.text = start.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var plus = new GameObject("plus", typeof(RectTransform));
        var img = plus.AddComponent<Image>();
        var minus = new GameObject("minus", typeof(RectTransform));
        minus.AddComponent<Image>();
        var s = root.AddComponent<AddSubInputField>();
        (s.inputField, s.addBtn, s.subBtn, s.minValue, s.maxValue, s.longPressValueAcc) = (field, plus, minus, min, max, acc);
        // One frame passes only after the references and limits are assigned, so the component's
        // first frame finds them in place.
        Loop.Step(0.25f);
        return (s, field, img);
    }

    /// <summary>
    /// Calls the click handler on the listener itself, so no pointer position or raycast is
    /// involved.
    /// </summary>
    private static void Click(GameObject go) => EventTriggerListener.Get(go).OnPointerClick(new PointerEventData(EventSystem.current));

    [Fact]
    public void Plus_at_the_limit_greys_the_button_and_the_next_click_does_nothing()
    {
        var (s, field, plus) = Stepper(0, 10, 9);
        var events = new List<int>();
        s.onValueChanged = v => events.Add(v);
        Click(s.addBtn!);
        Assert.Equal((10, "10"), (s.Value, field.text));
        Assert.Equal("UI/DefaultGray", plus.material.shader.name);
        Click(s.addBtn!);
        // Checked before the minus click, so the list shows only what the two plus clicks did: 9
        // to 10 raised one event, and the click at the limit raised none.
        Assert.Equal(new[] { 10 }, events);
        Click(s.subBtn!);
        Assert.Equal(9, s.Value);
        Assert.NotEqual("UI/DefaultGray", plus.material.shader.name);
    }

    [Fact]
    public void A_typed_value_is_clamped_or_left_alone_at_the_limit()
    {
        var (s, field, _) = Stepper(0, 10, 5);
        var events = new List<int>();
        s.onValueChanged = v => events.Add(v);
        field.text = "999";
        Assert.Equal((10, "10"), (s.Value, field.text));
        // The value is already 10, so clamping 999 changes nothing and the typed text is not
        // rewritten, unlike the first time.
        field.text = "999";
        Assert.Equal((10, "999"), (s.Value, field.text));
        // A lone minus sign is not a number yet; it must raise no event, so the list still holds
        // only the first clamp.
        field.text = "-";
        Assert.Equal(new[] { 10 }, events);
    }

    [Fact]
    public void A_long_press_repeats_with_a_growing_step_that_saturates()
    {
        // Limits of -1 and -1 mean unbounded here, since the values climb past them. The
        // acceleration of -2 counts by its size: the steps are 1, 3 and 5, giving 1, 4 and 9.
        var (s, _, _) = Stepper(-1, -1, 0, acc: -2);
        var root = s.gameObject;
        var values = new List<int>();
        s.onValueChanged = v => values.Add(v);
        var listener = EventTriggerListener.Get(s.addBtn!);
        for (int i = 0; i < 3; i++) listener.onLongPress!(s.addBtn!, true);
        Assert.Equal(new[] { 1, 4, 9 }, values);
        // Reporting the release puts the step back to 1, so the next click goes from 9 to 10 and
        // not up by 7.
        listener.onLongPress!(s.addBtn!, false);
        Click(s.addBtn!);
        Assert.Equal(10, s.Value);

        // The first repeat reaches int.MaxValue exactly; the larger steps after it would overflow,
        // and must stay at the maximum instead of wrapping to a negative number.
        s.Value = int.MaxValue - 1;
        for (int i = 0; i < 3; i++) listener.onLongPress!(s.addBtn!, true);
        Assert.Equal(int.MaxValue, s.Value);
        Assert.NotNull(root);
    }

    [Fact]
    public void A_ticker_stands_still_for_short_content_and_swaps_its_copies_for_tall_content()
    {
        var view = new GameObject("notice", typeof(RectTransform));
        ((RectTransform)view.transform).sizeDelta = new Vector2(300, 100);
        var textGo = new GameObject("text", typeof(RectTransform));
        textGo.transform.SetParent(view.transform, false);
        ((RectTransform)textGo.transform).sizeDelta = new Vector2(300, 20);
        var text = textGo.AddComponent<Text>();
        text.font = Font.defaultFont;
        text.fontSize = 20;
        var notice = ScrollTextNotice.SetContent(view, "short", 40);
        Loop.Step(0.25f);
        float y = notice.text1!.transform.localPosition.y;
        Loop.Step(4, 0.25f);
        Assert.Equal(y, notice.text1.transform.localPosition.y);
        Assert.False(notice.text2!.gameObject.activeSelf);

        // Twelve lines at font size 20 are far taller than the 100-high view, so the second copy
        // is shown and scrolling begins.
        notice.SetContent(string.Join("\n", Enumerable.Repeat("line", 12)), 400);
        Assert.True(notice.text2Showed);
        var first = notice.next;
        // Small steps catch the frame where next changes; the limit of 64 steps, one second in
        // all, keeps a ticker that never swaps from hanging the test.
        for (int i = 0; i < 64 && notice.next == first; i++) Loop.Step(1 / 64f);
        Assert.True(notice.next != first);
        // After the swap, the copy that was next lies below the new one.
        Assert.True(first!.localPosition.y < notice.next!.localPosition.y);
    }

    [Fact]
    public void Scripts_start_a_countdown()
    {
        using var script = new BoundState(typeof(TimerText));
        var go = new GameObject("t");
        go.AddComponent<Text>();
        script.State["go"] = go;
        script.State["now"] = STimeUtils.time;
        // The script adds to the time captured above. One frame later 3660.75 s remain, which
        // reads 01:01:00.
        script.DoString("t = TimerText.GetSub(go, now + 3661, TimerTextStyle.HMS, '剩余{0}')");
        Run(1, 0.25f);
        Assert.Equal("剩余01:01:00", go.GetComponent<Text>()!.text);
    }
}
