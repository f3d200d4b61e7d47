/*
 * Drives scene switches through the view core and checks the switch notifications, the back stack
 * and the state the views end in. The theory runs one script of steps per scenario name: it
 * describes its views first, then calls ShowView, GoBackScene or DestroyView, and reads the
 * outcome through Stack, Switches and Find. Refused calls are recognised by the end of the logged
 * message, so Errors and Warnings pull the log apart by type. The fixture in ViewTest supplies the
 * facade, the skin and the Posted record that Switches reads.
 */
using Vorn.Engine;

namespace Vorn.Framework.Tests;

public sealed class ViewSceneTests : ViewTest
{
    /// <summary>
    /// Lists the latest pushed scene first and leaves out the current one: after SceneA, SceneB and
    /// SceneC the text is "SceneB,SceneA".
    /// </summary>
    private string Stack => string.Join(",", Core.scenes.stack.Select(v => v.viewName));

    /// <summary>
    /// Cuts the notification name plus the colon ViewTest puts after it, leaving "old,new" per
    /// switch, such as "SceneA,SceneB". The slice relies on the notification being posted with at
    /// least one argument, since the colon is added just then.
    /// </summary>
    private string Switches => string.Join(" ", Posted.Where(p => p.StartsWith(ViewCore.NOTI_SWITCH_SCENE)).Select(p => p[(ViewCore.NOTI_SWITCH_SCENE.Length + 1)..]));

    public static TheoryData<string> Scenarios => new() { "first", "backListed", "notListed", "threeDeep", "unfinished", "reappear", "destroyedStacked" };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void TheSceneStackFollowsBackScenes(string scenario)
    {
        switch (scenario)
        {
            case "first":
                // With no scene to leave, the old name in the notification is recorded as "none"
                // and nothing is pushed.
                Describe("SceneA", scene: true);
                Core.ShowView("SceneA", null);
                Assert.Equal("none,SceneA", Switches);
                Assert.Equal("", Stack);
                Assert.Null(Core.scenes.Previous);
                break;
            case "backListed":
            {
                Describe("SceneA", scene: true);
                // Listing SceneA in backScenes is what puts it on the stack: it is hidden and
                // kept, although its cache type is NoCache.
                Describe("SceneB", scene: true, backScenes: new[] { "SceneA" });
                var args = new object[] { 1 };
                Core.ShowView("SceneA", args);
                Core.ShowView("SceneB", null);
                Assert.Equal("none,SceneA SceneA,SceneB", Switches);
                Assert.Equal("SceneA", Stack);
                var a = Find("SceneA")!;
                Assert.Equal(VState.disappeared, a.state);
                Core.GoBackScene();
                Assert.Equal("SceneA", Core.currentScene!.viewName);
                // Going back shows SceneA with the very array of its first show, so the arguments
                // have to survive while the scene is stacked.
                Assert.Same(args, a.args);
                Assert.Equal("", Stack);
                Assert.Null(Find("SceneB"));
                break;
            }
            case "notListed":
                Describe("SceneA", scene: true);
                // SceneB names no backScenes, so SceneA is destroyed at the switch instead of
                // stacked, and a later back call is refused with an error.
                Describe("SceneB", scene: true);
                Core.ShowView("SceneA", null);
                Core.ShowView("SceneB", null);
                Assert.Equal("", Stack);
                Assert.Null(Find("SceneA"));
                Core.GoBackScene();
                Assert.Contains(Errors(), e => e.EndsWith("逻辑错误:未配置backScenes的场景不能调用back功能"));
                break;
            case "threeDeep":
                Describe("SceneA", scene: true, cache: ViewCacheType.CacheView);
                Describe("SceneB", scene: true, backScenes: new[] { "SceneA" });
                Describe("SceneC", scene: true, backScenes: new[] { "SceneB" });
                Core.ShowView("SceneA", null);
                Core.ShowView("SceneB", null);
                Core.ShowView("SceneC", null);
                Assert.Equal("SceneB,SceneA", Stack);
                // Showing a scene that is already stacked unwinds the stack down to it: SceneB,
                // which lay above SceneA, is destroyed along with SceneC, the scene being left.
                Core.ShowView("SceneA", null);
                Assert.Equal("", Stack);
                Assert.Equal("SceneA", Core.currentScene!.viewName);
                Assert.Null(Find("SceneB"));
                Assert.Null(Find("SceneC"));
                Assert.True(Find("SceneA")!.visible);
                break;
            case "unfinished":
            {
                Describe("SceneA", scene: true);
                Describe("SceneSlow", scene: true);
                Describe("SceneC", scene: true, backScenes: new[] { "SceneSlow" });
                Core.ShowView("SceneA", null);
                Core.ShowView("SceneSlow", null);
                var slow = Find("SceneSlow")!;
                // SceneSlow is still waiting for PreinitDone when ShowView returns, so the next
                // switch arrives in the middle of this one.
                Assert.Equal(VState.preiniting, slow.state);
                Core.ShowView("SceneC", null);
                Assert.Contains(Errors(), e => e.EndsWith("场景切换异常：SceneA切至SceneSlow未完成时，请求切换到SceneC"));
                Assert.Equal("SceneC", Core.currentScene!.viewName);
                Assert.Equal("SceneSlow", Stack);
                // The interrupted scene is forced to disappeared with no pending work, and is
                // stacked because SceneC lists it. SceneA stays appeared, as the switch that would
                // have replaced it did not complete.
                Assert.Equal(VState.disappeared, slow.state);
                Assert.Equal(0, slow.busyCount);
                Assert.Equal(VState.appeared, Find("SceneA")!.state);
                // A late PreinitDone must not revive a view that has already been put away.
                slow.PreinitDone();
                Assert.Equal(VState.disappeared, slow.state);
                break;
            }
            case "reappear":
                Describe("SceneA", scene: true);
                Describe("PanelA", layer: 1);
                // overlayScene makes the panel switch the scene beneath it off. Hiding the panel
                // brings the scene back and posts a second switch, again with "none" as the old
                // scene.
                Core.attris["PanelA"].overlayScene = true;
                Core.ShowView("SceneA", null);
                Core.ShowView("PanelA", null);
                Assert.False(Find("SceneA")!.active);
                Core.HideView("PanelA", false);
                Assert.True(Find("SceneA")!.visible);
                Assert.Equal("none,SceneA none,SceneA", Switches);
                break;
            case "destroyedStacked":
                Describe("SceneA", scene: true);
                Describe("SceneB", scene: true, backScenes: new[] { "SceneA" });
                Core.ShowView("SceneA", null);
                Core.ShowView("SceneB", null);
                // Destroying a stacked scene also removes it from the stack. SceneB may go back by
                // its configuration but finds nothing there, so the call ends in a warning and
                // SceneB stays current.
                Core.DestroyView("SceneA");
                Assert.Equal("", Stack);
                Core.GoBackScene();
                Assert.Contains(Warnings(), w => w.EndsWith("Back时栈中没有场景"));
                Assert.Equal("SceneB", Core.currentScene!.viewName);
                break;
        }
    }

    [Fact]
    public void SwitchingToTheCurrentSceneOrHidingASceneIsRefused()
    {
        Describe("SceneA", scene: true);
        Core.ShowView("SceneA", null);
        Core.ShowView("SceneA", null);
        // HideView takes a name and Hide takes the view itself; both refuse a scene, each with its
        // own message, and the scene stays appeared.
        Core.HideView("SceneA", false);
        Core.Hide(Find("SceneA")!, false, -1);
        Assert.Contains(Warnings(), w => w.EndsWith("试图切换场景至当前场景：SceneA"));
        Assert.Contains(Errors(), e => e.EndsWith("Scene，不能调用ViewCore.HideView方法.只能通过Show方法实现切换场景"));
        Assert.Contains(Errors(), e => e.EndsWith("Scene，不能调用ViewCore.Hide方法.只能通过Show方法实现切换场景"));
        Assert.Equal(VState.appeared, Find("SceneA")!.state);
    }

    [Fact]
    public void BackWithoutAScene()
    {
        // No scene has been shown here, which is logged as an error, unlike the empty stack under
        // a current scene, which is a warning.
        Core.GoBackScene();
        Assert.Contains(Errors(), e => e.EndsWith("逻辑错误:第一个场景不能调用Back"));
    }

    private List<string> Errors()
    {
        // Copies the messages while holding the lock, so the assertions work on a list that later
        // log calls cannot change.
        lock (Logs) return Logs.Where(l => l.type == LogType.Error).Select(l => l.message).ToList();
    }

    private List<string> Warnings()
    {
        lock (Logs) return Logs.Where(l => l.type == LogType.Warning).Select(l => l.message).ToList();
    }
}
