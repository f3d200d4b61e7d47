namespace Vorn.Engine;

/// <summary>Data of an event sent through an event system.</summary>
public class BaseEventData : AbstractEventData
{
    private readonly EventSystem? _eventSystem;

    public BaseEventData(EventSystem? eventSystem) { _eventSystem = eventSystem; }

    /// <summary>The input module of the event system that sent the event (none for hand-made data).</summary>
    public BaseInputModule? currentInputModule => _eventSystem == null ? null : _eventSystem!.currentInputModule;

    /// <summary>The selected object of the event system.</summary>
    public GameObject? selectedObject
    {
        get => _eventSystem == null ? null : _eventSystem!.currentSelectedGameObject;
        set { if (_eventSystem != null) _eventSystem!.SetSelectedGameObject(value, this); }
    }
}
