/*
 * Checks the behaviour that a skin's child names switch on through tags in square brackets:
 * relaying clicks, registering objects for FindInTag and dragging. The tests also cover click
 * handlers added from Lua and the tips shown on closing views. They show a panel with the tagged
 * skin from CompanionTest, pick a child by its full name and call its listeners directly in place
 * of real pointer input.
 */
using Vorn.Engine;
using Vorn.Sound;

namespace Vorn.Framework.Tests;

public class ViewTagTests : CompanionTest
{
    /// <summary>
    /// Searches inactive children too, which Box needs, and throws if the name is missing.
    /// </summary>
    private static GameObject Child(ViewBase v, string name) => v.skinTrans!.GetComponentsInChildren<Transform>(true).First(t => t.name == name).gameObject;

    [Fact]
    public void TaggedChildrenRelayClicksAndRegisterUnderTheirKeys()
    {
        Panel("FxPanel");
        var v = (FxPanel)Show("FxPanel");
        var close = Child(v, "Close[OnClick]");
        close.GetComponent<EventTriggerListener>()!.onClick!(close);
        Assert.Equal(["Close[OnClick]"], v.Clicks);
        // The key runs from the last closing bracket to the end of the name, so
        // "Btn[Text][CLK]Label" gives "]Label". "Close[OnClick]" would give a bare "]", which is
        // not registered.
        Assert.Null(v.FindInTag("]"));
        Assert.Null(v.FindInTag("]Icon")); // no image on it
        Assert.Same(Child(v, "Btn[Text][CLK]Label").GetComponent<Text>(), v.FindInTag("]Label"));
        Assert.NotNull(Child(v, "Btn[Text][CLK]Label").GetComponent<EventTriggerListener>());
        Assert.Same(Child(v, "[Image]Pic").GetComponent<Image>(), v.FindInTag<Image>("]Pic"));
        // The GameObject tag registers the object itself, where Text and Image register the
        // component, and it works on an inactive child.
        Assert.Same(Child(v, "[GameObject]Box"), v.FindInTag("]Box"));
        Assert.NotNull(Child(v, "Handle[Drag]").GetComponent<DragEventTriggerListener>()!.onDrag);
    }

    [Fact]
    public void WithTagOffNothingIsRelayedOrRegistered()
    {
        // Has to be set before Show, when the skin's tags are evaluated.
        Panel("FxPanel").tag = false;
        var v = Show("FxPanel");
        Assert.Null(v.FindInTag("]Label"));
        Assert.Null(Child(v, "Close[OnClick]").GetComponent<EventTriggerListener>());
    }

    [Fact]
    public void ALaterTagOfTheSameKeyReplacesTheEarlierWithAWarning()
    {
        Panel("FxPanel");
        var v = Show("FxPanel");
        var other = new GameObject("x");
        v.AddToFinder("]Pic", other);
        Assert.Same(other, v.FindInTag("]Pic"));
        Assert.Equal(1, Count(LogType.Warning, "FxPanel的皮肤中标签key重复:]Pic,后者覆盖前者"));
    }

    [Fact]
    public void ScriptClickRegistrationsAreKeptOnceAndRemovedWithTheirSound()
    {
        Panel("FxPanel", lua: false);
        var v = Show("FxPanel");
        using var lua = new BoundState(typeof(ViewBase));
        lua.DoString("clicks = 0; function onc() clicks = clicks + 1 end");
        var fn = lua.Function("onc");
        var box = Child(v, "[GameObject]Box");
        Core.ClickDefaultSound = "click";
        v.AddLuaClick(box, fn, null);
        // Registering the same object again must not add a second entry.
        v.AddLuaClick(box, fn, null);
        var listener = box.GetComponent<EventTriggerListener>()!;
        // A further handler on the listener does not keep it alive when the Lua click is removed.
        listener.onClick += _ => { };
        Assert.Equal("click", box.GetComponent<UISound>()!.soundName);
        Assert.Single(v.clickListeners!);

        var pic = Child(v, "[Image]Pic");
        // A UISound already on the object is reused, not doubled.
        pic.AddComponent<UISound>();
        v.AddLuaClick(pic, fn, null);
        Assert.Single(pic.GetComponents<UISound>());

        v.RemoveLuaClick(box);
        // The removed components are gone after a step, so the checks wait for one.
        Loop.Step(0.02f);
        Assert.True(listener == null);
        Assert.Null(box.GetComponent<UISound>());
        Assert.DoesNotContain(box, v.clickListeners!.Keys);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DraggingMovesTheSkinInsideTheCanvasUnlessItMayLeave(bool dragOut)
    {
        var a = Panel("FxPanel");
        a.dragOut = dragOut;
        a.adaptiveScreen = false;
        var v = Show("FxPanel");
        var handle = Child(v, "Handle[Drag]");
        PointerEventData At(float x, float y) => new(EventSystemStub()) { position = new Vector2(x, y) };
        v.OnBeginDrag(handle, At(0, 0));
        // Drags far beyond the canvas, so the result shows the limit and not the pointer's path.
        // With dragOut the skin follows past 1000 and dragRect stays at its default.
        v.OnDrag(handle, At(10000, 10000));
        v.OnEndDrag(handle, At(10000, 10000));
        var p = v.skinTrans!.localPosition;
        if (dragOut)
        {
            Assert.Equal(new Rect(), v.dragRect);
            Assert.True(p.x > 1000f);
        }
        else
        {
            Assert.Equal((275f, 617f), (p.x, p.y)); // (750 − 200) / 2, (1334 − 100) / 2
            Assert.NotEqual(new Rect(), v.dragRect);
        }
        Assert.False(v.isDraging);
    }

    private static EventSystem? EventSystemStub() => null;

    [Fact]
    public void ClosingViewsShowTheTipsOnceTheyAreSet()
    {
        Panel("FxPanel", BgStyle.Blur_Close);
        Panel("FxPanel2", BgStyle.BlackAlpha_Modal);
        // Shown before the tips are set, so the view has none; showing the cached view again after
        // SetClickCloseTips adds them.
        var a = Show("FxPanel");
        Assert.Null(a.clickCloseTipsGameObject);
        Core.HideView("FxPanel", false);

        var template = new GameObject("tips", typeof(RectTransform));
        ViewBase.SetClickCloseTips(template, new Vector3(0, -5, 0));
        a = Show("FxPanel");
        var tips = a.clickCloseTipsGameObject!;
        Assert.Same(a.transform, tips.transform.parent);
        Assert.Equal(-5f, tips.transform.position.y, 3);
        Assert.Equal(new Vector2(750, 1334), ((RectTransform)tips.transform).sizeDelta);
        // A modal view gets no tips even though they are set, since a tap does not close it.
        Assert.Null(Show("FxPanel2").clickCloseTipsGameObject);
        Core.HideView("FxPanel", false);
        // Hiding the view switches its tips off but does not destroy them.
        Assert.False(tips.activeSelf);
    }
}
