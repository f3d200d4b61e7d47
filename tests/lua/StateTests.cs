/*
 * Checks the basic contract of a LuaState without bindings: running chunks, library functions that
 * must be absent, error text, and Lua functions and tables held from C#. Each test builds its own
 * state, so the only thing they share is the static LuaState.debugLog switch, which the print test
 * puts back. Log expectations need a LogCapture opened before the call that writes.
 */
using Vorn.Engine;

namespace Vorn.Lua.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because
/// LuaState.debugLog is static.
/// </summary>
[Collection("lua")]
public class StateTests
{
    [Fact]
    public void RunsChunksAndReturnsResults()
    {
        using var s = new LuaState();
        var r = s.DoString("return 1 + 2, 'x', true, nil");
        // Lua numbers arrive as double, and the trailing nil still counts as a result.
        Assert.Equal(new object?[] { 3.0, "x", true, null }, r);
        Assert.True(s.MemoryInUse > 0);
    }

    [Theory]
    [InlineData("return ffi")]
    [InlineData("return package.loaded.ffi")]
    [InlineData("return package.preload.ffi")]
    [InlineData("return package.loadlib")]
    [InlineData("return os.execute")]
    [InlineData("return os.exit")]
    [InlineData("return os.remove")]
    [InlineData("return io.popen")]
    [InlineData("return io.open")]
    [InlineData("return debug.getregistry")]
    [InlineData("return debug.setmetatable")]
    [InlineData("return newproxy")]
    public void SandboxHasNoEscapes(string chunk)
    {
        using var s = new LuaState();
        // The parent tables must exist: indexing a missing package, os, io or debug would raise an
        // error instead of giving nil.
        Assert.Null(s.DoString(chunk)[0]);
    }

    [Fact]
    public void SandboxRefusesFfiAndBinaryChunks()
    {
        using var s = new LuaState();
        var ex = Assert.Throws<LuaException>(() => s.DoString("require 'ffi'"));
        Assert.Contains("ffi", ex.Message);
        // loadstring reports a refusal by returning nil, not by raising, so the comparison happens
        // inside Lua.
        Assert.Equal(true, s.DoString("local f = string.dump(function() return 1 end) return loadstring(f) == nil")[0]);
        Assert.Equal(3.0, s.DoString("return loadstring('return 3')()")[0]);
    }

    [Fact]
    public void ScriptErrorCarriesTraceback()
    {
        using var s = new LuaState();
        var ex = Assert.Throws<LuaException>(() => s.DoString("local function boom() error('bad thing') end\nboom()", "boom.lua"));
        Assert.Contains("bad thing", ex.Message);
        Assert.Contains("stack traceback", ex.Message);
        Assert.Contains("boom.lua", ex.Message);
        // A failed call must leave neither the error nor its traceback on the stack.
        Assert.Equal(0, s.GetTop());
    }

    [Fact]
    public void FunctionCallsAndEquality()
    {
        using var s = new LuaState();
        s.DoString("function add(a, b) return a + b end\nfunction multi(...) return ... end\nlib = { f = add }");
        using var add = s.GetFunction("add")!;
        Assert.Equal(5, add.Invoke<int, int, int>(2, 3));
        // The null between other arguments keeps its place, and the integer 1 comes back as 1.0.
        Assert.Equal(new object?[] { 1.0, "a", null, false }, s.GetFunction("multi")!.CallAll(1, "a", null, false));
        using var again = s.GetFunction("lib.f")!;
        // Two references obtained by different paths are equal because they stand for the same Lua
        // function; the hash codes must then agree.
        Assert.Equal(add, again);
        Assert.Equal(add.GetHashCode(), again.GetHashCode());
        Assert.NotEqual(add, s.GetFunction("multi"));
        var ten = s.GetFunction("multi")!.CallAll(1, 2, 3, 4, 5, 6, 7, 8, 9, 10);
        Assert.Equal(10, ten.Length);
    }

    [Fact]
    public void TablesGetSetAndPaths()
    {
        using var s = new LuaState();
        s.DoString("cfg = { a = { b = { c = 42 } }, list = { 'x', 'y', 'z' } }\nsetmetatable(cfg, { __index = function(t, k) return k .. '!' end })");
        using var cfg = s.GetTable("cfg")!;
        // The indexer honours __index, which builds "q!" for the absent key, while RawGet bypasses
        // it and finds nothing.
        Assert.Equal("q!", cfg["q"]);
        Assert.Null(cfg.RawGet("q"));
        cfg["n"] = 7;
        Assert.Equal(7.0, s["cfg.n"]);
        Assert.Equal(42.0, s["cfg.a.b.c"]);
        using var list = cfg.GetLuaTable("list")!;
        Assert.Equal(3, list.Length);
        Assert.Equal(new object?[] { "x", "y", "z" }, list.ToArray());
        using (var log = new LogCapture())
        {
            Assert.Null(s.GetTable("cfg.missing.deeper"));
            Assert.True(log.Has(LogType.Error, "cfg.missing.deeper"));
        }
    }

    [Fact]
    public void DisposedAndClosedReferencesAreLoggedNoOps()
    {
        var s = new LuaState();
        s.DoString("function f() return 1 end");
        var f = s.GetFunction("f")!;
        var g = s.GetFunction("f")!;
        // Only g is disposed while the state is open, so it warns "disposed"; f outlives the state
        // and warns "closed". The last line checks that f can still be disposed after that.
        g.Dispose();
        using var log = new LogCapture();
        Assert.Null(g.Invoke());
        Assert.True(log.Has(LogType.Warning, "disposed"));
        s.Dispose();
        Assert.Null(f.Invoke());
        Assert.True(log.Has(LogType.Warning, "closed"));
        f.Dispose();
    }

    [Fact]
    public void PrintGoesToTheLog()
    {
        using var s = new LuaState();
        using var log = new LogCapture();
        s.DoString("print('hello', 1, nil)");
        Assert.True(log.Has(LogType.Log, "hello\t1\tnil"));
        try
        {
            LuaState.debugLog = false;
            s.DoString("print('quiet')");
        }
        finally
        {
            // Restored even when the chunk throws, since the switch would otherwise silence print
            // for later tests.
            LuaState.debugLog = true;
        }
        Assert.False(log.Has(LogType.Log, "quiet"));
    }
}
