/*
 * Runs the script client against Lua bundles built for each test, checking which bundles it
 * registers, how scripts reach helpers and engine objects, and when the Lua state closes. Most
 * tests call ScriptContent.Build, pass the resulting root and path map to Start, and then read Lua
 * globals through luaState to see what Main did. The client singleton, the engine loop and the
 * captured Logs are shared state, so the constructor empties the log and Dispose ends the client
 * before the base fixture and the content folder go.
 */
using Vorn.ContentTool;
using Vorn.Engine;
using Vorn.LuaHost;
using Vorn.Scr;

namespace Vorn.Framework.Tests.LuaHost;

public sealed class LuaHostTests : FrameworkTest
{
    /// <summary>
    /// The require runs while the chunk loads, so mainPower becomes 42 only when the second bundle
    /// resolves as well. The global coreInstance table is what the facade's InitLua needs to find
    /// afterwards.
    /// </summary>
    private const string Main = """
        local Fight = require "Logic.Battle.Fight"
        coreInstance = {}
        function coreInstance:sendCommand(...) end
        function coreInstance:gc() end
        function coreInstance:finalize() finalized = true end
        function Main() mainPower = Fight.power end
        """;

    /// <summary>
    /// Stored under lua/lua_logic_battle, the lower-case folder that answers require
    /// "Logic.Battle.Fight". Numbers cross from Lua as double, hence the comparisons with 42.0.
    /// </summary>
    private const string Fight = "return { power = 42 }";

    private readonly ScriptContent _content = new();

    // Only what the script host writes counts: the facade's own start-up lines are not its business.
    public LuaHostTests()
    {
        // The base constructor has already run at this point, so whatever it logged is dropped
        // here.
        lock (Logs) Logs.Clear();
    }

    public override void Dispose()
    {
        // The client goes first, and one frame is stepped so that destruction deferred to the
        // frame's end can run before the base fixture and the content files are removed.
        MyLuaClient.DisposeInstance();
        Loop.Step(0.02f);
        base.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Key, gap and filler must equal the values the content was built with. Init runs the Lua Main
    /// before it returns, so callers can read its globals at once. A null map makes the client look
    /// for bundles in the lua folder instead.
    /// </summary>
    private static MyLuaClient Start(string root, Dictionary<string, string>? map)
    {
        var c = MyLuaClient.Instance;
        c.Init(root, true, ScriptContent.Key, ScriptContent.Gap, ScriptContent.Filler, map);
        return c;
    }

    /// <summary>
    /// Warnings count as errors here, so an empty result means neither was logged. ToList copies
    /// inside the lock, because the lazy query would otherwise read Logs after the lock was given
    /// up.
    /// </summary>
    private List<string> Errors()
    {
        lock (Logs) return Logs.Where(l => l.type is LogType.Error or LogType.Warning or LogType.Exception).Select(l => l.message).ToList();
    }

    [Fact]
    public void MainRunsFromTheMappedBundlesAndTheFacadeSeesTheCore()
    {
        // Hashed names make Build return a map. The ui bundle is in that map too, so the assertion
        // on BundleNames also shows that it is passed over.
        var (root, map) = _content.Build(StoredNameMode.Hashed,
            ("lua/lua/Main.lua.bytes", Main), ("lua/lua_logic_battle/Fight.lua.bytes", Fight), ("ui/misc/readme.txt", "x"));
        var c = Start(root, map);

        Assert.Equal(42.0, c.luaState!["mainPower"]);
        Assert.Equal(["lua", "lua_logic_battle"], c.luaLoader!.BundleNames.Order());
        F.InitLua(c);
        Assert.NotNull(F.GetManager<LuaFacadeManager>(FrameworkConst.Manager_LuaFacade)!.LuaCoreInstance);
        Assert.Empty(Errors());
        Assert.Same(c, MyLuaClient.Instance);
        Assert.Equal("LuaClient", c.gameObject.name);
    }

    [Fact]
    public void TheSampleGameStarts()
    {
        var (root, map) = _content.BuildSample();
        var c = Start(root, map);
        F.InitLua(c);
        Assert.NotNull(F.GetManager<LuaFacadeManager>(FrameworkConst.Manager_LuaFacade)!.LuaCoreInstance);
        Assert.Equal(1, Count(LogType.Log, "Main: scripts running, first fight power 10"));
        // Main shows the sample scene, described by the content's view descriptions, which this
        // script-host test does not import (the desktop start-up tests run the whole game).
        Assert.Equal(["View的描述不存在,name=SceneSample"], Errors());
    }

    [Fact]
    public void OneScriptKeyAmongOthersRegistersOneBundle()
    {
        var (root, map) = _content.Build(StoredNameMode.Hashed,
            ("lua/lua/Main.lua.bytes", "function Main() mainCalled = true end"),
            ("ui/a/x.txt", "x"), ("ui/b/y.txt", "y"), ("txt/words/w.txt", "w"));
        // Four files in four folders give four bundles, and so four map keys. Checking this first
        // proves that the loader had three other keys to reject.
        Assert.Equal(4, map!.Count);
        var c = Start(root, map);
        Assert.Equal(["lua"], c.luaLoader!.BundleNames);
        Assert.Equal(true, c.luaState!["mainCalled"]);
    }

    [Fact]
    public void WithoutAMapEveryBundleUnderTheLuaFolderIsRegistered()
    {
        // Full names come without a map, so the second result is discarded and the bundles have to
        // be found by folder. The ui bundle lies outside the lua folder and stays unregistered.
        var (root, _) = _content.Build(StoredNameMode.Full,
            ("lua/lua/Main.lua.bytes", Main), ("lua/lua_logic_battle/Fight.lua.bytes", Fight), ("ui/misc/readme.txt", "x"));
        var c = Start(root, null);
        Assert.Equal(["lua", "lua_logic_battle"], c.luaLoader!.BundleNames.Order());
        Assert.Equal(42.0, c.luaState!["mainPower"]);
    }

    [Fact]
    public void WithNeitherMapNorLuaFolderMainIsStillTried()
    {
        // The root exists but holds nothing. Init must return normally with no bundles, and the
        // failed attempt at Main shows up as a logged line naming Main.lua.
        var root = Path.Combine(_content.Folder, "empty");
        Directory.CreateDirectory(root);
        var c = Start(root, null);
        Assert.Empty(c.luaLoader!.BundleNames);
        Assert.Contains(Errors(), e => e.Contains("Main.lua", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers a direct climb, a climb that starts in a valid subfolder, and an absolute path. With
    /// the root at Folder/content1, both "../outside.ab" and "lua/../../outside.ab" resolve to
    /// Folder/outside.ab, where the test puts a loadable bundle.
    /// </summary>
    [Theory]
    [InlineData("../outside.ab")]
    [InlineData("lua/../../outside.ab")]
    [InlineData("/etc/passwd")]
    public void AMapValueLeavingTheContentRootIsRefused(string value)
    {
        var (root, map) = _content.Build(StoredNameMode.Hashed, ("lua/lua/Main.lua.bytes", "function Main() mainCalled = true end"));
        // A real script bundle waits outside the root: only the refusal keeps it from loading.
        File.Copy(Path.Combine(root, map!["lua/lua.ab"]), Path.Combine(_content.Folder, "outside.ab"));
        var c = Start(root, new Dictionary<string, string> { ["lua/lua.ab"] = value });
        Assert.Empty(c.luaLoader!.BundleNames);
        Assert.Contains(Errors(), e => e.Contains("outside the content root", StringComparison.Ordinal));
        // The copied bundle's Main would set mainCalled, so null shows that its script did not
        // run.
        Assert.Null(c.luaState!["mainCalled"]);
    }

    /// <summary>
    /// Each operation is tried at its limit and one above it: 10 and 11 arguments for CallFunction,
    /// 9 and 10 for CallTableMethod. Above the limit the Lua function is not called and one error
    /// is logged.
    /// </summary>
    [Theory]
    [InlineData("CallFunction", 10, true)]
    [InlineData("CallFunction", 11, false)]
    [InlineData("CallTableMethod", 9, true)]
    [InlineData("CallTableMethod", 10, false)]
    public void ArgumentLimits(string operation, int count, bool called)
    {
        var c = MyLuaClient.Instance;
        var s = c.luaState!;
        // The count starts at -1, a value select('#', ...) cannot return, so a refused call
        // differs from a call without arguments. For CallTableMethod a result of 9 also shows that
        // the table itself is not passed as an extra argument.
        s.DoString("calls = -1 function count(...) calls = select('#', ...) end t = { count = count }");
        var args = Enumerable.Range(1, count).Select(i => (object?)i).ToArray();
        if (operation == "CallFunction") c.CallFunction("count", args);
        else LuaUtils.CallTableMethod(s.GetTable("t"), "count", args);
        Assert.Equal(called ? count : -1.0, s["calls"]);
        string line = operation == "CallFunction" ? "LuaManager.CallFunction 参数个数超出上限 10" : "Uitl.CallTableMethod 参数长度超出，Max=9";
        Assert.Equal(called ? 0 : 1, Count(LogType.Error, line));

        // A null argument array still makes the call, with zero arguments.
        c.CallFunction("count", null);
        Assert.Equal(0.0, s["calls"]);
    }

    [Fact]
    public void ScriptsInBundlesSeeTheHelpersAndTheSandbox()
    {
        // Both scripts share one bundle. Main leaves the required module in the global checks,
        // through which the later DoString calls reach its functions.
        var (root, map) = _content.Build(StoredNameMode.Hashed,
            ("lua/lua/Main.lua.bytes", "checks = require 'Checks'"),
            ("lua/lua/Checks.lua.bytes", """
                local M = {}
                function M.isnull(o) return LuaHelper.IsNull(o) end
                function M.echo(s)
                  local got
                  LuaHelper.OnCallLuaFunc(s, function(d) got = d end)
                  return got == s, #got
                end
                function M.typestr(o) return LuaHelper.TypeStr(o) end
                function M.sandbox()
                  return ffi == nil, os.execute == nil, io.open == nil, package.loadlib == nil, (pcall(require, 'ffi')) == false
                end
                return M
                """));
        var c = Start(root, map);
        var s = c.luaState!;
        var go = new GameObject("Doomed");
        s["doomed"] = go;
        Assert.Equal(false, s.DoString("return checks.isnull(doomed)")[0]);
        // Destruction takes effect with the next step. Lua still holds its reference to the object
        // afterwards, yet IsNull must then answer true.
        EngineObject.Destroy(go);
        Loop.Step(0.02f);
        Assert.Equal(true, s.DoString("return checks.isnull(doomed)")[0]);
        // The doubled backslashes reach Lua as \0 escapes, so the string is a, 0, b, 0, c. A
        // length of 5 shows that it is not cut at the first zero byte on the way to the callback.
        Assert.Equal(new object?[] { true, 5.0 }, s.DoString("return checks.echo('a\\0b\\0c')"));
        Assert.Equal("Vorn.Engine.GameObject", s.DoString("return checks.typestr(GameObject.New('x'))")[0]);
        // One true for each check in M.sandbox: four entries are nil, and requiring ffi fails.
        Assert.Equal(Enumerable.Repeat((object?)true, 5), s.DoString("return checks.sandbox()"));
    }

    [Fact]
    public void TheJsonCallbackLogsTheLengthNeverTheData()
    {
        var s = MyLuaClient.Instance.luaState!;
        s.DoString("LuaHelper.OnJsonCallFunc('{\"token\":\"secret\"}', function(d) got = d end)");
        Assert.Equal("{\"token\":\"secret\"}", s["got"]);
        lock (Logs)
        {
            // The text {"token":"secret"} has 18 characters: 7 for "token" with its quotes, 8 for
            // "secret" with its quotes, and 3 for the braces and colon.
            Assert.Contains(Logs, l => l.type == LogType.Warning && l.message.EndsWith("OnJsonCallback data:>> lenght:>>18", StringComparison.Ordinal));
            Assert.DoesNotContain(Logs, l => l.message.Contains("secret", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void ReleaseEndsTheClientAtTheEndOfTheFrame()
    {
        var c = MyLuaClient.Instance;
        var s = c.luaState!;
        c.Release();
        // Release only schedules the end. The state keeps running scripts for the rest of the
        // frame, and the step below closes it and destroys the client.
        Assert.False(s.IsClosed);
        Assert.Equal(2.0, s.DoString("return 1 + 1")[0]);
        Loop.Step(0.02f);
        Assert.True(s.IsClosed);
        Assert.True(c.destroyed);
        Assert.False(MyLuaClient.HasInstance);
        // Reading Instance again creates a new client, which is why HasInstance is checked before
        // this line.
        Assert.NotSame(c, MyLuaClient.Instance);
    }

    [Fact]
    public void ARestartRunsAFreshStateAndNothingCallsTheOldOne()
    {
        // Starting from a known size makes the later switch to 1536 by 2048 a real change, and the
        // fresh ScreenAdapt carries no listeners from earlier use.
        Screen.SetResolution(750, 1334);
        ScreenAdapt.DisposeInstance();
        ScreenAdapt.Instance.Init(true, ScreenSafeAreaAdaptStyle.PortraitUp, 750, false, 0.5714286f, 0.44117647f, false);
        // In a new state fromEarlier is nil, so seenBefore is false; a reused state would give
        // true. Main also leaves two routes back into its state, a resolution listener and a
        // per-frame Update on an object kept across loads, so a stale call after the restart has
        // something to hit.
        var (root, map) = _content.Build(StoredNameMode.Hashed, ("lua/lua/Main.lua.bytes", """
            seenBefore = fromEarlier ~= nil
            fromEarlier = true
            coreInstance = { sendCommand = function() end, gc = function() end }
            function coreInstance:finalize() finalized = true end
            function Main()
              ScreenAdapt.Instance.onResolutionChanged:Add(function() resized = (resized or 0) + 1 end)
              local keeper = GameObject.New('Keeper')
              GameObject.DontDestroyOnLoad(keeper)
              LuaBehaviour.Get(keeper, { Update = function(self) ticks = (ticks or 0) + 1 end }, true)
            end
            """));
        try
        {
            var a = Start(root, map);
            F.InitLua(a);
            Loop.Step(0.02f);
            var sa = a.luaState!;
            Assert.True(sa["ticks"] is double);

            // Shutdown in one frame: the client first, then the facade, whose disposal still reaches the live state.
            a.Release();
            Facade.DisposeInstance();
            Assert.Equal(true, sa["finalized"]);
            Loop.Step(0.02f);
            Assert.True(sa.IsClosed);

            // The facade was disposed with the first client, so a new one needs its canvas and
            // camera before InitLua can attach the second client.
            var canvas = new GameObject("UICanvas");
            var camera = new GameObject("UICamera").AddComponent<Camera>();
            Facade.Instance.Init(canvas.transform, camera, "Views/Views", typeof(FrameworkTest).Assembly);
            var b = Start(root, map);
            F.InitLua(b);
            var sb = b.luaState!;
            Assert.NotSame(sa, sb);
            Assert.Equal(false, sb["seenBefore"]);
            Assert.Equal(["lua"], b.luaLoader!.BundleNames);

            // Drops the lines from shutdown and restart, leaving those caused by the resize and
            // the five frames.
            lock (Logs) Logs.Clear();
            Screen.SetResolution(1536, 2048);
            for (int i = 0; i < 5; i++) Loop.Step(0.02f);
            Assert.Empty(Errors());
            // One resize reaches the new state's listener once, and five steps give at least five
            // ticks.
            Assert.Equal(1.0, sb["resized"]);
            Assert.True((double)sb["ticks"]! >= 5);
        }
        finally
        {
            // The resolution and ScreenAdapt outlive this test, so they are put back even when an
            // assertion fails.
            ScreenAdapt.DisposeInstance();
            Screen.SetResolution(750, 1334);
        }
    }
}
