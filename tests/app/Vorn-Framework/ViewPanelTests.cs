/*
 * Checks how the view core treats several views together: clearing cached panels, hiding in bulk,
 * picking the top view, covering a scene and showing one view after another has gone. Tests
 * describe views, show and hide them by name through Core, then compare what Find and
 * GetActiveView return. Find also returns hidden cached views, so the two answers together tell
 * hidden from destroyed.
 */
using Vorn.Engine;

namespace Vorn.Framework.Tests;

public sealed class ViewPanelTests : ViewTest
{
    /// <summary>
    /// Both cache types keep a hidden panel, as the check before the collection shows. F.GC then
    /// destroys the one whose type asks to be cleared.
    /// </summary>
    [Theory]
    [InlineData(ViewCacheType.CacheView, true)]
    [InlineData(ViewCacheType.CacheView_ClearOnGC, false)]
    public void TheCollectionPassClearsOnlyPanelsThatAskForIt(ViewCacheType cache, bool survives)
    {
        Describe("PanelA", cache: cache);
        Core.ShowView("PanelA", null);
        Core.HideView("PanelA", false);
        Assert.NotNull(Find("PanelA"));
        F.GC(true);
        Assert.Equal(survives, Find("PanelA") != null);
    }

    [Fact]
    public void ForcedHidesAndDestroyViewEndACachedPanel()
    {
        Describe("PanelA", cache: ViewCacheType.CacheView);
        Core.ShowView("PanelA", null);
        // The forced flag destroys the panel although its cache type would keep it. An unforced
        // hide leaves it cached, and DestroyView then ends it.
        Core.HideView("PanelA", true);
        Assert.Null(Find("PanelA"));
        Core.ShowView("PanelA", null);
        Core.HideView("PanelA", false);
        var v = Find("PanelA")!;
        Core.DestroyView("PanelA");
        Assert.Null(Find("PanelA"));
        Assert.Equal(VState.destroyed, v.state);
    }

    [Fact]
    public void HideAllSkipsExcludedAndUIPanels()
    {
        Describe("PanelA");
        Describe("PanelB");
        Describe("PanelC").isUI = true;
        foreach (var n in new[] { "PanelA", "PanelB", "PanelC" }) Core.ShowView(n, null);
        // PanelB is spared by name and PanelC by its isUI mark, which false as the first argument
        // respects. The second call passes true and no exclusions, so nothing stays active.
        Core.HideAllPanelViews(false, new[] { "PanelB" });
        Assert.Null(Find("PanelA"));
        Assert.NotNull(Core.GetActiveView("PanelB"));
        Assert.NotNull(Core.GetActiveView("PanelC"));
        Core.HideAllPanelViews(true, null);
        Assert.Empty(Core.GetPanelViews_Active());
    }

    [Fact]
    public void TheTopViewIsOnTheHighestSortingLayerAndHidingItCanBeSuspended()
    {
        Describe("PanelA", layer: 1);
        Describe("PanelB", layer: 5);
        Core.ShowView("PanelA", null);
        Core.ShowView("PanelB", null);
        // PanelA gets a high order inside its lower layer. PanelB on layer 5 must still come out
        // on top, because the layer is compared before the order.
        Find("PanelA")!.GetComponent<ViewLayerChild>()!.sortingOrder = 30;
        Assert.Equal("PanelB", Core.GetTopView(null)!.viewName);
        Assert.Equal("PanelA", Core.GetTopView(new[] { "PanelB" })!.viewName);
        // While hiding is suspended, HideTopView leaves the panel alone; the same call works again
        // once the suspension is cancelled.
        Core.DisableHideTopView();
        Core.HideTopView(null);
        Assert.NotNull(Core.GetActiveView("PanelB"));
        Core.CacelDisableHideTopView();
        Core.HideTopView(null);
        Assert.Null(Core.GetActiveView("PanelB"));
    }

    [Fact]
    public void TwoCoveringPanelsHideTheSceneOnceAndShowItAgainWithItsArguments()
    {
        Describe("SceneA", scene: true);
        Describe("PanelA").overlayScene = true;
        Describe("PanelB").overlayScene = true;
        var args = new object[] { "x" };
        Core.ShowView("SceneA", args);
        var scene = Find("SceneA")!;
        Core.ShowView("PanelA", null);
        Core.ShowView("PanelB", null);
        Assert.False(scene.active);
        // Clears earlier notifications, so the count at the end covers the scene's return alone.
        TakePosted();
        Core.HideView("PanelA", false);
        // PanelB still covers the scene, so hiding the first panel must not bring it back. The
        // last cover to go does, once, with the same argument array.
        Assert.False(scene.active);
        Core.HideView("PanelB", false);
        Assert.True(scene.visible);
        Assert.Same(args, scene.args);
        Assert.Equal(1, TakePosted().Split(' ').Count(p => p == "NOTI_VIEW_APPEAR_DONE:SceneA"));
    }

    [Fact]
    public void ShowAfterRequestsFireLaterFirstAndThenStopObserving()
    {
        Describe("PanelA");
        Describe("PanelB");
        Describe("PanelC");
        Core.ShowView("PanelA", null);
        Core.ShowViewAfterOtherViewDisappear("PanelB", "PanelA", null);
        Core.ShowViewAfterOtherViewDisappear("PanelC", "PanelA", null);
        TakePosted();
        Core.HideView("PanelA", false);
        var shown = TakePosted().Split(' ').Where(p => p.StartsWith("NOTI_SHOW_PANEL")).ToArray();
        // PanelB was requested first but is shown second: requests waiting on one view fire in
        // reverse order.
        Assert.Equal(new[] { "NOTI_SHOW_PANEL:PanelC", "NOTI_SHOW_PANEL:PanelB" }, shown);
        // With no request left waiting, the core must have removed its observer from the
        // notification.
        Assert.DoesNotContain(NotifierFacade.Instance.notificationCore!.observers[ViewCore.NOTI_VIEW_DISAPPEAR_DONE], o => o.csFunc!.Target is ViewCore);
        Core.ShowViewAfterOtherViewDisappear("PanelA", "PanelB", null);
        // A cancelled request must not fire when the view it waited on goes away.
        Core.CancelShowViewAfterOtherViewDisappear("PanelA");
        Core.HideView("PanelB", false);
        Assert.Null(Core.GetActiveView("PanelA"));
    }

    /// <summary>
    /// Hiding PanelA fires the request for SceneB, and that switch makes SceneA disappear. The same
    /// notification is thus posted again while its observers are still being walked, and the nested
    /// post must still fire the request for PanelC.
    /// </summary>
    [Fact]
    public void AShowAfterThatSwitchesScenesMayPostTheSameNotificationInsideTheWalk()
    {
        Describe("SceneA", scene: true);
        Describe("SceneB", scene: true);
        Describe("PanelA");
        Describe("PanelC");
        Core.ShowView("SceneA", null);
        Core.ShowView("PanelA", null);
        Core.ShowViewAfterOtherViewDisappear("PanelC", "SceneA", null);
        Core.ShowViewAfterOtherViewDisappear("SceneB", "PanelA", null);
        Core.HideView("PanelA", false);
        Assert.Equal("SceneB", Core.currentScene!.viewName);
        Assert.NotNull(Core.GetActiveView("PanelC"));
        // The notification's entry may be missing once nobody observes it, so an empty list stands
        // in for it.
        Assert.DoesNotContain(NotifierFacade.Instance.notificationCore!.observers.GetValueOrDefault(ViewCore.NOTI_VIEW_DISAPPEAR_DONE) ?? new(), o => o.csFunc!.Target is ViewCore);
    }

    [Fact]
    public void UnknownNamesAndClassesCreateNothing()
    {
        Core.ShowView("Nothing", null);
        // Both classes exist but neither is a view: one is a plain Behaviour, the other a
        // controller. Being described is not enough, so each show logs an error and leaves no
        // object behind.
        Describe("NotACtrl");
        Describe("TestCtrl");
        Core.ShowView("NotACtrl", null);
        Core.ShowView("TestCtrl", null);
        lock (Logs)
        {
            Assert.Contains(Logs, l => l.type == LogType.Error && l.message.Contains("Nothing"));
            Assert.Contains(Logs, l => l.type == LogType.Error && l.message.EndsWith("View未定义,name=NotACtrl"));
            Assert.Contains(Logs, l => l.type == LogType.Error && l.message.EndsWith("View未定义,name=TestCtrl"));
        }
        Assert.Null(GameObject.Find("NotACtrl"));
        Assert.Empty(Core.GetPanelViews_Active());
    }
}
