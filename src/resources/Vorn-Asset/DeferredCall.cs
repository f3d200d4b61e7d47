using System.Collections;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// A one-shot call after a delay in scaled time that can be pushed back (restarted) and
/// cancelled; the deferred sweeps of the caches use it. Runs as a routine of the per-frame hub.
/// </summary>
internal sealed class DeferredCall
{
    private readonly float _seconds;
    private readonly Action _action;
    private Coroutine? _routine;
    private MonoLinker? _host;
    private float _elapsed;

    public DeferredCall(float seconds, Action action)
    {
        _seconds = seconds;
        _action = action;
    }

    /// <summary>True while a wait runs (a hub torn down by a restart ends it).</summary>
    public bool pending => _routine != null && _host != null;

    /// <summary>Starts the wait, or starts it again from zero when it runs.</summary>
    public void Restart()
    {
        _elapsed = 0f;
        if (pending) return;
        _host = MonoLinker.Instance;
        _routine = _host.StartCoroutine(Wait());
    }

    public void Cancel()
    {
        if (pending) _host!.StopCoroutine(_routine!);
        _routine = null;
        _host = null;
    }

    private IEnumerator Wait()
    {
        while (_elapsed < _seconds)
        {
            yield return null;
            _elapsed += Time.deltaTime;
        }
        _routine = null;
        _host = null;
        _action();
    }
}
