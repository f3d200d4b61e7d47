/*
 * Takes a Lua view through a tagged skin and a closing veil. A click on a tagged child has to
 * reach V:onClick, and the script in turn searches tags, calls a static method of ViewBase and
 * sets a property that the veil obeys.
 */
using Vorn.Engine;

namespace Vorn.Framework.Tests;

public class CompanionScriptTests : CompanionTest
{
    private readonly BoundState _lua = new(typeof(ViewBase));

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    [Fact]
    public void AScriptViewGetsItsClicksFindsItsTagsAndKeepsItsVeil()
    {
        _lua.DoString("""
            V = { clicked = {} }
            function V:onClick(go) self.clicked[#self.clicked + 1] = go.name end
            function V:onPreinitStart() self.view:PreinitDone() end
            function V:onPostinitStart() self.view:PostinitDone() end
            function V:onDisappearDone() end
            """);
        // Links both directions, view to table and table to view, before onPreinitStart runs,
        // because that hook already uses self.view.
        F.AddObserver(ViewCore.NOTI_VIEW_PREINIT_START, a =>
        {
            var view = (ViewBase)a[1]!;
            view.luaView = _lua.Table("V");
            _lua["V.view"] = view;
        }, false, false, null);
        Panel("PScript", BgStyle.BlackAlpha_Close, lua: true);
        var v = Show("PScript");
        var close = v.skinTrans!.Find("Close[OnClick]")!.gameObject;
        close.GetComponent<EventTriggerListener>()!.onClick!(close);

        var result = _lua.DoString("""
            local view = V.view
            local pic = view:FindInTag("]Pic")
            ViewBase.SetClickCloseTips(GameObject.New("tips"), Vector3.New(0, 0, 0))
            view.bgClickCloseDisable = true
            return V.clicked[1], pic.gameObject.name, view:FindInTag("]Icon") == nil
            """);
        // The lookup of "]Icon" gives nil because that child is tagged as an image but carries no
        // Image component.
        Assert.Equal(new object?[] { "Close[OnClick]", "[Image]Pic", true }, result);
        var veil = v.bg!.image!;
        // The flag set from Lua holds the tap back, so the view stays appeared.
        veil.GetComponent<EventTriggerListener>()!.onClick!(veil.gameObject);
        Assert.Equal(VState.appeared, v.state);
    }
}
