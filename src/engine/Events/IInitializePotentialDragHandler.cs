namespace Vorn.Engine;

/// <summary>A press found this object as the drag handler; the drag has not started yet.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
