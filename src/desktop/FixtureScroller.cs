/*
 * Moves content within this object's rectangle, keeping the scrolled distance in _offset between 0
 * and the content's overhang.
 */
using Vorn.Engine;

namespace Vorn.Desktop;

/// <summary>Scrolls the fixture list with the mouse wheel while the pointer is over it.</summary>
internal sealed class FixtureScroller : Behaviour
{
    public RectTransform? content;

    private float _offset;

    protected override void Update()
    {
        if (content == null) return;
        var delta = Input.mouseScrollDelta.y;
        if (delta == 0) return;
        var viewport = (RectTransform)transform;
        if (!RectTransformUtility.RectangleContainsScreenPoint(viewport, new Vector2(Input.mousePosition.x, Input.mousePosition.y))) return;
        var max = Math.Max(0, content!.rect.height - viewport.rect.height);
        _offset = Math.Clamp(_offset - delta * 40f, 0, max);
        var p = content.anchoredPosition;
        // Offset 0 aligns the tops: a viewport of 380 and content of 800 give -210. The largest
        // offset, 420, gives 210, where the bottoms meet.
        content.anchoredPosition = new Vector2(p.x, viewport.rect.height / 2 - content.rect.height / 2 + _offset);
    }
}
