/*
 * Checks the movers built on MoveBase: MoveLine along points, MoveParabola along an arc and
 * MoveQuake shaking around a centre. Most tests attach Record, which writes the mover's callbacks
 * to a shared log, then call Play and step the loop in fixed slices. The log shows the order of
 * events, and the positions show the path. The step sizes are mostly binary fractions such as
 * 0.25, which add up without rounding error.
 */
using Vorn.Engine;
using Vorn.TestSupport;

namespace Vorn.ZModule.Tests;

public sealed class MoverTests : EngineTest
{
    private readonly List<string> _log = new();

    /// <summary>
    /// Assigns the callbacks, so it has to run before Play; a start or an immediate end would
    /// otherwise be missed.
    /// </summary>
    private void Record(MoveBase m)
    {
        m.onDelayBreak = _ => _log.Add("delayBreak");
        m.onExeStart = _ => _log.Add("start");
        m.onExeBreak = _ => _log.Add("break");
        m.onExeEnd = go => _log.Add("end:" + go.name);
        m.onDestroy = _ => _log.Add("destroy");
    }

    private MoveLine Line(params Vector3[] pts)
    {
        var m = MoveLine.Get(new GameObject("mover"), 2f, pts);
        // Turning towards the next point is switched off, so these tests see movement alone.
        m.lockAt = false;
        Record(m);
        return m;
    }

    [Fact]
    public void Life_of_a_mover()
    {
        // A broken delay never starts the run.
        var m = Line(new Vector3(4, 0, 0));
        m.Play(0.5f);
        Loop.Step(0.125f);
        m.Stop();
        // The wait of 1 s goes well beyond the 0.5 s delay, so a timer that survived Stop would
        // show up as a start.
        Loop.Step(4, 0.25f);
        Assert.Equal(new[] { "delayBreak" }, _log);

        // Play while running breaks the run first.
        _log.Clear();
        m.Play();
        m.Play();
        Assert.Equal(new[] { "start", "break", "start" }, _log);

        // A second Play during a pending delay drops the first timer: it neither ends the second early nor runs twice.
        _log.Clear();
        m.transform.localPosition = Vector3.zero;
        // Stops the run left over from the step before. That logs a break of its own, so the log
        // is cleared once more.
        m.Stop();
        _log.Clear();
        m.Play(0.25f);
        Loop.Step(0.125f);
        m.Play(0.5f);
        // By now 0.375 s have passed since the first Play, beyond its 0.25 s delay, yet just 0.25
        // s of the second delay. The empty log also shows that replacing a delay does not count as
        // breaking it.
        Loop.Step(2, 0.125f);
        Assert.Empty(_log);
        Loop.Step(2, 0.125f);
        Assert.Equal(new[] { "start" }, _log);
        Assert.NotNull(m.GetComponent<MoveLine>());
    }

    [Fact]
    public void End_destroying_the_object_still_reports_the_end()
    {
        var m = Line(new Vector3(1, 0, 0));
        m.endAction = MoveBase.EndAction.destroyGameObject;
        var go = m.gameObject;
        m.Play();
        // A distance of 1 at speed 2 takes 0.5 s. The end callback still reads the object's name,
        // so it has to run before the destruction, as the log order confirms.
        Loop.Step(4, 0.25f);
        Assert.True(go == null);
        Assert.Equal(new[] { "start", "end:mover", "destroy" }, _log);
    }

    [Fact]
    public void Line_moves_leg_by_leg_at_its_speed()
    {
        // The repeated point makes a leg of length zero, which must not cost a frame or divide by
        // zero.
        var m = Line(new Vector3(4, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 3, 0));
        m.Play();
        // Seven steps at speed 2 cover 7 x 0.25 x 2 = 3.5; the eighth reaches 4. The index then
        // already stands at 2, past the repeated point, and the main axis is Y.
        Loop.Step(7, 0.25f);
        Assert.Equal(3.5f, m.transform.localPosition.x, 4);
        Loop.Step(0.25f);
        Assert.Equal(new Vector3(4, 0, 0), m.transform.localPosition);
        Assert.Equal(2, m.crtIndex);
        Assert.Equal(Axis.Y, m.crtAxis);
        // Paused halfway up the second leg it stays, then goes on at the same speed.
        Loop.Step(3, 0.25f);
        m.Pause();
        Loop.Step(4, 0.25f);
        Assert.Equal(1.5f, m.transform.localPosition.y, 4);
        m.Unpause();
        Loop.Step(2, 0.25f);
        Assert.Equal(2.5f, m.transform.localPosition.y, 4);
        Loop.Step(0.25f);
        Assert.Equal(new Vector3(4, 3, 0), m.transform.localPosition);
        Assert.Equal(new[] { "start", "end:mover" }, _log);
    }

    /// <summary>
    /// Without a usable speed the mover jumps straight to its last point; without points it stays
    /// where it is. Both cases still report a start and an end, so callers waiting for the end are
    /// not left hanging.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-1f, true)]
    [InlineData(2f, false)]
    public void Line_without_speed_or_points_ends_at_once(float speed, bool withPoints)
    {
        var m = MoveLine.Get(new GameObject("mover"), speed, withPoints ? new[] { new Vector3(1, 0, 0), new Vector3(5, 5, 0) } : Array.Empty<Vector3>());
        Record(m);
        m.Play();
        Assert.Equal(new[] { "start", "end:mover" }, _log);
        Assert.Equal(withPoints ? new Vector3(5, 5, 0) : Vector3.zero, m.transform.localPosition);
    }

    /// <summary>
    /// A NaN point, an infinite speed and a NaN wheel speed are each refused with one warning.
    /// Nothing starts and no callback runs, unlike a zero speed, which ends at once.
    /// </summary>
    [Fact]
    public void Non_finite_values_start_nothing()
    {
        var m = Line(new Vector3(float.NaN, 0, 0));
        m.Play();
        var p = MoveParabola.Get(new GameObject("p"), Vector3.zero, new Vector3(10, 0, 0), float.PositiveInfinity, 45);
        p.Play();
        var wheel = RotaryTable.Play(new GameObject("w"), float.NaN, 1, 90);
        Assert.Empty(_log);
        Assert.False(p.exeing || wheel.isPlay);
        Assert.Equal(3, Warnings.Count);
        Assert.Equal(Vector3.zero, m.transform.localPosition);
    }

    [Fact]
    public void Line_facing_turns_towards_each_point_in_plane_mode()
    {
        var parent = new GameObject("parent");
        var go = new GameObject("mover");
        go.transform.SetParent(parent.transform, false);
        var m = MoveLine.Get(go, 1f, new[] { new Vector3(2, 0, 5) });
        m.is2D = true;
        m.Play();
        // In plane mode the depth of 5 is left out of the direction, so the full speed of 1 goes
        // into x. The 2 units take 2 s, and the arrival still sets the complete point, depth
        // included.
        Assert.Equal(0f, m.crtSpeed.z);
        Assert.Equal(1f, m.crtSpeed.x, 4);
        Loop.Step(9, 0.25f);
        Assert.Equal(new Vector3(2, 0, 5), go.transform.localPosition);
    }

    [Fact]
    public void Parabola_flies_its_arc_and_lands_past_the_target()
    {
        var p = MoveParabola.Get(new GameObject("p"), Vector3.zero, new Vector3(10, 0, 0), 5, 45);
        Record(p);
        p.Play();
        // The flight time is 10 / 5 = 2 s. At 45 degrees the upward speed equals the forward speed
        // of 5, and the acceleration that brings it back to height 0 is -2 x 5 / 2 = -5. After 1 s
        // the height is 5 - 2.5 = 2.5.
        Assert.Equal((2f, 5f, -5f), (p.time, p.speed.y, p.acc));
        Loop.Step(4, 0.25f);
        Assert.Equal(2.5f, p.transform.localPosition.y, 4);
        Loop.Step(4, 0.25f);
        // At exactly 2 s the flight still counts as running; it takes one more frame to end it,
        // which carries the object past x = 10.
        Assert.True(p.exeing);
        Loop.Step(0.25f);
        Assert.False(p.exeing);
        Assert.True(p.transform.localPosition.x > 10f);
        Assert.Equal(new[] { "start", "end:p" }, _log);
    }

    /// <summary>
    /// At -30 degrees the vertical speed is about -2.89, so the acceleration has to point upwards
    /// for the path to return to height 0 after 2 s.
    /// </summary>
    [Fact]
    public void Parabola_launched_downwards_still_lands_on_the_target_height()
    {
        var p = MoveParabola.Get(new GameObject("p"), Vector3.zero, new Vector3(10, 0, 0), 5, -30);
        p.Play();
        Loop.Step(8, 0.25f);
        Assert.Equal(0f, p.transform.localPosition.y, 3);
    }

    /// <summary>
    /// A target straight above leaves no horizontal distance, and a zero speed gives no finite
    /// time. Either way the object is put on the target at once, and start and end are both
    /// reported.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(5f, 0f)]
    public void Parabola_without_flight_time_lands_at_once(float targetX, float speed)
    {
        var p = MoveParabola.Get(new GameObject("p"), Vector3.zero, new Vector3(targetX, 3, 1), speed, 45);
        Record(p);
        p.Play();
        Assert.Equal(new Vector3(targetX, 3, 1), p.transform.localPosition);
        Assert.Equal(new[] { "start", "end:p" }, _log);
    }

    [Fact]
    public void Quake_shakes_out_and_back_and_ends_on_the_centre()
    {
        // A fixed seed keeps the random swings the same from run to run, so the range check below
        // cannot change its outcome by chance.
        Vorn.Engine.Random.InitState(7);
        var go = new GameObject("q");
        go.transform.localPosition = new Vector3(0, 3, 0);
        var q = go.AddComponent<MoveQuake>();
        (q.scopeMax, q.scopePercent, q.speed, q.time) = (2f, 0.5f, 16f, 0.3f);
        Record(q);
        q.Play();
        float min = 3, max = 3;
        // The limit of 200 frames, about 3 s, keeps the loop from hanging if the 0.3 s quake did
        // not end.
        for (int i = 0; i < 200 && q.exeing; i++)
        {
            Loop.Step(1f / 64);
            min = Math.Min(min, go.transform.localPosition.y);
            max = Math.Max(max, go.transform.localPosition.y);
        }
        Assert.False(q.exeing);
        // Compared without tolerance: the end sets the centre itself rather than stopping near it.
        Assert.Equal(3f, go.transform.localPosition.y);
        Assert.True(max - min >= 0.5f);
        Assert.Equal(new[] { "start", "end:q" }, _log);
    }

    /// <summary>
    /// A missing range is logged as an error, while a zero speed is passed over silently, so the
    /// two calls leave a single error and no callbacks.
    /// </summary>
    [Fact]
    public void Quake_without_a_range_says_so_and_zero_values_are_ignored()
    {
        var q = new GameObject("q").AddComponent<MoveQuake>();
        Record(q);
        (q.scopePercent, q.speed, q.time) = (1, 1, 1);
        q.Play();
        q.scopeMax = 1;
        q.speed = 0;
        q.Play();
        Assert.Empty(_log);
        Assert.Equal(new[] { "未设置抖动范围" }, Errors);
    }

    [Fact]
    public void Scripts_set_up_a_mover_and_hear_its_end()
    {
        using var script = new BoundState(typeof(MoveBase));
        var state = script.State;
        var go = new GameObject("scripted");
        state["go"] = go;
        state.DoString("""
            local m = MoveLine.GetForSingle(go, 4, Vector3.New(2, 0, 0))
            m.lockAt = false
            m.endAction = MoveBase.EndAction.disableMono
            m.onExeEnd = function(o) ended = o.name end
            m:Play(0.25)
            """);
        // The delay of 0.25 s and the 2 units at speed 4 take 0.75 s together, within this 1 s.
        // The end action then disables the component and leaves the object alive.
        Loop.Step(4, 0.25f);
        Assert.Equal("scripted", state.DoString("return ended")[0]);
        Assert.Equal(2f, go.transform.localPosition.x);
        Assert.False(go.GetComponent<MoveLine>()!.enabled);
    }
}
