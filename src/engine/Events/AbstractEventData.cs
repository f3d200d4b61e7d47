namespace Vorn.Engine;

/// <summary>Event data that a handler can mark as used.</summary>
public abstract class AbstractEventData
{
    protected bool m_Used;

    /// <summary>Clears the used mark.</summary>
    public virtual void Reset() => m_Used = false;

    /// <summary>Marks the event as used.</summary>
    public virtual void Use() => m_Used = true;

    public virtual bool used => m_Used;
}
