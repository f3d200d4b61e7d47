/*
 * Tests how EventTriggerListener turns pointer events into typed callbacks and script handlers,
 * and how it keeps, repeats and releases those handlers. Typed callbacks write to a C# list, while
 * script handlers write to the Lua log that Log() reads and empties, so each side is checked by
 * itself. Most tests call the On... methods directly. Long press is the exception in needing time:
 * the loop must be stepped between OnPointerDown and OnPointerUp for repeats to occur.
 */
using Vorn.Engine;

namespace Vorn.Tests.Pointer;

public sealed class EventTriggerListenerTests : PointerTestBase
{
    private readonly GameObject _go;

    public EventTriggerListenerTests()
    {
        // The script test finds this object by the name button, so the two names must stay the
        // same.
        _go = new GameObject("button");
    }

    /// <summary>
    /// A pointer down raises down and then press with true, and a pointer up raises up and then
    /// press with false. A click count of 2 raises click as well as double click, so the log shows
    /// a's click handler twice. Script handlers receive their table, the game object and, for
    /// press, the state.
    /// </summary>
    [Fact]
    public void Each_event_goes_to_the_typed_callback_then_the_script_handlers()
    {
        var l = EventTriggerListener.Get(_go);
        Assert.Same(l, EventTriggerListener.Get(_go));
        Assert.True(EventTriggerListener.Has(_go));
        var typed = new List<string>();
        l.onClick = g => typed.Add("click " + g.name);
        l.onDoubleClick = g => typed.Add("double");
        l.onDown = g => typed.Add("down");
        l.onUp = g => typed.Add("up");
        l.onPress = (g, s) => typed.Add("press " + s);
        l.onEnter = g => typed.Add("enter");
        l.onExit = g => typed.Add("exit");
        l.onSelect = g => typed.Add("select");
        l.onUpdateSelect = g => typed.Add("update");
        l.AddLuaClick(Fn(), Tbl("a"));
        l.AddLuaDoubleClick(Fn(), Tbl("b"));
        l.AddLuaPress(Fn(), Tbl("b"));
        l.AddLuaEnter(Fn(), Tbl("a"));

        l.OnPointerEnter(Data());
        l.OnPointerDown(Data());
        l.OnPointerUp(Data());
        l.OnPointerClick(Data());
        l.OnPointerClick(Data(2));
        l.OnPointerExit(Data());
        l.OnSelect(Data());
        l.OnUpdateSelected(Data());

        Assert.Equal(new[] { "enter", "down", "press True", "up", "press False", "click button", "click button", "double", "exit", "select", "update" }, typed);
        Assert.Equal("a obj|b obj true|b obj false|a obj|a obj|b obj", Log());
    }

    /// <summary>
    /// A handler is identified by function and table together: rec with a is refused the second
    /// time, while rec with b and rec2 with a count as new. Removing rec takes both of its entries
    /// and leaves rec2. Removing from an event without handlers leaves click alone.
    /// </summary>
    [Fact]
    public void Same_function_and_table_is_added_once_and_removing_by_function_takes_every_table()
    {
        var l = EventTriggerListener.Get(_go);
        Assert.True(l.AddLuaClick(Fn(), Tbl("a")));
        Assert.False(l.AddLuaClick(Fn(), Tbl("a")));
        Assert.True(l.AddLuaClick(Fn(), Tbl("b")));
        Assert.True(l.AddLuaClick(Fn("rec2"), Tbl("a")));
        Assert.Equal(3, l.HandlerCount("click"));
        l.OnPointerClick(Data());
        Assert.Equal("a obj|b obj|a obj", Log());
        l.RemoveLuaClick(Fn());
        Assert.Equal(1, l.HandlerCount("click"));
        l.RemoveLuDown(Fn());
        l.OnPointerClick(Data());
        Assert.Equal("a obj", Log());
    }

    [Fact]
    public void Static_forms_get_the_listener_and_a_removal_without_function_destroys_it()
    {
        // A removal must not create a listener on an object that has none.
        EventTriggerListener.RemoveLuaClick(_go, Fn());
        Assert.False(EventTriggerListener.Has(_go));
        EventTriggerListener.AddLuaClick(_go, Fn(), Tbl("a"));
        var l = _go.GetComponent<EventTriggerListener>()!;
        l.OnPointerClick(Data());
        Assert.Equal("a obj", Log());
        EventTriggerListener.RemoveLuaClick(_go);
        // The listener is only gone after a frame. The local still holds a reference by then, so
        // the check below relies on the engine's own null comparison.
        Loop.Step(0.01f);
        Assert.False(EventTriggerListener.Has(_go));
        Assert.True(l == null);
    }

    [Fact]
    public void Scripts_drive_the_listener()
    {
        // The names rec, a and b are globals set up by the base class. The click passes nil as
        // event data, and the handler still runs.
        State.DoString("""
            local go = Vorn.Engine.GameObject.Find('button')
            EventTriggerListener.AddLuaClick(go, rec, a)
            local l = EventTriggerListener.Get(go)
            l:AddLuaLongPress(rec, b)
            l.longPressInterval = 0.2
            l:OnPointerClick(nil)
            """);
        Assert.Equal("a obj", Log());
        Assert.Equal(0.2f, _go.GetComponent<EventTriggerListener>()!.longPressInterval);
    }

    /// <summary>
    /// Holds the press for the given time and returns when each repeat came, in seconds after the
    /// press. Only calls with true count as repeats, since the release reports false. The 50 frames
    /// after release last 0.5 s, longer than the 0.4 s first delay, so a repeat that wrongly
    /// outlives the press would show up.
    /// </summary>
    private List<float> LongPressTimes(EventTriggerListener l, float hold)
    {
        var at = new List<float>();
        l.AddLuaLongPress(Fn(), Tbl("a"));
        l.onLongPress = (g, s) => { if (s) at.Add(Time.time); };
        Loop.Step(0.01f);
        float start = Time.time;
        l.OnPointerDown(Data());
        int frames = (int)Math.Round(hold / 0.01f);
        Loop.Step(frames, 0.01f);
        l.OnPointerUp(Data());
        Loop.Step(50, 0.01f);
        return at.Select(t => t - start).ToList();
    }

    /// <summary>
    /// The delays are 0.4, then 0.4 * 0.88 = 0.352, so repeats fall at 0.4 and 0.752 s. The third
    /// would come at about 1.06 s, after the 1 s hold has ended. The ranges leave room for about a
    /// frame.
    /// </summary>
    [Fact]
    public void Long_press_repeats_after_0_4_s_then_each_delay_0_88_of_the_one_before()
    {
        var l = EventTriggerListener.Get(_go);
        var at = LongPressTimes(l, 1f);
        Assert.Equal(2, at.Count);
        Assert.InRange(at[0], 0.395f, 0.415f);
        Assert.InRange(at[1], 0.747f, 0.767f);
        Assert.Equal("a obj true|a obj true|a obj false", Log());
    }

    /// <summary>
    /// No typed onLongPress is set here, so the script handler by itself must start the timing.
    /// </summary>
    [Fact]
    public void Script_handler_alone_puts_long_press_in_use()
    {
        var l = EventTriggerListener.Get(_go);
        l.AddLuaLongPress(Fn(), Tbl("a"));
        l.OnPointerDown(Data());
        Loop.Step(100, 0.01f);
        l.OnPointerUp(Data());
        Loop.Step(50, 0.01f);
        Assert.Equal("a obj true|a obj true|a obj false", Log());
    }

    /// <summary>
    /// With delays shrinking as in the test above, 1.7 s would hold five repeats, so the first row
    /// shows the limit of 2 at work. In the second row -1 sets no limit and 0 keeps the delay at
    /// 0.4 s: repeats at 0.4, 0.8, 1.2 and 1.6 s.
    /// </summary>
    [Theory]
    [InlineData(2, 0.12f, 2)]
    [InlineData(-1, 0f, 4)]
    public void Repeat_limit_and_constant_delay(int max, float acc, int expected)
    {
        var l = EventTriggerListener.Get(_go);
        l.longPressTriggerTimesMax = max;
        l.longPressIntervalAcc = acc;
        var at = LongPressTimes(l, 1.7f);
        Assert.Equal(expected, at.Count);
        if (acc == 0)
            for (int i = 1; i < at.Count; i++) Assert.InRange(at[i] - at[i - 1], 0.389f, 0.411f);
    }

    [Fact]
    public void Destroying_the_listener_disposes_its_handlers()
    {
        var l = EventTriggerListener.Get(_go);
        l.AddLuaClick(Fn(), Tbl("a"));
        l.AddLuaPress(Fn(), Tbl("b"));
        // Counted after the handlers are added, so that the difference of two comes only from
        // their return to the pool when the listener goes.
        int before = Vorn.LuaHost.LuaHandler.PoolCount;
        EngineObject.DestroyImmediate(l);
        Assert.Equal(before + 2, Vorn.LuaHost.LuaHandler.PoolCount);
    }
}
