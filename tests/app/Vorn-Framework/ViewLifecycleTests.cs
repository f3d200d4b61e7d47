/*
 * Follows single views through their states, from show to appearance, hiding and destruction, and
 * checks the notifications posted on the way. Tests describe a view, drive it through Core and
 * compare TakePosted, which returns the notifications since its last call as one ordered string.
 * Asynchronous skins and cache times need frames, so those tests step the engine loop between the
 * calls and the assertions.
 */
using Vorn.Engine;

namespace Vorn.Framework.Tests;

public sealed class ViewLifecycleTests : ViewTest
{
    [Fact]
    public void ANativePanelShowsWithinTheCallAndHidesIntoDestruction()
    {
        Describe("PanelA");
        Core.ShowView("PanelA", null);
        var v = Find("PanelA")!;
        Assert.Equal(VState.appeared, v.state);
        Assert.True(v.visible);
        Assert.Equal("NOTI_VIEW_PREINIT_START:PanelA NOTI_VIEW_APPEAR_START:PanelA NOTI_VIEW_APPEAR_DONE:PanelA NOTI_SHOW_PANEL:PanelA", TakePosted());
        Assert.Equal(ViewBase.SKIN_NAME, v.skin!.name);
        Assert.Same(v.transform, v.skinTrans!.parent);
        Assert.Equal(0, v.busyCount);
        Assert.False(v.fg!.activeSelf);

        Core.HideView("PanelA", false);
        // The order matters: without a cache, destruction starts before the disappearance is
        // reported as done.
        Assert.Equal("NOTI_VIEW_DISAPPEAR_START:PanelA NOTI_VIEW_DESTROY_START:PanelA NOTI_VIEW_DISAPPEAR_DONE:PanelA NOTI_HIDE_PANEL:PanelA", TakePosted());
        Assert.Equal(VState.destroyed, v.state);
        Assert.Null(Find("PanelA"));
        Assert.Equal(0, F.cpuBusy);
        Loop.Step(0.02f);
        // The variable still refers to the object, so this goes through the engine's own equality,
        // which treats a destroyed object as null once the frame has ended.
        Assert.True(v == null);
    }

    [Fact]
    public void ASecondShowRunsTheStepsAgainWithoutReloadingOrInitHooks()
    {
        Describe("PanelHooks", cache: ViewCacheType.CacheView);
        Core.ShowView("PanelHooks", null);
        var v = (PanelHooks)Find("PanelHooks")!;
        var skin = v.skin;
        // Discards the first show's notifications so that the next comparison sees the second show
        // alone.
        TakePosted();
        Core.ShowView("PanelHooks", null);
        Assert.Equal("NOTI_VIEW_PREINIT_START:PanelHooks NOTI_VIEW_APPEAR_START:PanelHooks NOTI_VIEW_APPEAR_DONE:PanelHooks NOTI_SHOW_PANEL:PanelHooks", TakePosted());
        Assert.Same(skin, v.skin);
        // The pre-init hook runs for each show, but the two init hooks belong to loading the skin
        // and so appear once.
        Assert.Equal(new[] { "preinitStart", "initStart", "initDone", "preinitStart" }, v.Calls);

        Core.HideView("PanelHooks", false);
        Assert.Equal(VState.disappeared, v.state);
        Assert.False(v.active);
        // A hidden cached view can still be found by name, but it no longer counts as active.
        Assert.Same(v, Find("PanelHooks"));
        Assert.Null(Core.GetActiveView("PanelHooks"));
    }

    /// <summary>
    /// Elements are compared by reference. Reusing the boxed value in one gives equal arguments,
    /// while writing 1 in two arrays boxes it twice and gives a change. Null and an empty array
    /// differ, as do arrays of different length.
    /// </summary>
    [Fact]
    public void ArgumentsChangeByIdentityOfTheirElements()
    {
        object one = 1, two = "b";
        var cases = new (object[]? before, object[]? after, bool changed)[]
        {
            (null, null, false),
            (null, new object[0], true),
            (new[] { one, two }, new[] { one, two }, false),
            (new object[] { 1, two }, new object[] { 1, two }, true),
            (new[] { one }, new[] { one, two }, true),
        };
        foreach (var (before, after, changed) in cases) Assert.Equal(changed, ViewBase.ArgsDiffer(before, after));
    }

    /// <summary>
    /// A panel whose skin fails is hidden and destroyed, and the failure is posted last. A failing
    /// scene posts the failure without any hide notifications, and the scene shown before it stays
    /// current.
    /// </summary>
    [Fact]
    public void AFailingSkinHidesAPanelAndLeavesASceneToTheStack()
    {
        Describe("PanelA", res: "ui/missing");
        Core.ShowView("PanelA", null);
        Assert.Equal("NOTI_VIEW_PREINIT_START:PanelA NOTI_VIEW_DISAPPEAR_START:PanelA NOTI_VIEW_DESTROY_START:PanelA NOTI_VIEW_DISAPPEAR_DONE:PanelA NOTI_HIDE_PANEL:PanelA NOTI_VIEW_INIT_FAIL:PanelA", TakePosted());
        Assert.Contains(Captured(), e => e.Contains("ViewBase初始化Skin失败,资源错误，abName=,assetName= resPath=ui/missing"));

        Describe("SceneA", scene: true);
        Describe("SceneB", scene: true, res: "ui/missing");
        Core.ShowView("SceneA", null);
        TakePosted();
        Core.ShowView("SceneB", null);
        Assert.Equal("NOTI_VIEW_PREINIT_START:SceneB NOTI_VIEW_INIT_FAIL:SceneB", TakePosted());
        Assert.Equal("SceneA", Core.currentScene!.viewName);
    }

    /// <summary>
    /// The mask is a counter, not a switch: after two BusyAdd calls the first BusySub leaves it up
    /// and the second takes it down. BusyClear drops the whole count at once.
    /// </summary>
    [Fact]
    public void TheClickMaskFollowsTheBusyCount()
    {
        Describe("PanelA");
        Core.ShowView("PanelA", null);
        var v = Find("PanelA")!;
        v.BusyAdd();
        v.BusyAdd();
        Assert.True(v.fg!.activeSelf);
        v.BusySub();
        Assert.True(v.fg.activeSelf);
        v.BusySub();
        Assert.False(v.fg.activeSelf);
        v.BusyAdd();
        v.BusyAdd();
        v.BusyClear();
        Assert.False(v.fg.activeSelf);
        Assert.Equal(0, v.busyCount);
    }

    [Fact]
    public void AnAsynchronousSkinKeepsTheViewBusyAndAHideEndsTheWait()
    {
        Describe("PanelA", cache: ViewCacheType.CacheView, async: true);
        Core.ShowView("PanelA", null);
        var v = Find("PanelA")!;
        Assert.Equal(VState.initing, v.state);
        Assert.True(v.fg!.activeSelf);
        Assert.True(F.cpuBusy > 0);
        // Hiding during the load must give back both the view's own busy count and its share of
        // F.cpuBusy, or the click mask would stay up.
        Core.HideView("PanelA", false);
        Assert.Equal(VState.disappeared, v.state);
        Assert.False(v.fg.activeSelf);
        Assert.Equal(0, F.cpuBusy);
        // The condition is never met, so this runs ten full frames, giving the abandoned load time
        // to finish. Its result must not be attached to the hidden view.
        StepUntil(() => false, 10);
        Assert.Null(v.skin);
        Assert.Equal(VState.disappeared, v.state);

        Core.ShowView("PanelA", null);
        StepUntil(() => v.state == VState.appeared, 100);
        Assert.Equal(0, v.busyCount);
        Assert.False(v.fg.activeSelf);
        // Inactive children are counted too, so a second skin left over from the abandoned load
        // would be noticed.
        Assert.Equal(1, v.transform.GetComponentsInChildren<Transform>(true).Count(t => t.name == ViewBase.SKIN_NAME));
    }

    [Fact]
    public void AShowDuringAnAsynchronousLoadReplacesTheWaitingShow()
    {
        Describe("PanelA", cache: ViewCacheType.CacheView, async: true);
        Core.ShowView("PanelA", null);
        var v = Find("PanelA")!;
        Core.ShowView("PanelA", null);
        // The second show takes over the wait of the first. A count of 2 here would mean that one
        // of them could stay unreturned.
        Assert.Equal(1, v.busyCount);
        StepUntil(() => v.state == VState.appeared, 100);
        Assert.Equal(0, v.busyCount);
        Assert.Equal(0, F.cpuBusy);
        Assert.Single(v.transform.GetComponentsInChildren<Transform>(true), t => t.name == ViewBase.SKIN_NAME);
    }

    /// <summary>
    /// Twelve steps of 0.2 make 2.4 seconds, just under the cache time of 2.5. Showing and hiding
    /// again restarts the time, so PanelA survives another 2.4 seconds, and two more steps reach
    /// 2.8 and destroy it. PanelB is described without a cache time and stays.
    /// </summary>
    [Fact]
    public void AHiddenCachedViewIsDestroyedAfterItsCacheTime()
    {
        Describe("PanelA", cache: ViewCacheType.CacheView, cacheTime: 2.5f);
        Describe("PanelB", cache: ViewCacheType.CacheView);
        Core.ShowView("PanelA", null);
        Core.ShowView("PanelB", null);
        var a = Find("PanelA")!;
        Core.HideView("PanelA", false);
        Core.HideView("PanelB", false);
        Loop.Step(12, 0.2f);
        Assert.Equal(VState.disappeared, a.state);
        Core.ShowView("PanelA", null);
        Core.HideView("PanelA", false);
        Loop.Step(12, 0.2f);
        Assert.NotNull(Find("PanelA"));
        Loop.Step(2, 0.2f);
        Assert.Null(Find("PanelA"));
        Assert.NotNull(Find("PanelB"));
    }

    [Theory]
    [InlineData(ViewCacheType.CacheAsset, 0)]
    [InlineData(ViewCacheType.NoCache, null)]
    public void DestructionReleasesTheSkinByCacheType(ViewCacheType cache, int? leftAfter)
    {
        Describe("PanelA", cache: cache);
        Core.ShowView("PanelA", null);
        // This adds a hold of the test's own for CacheAsset. After the hide the view's hold is
        // gone, so the count is 0 + 1 = 1; for NoCache no entry is expected at all.
        ResFacade.Instance.Load("ui/skin", typeof(GameObject), cache == ViewCacheType.CacheAsset, false);
        Core.HideView("PanelA", false);
        var count = ResFacade.Instance.cache!.GetCount("ui/skin", typeof(GameObject));
        Assert.Equal(leftAfter is null ? null : leftAfter + 1, count);
    }

    private List<string> Captured()
    {
        lock (Logs) return Logs.Where(l => l.type == LogType.Error).Select(l => l.message).ToList();
    }

    /// <summary>
    /// Gives up silently after the given number of frames, so the caller must assert the state it
    /// waited for. The sleep leaves real time for loading work outside the loop.
    /// </summary>
    private void StepUntil(Func<bool> done, int frames)
    {
        for (int i = 0; i < frames && !done(); i++)
        {
            Loop.Step(0.02f);
            Thread.Sleep(1);
        }
    }
}
