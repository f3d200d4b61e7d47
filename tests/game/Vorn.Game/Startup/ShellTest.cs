using System.Reflection;
using ChannelKit;
using Vorn.Engine;
using Vorn.Framework;
using Vorn.Lua;
using Vorn.Scr;

namespace Vorn.Game.Tests.Startup;

/// <summary>
/// A fresh loop on a 750 × 1334 screen, no framework, the start scene registered with a game
/// module whose health-advice scene and update controller are stand-ins, and the switches the
/// shell changes put back afterwards.
/// </summary>
public abstract class ShellTest : EngineTest
{
    protected static readonly Assembly Module = new TestGameModule(typeof(USceneMain).Assembly, new Dictionary<string, Type>
    {
        ["SceneHealthAdvice"] = typeof(StubHealthAdvice),
        ["CtrlUpdate"] = typeof(StubCtrlUpdate),
    });

    protected ShellTest()
    {
        Facade.DisposeInstance();
        NotifierFacade.DisposeInstance();
        PlainSingleMgr.Dispose();
        ScreenAdapt.DisposeInstance();
        ChannelKitSimulator.Reset();
        StubLog.Lines.Clear();
        AppConst.updateHost = string.Empty;
        AppConst.directGame = false;
        USceneMain.gameModule = Module;
        Screen.SetResolution(750, 1334);
        SceneManager.RegisterScene("Other", _ => new GameObject("Other"));
        StartScene.Register();
    }

    /// <summary>Loads the start scene and runs its first frame.</summary>
    protected void StartUp()
    {
        Describe();
        SceneManager.LoadScene(StartScene.SceneName);
        Loop.Step(1 / 60f);
    }

    /// <summary>
    /// Describes the health-advice scene (no skin) to the current facade's view core, making the
    /// facade when none exists; start-up then initialises that facade.
    /// </summary>
    protected static void Describe() =>
        Facade.Instance.viewCore!.attris[CtrlApp.SceneHealthAdvice] = new ViewAttri { isScene = true, csName = CtrlApp.SceneHealthAdvice };

    protected static GameObject Find(string name) => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException("no object " + name);

    public override void Dispose()
    {
        Facade.DisposeInstance();
        NotifierFacade.DisposeInstance();
        ScreenAdapt.DisposeInstance();
        USceneMain.gameModule = typeof(USceneMain).Assembly;
        AppConst.updateHost = string.Empty;
        AppConst.directGame = false;
        Logger.enable = true;
        LuaState.debugLog = true;
        base.Dispose();
    }
}
