using System.Reflection;
using ChannelKit;
using Vorn.Engine;
using Vorn.Framework;
using Vorn.Lua;
using Vorn.Net;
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
        AppConst.assetVersion = string.Empty;
        AppConst.directGame = false;
        USceneMain.gameModule = Module;
        Screen.SetResolution(750, 1334);
        // The built-in view descriptions: the health-advice scene with a bare skin.
        var resources = Path.Combine(DataFolder, "Resources");
        Directory.CreateDirectory(Path.Combine(resources, "Views", "Portal"));
        File.WriteAllText(Path.Combine(resources, "Views", "Views.xml"),
            "<views><scenes><view csName=\"SceneHealthAdvice\" res=\"Views/Portal/SceneHealthAdvice\" bgStyle=\"0\" showStyle=\"0\" layerIndex=\"0\" cache=\"0\" /></scenes><panels /></views>");
        File.WriteAllText(Path.Combine(resources, "Views", "Portal", "SceneHealthAdvice.prefab.json"),
            """{ "format": 1, "root": { "name": "Skin", "transform": { "type": "RectTransform", "sizeDelta": [750, 1334] } } }""");
        Resources.rootPath = resources;
        SceneManager.RegisterScene("Other", _ => new GameObject("Other"));
        StartScene.Register();
    }

    /// <summary>Loads the start scene and runs its first frame.</summary>
    protected void StartUp()
    {
        SceneManager.LoadScene(StartScene.SceneName);
        Loop.Step(1 / 60f);
    }

    protected static GameObject Find(string name)
    {
        var found = GameObject.Find(name);
        return found == null ? throw new Xunit.Sdk.XunitException("no object " + name) : found;
    }

    public override void Dispose()
    {
        Facade.DisposeInstance();
        NotifierFacade.DisposeInstance();
        ScreenAdapt.DisposeInstance();
        USceneMain.gameModule = typeof(USceneMain).Assembly;
        AppConst.updateHost = string.Empty;
        AppConst.assetVersion = string.Empty;
        AppConst.directGame = false;
        Logger.enable = true;
        LuaState.debugLog = true;
        Resources.rootPath = null!;
        NetSocket.hostMapper = HostMapping.Desktop;
        base.Dispose();
    }
}
