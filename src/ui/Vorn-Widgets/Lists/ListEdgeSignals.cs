using Vorn.Engine;

namespace Vorn.Widgets;

/// <summary>
/// The edge detector a recycling list puts on its scroll rect when first asked for edge signals
/// or tips; "exceed" counts from one cell with its gap.
/// </summary>
internal sealed class ListEdgeSignals
{
    private readonly bool _reuseExisting;
    private ScrollRectContent? _detector;

    /// <param name="reuseExisting">Take a detector already on the scroll rect before adding one.</param>
    internal ListEdgeSignals(bool reuseExisting) => _reuseExisting = reuseExisting;

    private ScrollRectContent Detector(ScrollRect scrollRect, Arrangement arrangement, float step)
    {
        if (_detector != null) return _detector!;
        var detector = _reuseExisting ? scrollRect.GetComponent<ScrollRectContent>() : null;
        if (detector == null) detector = scrollRect.gameObject.AddComponent<ScrollRectContent>();
        detector!.arrangement = arrangement;
        detector.SetSpaceExceed(step);
        _detector = detector;
        return detector;
    }

    internal void SetOnExceed(ScrollRect? scrollRect, Arrangement arrangement, float step, Delegates.D_BoolBool? listener)
    {
        if (listener != null)
        {
            if (scrollRect == null) return;
            Detector(scrollRect!, arrangement, step).onExceedChange = listener;
        }
        else if (_detector != null) _detector!.onExceedChange = null;
    }

    internal void SetOnBreak(ScrollRect? scrollRect, Arrangement arrangement, float step, Delegates.D_BoolBool? listener, float breakSpace)
    {
        if (listener != null)
        {
            if (scrollRect == null) return;
            var detector = Detector(scrollRect!, arrangement, step);
            detector.SetSpaceBreak(breakSpace);
            detector.onBreakChange = listener;
        }
        else if (_detector != null) _detector!.onBreakChange = null;
    }

    internal void SetTips(ScrollRect scrollRect, Arrangement arrangement, float step, GameObject? tip0, GameObject? tip1) =>
        Detector(scrollRect, arrangement, step).SetExceedTip(tip0, tip1);
}
