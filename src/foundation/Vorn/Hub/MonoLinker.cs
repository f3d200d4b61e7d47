using Vorn.Engine;
using Vorn.Lua;

namespace Vorn;

/// <summary>
/// The per-frame hub: relays the frame update (plain, with the scaled and with the unscaled frame
/// time), the late update, pause, focus and its own destruction to registered callbacks, and hosts
/// the frame-stepped routines of code that has no component of its own. Destroying the hub ends
/// its routines and drops every callback; a later <see cref="MonoSingle{T}.Instance"/> is a new,
/// empty hub.
/// </summary>
[LuaExpose]
public sealed class MonoLinker : MonoSingle<MonoLinker>
{
    public Delegates.D? onUpdate;
    public Delegates.D_Float? onUpdateDeltaTime;
    public Delegates.D_Float? onUpdateUnscaledDeltaTime;
    public Delegates.D? onLateUpdate;
    public Delegates.D? onDestroy;
    public Delegates.D_Bool? onApplicationPause;
    public Delegates.D_Bool? onApplicationFocus;

    public void AddUpdate(Delegates.D callback) => onUpdate += callback;
    public void RemoveUpdate(Delegates.D callback) => onUpdate -= callback;
    public void AddUpdateDeltaTime(Delegates.D_Float callback) => onUpdateDeltaTime += callback;
    public void RemoveUpdateDeltaTime(Delegates.D_Float callback) => onUpdateDeltaTime -= callback;
    public void AddUpdateUnscaledDeltaTime(Delegates.D_Float callback) => onUpdateUnscaledDeltaTime += callback;
    public void RemoveUpdateUnscaledDeltaTime(Delegates.D_Float callback) => onUpdateUnscaledDeltaTime -= callback;
    public void AddLateUpdate(Delegates.D callback) => onLateUpdate += callback;
    public void RemoveLateUpdate(Delegates.D callback) => onLateUpdate -= callback;
    public void AddDestroy(Delegates.D callback) => onDestroy += callback;
    public void RemoveDestroy(Delegates.D callback) => onDestroy -= callback;
    public void AddApplicationPause(Delegates.D_Bool callback) => onApplicationPause += callback;
    public void RemoveApplicationPause(Delegates.D_Bool callback) => onApplicationPause -= callback;
    public void AddApplicationFocus(Delegates.D_Bool callback) => onApplicationFocus += callback;
    public void RemoveApplicationFocus(Delegates.D_Bool callback) => onApplicationFocus -= callback;

    // Each list is read just before it runs (a delegate is an immutable snapshot), so adds and
    // removes made by a running callback take effect from the next run; a callback that throws
    // ends this frame's relay and the engine logs the failure.
    protected override void Update()
    {
        onUpdate?.Invoke();
        var scaled = onUpdateDeltaTime;
        if (scaled != null) scaled(Time.deltaTime);
        var unscaled = onUpdateUnscaledDeltaTime;
        if (unscaled != null) unscaled(Time.unscaledDeltaTime);
    }

    protected override void LateUpdate()
    {
        onLateUpdate?.Invoke();
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        onApplicationPause?.Invoke(pauseStatus);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        onApplicationFocus?.Invoke(hasFocus);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        var destroyCallbacks = onDestroy;
        onDestroy = null;
        try
        {
            destroyCallbacks?.Invoke();
        }
        finally
        {
            onUpdate = null;
            onUpdateDeltaTime = null;
            onUpdateUnscaledDeltaTime = null;
            onLateUpdate = null;
            onApplicationPause = null;
            onApplicationFocus = null;
        }
    }
}
