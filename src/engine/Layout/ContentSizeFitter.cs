/*
 * Resizes an object's own rectangle to the size that LayoutUtility reports for it. LayoutRebuilder
 * runs the horizontal pass first and the vertical one after the vertical sizes have been gathered,
 * so a height may depend on the width just set. Mode changes and resizes only mark the rectangle
 * dirty; the fitting itself waits for the next pass.
 */
namespace Vorn.Engine;

/// <summary>Sizes its own rectangle to the minimum or preferred layout size of its object (the
/// layout group or text on it), per axis.</summary>
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    /// <summary>What an axis is sized to.</summary>
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    [SerializeField] protected FitMode m_HorizontalFit = FitMode.Unconstrained;
    [SerializeField] protected FitMode m_VerticalFit = FitMode.Unconstrained;

    public FitMode horizontalFit { get => m_HorizontalFit; set { if (m_HorizontalFit != value) { m_HorizontalFit = value; SetDirty(); } } }
    public FitMode verticalFit { get => m_VerticalFit; set { if (m_VerticalFit != value) { m_VerticalFit = value; SetDirty(); } } }

    private RectTransform rectTransform => (RectTransform)transform;

    public virtual void SetLayoutHorizontal() => HandleSelfFittingAlongAxis(0);

    public virtual void SetLayoutVertical() => HandleSelfFittingAlongAxis(1);

    private void HandleSelfFittingAlongAxis(int axis)
    {
        var fitting = axis == 0 ? m_HorizontalFit : m_VerticalFit;
        // An unconstrained axis is left untouched, so its size can still be set elsewhere.
        if (fitting == FitMode.Unconstrained) return;
        var size = fitting == FitMode.MinSize ? LayoutUtility.GetMinSize(rectTransform, axis) : LayoutUtility.GetPreferredSize(rectTransform, axis);
        rectTransform.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected override void OnEnable() => LayoutRebuilder.Register(this);

    protected override void OnDisable() => LayoutRebuilder.Unregister(this);

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    protected void SetDirty()
    {
        // An inactive fitter has no say in the layout; switching it on or off is marked by
        // Register and Unregister instead.
        if (!isActiveAndEnabled) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }
}
