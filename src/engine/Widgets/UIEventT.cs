namespace Vorn.Engine;

/// <summary>A list of listeners taking one argument; see <see cref="UIEvent"/>.</summary>
public class UIEvent<T>
{
    private readonly ListenerList<Action<T>> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T> call) => _listeners.Add(call);

    /// <summary>Removes the last registration of <paramref name="call"/>.</summary>
    public void RemoveListener(Action<T> call) => _listeners.Remove(call);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T arg)
    {
        foreach (var call in _listeners.Snapshot())
        {
            try { call(arg); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
