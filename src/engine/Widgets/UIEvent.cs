namespace Vorn.Engine;

/// <summary>
/// A list of listeners without arguments, called in the order they were added. A listener that
/// throws is logged and the others still run. Listeners added or removed during a call take
/// effect from the next call.
/// </summary>
public class UIEvent
{
    private readonly List<Action> m_Listeners = new();
    private Action[] m_Snapshot = Array.Empty<Action>();
    private bool m_Dirty;

    public int listenerCount => m_Listeners.Count;

    public void AddListener(Action call)
    {
        if (call == null) return;
        m_Listeners.Add(call);
        m_Dirty = true;
    }

    /// <summary>Removes the last registration of <paramref name="call"/>.</summary>
    public void RemoveListener(Action call)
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

    public void Invoke()
    {
        if (m_Dirty) { m_Snapshot = m_Listeners.ToArray(); m_Dirty = false; }
        foreach (var call in m_Snapshot)
        {
            try { call(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
