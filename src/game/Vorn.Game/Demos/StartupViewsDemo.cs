using Vorn.Engine;
using Vorn.Framework;
using Vorn.Update;

/// <summary>
/// The start-up views as an update shows them (<c>--scene StartupViews</c>): the real start-up,
/// then the portal with the update panel at 40 % of a 5 MiB download.
/// </summary>
public sealed class StartupViewsDemo : Behaviour
{
    public const string SceneName = "StartupViews";
    public const long Loaded = 2097152;
    public const long Total = 5242880;

    private int _frame;

    public static void Build()
    {
        StartScene.Build();
        new GameObject(SceneName).AddComponent<StartupViewsDemo>();
    }

    protected override void Update()
    {
        if (!Facade.HasInstance || Facade.Instance.viewCore == null) return;
        _frame++;
        if (_frame == 1)
        {
            Facade.Instance.viewCore.ShowView(ViewConst.ScenePortal, Array.Empty<object>());
            Facade.Instance.viewCore.ShowView(ViewConst.PanelUpdate, Array.Empty<object>());
        }
        else
        {
            NotifierFacade.Instance.PostNotification(Updater.NOTI_UPDATE_DOWNLOAD_PROGRESS, new object[] { Loaded, Total });
        }
    }
}
