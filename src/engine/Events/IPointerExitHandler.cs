namespace Vorn.Engine;

/// <summary>The pointer left the object's graphic (and its children's).</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
