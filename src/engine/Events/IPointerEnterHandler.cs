namespace Vorn.Engine;

/// <summary>The pointer entered the object's graphic (or a child's).</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
