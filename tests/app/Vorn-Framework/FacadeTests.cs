/*
 * Tests the facade from C#: controllers, proxies and managers made by name, the timed collection
 * pass, and disposal. Each test gets a new facade from FrameworkTest, with this assembly as the
 * game module. Collection passes are counted in the static RecordingManager.Passes, while Tick
 * stands in for the threading timer and Loop.Step for frames, so a test fixes the exact order of
 * the two.
 */
using Vorn.Engine;

namespace Vorn.Framework.Tests;

public sealed class FacadeTests : FrameworkTest
{
    private static GameObject? Root(string name) => GameObject.Find(name);

    [Theory]
    [InlineData("Nope")]
    [InlineData("NotACtrl")]
    public void ANameThatIsNoControllerIsLoggedOnceAndCreatesNothing(string name)
    {
        Assert.Null(F.SendCommand(name, 1, null));
        Assert.Equal(1, Count(LogType.Error, "Ctrl未定义,name=" + name));
        // The root object has a Transform of its own, so that one component is ignored.
        Assert.DoesNotContain(F.controllerCore!.controllerRoot!.GetComponents<Component>(), c => c is not Transform);
    }

    [Fact]
    public void AnUncachedControllerIsMadeForEveryCommandAndACachedOneIsReused()
    {
        // The counter is static and keeps its value between tests.
        TestCtrl.Created = 0;
        Assert.Equal("3:2:a", F.SendCommand("TestCtrl", 3, new object[] { 1, "a" }));
        F.SendCommand("TestCtrl", 3, null);
        Assert.Equal(2, TestCtrl.Created);
        // Both uncached controllers remain as components on the root, yet GetController does not
        // find them by name.
        Assert.Equal(2, F.controllerCore!.controllerRoot!.GetComponents<TestCtrl>().Length);
        Assert.Null(F.GetController("TestCtrl"));

        var first = F.SendCommand("CachedCtrl", 1, null);
        Assert.Equal(first, F.SendCommand("CachedCtrl", 1, null));
        Assert.NotNull(F.GetController<CachedCtrl>());
        F.RemoveController("CachedCtrl");
        Assert.Null(F.GetController("CachedCtrl"));
    }

    [Fact]
    public void ProxiesAreMadeByNameAndOnlyProxyClassesCount()
    {
        var p = F.GetProxy("CachedProxy");
        Assert.NotNull(p);
        Assert.Same(p, F.GetProxy("CachedProxy"));
        Assert.Null(F.GetProxy("TestCtrl"));
        Assert.Equal(1, Count(LogType.Error, "Proxy未定义,name=TestCtrl"));
    }

    [Fact]
    public void ManagersAreRegisteredByNameOnFacadeRoot()
    {
        var m = F.AddManager<RecordingManager>("rec")!;
        Assert.Same(m, F.AddManager<RecordingManager>("rec"));
        // The name is already held by a manager of another type, so the result is null and the
        // first one stays registered.
        Assert.Null(F.AddManager<LuaFacadeManager>("rec"));
        Assert.True(F.ContainManager("rec"));
        Assert.Same(F.facadeRoot, m.gameObject);
        F.RemoveManager("rec");
        Assert.False(F.ContainManager("rec"));
        Assert.True(m.disposed);
        var child = F.CreateChild("kid")!;
        Assert.Same(F.facadeRoot!.transform, child.transform.parent);
    }

    private int Passes => RecordingManager.Passes.Count;

    private void Tick(int n)
    {
        // Calls the timer's callback directly, so the number of ticks does not depend on real
        // time.
        for (int i = 0; i < n; i++) F.OnThreadingTimer();
    }

    public static TheoryData<string> Timings => new() { "busy", "idle", "immediate", "lowMemory", "unrequested" };

    [Theory]
    [MemberData(nameof(Timings))]
    public void TheCollectionPassWaitsForTheTimerAndAnIdleFramework(string timing)
    {
        RecordingManager.Passes.Clear();
        F.AddManager<RecordingManager>("rec");
        switch (timing)
        {
            case "busy":
                // While the framework is busy, three ticks and three frames bring no pass. The
                // fourth tick only makes it due, and the next frame runs it. Five requests end in
                // one pass, and dirty returns to 0.
                F.CPUBusyAdd();
                for (int i = 0; i < 5; i++) F.GC(false);
                Tick(3);
                Loop.Step(3, 0.1f);
                Assert.Equal(0, Passes);
                Tick(1);
                Assert.Equal(0, Passes);
                Loop.Step(0.1f);
                Assert.Equal(1, Passes);
                Assert.Equal(0, F.dirty);
                Loop.Step(0.1f);
                Assert.Equal(1, Passes);
                break;
            case "idle":
                // When idle, a request needs one tick and then a frame; a frame alone does
                // nothing.
                F.GC(false);
                Loop.Step(0.1f);
                Assert.Equal(0, Passes);
                Tick(1);
                Loop.Step(0.1f);
                Assert.Equal(1, Passes);
                break;
            case "immediate":
                F.GC(false);
                // Runs the pass inside the call and settles the earlier request too: the next tick
                // only raises gcJumpTimes, and the frame after it adds no pass.
                F.GC(true);
                Assert.Equal(1, Passes);
                Tick(1);
                Assert.Equal(1, F.gcJumpTimes);
                Loop.Step(0.1f);
                Assert.Equal(1, Passes);
                break;
            case "lowMemory":
                // Low memory runs the pass at once, with neither tick nor frame.
                Application.TriggerLowMemory();
                Assert.Equal(1, Passes);
                break;
            case "unrequested":
                // Without any request a pass still comes, but only with the fourth tick.
                Tick(3);
                Loop.Step(0.1f);
                Assert.Equal(0, Passes);
                Tick(1);
                Loop.Step(0.1f);
                Assert.Equal(1, Passes);
                break;
        }
    }

    [Fact]
    public void DisposalEndsTheFacadeAndTheNextInstanceHasNewRoots()
    {
        // Keeps the reference, since F reads Facade.Instance, which makes a new facade once this
        // one is disposed.
        var old = F;
        var oldRoots = new[] { Root("FacadeRoot"), Root("ProxyRoot"), Root("ControllerRoot") };
        bool sawDispose = false;
        // The first observer throws to show that the second is still told.
        F.AddObserver(Facade.NOTI_FACADE_DISPOSE, _ => throw new InvalidOperationException("observer"), true, false, null);
        F.AddObserver(Facade.NOTI_FACADE_DISPOSE, _ => sawDispose = true, true, false, null);
        Facade.DisposeInstance();
        Assert.True(sawDispose);
        Assert.False(Facade.HasInstance);
        Assert.True(old.Destroyed);
        Assert.Null(MonoLinker.Instance.onUpdate);
        Loop.Step(0.1f);
        // Uses the engine's own equality, under which a destroyed object equals null; Assert.Null
        // would test the reference, which is still set.
        Assert.All(oldRoots, r => Assert.True(r == null));

        var fresh = Facade.Instance;
        Assert.NotSame(old, fresh);
        Assert.NotNull(Root("FacadeRoot"));
        Assert.NotNull(Root("ProxyRoot"));
        Assert.NotNull(Root("ControllerRoot"));
        Assert.True(fresh.ContainManager(FrameworkConst.Manager_LuaFacade));
    }
}
