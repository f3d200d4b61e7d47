/*
 * Runs LuaHandler, a pooled and reference-counted handle around a Lua function, against a real Lua
 * state. A handle may carry a table and bound arguments that are passed before those of the call.
 * The constructor's script defines rec, which writes its arguments to a log; tests call a handle
 * and compare what Log returns. Disposing the last reference sets id to 0 and pools the handle, so
 * a test that reuses handles tells owners apart by id.
 */
using Vorn.Engine;
using Vorn.Lua;
using Vorn.LuaHost;

namespace Vorn.Tests.Callbacks;

public sealed class LuaHandlerTests : EngineTest
{
    private readonly BoundState _state;

    public LuaHandlerTests()
    {
        _state = new BoundState(typeof(LuaHandler));
        // In the log, arguments are parted by spaces and calls by '|'; a table appears under its
        // name field. The function returns how many arguments it got, which Invoke can check.
        _state.DoString("""
            log = {}
            function rec(...)
              local parts = {}
              for i = 1, select('#', ...) do
                local v = select(i, ...)
                parts[#parts + 1] = type(v) == 'table' and (v.name or 'table') or tostring(v)
              end
              log[#log + 1] = table.concat(parts, ' ')
              return #parts
            end
            self_t = { name = 'self' }
            """);
    }

    public override void Dispose()
    {
        _state.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Fetches the function from the state on each call, so comparisons are made between separately
    /// fetched values.
    /// </summary>
    private LuaFunction Fn(string name = "rec") => (LuaFunction)_state.DoString("return " + name)[0]!;
    private LuaTable Tbl(string name = "self_t") => (LuaTable)_state.DoString("return " + name)[0]!;
    /// <summary>
    /// Empties the log as it reads, so each check sees only the calls since the one before.
    /// </summary>
    private string Log() => (string)_state.DoString("local s = table.concat(log, '|'); log = {}; return s")[0]!;

    [Fact]
    public void Disposed_handle_is_reused_with_a_new_higher_id()
    {
        var a = LuaHandler.Create(Fn());
        long first = a.id;
        a.Dispose();
        Assert.Equal(0, a.id);
        Assert.Null(a.luaFunction);
        var b = LuaHandler.Create(Fn());
        Assert.Same(a, b);
        Assert.True(b.id > first);
        Assert.Equal(1, b.refCount);
        b.Dispose();
    }

    [Fact]
    public void Each_reference_is_given_up_once()
    {
        // Create gives one reference and the two AddRef calls make three; after two disposals the
        // handle must still work.
        var h = LuaHandler.Create(Fn());
        h.AddRef();
        h.AddRef();
        h.Dispose();
        h.Dispose();
        Assert.NotEqual(0, h.id);
        h.Call(1);
        Assert.Equal("1", Log());
        h.Dispose();
        Assert.Equal(0, h.id);
    }

    [Fact]
    public void Stale_holder_release_by_id_does_not_touch_the_next_owner()
    {
        var h = LuaHandler.Create(Fn());
        long oldId = h.id;
        h.Dispose();
        var again = LuaHandler.Create(Fn());
        Assert.Same(h, again);
        Assert.False(h.Dispose(oldId));
        Assert.Equal(1, again.refCount);
        again.Call("x");
        Assert.Equal("x", Log());
        Assert.True(again.Dispose(again.id));
        Assert.Equal(0, again.id);
    }

    [Fact]
    public void Once_handle_returns_to_the_pool_after_its_first_call()
    {
        var h = LuaHandler.Create(Fn(), null, null, true);
        int before = LuaHandler.PoolCount;
        h.Call("a");
        Assert.Equal(0, h.id);
        Assert.Equal(before + 1, LuaHandler.PoolCount);
        // The handle is already in the pool, so this call must do nothing.
        h.Call("b");
        Assert.Equal("a", Log());
    }

    /// <summary>
    /// Both the function's own Dispose and the automatic release after the call want to pool the
    /// handle. Pooled twice, it would go to two owners at once, which the two Create calls would
    /// reveal.
    /// </summary>
    [Fact]
    public void Once_handle_disposed_by_its_own_function_is_pooled_once()
    {
        LuaHandler? h = null;
        _state.DoString("function selfdispose(h) h:Dispose() end");
        h = LuaHandler.Create(Fn("selfdispose"), null, null, true);
        int before = LuaHandler.PoolCount;
        h.Call(h);
        Assert.Equal(before + 1, LuaHandler.PoolCount);
        var a = LuaHandler.Create(Fn());
        var b = LuaHandler.Create(Fn());
        Assert.NotSame(a, b);
        a.Dispose();
        b.Dispose();
    }

    [Fact]
    public void Bound_arguments_come_after_the_table_and_before_the_call_arguments()
    {
        var h = LuaHandler.Create(Fn(), Tbl(), new object?[] { 1, 2 });
        h.Call(3);
        Assert.Equal("self 1 2 3", Log());
        var plain = LuaHandler.Create(Fn(), null, new object?[] { "p" });
        // Lua numbers arrive as doubles, so a count of two arguments is 2.0.
        Assert.Equal(2.0, plain.Invoke("q"));
        Assert.Equal("p q", Log());
        h.Dispose();
        plain.Dispose();
    }

    /// <summary>
    /// The table takes one of the ten places: with it nine arguments pass and ten are refused,
    /// without it ten pass and eleven are refused. Refusal logs an error and skips the function
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(true, 9, true)]
    [InlineData(true, 10, false)]
    [InlineData(false, 10, true)]
    [InlineData(false, 11, false)]
    public void At_most_ten_script_arguments(bool withTable, int count, bool called)
    {
        var h = LuaHandler.Create(Fn(), withTable ? Tbl() : null);
        var args = Enumerable.Range(1, count).Select(i => (object?)i).ToArray();
        h.Call(args);
        Assert.Equal(called ? 1 : 0, Log().Length > 0 ? 1 : 0);
        Assert.Equal(called ? 0 : 1, Errors.Count(e => e == "LuaHandler.Call 参数个数超出上限 10"));
        // One argument more than count exceeds the limit in all four cases.
        Assert.Null(h.Invoke(Enumerable.Range(1, count + 1).Select(i => (object?)i).ToArray()));
        Assert.Contains("LuaHandler.Invoke 参数个数超出上限 10", Errors);
        h.Dispose();
    }

    [Fact]
    public void Same_compares_table_function_and_each_bound_value()
    {
        var data = new object();
        var f = Fn();
        var t = Tbl();
        var h = LuaHandler.Create(f, t, new[] { data });
        // The argument array is a new one holding the same object, so the match has to go element
        // by element.
        Assert.True(h.Same(Fn(), Tbl(), new[] { data }));
        Assert.False(h.Same(Fn(), Tbl(), new[] { new object() }));
        Assert.False(h.Same(Fn(), Tbl(), null));
        Assert.False(h.Same(Fn(), null, new[] { data }));
        Assert.True(h.SameFunction(Fn()));
        Assert.True(h.SameTable(Tbl()));
        Assert.True(h.SameTableFunction(Tbl(), Fn()));
        var other = LuaHandler.Create(Fn(), Tbl());
        Assert.True(h.SameTableFunction(other));
        Assert.False(LuaHandler.Create(Fn("print")).SameFunction(Fn()));
        h.Dispose();
        other.Dispose();
    }

    [Fact]
    public void Script_errors_reach_the_caller_and_scripts_use_the_handle()
    {
        _state.DoString("function bad() error('nope') end");
        var h = LuaHandler.Create(Fn("bad"));
        // Errors raised in the script are not swallowed or just logged; they come out of Call as
        // LuaException.
        Assert.Throws<LuaException>(() => h.Call());
        h.Dispose();
        // Here the script itself creates, calls and disposes a handle, and reads id before and
        // after to see it drop to 0.
        var r = _state.DoString("""
            local h = Vorn.LuaHost.LuaHandler.Create(rec, self_t, nil, false)
            h:Call(5)
            local id = h.id
            h:Dispose()
            return id > 0 and h.id == 0
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal("self 5", Log());
    }
}
