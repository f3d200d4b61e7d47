/*
 * Runs hostile Lua chunks against one bound LuaState and checks that they end in a Lua error while
 * the state stays usable. The constructor puts the same precompiled bytes behind a file path and a
 * bundle, opens the native modules, binds and starts the state, and leaves a dumped function in
 * the global DUMP, which many chunks rely on. Attempt runs a chunk under pcall, then AssertAlive
 * collects and calls into the host. The other tests cover what must still work or stay bounded:
 * debug info, text with headers, traceback size and memory.
 */
using Vorn.Engine;
using Vorn.Lua.Modules;

namespace Vorn.Lua.Tests;

/// <summary>Attacks a downloaded script could try on the host, each driven from Lua.</summary>
[Collection("lua")]
public class SandboxTests : IDisposable
{
    private sealed class MemoryBundle : ILuaSearchBundle
    {
        public readonly Dictionary<string, byte[]> Assets = new();
        public byte[]? LoadAsset(string assetName) => Assets.TryGetValue(assetName, out var b) ? b : null;
    }

    // What a precompiled chunk starts with; mode "t" refuses it at the first byte.
    private static readonly byte[] _precompiled = [0x1B, (byte)'L', (byte)'J', 0x02, 0x00, 0x00, 0x00];

    private readonly string _root = Path.Combine(Path.GetTempPath(), "vorn-sandbox-" + Guid.NewGuid().ToString("N"));
    private readonly LuaFileLoader _loader = new();
    private readonly LuaState _s = new();

    public SandboxTests()
    {
        Directory.CreateDirectory(_root);
        // The name is an ordinary script name, so the search finds it and the refusal has to come
        // from the content.
        File.WriteAllBytes(Path.Combine(_root, "evil.lua"), _precompiled);
        _loader.AddSearchPath(_root);
        var bundle = new MemoryBundle();
        bundle.Assets["bundled.lua.bytes"] = _precompiled;
        _loader.beBundle = true;
        _loader.AddSearchBundle("lua", bundle);
        LuaNativeModules.OpenAll(_s, socket: true);
        // Clears whatever opening the modules left on the stack, because AssertAlive expects a top
        // of zero.
        _s.LuaSetTop(0);
        _s.Bind();
        _s.Start();
        // The dumped function only returns 1, so a loader that accepted it would raise nothing and
        // the test would fail at Assert.False.
        _s.DoString("DUMP = string.dump(function() return 1 end)");
    }

    public void Dispose()
    {
        _s.Dispose();
        _loader.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private (bool ok, string message) Attempt(string chunk)
    {
        // The chunk sits on its own lines, so a trailing Lua comment in it cannot swallow the
        // closing "end". An error at run time comes back as false plus its text. A syntax error is
        // outside pcall's reach and makes DoString itself throw.
        var r = _s.DoString("local ok, e = pcall(function()\n" + chunk + "\nend) return ok, tostring(e)");
        return ((bool)r[0]!, (string)r[1]!);
    }

    private void AssertAlive()
    {
        // Collecting first runs the finalizers of whatever the attack left behind, so damage to
        // them shows here and not in a later test.
        _s.Collect();
        Assert.Equal(3.0, _s.DoString("return Probe.Make(3):Get()")[0]);
        Assert.Equal(0, _s.GetTop());
    }

    /// <summary>
    /// Rows of the form assert(x, 'text') turn the check round: they raise their own text when x is
    /// absent, and a leaked x lets the chunk finish, which fails the test. The row with three parts
    /// feeds DUMP as byte 1, bytes 2 to 4 and the rest, so the refusal must also work when the
    /// first piece holds a single byte.
    /// </summary>
    [Theory]
    // precompiled chunks, through every loading path, whatever the script replaced first
    [InlineData("string.byte = function() return 0 end assert(loadstring(DUMP))()", "wrong mode")]
    [InlineData("getmetatable('').__index = { byte = function() return 0 end } assert(loadstring(DUMP))()", "wrong mode")]
    [InlineData("assert(load(DUMP, 'x', 'b'))()", "wrong mode")]
    [InlineData("local done assert(load(function() if done then return nil end done = true return DUMP end))()", "wrong mode")]
    [InlineData("local parts, i = { DUMP:sub(1, 1), DUMP:sub(2, 4), DUMP:sub(5) }, 0 assert(load(function() i = i + 1 return parts[i] end))()", "wrong mode")]
    [InlineData("assert(loadstring('#!/usr/bin/luajit\\n' .. DUMP))()", "bytecode")]
    [InlineData("assert(loadstring('\\239\\187\\191' .. DUMP))()", "bytecode")]
    [InlineData("dofile('evil')", "wrong mode")]
    [InlineData("assert(loadfile('evil'))()", "wrong mode")]
    [InlineData("require('evil')", "wrong mode")]
    [InlineData("require('bundled')", "wrong mode")]
    // no function of a frame the script did not make
    [InlineData("local leaked load(function() for l = 0, 6 do local i = debug.getinfo(l, 'f') if i and i.func then leaked = i.func end end return nil end) assert(leaked, 'no function handed out')", "no function handed out")]
    [InlineData("local i = debug.getinfo(1) assert(i.func, 'no function handed out')", "no function handed out")]
    // no probing of the file system
    [InlineData("assert(package.searchpath, 'no searchpath')('passwd', '/etc/?')", "no searchpath")]
    [InlineData("assert(loadfile('/etc/passwd'))", "not found")]
    [InlineData("dofile('../../../../../etc/passwd')", "not found")]
    // protected metatables: no finalizer of the script's, no hand-called one
    [InlineData("getmetatable(Probe.Make(1)).__gc = function() error('boom') end", "attempt to index")]
    [InlineData("local a = Probe.Make(1) getmetatable(a).__gc(a)", "attempt to index")]
    [InlineData("getmetatable(lpeg.P(1)).__gc = function() error('boom') end", "attempt to index")]
    [InlineData("getmetatable(require('socket.core').tcp()).__gc = function() error('boom') end", "attempt to index")]
    [InlineData("getmetatable(io.write('')).__gc = function() error('boom') end", "attempt to index")]
    [InlineData("getmetatable(Vector3.New(1, 2, 3)).__add = nil", "attempt to index")]
    [InlineData("getmetatable(Probe).__index = nil", "attempt to index")]
    [InlineData("rawget(Probe, '__inst').meta.__gc = nil", "attempt to index")]
    [InlineData("setmetatable(Probe.Make(1), {})", "table expected")]
    [InlineData("debug.getmetatable(lpeg.P(1)).__gc = nil", "attempt to call")]
    [InlineData("newproxy(true)", "attempt to call")]
    // counts of values the script controls
    [InlineData("struct.unpack(string.rep('b', 1e5), string.rep('\\1', 1e5))", "too many values")]
    // runaway recursion through the host
    [InlineData("local function rec() return Calc.Callback(rec, 0) end rec()", "nested deeper than 200")]
    public void AttackEndsInALuaErrorAndTheStateLives(string chunk, string expected)
    {
        var (ok, message) = Attempt(chunk);
        Assert.False(ok);
        Assert.Contains(expected, message);
        AssertAlive();
    }

    [Fact]
    public void DebugInfoStillAnswersSourceLineAndName()
    {
        // The results go through locals because "return here()" would be a tail call, which drops
        // the calling frame that the name is read from.
        var r = _s.DoString("local function here() local i = debug.getinfo(1, 'Sln') return i.short_src, i.currentline, i.name end local a, b, c = here() return a, b, c", "probe.lua");
        Assert.Equal(new object?[] { "probe.lua", 1.0, "here" }, r);
        Assert.Equal("probe.lua", _s.DoString("return debug.getinfo(function() end).short_src", "probe.lua")[0]);
    }

    [Fact]
    public void RecursionErrorCarriesOneBoundedTraceback()
    {
        var ex = Assert.Throws<LuaException>(() => _s.DoString("local function rec() return Calc.Callback(rec, 0) end rec()", "rec.lua"));
        Assert.Contains("nested deeper than", ex.Message);
        // Each level passes from Lua through the host and back, so a traceback added per level
        // would show up here as more than one separator.
        int traces = ex.Message.Split("stack traceback:").Length - 1;
        Assert.Equal(1, traces);
        Assert.True(ex.Message.Length < 16 * 1024, "message of " + ex.Message.Length + " chars");

        // A long message is cut before its traceback is added.
        var big = Assert.Throws<LuaException>(() => _s.DoString("error(string.rep('x', 100000))"));
        Assert.True(big.Message.Length < 16 * 1024, "message of " + big.Message.Length + " chars");
        Assert.Contains("stack traceback:", big.Message);
        AssertAlive();
    }

    [Fact]
    public void SourceWithHeaderStillLoads()
    {
        Assert.Equal(5.0, _s.DoString("return assert(loadstring('#!/usr/bin/luajit\\nreturn 5'))()")[0]);
        Assert.Equal(6.0, _s.DoString("return assert(loadstring('\\239\\187\\191return 6'))()")[0]);
        // Mode 'b' does not keep text from loading. The second result is e.x, so 7 also proves
        // that the chunk ran in the given environment.
        Assert.Equal(7.0, _s.DoString("local e = {} local f = assert(load('x = 7 return x', 'c', 'b', e)) return f(), e.x")[1]);
    }

    private static void Settle(LuaState s)
    {
        // The managed side goes first, so that Lua references given up by finalizers can be freed
        // by the Lua collections after it. Lua runs twice because an object with a finalizer
        // survives the cycle that finalizes it.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        s.Collect();
        s.Collect();
    }

    [Fact]
    public void DelegatesFromManyClosuresLeaveNothingBehind()
    {
        _s.DoString("function churn(n) local k = 0 for i = 1, n do k = k + Probe.Take(function() return i end) end return k end");
        using var churn = _s.GetFunction("churn")!;
        // A warm-up run, so that one-time allocations are already part of the baseline.
        churn.Call(2000.0);
        Settle(_s);
        long managed = GC.GetTotalMemory(true);
        long lua = _s.MemoryInUse;

        Assert.Equal(100000.0, churn.Invoke<double, double>(100000.0));
        Settle(_s);

        // Shrinking passes; growth may reach 1048576 bytes, about 10 bytes for each of the 100000
        // closures, so one object leaked per closure would exceed it.
        Assert.InRange(GC.GetTotalMemory(true) - managed, long.MinValue, 1 << 20);
        Assert.InRange(_s.MemoryInUse - lua, long.MinValue, 1 << 20);
        Assert.InRange(LuaDelegateFactory.CachedCount, 0, 1024);
    }

    [Fact]
    public void ClosedReferenceWarnsOnceByName()
    {
        var s = new LuaState();
        s.DoString("function f() return 1 end");
        var f = s.GetFunction("f")!;
        s.Dispose();
        // Opened after the state is closed, so only warnings from the three calls are counted.
        using var log = new LogCapture();
        for (int i = 0; i < 3; i++) Assert.Null(f.Invoke());
        var lines = log.Warnings;
        Assert.Single(lines);
        Assert.Contains(f.Name, lines[0]);
    }
}
