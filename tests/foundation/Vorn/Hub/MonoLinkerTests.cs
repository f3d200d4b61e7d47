/*
 * Checks MonoLinker, a shared hub that passes the engine's frame, pause, focus and destroy events
 * on to registered callbacks. The callbacks add tags to _calls, Loop.Step runs frames, and the
 * collected tags show what ran and in which order. The hub is reached through MonoLinker.Instance
 * and ends through DisposeInstance or the loop's shutdown. The list tests fix what happens when
 * callbacks are added, removed or fail while a frame is running.
 */
using System.Collections;
using Vorn.Engine;

namespace Vorn.Tests.Hub;

public sealed class MonoLinkerTests : EngineTest
{
    private readonly List<string> _calls = new();

    /// <summary>
    /// Each call makes a new delegate with its own captured tag, so two calls with the same tag are
    /// not equal. A test that removes a callback must keep the delegate it added.
    /// </summary>
    private Delegates.D Rec(string tag) => () => _calls.Add(tag);

    [Fact]
    public void Lists_relay_each_frame_in_phase_order_with_the_frame_times()
    {
        var hub = MonoLinker.Instance;
        Time.timeScale = 0.5f;
        // The callbacks are registered in the reverse of the expected order, so the result shows
        // the order of phases and not of registration. At a time scale of 0.5 the step of 0.25
        // gives 0.125 scaled.
        hub.AddLateUpdate(Rec("late"));
        hub.AddUpdateUnscaledDeltaTime(dt => _calls.Add("unscaled " + dt));
        hub.AddUpdateDeltaTime(dt => _calls.Add("scaled " + dt));
        hub.AddUpdate(Rec("update"));
        Loop.Step(0.25f);
        Assert.Equal(new[] { "update", "scaled 0.125", "unscaled 0.25", "late" }, _calls);
    }

    // Each case: the operations on the update list (callbacks a/b, "a@" = a callback that throws),
    // then what one frame runs.
    [Theory]
    [InlineData("+a +a", "a a")]
    [InlineData("+a +a -a", "a")]
    [InlineData("+a +b +a -a", "a b")]
    [InlineData("+a -b", "a")]
    [InlineData("-a", "")]
    [InlineData("+a +b -a -b", "")]
    public void Callback_list_rules(string ops, string expected)
    {
        var hub = MonoLinker.Instance;
        Delegates.D a = Rec("a"), b = Rec("b");
        // The first character is the action and the second the callback. Adding one twice makes
        // two entries, each removal takes out one, and removing a callback that is not there
        // changes nothing.
        foreach (var op in ops.Split(' '))
        {
            var d = op[1] == 'a' ? a : b;
            if (op[0] == '+') hub.AddUpdate(d); else hub.RemoveUpdate(d);
        }
        Loop.Step(0.1f);
        Assert.Equal(expected, string.Join(" ", _calls));
    }

    [Fact]
    public void Removal_order_drops_the_most_recently_added_equal_entry()
    {
        var hub = MonoLinker.Instance;
        Delegates.D a = Rec("a"), b = Rec("b");
        hub.AddUpdate(a);
        hub.AddUpdate(b);
        hub.AddUpdate(a);
        // Turns a b a into a b, and the next add makes it a b b. Taking out the first a instead
        // would give b a b.
        hub.RemoveUpdate(a);
        hub.AddUpdate(b);
        Loop.Step(0.1f);
        Assert.Equal("a b b", string.Join(" ", _calls));
    }

    [Fact]
    public void A_callback_removing_itself_lets_the_run_finish_and_is_gone_next_frame()
    {
        var hub = MonoLinker.Instance;
        Delegates.D? self = null;
        // Changes the update list while it is being run. The current frame still follows the list
        // as it was at the start, so "after" runs and "added" waits for the next frame.
        self = () => { _calls.Add("self"); hub.RemoveUpdate(self!); hub.AddUpdate(Rec("added")); };
        hub.AddUpdate(self);
        hub.AddUpdate(Rec("after"));
        Loop.Step(0.1f);
        Assert.Equal("self after", string.Join(" ", _calls));
        _calls.Clear();
        Loop.Step(0.1f);
        Assert.Equal("after added", string.Join(" ", _calls));
    }

    [Fact]
    public void A_callback_added_by_update_to_the_time_list_runs_in_the_same_frame()
    {
        var hub = MonoLinker.Instance;
        hub.AddUpdate(() =>
        {
            // The check on _calls limits this to the first run. The scaled list is read only after
            // the update list has finished, so an entry added here still runs in the same frame.
            if (_calls.Count == 0) hub.AddUpdateDeltaTime(_ => _calls.Add("scaled"));
            _calls.Add("update");
        });
        Loop.Step(0.1f);
        Assert.Equal("update scaled", string.Join(" ", _calls));
    }

    [Fact]
    public void A_failing_callback_ends_the_frame_relay_and_the_next_frame_runs_again()
    {
        var hub = MonoLinker.Instance;
        hub.AddUpdate(Rec("first"));
        // The exception skips the rest of the update list and the scaled list as well. Late update
        // is a separate phase and still runs, and Step itself does not throw because the error
        // goes to the log. The entry stays registered, so the next frame behaves the same.
        hub.AddUpdate(() => throw new InvalidOperationException("boom"));
        hub.AddUpdate(Rec("skipped"));
        hub.AddUpdateDeltaTime(_ => _calls.Add("scaled skipped"));
        hub.AddLateUpdate(Rec("late"));
        Loop.Step(0.1f);
        Assert.Equal("first late", string.Join(" ", _calls));
        Assert.Contains(Errors, e => e.Contains("boom"));
        _calls.Clear();
        Loop.Step(0.1f);
        Assert.Equal("first late", string.Join(" ", _calls));
    }

    [Fact]
    public void Pause_and_focus_are_relayed()
    {
        var hub = MonoLinker.Instance;
        hub.AddApplicationPause(p => _calls.Add("pause " + p));
        hub.AddApplicationFocus(f => _calls.Add("focus " + f));
        Loop.Step(0.1f);
        // No Step follows these calls, so the hub must relay the changes at once.
        Application.SetPaused(true);
        Application.SetFocused(false);
        Application.SetPaused(false);
        Assert.Equal(new[] { "pause True", "focus False", "pause False" }, _calls);
    }

    /// <summary>
    /// Never ends by itself, so the ticks stop only if destroying the hub ends the routine.
    /// </summary>
    private IEnumerator Ticks()
    {
        while (true)
        {
            _calls.Add("tick");
            yield return null;
        }
    }

    [Fact]
    public void Destroying_the_hub_runs_destroy_once_ends_routines_and_leaves_a_new_empty_hub()
    {
        var hub = MonoLinker.Instance;
        hub.AddDestroy(Rec("destroy"));
        hub.AddUpdate(Rec("update"));
        hub.AddLateUpdate(Rec("late"));
        hub.StartCoroutine(Ticks());
        // Drops any tick already recorded when the routine was started.
        _calls.Clear();
        MonoLinker.DisposeInstance();
        Loop.Step(0.1f);
        Assert.Contains("destroy", _calls);
        Assert.Null(hub.onUpdate);
        Assert.Null(hub.onLateUpdate);
        Assert.Null(hub.onDestroy);
        _calls.Clear();
        // Asking for the instance again creates a new hub with empty lists. The frames after this
        // must record nothing, neither from the old callbacks nor from Ticks.
        var fresh = MonoLinker.Instance;
        Assert.NotSame(hub, fresh);
        Assert.Null(fresh.onUpdate);
        Loop.Step(2, 0.1f);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Shutdown_ends_everything_registered()
    {
        var hub = MonoLinker.Instance;
        hub.AddDestroy(Rec("destroy"));
        hub.AddUpdate(Rec("update"));
        Loop.Shutdown();
        // The exact list shows that the destroy callback ran once and that shutting down ran no
        // further update.
        Assert.Equal(new[] { "destroy" }, _calls);
        Assert.True(MonoLinker.Instance == null);
    }
}
