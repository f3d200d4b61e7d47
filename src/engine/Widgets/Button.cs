/*
 * Sends both a left click and a submit through Press, which raises the click event only while the
 * button is active and interactable; a submit then also plays a pressed transition.
 */
namespace Vorn.Engine;

/// <summary>A selectable that raises <see cref="onClick"/> on a left click or submit while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Listeners of a click.</summary>
    public class ButtonClickedEvent : UIEvent
    {
    }

    [NonSerialized] private ButtonClickedEvent _onClick = new();

    public ButtonClickedEvent onClick { get => _onClick; set => _onClick = value ?? new ButtonClickedEvent(); }

    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        _onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        // Listeners have just run and may have disabled the button, so its state is tested again
        // before the transitions.
        if (!IsActive() || !IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, false);
        DoStateTransition(currentSelectionState, false);
    }
}
