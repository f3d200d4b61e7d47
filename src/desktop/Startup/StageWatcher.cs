using System.Globalization;
using Vorn;
using Vorn.Framework;
using Vorn.Update;

namespace Vorn.Desktop;

/// <summary>
/// Follows the start-up through its stages and names each once, as it is first drawn: "health"
/// (the health-advice scene appeared), "portal" (the portal scene appeared), "update" (the frame
/// after the first progress notification with something loaded) and "game" (the sample's ready
/// notification). Call <see cref="AfterStep"/> after every engine step.
/// </summary>
internal sealed class StageWatcher
{
    public const string Health = "health", Portal = "portal", Update = "update", Game = "game";

    /// <summary>The notification the sample game posts when it is ready.</summary>
    public const string ReadyNotification = "noti_sample_ready";

    private static readonly string[] _progressNotifications =
    {
        Updater.NOTI_UPDATE_EXTRACT_PROGRESS, Updater.NOTI_UPDATE_UNPACK_PROGRESS, Updater.NOTI_UPDATE_DOWNLOAD_PROGRESS,
    };

    private readonly HashSet<string> _seen = new();
    private readonly Action<string> _reached;
    private readonly Delegates.D_ParamsObj _onProgress, _onReady;
    private NotificationCore? _observed;
    private int _step;
    private int _progressStep = -1, _readyStep = -1;

    /// <param name="reached">Called once per stage, in the frame it is first drawn.</param>
    public StageWatcher(Action<string> reached)
    {
        _reached = reached;
        _onProgress = OnProgress;
        _onReady = _ => { if (_readyStep < 0) _readyStep = _step; };
    }

    public bool Seen(string stage) => _seen.Contains(stage);

    /// <summary>Checks the stages after one engine step.</summary>
    public void AfterStep()
    {
        _step++;
        Observe();
        var scene = Facade.HasInstance ? Facade.Instance.viewCore?.currentScene : null;
        if (scene != null && scene.IsAppeared)
        {
            if (scene.viewName == "SceneHealthAdvice") Reach(Health);
            else if (scene.viewName == "ScenePortal") Reach(Portal);
        }
        if (_progressStep >= 0 && _step > _progressStep) Reach(Update);
        if (_readyStep >= 0) Reach(Game);
    }

    private void Reach(string stage)
    {
        if (!_seen.Add(stage)) return;
        _reached(stage);
    }

    // The hub is made anew when the framework restarts; the observers follow it.
    private void Observe()
    {
        if (!NotifierFacade.HasInstance) return;
        var core = NotifierFacade.Instance.notificationCore;
        if (core == null || ReferenceEquals(core, _observed)) return;
        _observed = core;
        foreach (var name in _progressNotifications) NotifierFacade.Instance.AddObserver(name, _onProgress, true, false, null);
        NotifierFacade.Instance.AddObserver(ReadyNotification, _onReady, true, false, null);
    }

    private void OnProgress(object[] args)
    {
        if (_progressStep >= 0 || args == null || args.Length == 0 || args[0] == null) return;
        double loaded;
        try { loaded = Convert.ToDouble(args[0], CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException) { return; }
        if (loaded > 0) _progressStep = _step + 1; // the step now running; the stage is its next frame
    }
}
