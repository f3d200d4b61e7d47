using Vorn.Engine;

namespace Vorn.Widgets;

/// <summary>
/// What a recycling list does while its content is shorter than the view: dragging is clamped
/// (the scroll rect's own movement comes back once the content fills the view) and, when asked,
/// the content is centred with the scroll rect switched off.
/// </summary>
internal sealed class ListUnderfill
{
    private int _movementType = -1;

    /// <summary>Whether the content is centred now.</summary>
    internal bool Middle { get; private set; }

    /// <summary>Applies the state for content that does or does not <paramref name="fill"/> the view;
    /// true when centring has just ended and the content must go back to its start.</summary>
    internal bool Apply(ScrollRect scrollRect, RectTransform content, bool vertical, Vector2 viewportSize, bool fill, bool middle)
    {
        if (fill)
        {
            if (_movementType != -1) scrollRect.movementType = (ScrollRect.MovementType)_movementType;
        }
        else
        {
            if (_movementType == -1) _movementType = (int)scrollRect.movementType;
            scrollRect.movementType = ScrollRect.MovementType.Clamped;
        }
        if (!middle) return false;
        if (!fill)
        {
            Middle = true;
            scrollRect.enabled = false;
            content.anchoredPosition = vertical
                ? new Vector2(content.anchoredPosition.x, (viewportSize.y - content.sizeDelta.y) * -0.5f)
                : new Vector2((viewportSize.x - content.sizeDelta.x) * 0.5f, content.anchoredPosition.y);
            return false;
        }
        if (!Middle) return false;
        Middle = false;
        scrollRect.enabled = true;
        return true;
    }
}
