namespace Vorn.Framework;

/// <summary>
/// The process-wide notification hub, created on first use. The framework facade forwards its
/// notifications here and disposes the hub when it is disposed itself; the next use starts an
/// empty hub.
/// </summary>
public sealed class NotifierFacade
{
    private static NotifierFacade? _instance;

    private NotificationCore? _notificationCore = new();

    private NotifierFacade() { }

    /// <summary>The hub, created with an empty core when absent.</summary>
    public static NotifierFacade Instance => _instance ??= new NotifierFacade();

    public static bool HasInstance => _instance != null;

    public static bool Destroyed => _instance == null;

    /// <summary>Drops the hub and its registrations (nobody is called).</summary>
    public static void DisposeInstance()
    {
        var hub = _instance;
        if (hub == null) return;
        _instance = null;
        hub.Dispose();
    }

    /// <summary>The hub's core; none once the hub was disposed.</summary>
    public NotificationCore? notificationCore => _notificationCore;

    public void Dispose()
    {
        var core = _notificationCore;
        _notificationCore = null;
        core?.Dispose();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>The collection pass's hook: the hub keeps nothing to release.</summary>
    public void OnGC() => _notificationCore?.OnGC();

    public void PostNotification(string name, object[]? args) => _notificationCore?.Post(name, args);

    public void AddObserver(string name, Delegates.D_ParamsObj func, bool coverBefore, bool once, object? followData)
        => _notificationCore?.AddObs(name, func, coverBefore, once, followData);

    public void RemoveObserver(string name, Delegates.D_ParamsObj func) => _notificationCore?.RemoveObs(name, func);
}
