namespace Vorn.Engine;

/// <summary>
/// A list of listeners without arguments, called in the order they were added. A listener that
/// throws is logged and the others still run. Listeners added or removed during a call take
/// effect from the next call.
/// </summary>
public class UIEvent
{
    private readonly ListenerList<Action> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action call) => _listeners.Add(call);

    /// <summary>Removes the last registration of <paramref name="call"/>.</summary>
    public void RemoveListener(Action call) => _listeners.Remove(call);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var call in _listeners.Snapshot())
        {
            try { call(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
