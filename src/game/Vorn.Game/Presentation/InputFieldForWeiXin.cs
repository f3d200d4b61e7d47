using Vorn.Engine;

/// <summary>A placeholder on input fields of one channel's build: it takes pointer clicks and exits and does nothing with them.</summary>
public sealed class InputFieldForWeiXin : Behaviour, IPointerClickHandler, IPointerExitHandler
{
    public void OnPointerClick(PointerEventData eventData)
    {
    }

    public void OnPointerExit(PointerEventData eventData)
    {
    }
}
