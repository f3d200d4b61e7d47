using Vorn.Engine;
using Vorn.Framework;
using Vorn.Update;

/// <summary>
/// The application controller. Every command makes a new component on the controller root
/// (nothing is kept): 1 shows the health-advice scene, 2 restarts the framework, 3 quits,
/// 4 posts the direct-game state, 5 starts the direct whole-game update in direct-game mode.
/// Other commands do nothing. Every command answers none.
/// </summary>
public sealed class CtrlApp : ControllerBase
{
    public const string NOTI_CTRLAPP_INIT_DIRECT = "CTRLAPP_INIT_DIRECT";
    public const string SceneHealthAdvice = "SceneHealthAdvice";

    public override object? ExecuteCommand(int cmdId, object[]? cmdArgs)
    {
        switch (cmdId)
        {
            case 1:
                Startup();
                break;
            case 2:
                var restart = Main();
                if (restart != null) restart.ReStartup();
                break;
            case 3:
                var quit = Main();
                if (quit != null) quit.ApplicationQuit();
                break;
            case 4:
                PostDirect();
                break;
            case 5:
                StartupDirect();
                break;
        }
        return null;
    }

    /// <summary>Shows the health-advice scene, which leads into the content update.</summary>
    public void Startup() => ShowView(SceneHealthAdvice, Array.Empty<object>());

    /// <summary>Posts "CTRLAPP_INIT_DIRECT" with [direct-game mode, direct whole-game update done].</summary>
    public void PostDirect() => PostNotification(NOTI_CTRLAPP_INIT_DIRECT, new object[] { AppConst.directGame, Updater.HaveDirectAllUpdate() });

    /// <summary>In direct-game mode, starts the direct whole-game update.</summary>
    public void StartupDirect()
    {
        if (AppConst.directGame) SendCommand(CtrlConst.CtrlUpdate, 2, null);
    }

    private static USceneMain? Main()
    {
        var go = GameObject.Find(USceneMain.MainObjectName);
        return go == null ? null : go.GetComponent<USceneMain>();
    }
}
