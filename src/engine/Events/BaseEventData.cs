namespace Vorn.Engine;

/// <summary>Data of an event sent through an event system.</summary>
public class BaseEventData : AbstractEventData
{
    private readonly EventSystem? m_EventSystem;

    public BaseEventData(EventSystem? eventSystem) { m_EventSystem = eventSystem; }

    /// <summary>The input module of the event system that sent the event (none for hand-made data).</summary>
    public BaseInputModule? currentInputModule => m_EventSystem == null ? null : m_EventSystem!.currentInputModule;

    /// <summary>The selected object of the event system.</summary>
    public GameObject? selectedObject
    {
        get => m_EventSystem == null ? null : m_EventSystem!.currentSelectedGameObject;
        set { if (m_EventSystem != null) m_EventSystem!.SetSelectedGameObject(value, this); }
    }
}
