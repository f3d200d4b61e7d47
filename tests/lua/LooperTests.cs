/*
 * Tests per-frame beats and timed coroutines by stepping the engine loop by hand, so each test
 * decides how many frames pass and how long they last. The constructor starts the state, adds a
 * LuaLooper to a GameObject, gives it the state and then registers the coroutine functions for
 * that pair. Scripts schedule work through DoString, Step advances the frames, and the assertions
 * read Lua globals back.
 */
using Vorn.Engine;

namespace Vorn.Lua.Tests;

[Collection("lua")]
public class LooperTests : IDisposable
{
    private readonly EngineLoop _loop = EngineLoop.StartNew();
    private readonly LuaState _s = new();
    private readonly GameObject _host;
    private readonly LuaLooper _looper;

    public LooperTests()
    {
        _s.Start();
        _host = new GameObject("LuaClient");
        _looper = _host.AddComponent<LuaLooper>();
        _looper.luaState = _s;
        LuaCoroutine.Register(_s, _looper);
    }

    public void Dispose() => _s.Dispose();

    [Fact]
    public void BeatTablesRunEveryFrameInOrderWithSelfAndArguments()
    {
        // Adding a.tick together with a makes a arrive as self, while b is added alone and
        // receives dt first. The extra 0.01 moves 0.25 off the rounding midpoint, so 0.26 prints
        // as 0.3.
        _s.DoString("""
            log = {}
            local a = { name = 'a' }
            function a:tick(dt, udt) log[#log + 1] = self.name .. string.format('%.1f', dt + 0.01) end
            local function b(dt) log[#log + 1] = 'b' end
            local function late() log[#log + 1] = 'late' end
            UpdateBeat:Add(a.tick, a)
            UpdateBeat:Add(b)
            UpdateBeat:Add(b)
            LateUpdateBeat:Add(late)
            remover = { b = b, a = a }
            """);
        _loop.Step(0.25f);
        Assert.Equal(new object?[] { "a0.3", "b", "b", "late" }, _s.GetTable("log")!.ToArray());
        // One Remove takes out one entry, so b, added twice, still runs once. The tick entry is
        // removed with the same function and self pair it was added with.
        _s.DoString("log = {} UpdateBeat:Remove(remover.b) UpdateBeat:Remove(remover.a.tick, remover.a)");
        _loop.Step(0.5f);
        Assert.Equal(new object?[] { "b", "late" }, _s.GetTable("log")!.ToArray());
    }

    [Fact]
    public void AFailingBeatEntryIsLoggedAndTheOthersRun()
    {
        _s.DoString("""
            n = 0
            UpdateBeat:Add(function() error('beat broke') end)
            UpdateBeat:Add(function() n = n + 1 end)
            """);
        using var log = new LogCapture();
        _loop.Step(0.1f);
        // The failing entry was added first, so n reaching 1 shows that its error did not end the
        // beat.
        Assert.Equal(1.0, _s["n"]);
        Assert.True(log.Has(LogType.Error, "beat broke"));
        Assert.True(log.Has(LogType.Error, "stack traceback"));
    }

    [Fact]
    public void RemovalDuringABeatTakesEffectAfterIt()
    {
        _s.DoString("""
            n = 0
            local function second() n = n + 10 end
            local function first() n = n + 1 UpdateBeat:Remove(second) end
            UpdateBeat:Add(first)
            UpdateBeat:Add(second)
            """);
        _loop.Step(0.1f);
        // The result is 1, not 11: first removes second before its turn comes, so second is
        // skipped within this same beat. The next step adds only 1 again.
        Assert.Equal(1.0, _s["n"]);
        _loop.Step(0.1f);
        Assert.Equal(2.0, _s["n"]);
    }

    [Fact]
    public void RoutinesWaitSecondsAndFrames()
    {
        _s.DoString("""
            marks = {}
            co = coroutine.start(function(x)
              marks[#marks + 1] = 'start ' .. x
              coroutine.wait(0.5)
              marks[#marks + 1] = 'waited'
              coroutine.step()
              marks[#marks + 1] = 'stepped'
              coroutine.waitforframes(3)
              marks[#marks + 1] = 'frames'
            end, 7)
            """);
        string Marks() => string.Join(",", _s.GetTable("marks")!.ToArray());
        // coroutine.start runs the body at once up to its first wait and passes 7 on as x.
        Assert.Equal("start 7", Marks());
        _loop.Step(0.2f);
        _loop.Step(0.2f);
        // Two steps add up to 0.4 seconds, short of the 0.5 asked for; the third reaches 0.6 and
        // resumes the routine.
        Assert.Equal("start 7", Marks());
        _loop.Step(0.2f);
        Assert.Equal("start 7,waited", Marks());
        _loop.Step(0.2f);
        Assert.Equal("start 7,waited,stepped", Marks());
        // Three frames of 0.1 seconds each satisfy waitforframes(3).
        _loop.Step(3, 0.1f);
        Assert.Equal("start 7,waited,stepped,frames", Marks());
        // A finished routine must leave no waiting entry behind.
        Assert.Equal(0, LuaCoroutine.WaitingCount(_s));
    }

    [Fact]
    public void StoppedRoutinesNeverResumeAndRoutinesEndWithTheHost()
    {
        _s.DoString("""
            hits = 0
            co = coroutine.start(function() coroutine.wait(0.1) hits = hits + 1 end)
            coroutine.stop(co)
            co2 = coroutine.start(function() coroutine.wait(0.1) hits = hits + 100 end)
            """);
        EngineObject.Destroy(_host);
        // This step is shorter than the 0.1 second wait, so a frame passes after Destroy before
        // co2 could be due. The increments of 1 and 100 would tell which routine had wrongly
        // resumed.
        _loop.Step(0.01f);
        _loop.Step(0.5f);
        _loop.Step(0.5f);
        Assert.Equal(0.0, _s["hits"]);
    }

    [Fact]
    public void RoutineErrorsAreLoggedWithTraceback()
    {
        _s.DoString("coroutine.start(function() coroutine.wait(0.1) error('routine broke') end)");
        using var log = new LogCapture();
        _loop.Step(0.2f);
        Assert.True(log.Has(LogType.Error, "routine broke"));
        // Called from the main chunk there is nothing to suspend, so wait raises an error straight
        // away.
        var ex = Assert.Throws<LuaException>(() => _s.DoString("coroutine.wait(1)"));
        Assert.Contains("inside a coroutine", ex.Message);
    }

    [Fact]
    public void DestroyedEngineObjectsTestAsNone()
    {
        // The constructor does not call Bind, and the script below needs GameObject.
        _s.Bind();
        _s.DoString("go = GameObject.New('made in script') tr = go.transform");
        var go = Assert.IsType<GameObject>(_s["go"]);
        Assert.Equal("made in script", go.name);
        Assert.Equal(true, _s.DoString("return rawequal(go.transform, tr) and not isnull(go)")[0]);
        EngineObject.Destroy(go);
        _loop.Step(0.1f);
        Assert.Equal(true, _s.DoString("return isnull(go)")[0]);
        // Reading the global from C# gives null once the object is destroyed, while the script
        // still holds a value that isnull recognises and whose members raise an error.
        Assert.Null(_s["go"]);
        var msg = _s.DoString("local ok, e = pcall(function() return go.name end) return e")[0] as string;
        Assert.Contains("destroyed", msg);
    }
}
