/*
 * Drives restart (CtrlApp command 2), quit (command 3) and VornMain.Shutdown on the started shell,
 * checking what is torn down and what survives. Both commands finish their work on later frames,
 * so the tests step Loop by hand and look between the steps. They ask Facade.HasInstance before
 * touching Facade.Instance, because reading Instance creates a new facade and would hide the
 * teardown.
 */
using Vorn.Engine;
using Vorn.Framework;
using Vorn.Game.Tests.Support;
using Vorn.Sound;
using Vorn.Widgets;

namespace Vorn.Game.Tests.Startup;

public sealed class RestartQuitTests : ShellTest
{
    private int _disposeNotices;

    private void CountDisposeNotices() =>
        Facade.Instance.AddObserver(Facade.NOTI_FACADE_DISPOSE, _ => _disposeNotices++, false, false, null);

    [Fact]
    public void A_script_restarts_the_framework()
    {
        StartUp();
        var client = new TestLuaClient();
        client.State.DoString("coreInstance = { sendCommand = function() end, finalize = function() finalized = true end }");
        Facade.Instance.InitLua(client);
        var facade = Facade.Instance;
        var controllerRoot = facade.controllerCore!.controllerRoot!;
        var camera = facade.viewCore!.UICamera;
        var bridge = Find("CtrlSDK");
        var (bundles, sounds, pools, atlases) = (ABFacade.Instance, SoundFacade.Instance, GameObjectPoolFacade.Instance, AtlasFacade.Instance);
        var localization = Localization.Instance;
        CountDisposeNotices();

        // The restart is asked for by a running script, so its state has to stay open until this
        // chunk returns. Reading finalized in the same chunk shows that finalize ran before
        // SendCommand came back.
        var returned = client.State.DoString("""
            Facade.Instance:SendCommand('CtrlApp', 2, {})
            return finalized
            """)[0];
        Assert.Equal(true, returned);
        Assert.False(client.Closed);
        Assert.False(Facade.HasInstance);
        Assert.Equal(1, _disposeNotices);
        Loop.Step(1 / 60f);

        Assert.True(client.Closed);
        Assert.True(Facade.HasInstance);
        Assert.NotSame(facade, Facade.Instance);
        // Compared with == because the engine's operator counts a destroyed object as null, while
        // the local still holds a reference.
        Assert.True(controllerRoot == null);
        Assert.NotNull(Facade.Instance.controllerCore!.controllerRoot);
        Assert.Same(camera, Facade.Instance.viewCore!.UICamera);
        // One line comes from StartUp and one from the restart.
        Assert.Equal(new[] { "SceneHealthAdvice bridge=True", "SceneHealthAdvice bridge=True" }, StubLog.Lines);
        Assert.Null(Facade.Instance.GetController("CtrlSDK"));
        Assert.Same(bridge, Find("CtrlSDK"));
        Assert.Same(bundles, ABFacade.Instance);
        Assert.Same(sounds, SoundFacade.Instance);
        Assert.Same(pools, GameObjectPoolFacade.Instance);
        Assert.Same(atlases, AtlasFacade.Instance);
        Assert.NotSame(localization, Localization.Instance);
    }

    [Fact]
    public void A_restart_without_the_canvas_stays_down_and_says_why()
    {
        StartUp();
        // Start-up leaves the logger off, so it is turned on for the error to be captured.
        Logger.enable = true;
        Facade.Instance.SendCommand("CtrlApp", 2, Array.Empty<object>());
        // Destroyed after the command but before the frame that rebuilds the framework.
        EngineObject.DestroyImmediate(Find("UICanvas"));
        Loop.Step(1 / 60f);
        Loop.Step(1 / 60f);
        Assert.False(Facade.HasInstance);
        Assert.Contains(Errors, e => e.Contains("\"UICanvas\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Quit_shuts_down_once_and_the_quit_notice_creates_nothing()
    {
        StartUp();
        CountDisposeNotices();
        Facade.Instance.SendCommand("CtrlApp", 3, Array.Empty<object>());
        Assert.True(Facade.HasInstance);
        Loop.Step(1 / 60f);
        Assert.False(Facade.HasInstance);
        Assert.Equal(1, _disposeNotices);
        // Quitting takes two frames: the first disposes the facade, the second ends the loop.
        Assert.False(Loop.hasQuit);
        Loop.Step(1 / 60f);
        Assert.True(Loop.hasQuit);
        Assert.False(Facade.HasInstance);
        Assert.Equal(1, _disposeNotices);
    }

    [Fact]
    public void A_second_shutdown_finds_nothing()
    {
        StartUp();
        VornMain.Shutdown();
        VornMain.Shutdown();
        Assert.False(Facade.HasInstance);
        Assert.False(NotifierFacade.HasInstance);
    }
}
