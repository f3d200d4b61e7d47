/*
 * Runs timers whose callbacks are Lua functions, to check how TimerFacade calls, replaces and
 * releases them. A timer is identified by its function together with the table passed as self.
 * Chunks of one test share the script's globals, so later Run calls can read what earlier ones
 * set.
 */
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.T.Tests.Timers;

public sealed class TimerScriptTests : EngineTest
{
    private readonly BoundState _state;

    public TimerScriptTests()
    {
        _state = new BoundState(typeof(Timer));
    }

    public override void Dispose()
    {
        _state.Dispose();
        base.Dispose();
    }

    private object? Run(string chunk) => _state.Run(chunk);

    [Fact]
    public void Script_timers_call_back_with_self_and_the_timer()
    {
        Run("""
            log = {}
            owner = { name = 'o' }
            function owner.tick(self, t) log[#log + 1] = self.name .. ':' .. t.count end
            function owner.done(self, t) log[#log + 1] = 'done' end
            local t = Vorn.T.TimerFacade.Instance:GetTimer(1, 2, true, owner.tick, owner)
            t:OnTimerComplete(owner.done, owner)
            t:Play()
            """);
        // Twelve frames of 0.25 s make 3 s, enough for both one-second ticks; the completion call
        // follows the second, and the timer then sits in the free list.
        Loop.Step(12, 0.25f);
        Assert.Equal("o:1,o:2,done", Run("return table.concat(log, ',')"));
        Assert.Single(TimerFacade.Instance.freeTimers!);
    }

    [Fact]
    public void Script_Once_covers_the_same_function_and_table_and_ClearByCaller_releases_by_table()
    {
        Run("""
            n = 0
            a = {}
            b = {}
            function f(self) n = n + 1 end
            local F = TimerFacade.Instance
            F:Once(1, f, a)
            F:Once(1, f, a)
            F:Once(1, f, b)
            F:Loop(0.5, f, a, 0, nil, false)
            """);
        // The repeated Once for f and a replaces the first, so one remains, plus the one for b and
        // the loop.
        Assert.Equal(3, TimerFacade.Instance.runningTimers!.Count);
        Loop.Step(0.1f);
        // Nothing is due after 0.1 s, so clearing by a removes both its timers uncalled and only
        // the Once for b raises n.
        Run("TimerFacade.Instance:ClearByCaller(a)");
        Loop.Step(12, 0.25f);
        Assert.Equal(1.0, Run("return n"));
        Assert.Empty(TimerFacade.Instance.runningTimers!);
    }

    [Fact]
    public void Script_Clear_finds_the_function_and_table_and_a_stale_id_release_does_nothing()
    {
        Run("""
            t0 = {}
            function g(self) end
            local F = TimerFacade.Instance
            first = F:GetTimer(1, 0, false, g, t0)
            firstId = first.id
            F:Clear(g, t0)
            second = F:GetTimer(1, 0)
            return first == second
            """);
        // The id belongs to one use of a timer: after Clear the first id is out of date, so
        // releasing with it returns false and the second timer keeps running.
        Assert.Equal(false, Run("return second:Release(firstId)"));
        Assert.Single(TimerFacade.Instance.runningTimers!);
        Assert.Equal(true, Run("return second:Release(second.id)"));
        Assert.Empty(TimerFacade.Instance.runningTimers!);
    }
}
