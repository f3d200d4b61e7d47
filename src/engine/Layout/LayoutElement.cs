/*
 * Holds sizes set by hand and reports them through ILayoutElement, without calculating anything. A
 * changed value, a switch on or off, or a new parent marks the rectangle, so that LayoutRebuilder
 * runs the layout it belongs to again.
 */
namespace Vorn.Engine;

/// <summary>Overrides the layout sizes of its object (priority 1 by default), or leaves the object out
/// of its parent's layout group.</summary>
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    [SerializeField] private bool m_IgnoreLayout;
    /// <summary>
    /// The sizes start at -1, no opinion, so a new element overrides none of them.
    /// </summary>
    [SerializeField] private float m_MinWidth = -1;
    [SerializeField] private float m_MinHeight = -1;
    [SerializeField] private float m_PreferredWidth = -1;
    [SerializeField] private float m_PreferredHeight = -1;
    [SerializeField] private float m_FlexibleWidth = -1;
    [SerializeField] private float m_FlexibleHeight = -1;
    [SerializeField] private int m_LayoutPriority = 1;

    public virtual bool ignoreLayout { get => m_IgnoreLayout; set { if (m_IgnoreLayout != value) { m_IgnoreLayout = value; SetDirty(); } } }
    public virtual float minWidth { get => m_MinWidth; set => Set(ref m_MinWidth, value); }
    public virtual float minHeight { get => m_MinHeight; set => Set(ref m_MinHeight, value); }
    public virtual float preferredWidth { get => m_PreferredWidth; set => Set(ref m_PreferredWidth, value); }
    public virtual float preferredHeight { get => m_PreferredHeight; set => Set(ref m_PreferredHeight, value); }
    public virtual float flexibleWidth { get => m_FlexibleWidth; set => Set(ref m_FlexibleWidth, value); }
    public virtual float flexibleHeight { get => m_FlexibleHeight; set => Set(ref m_FlexibleHeight, value); }
    public virtual int layoutPriority { get => m_LayoutPriority; set { if (m_LayoutPriority != value) { m_LayoutPriority = value; SetDirty(); } } }

    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    private void Set(ref float field, float value)
    {
        // NaN and infinity are dropped silently and the old value stays, since they would spread
        // through a group's sums. Negative values pass, which is how a size goes back to no
        // opinion.
        if (!float.IsFinite(value) || field == value) return;
        field = value;
        SetDirty();
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();

    protected override void OnTransformParentChanged() => SetDirty();

    protected void SetDirty()
    {
        // Unlike in the groups, there is no check for being active, because OnDisable must still
        // get the layout run without this element.
        if (transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
