namespace Vorn.Engine;

/// <summary>A list of listeners taking one argument; see <see cref="UIEvent"/>.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> m_Listeners = new();
    private Action<T>[] m_Snapshot = Array.Empty<Action<T>>();
    private bool m_Dirty;

    public int listenerCount => m_Listeners.Count;

    public void AddListener(Action<T> call)
    {
        if (call == null) return;
        m_Listeners.Add(call);
        m_Dirty = true;
    }

    public void RemoveListener(Action<T> call)
    {
        if (call == null) return;
        var i = m_Listeners.LastIndexOf(call);
        if (i < 0) return;
        m_Listeners.RemoveAt(i);
        m_Dirty = true;
    }

    public void RemoveAllListeners()
    {
        m_Listeners.Clear();
        m_Dirty = true;
    }

    public void Invoke(T arg)
    {
        if (m_Dirty) { m_Snapshot = m_Listeners.ToArray(); m_Dirty = false; }
        foreach (var call in m_Snapshot)
        {
            try { call(arg); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
