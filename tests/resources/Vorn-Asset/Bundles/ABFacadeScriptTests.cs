/*
 * Checks that Lua functions can serve as callbacks for bundle and asset loads, with a Lua table
 * passed back as their self argument. The constructor builds the bundles and defines script
 * functions that append to a global log; the tests start loads through the facade, step the loop
 * and read that log as one comma-joined string.
 */
using Vorn.Lua;

namespace Vorn.Asset.Tests.Bundles;

public class ABFacadeScriptTests : IDisposable
{
    private readonly BundleFixture _fx = new();
    private readonly BoundState _state;

    public ABFacadeScriptTests()
    {
        _fx.Build();
        _state = new BoundState(typeof(ABFacade));
        _state.DoString("""
            log = {}
            function onab(self, ab, name) log[#log + 1] = self.name .. ':' .. name end
            function onasset(self, obj, ab, name) log[#log + 1] = self.name .. ':' .. ab .. '/' .. name end
            function done(self) log[#log + 1] = self.name .. ':done' end
            me = { name = 'me' }
            """);
    }

    public void Dispose()
    {
        _state.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// Looks the global up in the script on each call, so a test can name the same function twice
    /// without keeping the first result.
    /// </summary>
    private LuaFunction Fn(string name) => (LuaFunction)_state.DoString("return " + name)[0]!;
    private LuaTable Me => (LuaTable)_state.DoString("return me")[0]!;
    private string Log => (string)_state.DoString("return table.concat(log, ',')")[0]!;

    private void Until(Func<bool> done)
    {
        // The short sleep gives background work time between frames. After 300 rounds the wait
        // gives up, and the log is printed as the failure message.
        for (int i = 0; i < 300 && !done(); i++) { _fx.Loop.Step(0.02f); Thread.Sleep(1); }
        Assert.True(done(), Log);
    }

    [Fact]
    public void ScriptCallbacksGetTheirSelfTableAndTheNames()
    {
        var f = _fx.Facade();
        f.LoadABAsync("d", false, Fn("onab"), Me);
        f.LoadAssetAsync("c", "x", false, false, false, Fn("onasset"), Me);
        // An empty log and a single entry both split into one piece, so a length of 2 is reached
        // only once both callbacks have written.
        Until(() => Log.Split(',').Length == 2);
        Assert.Contains("me:d", Log);
        Assert.Contains("me:c/x", Log);
    }

    [Fact]
    public void ABatchWithTwoFunctionsSharingOneTableCompletesOnce()
    {
        var f = _fx.Facade();
        f.QueueLoadABAsync(2, new List<string> { "a", "b", "d" }, false, Fn("onab"), Fn("done"), Me);
        Until(() => Log.EndsWith("me:done"));
        // Three bundle entries plus one done entry; a repeated completion would make it five.
        Assert.Equal(4, Log.Split(',').Length);
    }

    [Fact]
    public void ScriptCancelMatchesFunctionAndTable()
    {
        var f = _fx.Facade();
        f.LoadAssetAsync("a", "x", false, false, false, Fn("onasset"), Me);
        // The function and table are fetched again for the cancel, so the match has to work on the
        // script values passed in.
        f.LoadAssetAsyncBreak(Fn("onasset"), Me);
        // Sixty frames give a request that escaped the cancel time to finish and show up in the
        // log.
        for (int i = 0; i < 60; i++) { _fx.Loop.Step(0.02f); Thread.Sleep(1); }
        Assert.Equal("", Log);
    }
}
