/*
 * Drives timers from TimerFacade through ticking, stopping, completion and return to the pool,
 * with time moved by hand. A test takes a timer with GetTimer (period, tick count, whether it goes
 * back to the pool on completion), hooks its callbacks, calls Play and then advances the clock
 * with Loop.Step, given a frame count and frame length, or a length alone for one frame. Expected
 * times are sums of those steps on a clock that starts at zero. Several tests compare the whole
 * freeTimers and runningTimers lists, so both must be empty when a test begins.
 */
using Vorn.Engine;

namespace Vorn.T.Tests.Timers;

public sealed class TimerTests : EngineTest
{
    private static TimerFacade Facade => TimerFacade.Instance;

    /// <summary>
    /// Sixteen frames of 0.25 s make 4 s, one period more than three ticks need, so a fourth tick
    /// would show up in the list.
    /// </summary>
    [Fact]
    public void Scaled_timer_ticks_each_period_then_completes_and_goes_back_to_the_pool()
    {
        var t = Facade.GetTimer(1, 3, true);
        var seen = new List<string>();
        bool completeInside = false;
        t.onTimer = x => seen.Add($"tick {x.count} at {Time.time:0.00}");
        // Reads the state inside the callback because the return to the pool follows it and wipes
        // the timer, down to id 0 and null callbacks.
        t.onTimerComplete = x => { seen.Add("complete"); completeInside = x.complete && !x.running; };
        Assert.False(t.running);
        t.Play();
        Assert.True(t.running);
        Loop.Step(16, 0.25f);
        Assert.Equal(new[] { "tick 1 at 1.00", "tick 2 at 2.00", "tick 3 at 3.00", "complete" }, seen);
        Assert.True(completeInside);
        Assert.Equal(new[] { t }, Facade.freeTimers);
        Assert.Empty(Facade.runningTimers!);
        Assert.Equal(0, t.id);
        Assert.Equal(1f, t.speed);
        Assert.Null(t.onTimer);
        Assert.Null(t.onTimerComplete);
        Assert.False(t.enabled);
        Assert.Equal(TimerOwner.Free, t.owner);
    }

    /// <summary>
    /// A tick count of 0 means no end: 40 frames of 0.25 s are 10 s, which gives 20 ticks of 0.5 s.
    /// </summary>
    [Fact]
    public void Forever_timer_never_completes()
    {
        var t = Facade.GetTimer(0.5f, 0);
        int completes = 0;
        t.onTimerComplete = _ => completes++;
        t.Play();
        Loop.Step(40, 0.25f);
        Assert.True(t.forever);
        Assert.False(t.complete);
        Assert.Equal(20, t.count);
        Assert.Equal(0, completes);
        Assert.True(t.running);
    }

    [Fact]
    public void Play_at_an_offset_starts_inside_a_period_and_clamps()
    {
        var t = Facade.GetTimer(1, 5);
        var at = new List<float>();
        t.onTimer = _ => at.Add(Time.time);
        // Starting 2.5 s into 1 s periods counts two ticks as done without calling onTimer and
        // leaves 0.5 s of the third, hence ticks at 0.5 and 1.5.
        t.Play(2.5f);
        Assert.Equal(2, t.count);
        Assert.Equal(2.5f, t.time, 3);
        Loop.Step(8, 0.25f);
        Assert.Equal(new[] { 0.5f, 1.5f }, at);
        Assert.Equal(4, t.count);

        // A negative offset becomes 0, while one past the full 5 s lands on the last count,
        // already complete, and a plain Play does not revive it.
        t.Play(-3);
        Assert.Equal(0, t.count);
        Assert.True(t.running);

        t.Play(100);
        Assert.Equal(5, t.count);
        Assert.False(t.running);
        Assert.True(t.complete);
        t.Play();
        Assert.False(t.running);
    }

    /// <summary>
    /// The offset is a position in the timer's own time: half a period is left at 2.5, which takes
    /// 0.25 s at speed 2, and full periods then take 0.5 s.
    /// </summary>
    [Fact]
    public void Scaled_timer_with_speed_waits_the_period_divided_by_it()
    {
        var t = Facade.GetTimer(1, 5);
        var at = new List<float>();
        t.onTimer = _ => at.Add(Time.time);
        t.speed = 2;
        t.Play(2.5f);
        Loop.Step(6, 0.25f);
        Assert.Equal(new[] { 0.25f, 0.75f, 1.25f }, at);
    }

    [Fact]
    public void Stopped_scaled_timer_resumes_from_its_position()
    {
        var t = Facade.GetTimer(1, 0);
        var at = new List<float>();
        t.onTimer = _ => at.Add(Time.time);
        t.Play();
        Loop.Step(14, 0.1f); // 1.4 s: one tick, 0.4 s into the second period
        t.Stop();
        Assert.False(t.running);
        Assert.Equal(1.4f, t.time, 3);
        // Time spent stopped must neither tick nor add to the position.
        Loop.Step(30, 0.1f);
        Assert.Single(at);
        t.Play();
        float resumed = Time.time;
        Loop.Step(10, 0.1f);
        Assert.Equal(2, at.Count);
        // With 1.4 s done, 0.6 s of the second period is left; starting that period over would
        // give 1.0 here.
        Assert.Equal(0.6f, at[1] - resumed, 3);
    }

    /// <summary>
    /// Stops at 0.75 + 0.2499 = 0.9999 s, so the resumed wait is about 0.0001 s; the tick must not
    /// be lost because so little remains.
    /// </summary>
    [Fact]
    public void Stop_in_the_last_instant_of_a_period_still_ticks_on_resume()
    {
        var t = Facade.GetTimer(1, 2);
        int ticks = 0;
        t.onTimer = _ => ticks++;
        t.Play();
        Loop.Step(3, 0.25f);
        Loop.Step(0.2499f);
        t.Stop();
        Assert.True(t.time < 1f);
        t.Play();
        Loop.Step(0.01f);
        Assert.Equal(1, ticks);
    }

    [Fact]
    public void Scaled_timer_stands_still_at_time_scale_zero_while_an_unscaled_one_ticks()
    {
        var scaled = Facade.GetTimer(0.5f, 0);
        var unscaled = Facade.GetTimer(0.5f, 0);
        unscaled.unscale = true;
        scaled.Play();
        unscaled.Play();
        Time.timeScale = 0;
        Loop.Step(10, 0.25f);
        Assert.Equal(0, scaled.count);
        Assert.Equal(5, unscaled.count);
        // The time scale is global to the engine, so it is put back before the test ends.
        Time.timeScale = 1;
    }

    /// <summary>
    /// Frame by frame: 0.35 s pays for one tick and leaves 0.25; the next two frames bring it to
    /// 0.26 and 0.17, one tick each; the last has only 0.08 and does not tick.
    /// </summary>
    [Fact]
    public void Unscaled_timer_ticks_at_most_once_a_frame_and_carries_the_surplus()
    {
        var t = Facade.GetTimer(0.1f, 0);
        t.unscale = true;
        var counts = new List<int>();
        t.onTimer = x => counts.Add(Time.frameCount);
        t.Play();
        Loop.Step(0.35f);
        Loop.Step(0.01f);
        Loop.Step(0.01f);
        Loop.Step(0.01f);
        Assert.Equal(3, counts.Count);
        Assert.Equal(3, counts.Distinct().Count());
        Assert.Equal(0.08f, t.time - 0.3f, 3);
    }

    /// <summary>
    /// Each frame brings time for three ticks, yet the backlog is paid off one tick a frame, not in
    /// a burst.
    /// </summary>
    [Fact]
    public void Unscaled_timer_over_long_frames_ticks_once_in_each()
    {
        var t = Facade.GetTimer(0.1f, 0);
        t.unscale = true;
        var perFrame = new List<int>();
        t.Play();
        for (int i = 0; i < 3; i++)
        {
            int before = t.count;
            Loop.Step(0.35f);
            perFrame.Add(t.count - before);
        }
        Assert.Equal(new[] { 1, 1, 1 }, perFrame);
    }

    /// <summary>
    /// A frame adds 0.05 s times the speed: at 2 that is one whole period in each of ten frames, at
    /// 0 nothing adds up.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(2f, 10)]
    public void Unscaled_speed_scales_the_accumulation(float speed, int expected)
    {
        var t = Facade.GetTimer(0.1f, 0);
        t.unscale = true;
        t.speed = speed;
        t.Play();
        Loop.Step(10, 0.05f);
        Assert.Equal(expected, t.count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Interval_of_zero_ticks_once_a_frame(bool unscale)
    {
        var t = Facade.GetTimer(0, 3);
        t.unscale = unscale;
        var frames = new List<int>();
        t.onTimer = _ => frames.Add(Time.frameCount);
        // Without a period an offset says nothing about ticks done, so the 5 is ignored and count
        // starts at 0.
        t.Play(5);
        Assert.Equal(0, t.count);
        Loop.Step(5, 0.1f);
        Assert.Equal(3, frames.Count);
        Assert.Equal(3, frames.Distinct().Count());
        Assert.True(t.complete);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Reset_calls_the_reset_callbacks_and_ResetPlay_restarts_a_complete_timer()
    {
        var t = Facade.GetTimer(1, 1);
        var seen = new List<string>();
        t.onTimer = _ => seen.Add("tick");
        // The logged "0 False" shows that the callback runs after the count is cleared and before
        // the timer starts again.
        t.onTimerReset = x => seen.Add("reset " + x.count + " " + x.running);
        t.Play();
        Loop.Step(5, 0.25f);
        Assert.True(t.complete);
        t.Play();
        Assert.False(t.running);
        t.ResetPlay();
        Assert.True(t.running);
        Loop.Step(5, 0.25f);
        Assert.Equal(new[] { "tick", "reset 0 False", "tick" }, seen);
    }

    [Fact]
    public void Timer_played_again_in_its_completion_and_handed_out_again_keeps_its_times()
    {
        var t = Facade.GetTimer(1, 2);
        var at = new List<float>();
        int rounds = 0;
        t.onTimer = _ => at.Add(Time.time);
        // Restarts after the first completion only. Ticks at 1, 2, 3 and 4 without doubles show
        // that the finished run leaves no wait behind.
        t.onTimerComplete = x => { if (rounds++ == 0) x.ResetPlay(); };
        t.Play();
        Loop.Step(24, 0.25f);
        Assert.Equal(new[] { 1f, 2f, 3f, 4f }, at);
        Assert.Equal(2, rounds);

        t.Release();
        // The same instance now ticks every 0.5 / 2 = 0.25 s; anything left of its earlier 1 s
        // period would shift these times.
        var again = Facade.GetTimer(0.5f, 3, true);
        Assert.Same(t, again);
        at.Clear();
        float from = Time.time;
        again.onTimer = _ => at.Add(Time.time - from);
        again.speed = 2;
        again.Play();
        Loop.Step(8, 0.25f);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f }, at);
        Assert.Equal(new[] { t }, Facade.freeTimers);
    }

    [Fact]
    public void Tick_that_releases_its_timer_skips_completion_and_a_second_release()
    {
        var t = Facade.GetTimer(1, 1, true);
        long firstId = t.id;
        int completes = 0;
        Timer? taken = null;
        // GetTimer hands the freed instance out again at once, so when this callback returns the
        // timer already has a new owner and a higher id. Carrying on with the automatic release
        // would take it from that owner.
        t.onTimer = x =>
        {
            x.Release();
            taken = Facade.GetTimer(2, 1);
        };
        t.onTimerComplete = _ => completes++;
        t.Play();
        Loop.Step(5, 0.25f);
        Assert.Equal(0, completes);
        Assert.Same(t, taken);
        Assert.True(t.id > firstId);
        Assert.Empty(Facade.freeTimers!);
        // The list holds timers that are handed out, even when, as here, Play was not called.
        Assert.Equal(new[] { t }, Facade.runningTimers);
        Assert.Equal(2f, t.interval);
    }

    [Fact]
    public void Stale_release_by_id_leaves_the_new_owner_alone()
    {
        var t = Facade.GetTimer(1, 0);
        // An id stands for one handing-out, not for the object, so a holder of the old id gets
        // false and changes nothing.
        long oldId = t.id;
        t.Release();
        var again = Facade.GetTimer(1, 0);
        Assert.Same(t, again);
        int ticks = 0;
        again.onTimer = _ => ticks++;
        again.Play();
        Assert.False(t.Release(oldId));
        Assert.False(Facade.ReleaseTimer(t, oldId, TimerReleaseType.Cache));
        Loop.Step(5, 0.25f);
        Assert.Equal(1, ticks);
        Assert.True(again.Release(again.id));
        Assert.Equal(new[] { t }, Facade.freeTimers);
    }

    /// <summary>
    /// The second call comes 0.5 s after the first with the same delegate. Covering drops the
    /// earlier timer and leaves one firing; with the last argument false both run to their end.
    /// </summary>
    [Fact]
    public void Once_covers_an_earlier_timer_of_the_same_callback_unless_told_not_to()
    {
        int fired = 0;
        Timer.D f = _ => fired++;
        Facade.Once(1, f);
        Loop.Step(0.5f);
        Facade.Once(1, f);
        Loop.Step(4, 0.5f);
        Assert.Equal(1, fired);

        fired = 0;
        Facade.Once(1, f, null, false);
        Loop.Step(0.5f);
        Facade.Once(1, f, null, false);
        Loop.Step(4, 0.5f);
        Assert.Equal(2, fired);
        Assert.Empty(Facade.runningTimers!);
    }

    [Fact]
    public void Loop_ticks_its_count_then_releases_itself()
    {
        int fired = 0;
        var t = Facade.Loop(0.5f, _ => fired++, 3, "data");
        Assert.Equal("data", t.followData);
        Loop.Step(10, 0.25f);
        Assert.Equal(3, fired);
        Assert.Equal(new[] { t }, Facade.freeTimers);
        // Cleared on release, so the pool keeps no reference to the caller's data.
        Assert.Null(t.followData);
    }

    [Fact]
    public void Free_timers_are_handed_out_again_first_in_first_out()
    {
        var a = Facade.GetTimer(1, 1);
        var b = Facade.GetTimer(1, 1);
        a.Release();
        b.Release();
        Assert.Same(a, Facade.GetTimer(1, 1));
        Assert.Same(b, Facade.GetTimer(1, 1));
        var c = Facade.GetTimer(1, 1);
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
        // Timers are components of one shared object; handing out a and b again added none, so
        // three remain.
        Assert.Equal(3, Facade.timerGO!.GetComponents<Timer>().Length);
    }

    [Fact]
    public void Clear_and_ClearByCaller_release_matching_running_timers()
    {
        var owner = new Owner();
        var a = Facade.GetTimer(1, 0);
        a.onTimerComplete = owner.Handle;
        var b = Facade.GetTimer(1, 0);
        b.onTimerReset = owner.Other;
        var c = Facade.GetTimer(1, 0);
        c.onTimer = _ => { };
        // The method group makes a new delegate, so the match rests on equal target and method; it
        // is found here in onTimerComplete.
        Facade.Clear(owner.Handle);
        Assert.Equal(new[] { b, c }, Facade.runningTimers);
        // Null must match nothing: b and c have empty callback slots that a plain comparison would
        // hit.
        Facade.Clear((Timer.D?)null);
        Facade.ClearByCaller((object?)null);
        Assert.Equal(2, Facade.runningTimers!.Count);
        // Finds b through the object its onTimerReset delegate is bound to.
        Facade.ClearByCaller(owner);
        Assert.Equal(new[] { c }, Facade.runningTimers);
        Assert.Equal(new[] { a, b }, Facade.freeTimers);
    }

    private sealed class Owner
    {
        public void Handle(Timer t) { }
        public void Other(Timer t) { }
    }

    [Fact]
    public void RemoveAppoint_drops_a_timer_for_good_and_the_destroying_form_destroys_it()
    {
        var a = Facade.GetTimer(1, 0);
        a.onTimer = _ => { };
        a.Play();
        // Takes the timer out of both lists without destroying it, so GetTimer can no longer hand
        // it out.
        Facade.ReleaseTimer(a, TimerReleaseType.RemoveAppoint);
        Assert.False(a.running);
        Assert.Null(a.onTimer);
        Assert.Empty(Facade.runningTimers!);
        Assert.Empty(Facade.freeTimers!);
        Assert.True(a.enabled);
        Assert.NotSame(a, Facade.GetTimer(1, 0));

        var b = Facade.GetTimer(1, 0);
        Facade.ReleaseTimer(b, TimerReleaseType.RemoveAppointAndDestroy);
        Loop.Step(0.1f);
        // The local still holds a reference, so this passes through the type's own == operator,
        // which treats a destroyed object as null.
        Assert.True(b == null);
        Assert.DoesNotContain(b, Facade.runningTimers!);
    }

    [Fact]
    public void Dispose_keeps_a_scaled_timer_running_until_stopped()
    {
        var t = Facade.GetTimer(1, 0);
        int ticks = 0;
        t.onTimer = _ => ticks++;
        t.Play();
        // Drops the callback but leaves running true. Play does not start a timer that counts as
        // running, so the new callback stays silent until Stop clears that state and Play begins a
        // new wait.
        t.Dispose();
        Loop.Step(8, 0.25f);
        Assert.Equal(0, ticks);
        Assert.True(t.running);
        t.onTimer = _ => ticks++;
        t.Play();
        Loop.Step(8, 0.25f);
        Assert.Equal(0, ticks);
        t.Stop();
        t.Play();
        Loop.Step(8, 0.25f);
        Assert.True(ticks >= 1);
    }

    [Fact]
    public void Disposing_the_facade_ends_every_timer_and_later_releases_destroy()
    {
        var t = Facade.GetTimer(0.5f, 0);
        int ticks = 0;
        t.onTimer = _ => ticks++;
        t.Play();
        // Fetched before the disposal so that the object itself can be checked afterwards.
        var go = Facade.timerGO!;
        TimerFacade.DisposeInstance();
        Loop.Step(0.1f);
        Assert.True(go == null);
        Loop.Step(8, 0.25f);
        Assert.Equal(0, ticks);
        Assert.False(TimerFacade.HasInstance);
    }

    /// <summary>
    /// Three periods pass in 3 s; count rises and the next wait begins although each tick throws.
    /// </summary>
    [Fact]
    public void Failing_tick_is_logged_and_the_scaled_timer_goes_on()
    {
        var t = Facade.GetTimer(1, 0);
        t.onTimer = _ => throw new InvalidOperationException("boom");
        t.Play();
        Loop.Step(12, 0.25f);
        Assert.Equal(3, t.count);
        Assert.Equal(3, Errors.Count(e => e.Contains("boom")));
    }
}
