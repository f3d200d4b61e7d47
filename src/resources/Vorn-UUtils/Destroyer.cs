using Vorn.Engine;
using Vorn.T;
using Timer = Vorn.T.Timer;

namespace Vorn;

/// <summary>
/// After a delay, destroys an engine object or gives a scene object back to an
/// <see cref="OriginalPool"/> or a <see cref="GameObjectPool"/>; the delay can be paused, resumed
/// and restarted.
/// </summary>
[Vorn.Lua.LuaExpose]
public sealed class Destroyer
{
    public EngineObject? target;
    public float delay;
    public OriginalPool? originalPool;
    public GameObjectPool? gameObjectPool;
    public string? keyInPool;

    private Timer? _delayTimer;
    private long _timerId;

    public Destroyer() { }

    public static Destroyer Get(EngineObject target, float delay)
    {
        var d = new Destroyer { target = target, delay = delay };
        d.Play();
        return d;
    }

    public static Destroyer Get(EngineObject target, float delay, OriginalPool originalPool)
    {
        var d = new Destroyer { target = target, delay = delay, originalPool = originalPool };
        d.Play();
        return d;
    }

    public static Destroyer Get(EngineObject target, float delay, GameObjectPool gameObjectPool, string keyInPool)
    {
        var d = new Destroyer { target = target, delay = delay, gameObjectPool = gameObjectPool, keyInPool = keyInPool };
        d.Play();
        return d;
    }

    private Timer? LiveTimer => _delayTimer != null && _delayTimer.id == _timerId ? _delayTimer : null;

    /// <summary>Acts at once for a delay of 0 or less; otherwise resumes the delay or starts a new one.</summary>
    public void Play()
    {
        if (!(delay > 0f))
        {
            Act();
            return;
        }
        var t = LiveTimer;
        if (t != null)
        {
            if (t.interval == delay) { t.Play(); return; }
            ReleaseTimer();
        }
        t = TimerFacade.Instance.GetTimer(delay, 1, false);
        _delayTimer = t;
        _timerId = t.id;
        t.onTimerComplete = _ => Act();
        t.Play();
    }

    /// <summary>Counts the full delay again.</summary>
    public void ResetPlay()
    {
        var t = LiveTimer;
        if (t != null) t.ResetPlay();
        else Play();
    }

    public void Pause()
    {
        var t = LiveTimer;
        if (t != null) t.Stop();
    }

    public void Upause()
    {
        var t = LiveTimer;
        if (t != null) t.Play();
    }

    /// <summary>Gives the timer back and leaves the target as it is.</summary>
    public void Dispose() => ReleaseTimer();

    private void Act()
    {
        ReleaseTimer();
        var t = target;
        if (t == null) return;
        if (t is GameObject go)
        {
            if (originalPool != null && !originalPool.destroyed) originalPool.Push(go);
            else if (gameObjectPool != null && !gameObjectPool.destroyed) gameObjectPool.Push(go, keyInPool ?? string.Empty, GameObjectPool.NoKeyCacheTime, true);
            else EngineObject.Destroy(go);
            return;
        }
        EngineObject.Destroy(t);
    }

    private void ReleaseTimer()
    {
        var t = LiveTimer;
        if (t != null) t.Release(_timerId);
        _delayTimer = null;
        _timerId = 0;
    }
}
