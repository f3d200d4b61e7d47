/*
 * Checks how LuaBehaviour passes life-cycle events and button clicks on to Lua tables. The
 * constructor defines tables T and U, whose functions append the table's name and the event to a
 * log. Logged returns that log joined with commas and empties it, so each assertion sees only what
 * happened since the last read. Frame steps the loop once, which is when Start, Update and
 * deferred destruction happen.
 */
using Vorn.Engine;
using Vorn.Lua;
using Vorn.LuaHost;
using Button = Vorn.Engine.Button;

namespace Vorn.Framework.Tests.LuaHost;

public sealed class LuaBehaviourTests : FrameworkTest
{
    private readonly MyLuaClient _client = MyLuaClient.Instance;

    public LuaBehaviourTests()
    {
        // The functions take the name from self, so an entry also proves that the right table was
        // passed as receiver. Awake records in addition whether it got a second argument.
        S.DoString("""
            log = {}
            local function table_named(name)
              local t = { name = name }
              for _, f in ipairs({ 'OnEnable', 'Start', 'Update', 'OnDisable', 'OnDestroy' }) do
                t[f] = function(self) log[#log + 1] = self.name .. ':' .. f end
              end
              t.Awake = function(self, b) log[#log + 1] = self.name .. ':Awake:' .. tostring(b ~= nil) end
              return t
            end
            T = table_named('T')
            U = table_named('U')
            function logged() local s = table.concat(log, ',') log = {} return s end
            """);
    }

    public override void Dispose()
    {
        MyLuaClient.DisposeInstance();
        // Lets destruction that is still queued run before the base disposes the facade.
        Loop.Step(0.02f);
        base.Dispose();
    }

    private LuaState S => _client.luaState!;

    private string Logged() => (string)S.DoString("return logged()")[0]!;

    private void Frame() => Loop.Step(0.02f);

    [Fact]
    public void LifeCycleReachesTheTable()
    {
        var go = new GameObject("Host");
        var t = S.GetTable("T")!;
        var b = LuaBehaviour.Get(go, t, false)!;
        // Awake and OnEnable run inside Get, before any frame.
        Assert.Equal("T:Awake:true,T:OnEnable", Logged());
        // The same object and table give back the existing component, and the empty log shows that
        // Awake did not run again.
        Assert.Same(b, LuaBehaviour.Get(go, t, false));
        Assert.Equal("", Logged());
        Frame();
        Frame();
        // Two frames give one Start and no Update, because the last argument of Get was false.
        Assert.Equal("T:Start", Logged());
        go.SetActive(false);
        Assert.Equal("T:OnDisable", Logged());
        EngineObject.Destroy(go);
        Frame();
        // OnDisable was already reported when the object was deactivated, so destruction adds only
        // OnDestroy.
        Assert.Equal("T:OnDestroy", Logged());
        Assert.Null(b.luaTable);
    }

    [Fact]
    public void UpdatesOnlyWithTheSwitchAndAnInactiveObjectWaitsForActivation()
    {
        var quiet = new GameObject("Quiet");
        LuaBehaviour.Get(quiet, S.GetTable("T")!, false);
        var parked = new GameObject("Parked");
        parked.SetActive(false);
        // On an inactive object Get attaches the table but calls nothing; U's Awake waits for
        // SetActive(true).
        LuaBehaviour.Get(parked, S.GetTable("U")!, true);
        Assert.Equal("T:Awake:true,T:OnEnable", Logged());
        Frame();
        Frame();
        Assert.Equal("T:Start", Logged());
        parked.SetActive(true);
        Assert.Equal("U:Awake:true,U:OnEnable", Logged());
        Frame();
        Frame();
        // Start and the first Update fall in the same frame, so two frames give two updates.
        Assert.Equal("U:Start,U:Update,U:Update", Logged());
    }

    [Fact]
    public void RemoveSparesOtherTablesAndClearLuaSilencesTheTable()
    {
        var go = new GameObject("Host");
        LuaBehaviour.Get(go, S.GetTable("T")!, true);
        var u = LuaBehaviour.Get(go, S.GetTable("U")!, true)!;
        // The result is dropped; the call only empties the log.
        Logged();
        LuaBehaviour.Remove(go, S.GetTable("T")!);
        Frame();
        // Removal takes effect at the end of the frame, so T still gets its Start and Update
        // before OnDisable and OnDestroy. Both tables start before either updates.
        Assert.Equal("T:Start,U:Start,T:Update,U:Update,T:OnDisable,T:OnDestroy", Logged());
        Assert.Single(go.GetComponents<LuaBehaviour>());
        Frame();
        Assert.Equal("U:Update", Logged());
        // After this neither updates nor the destruction of the object reach U, so the log stays
        // empty.
        u.ClearLua();
        Frame();
        EngineObject.Destroy(go);
        Frame();
        Assert.Equal("", Logged());
    }

    [Fact]
    public void ClicksByObjectName()
    {
        var first = new GameObject("Btn");
        var button = first.AddComponent<Button>();
        var second = new GameObject("Btn");
        second.AddComponent<Button>();
        S["first"] = first;
        S["second"] = second;
        // Both objects are named Btn, and clicks are stored by object name, so adding the second
        // one raises an error that pcall catches. The global again keeps the local function
        // reachable for the later chunks.
        S.DoString("""
            clicks = 0
            holder = LuaBehaviour.Get(GameObject.New('Holder'), T, false)
            local function onClick(go) clicks = clicks + 1 clicked = go end
            holder:AddClick(first, onClick)
            ok, err = pcall(holder.AddClick, holder, second, onClick)
            again = onClick
            """);
        Assert.Equal(false, S["ok"]);
        Assert.Contains("already stored", (string)S["err"]!);
        Assert.Equal(1, button.onClick.listenerCount);
        // The refused call must leave no listener behind on the second button.
        Assert.Equal(0, second.GetComponent<Button>()!.onClick.listenerCount);

        button.onClick.Invoke();
        // Script numbers arrive as doubles, hence 1.0 and not 1.
        Assert.Equal(1.0, S["clicks"]);
        Assert.Equal(true, S.DoString("return clicked == first")[0]);

        S.DoString("holder:RemoveClick(first)");
        button.onClick.Invoke();
        Assert.Equal(1.0, S["clicks"]);

        // Removing the click freed the name, so the same function can be added again.
        S.DoString("holder:AddClick(first, again)");
        Assert.Equal(1, button.onClick.listenerCount);
        button.onClick.Invoke();
        Assert.Equal(2.0, S["clicks"]);

        S.DoString("holder:ClearClick()");
        button.onClick.Invoke();
        Assert.Equal(2.0, S["clicks"]);
    }

    [Fact]
    public void DestructionCallsOnDestroyThenReleasesThenClearsClicks()
    {
        var go = new GameObject("Host");
        var b = LuaBehaviour.Get(go, S.GetTable("T")!, false)!;
        var btn = new GameObject("B");
        var button = btn.AddComponent<Button>();
        S["btn"] = btn;
        S["hb"] = b;
        S.DoString("clicks = 0 hb:AddClick(btn, function() clicks = clicks + 1 end)");
        Logged();
        EngineObject.Destroy(go);
        Frame();
        // Start appears although the object was destroyed before its first frame: the frame starts
        // components first and runs destructions afterwards.
        Assert.Equal("T:Start,T:OnDisable,T:OnDestroy", Logged());
        Assert.Null(b.luaTable);
        Assert.Null(b.buttons);
        // The button sits on another object and outlives the host, so this click shows that its
        // listener was removed as well.
        button.onClick.Invoke();
        Assert.Equal(0.0, S["clicks"]);
    }
}
