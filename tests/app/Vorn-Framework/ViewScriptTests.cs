/*
 * Runs views whose hooks are functions in a Lua table. The tests describe a view with lua: true
 * and let an observer of the preinit start notification join table and view, which has to happen
 * before the first hook is called. The hooks onPreinitStart and onPostinitStart then call
 * PreinitDone and PostinitDone on the view, so the whole way to appeared is run inside one
 * ShowView call.
 */
namespace Vorn.Framework.Tests;

public sealed class ViewScriptTests : ViewTest
{
    private readonly TestLuaClient _lua = new();

    public override void Dispose()
    {
        base.Dispose();
        _lua.Dispose();
    }

    [Fact]
    public void AScriptViewRunsItsHooksInOrder()
    {
        Describe("PanelLua", lua: true);
        F.InitLua(_lua);
        // The wrapper appends a hook's name before running its body, which lets setSkin overwrite
        // the last entry with details of its arguments. Assigning a new table to calls between
        // show and hide works because the hooks share that local variable.
        var result = _lua.State.DoString("""
            local calls = {}
            local function hook(name, f)
              return function(self, ...) calls[#calls + 1] = name; if f then f(self, ...) end end
            end
            local tbl = {
              onPreinitStart = hook('onPreinitStart', function(self) self.view:PreinitDone() end),
              onPreinitDone = hook('onPreinitDone'),
              onInitStart = hook('onInitStart'),
              setSkin = hook('setSkin', function(self, skin, skinTrans)
                calls[#calls] = 'setSkin:' .. skin.name .. ':' .. tostring(skinTrans == skin.transform) end),
              onInitDone = hook('onInitDone'),
              onPostinitStart = hook('onPostinitStart', function(self) self.view:PostinitDone() end),
              onPostinitDone = hook('onPostinitDone'),
              onAppearStart = hook('onAppearStart'),
              onAppearDone = hook('onAppearDone'),
              onDisappearStart = hook('onDisappearStart'),
              onDisappearDone = hook('onDisappearDone'),
            }
            local f = Vorn.Framework.Facade.Instance
            f:AddObserver("NOTI_VIEW_PREINIT_START", function(name, view)
              if name == "PanelLua" then tbl.view = view; view.luaView = tbl end
            end, false, false, nil)
            f.viewCore:ShowView("PanelLua", {})
            local shown = table.concat(calls, ',')
            calls = {}
            tbl.view:HideSelf(false, -1)
            return shown, table.concat(calls, ',')
            """);
        // The skin reports the name "Skin" although the prefab's root is called "S", and "true"
        // says that skinTrans is that skin's own transform.
        Assert.Equal("onPreinitStart,onPreinitDone,onInitStart,setSkin:Skin:true,onInitDone,onPostinitStart,onPostinitDone,onAppearStart,onAppearDone", result[0]);
        Assert.Equal("onDisappearStart,onDisappearDone", result[1]);
    }

    [Fact]
    public void AFailingHookIsLoggedAndTheStepGoesOn()
    {
        Describe("PanelLua", lua: true);
        // The table holds three hooks, so the view must also pass the steps whose hooks are
        // missing. The error is raised in onAppearStart, and the view still has to reach appeared.
        _lua.State.DoString("""
            tbl = { onAppearStart = function() error('hook broke') end }
            function tbl.onPreinitStart(self) self.view:PreinitDone() end
            function tbl.onPostinitStart(self) self.view:PostinitDone() end
            Vorn.Framework.Facade.Instance:AddObserver("NOTI_VIEW_PREINIT_START", function(name, view) tbl.view = view; view.luaView = tbl end, false, false, nil)
            """);
        Core.ShowView("PanelLua", null);
        Assert.Equal(VState.appeared, Find("PanelLua")!.state);
        lock (Logs) Assert.Contains(Logs, l => l.message.Contains("onAppearStart failed") && l.message.Contains("hook broke"));
    }
}
