/*
 * Computes and applies the layout of children in a single line, for rows and columns alike.
 * CalcAlongAxis turns the children's sizes into totals stored in the base class, and
 * SetChildrenAlongAxis reads those totals to share out the real size, so the first must have run
 * for an axis before the second. Both branch on whether the axis runs along the line, where sizes
 * add up, or across it, where the largest child counts. Both read children through GetChildSizes,
 * which keeps the two steps in agreement.
 */
namespace Vorn.Engine;

/// <summary>Children in one row or column with spacing; children may be sized by their layout
/// sizes (control), grow into the free space (force expand) and count with their scale.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] protected float m_Spacing;
    /// <summary>
    /// Gives every child a flexible width of at least 1, so free space is shared out even when no
    /// child asks for it.
    /// </summary>
    [SerializeField] protected bool m_ChildForceExpandWidth = true;
    [SerializeField] protected bool m_ChildForceExpandHeight = true;
    /// <summary>
    /// When off, a child keeps its own sizeDelta on this axis and is only moved.
    /// </summary>
    [SerializeField] protected bool m_ChildControlWidth = true;
    [SerializeField] protected bool m_ChildControlHeight = true;
    [SerializeField] protected bool m_ChildScaleWidth;
    [SerializeField] protected bool m_ChildScaleHeight;
    [SerializeField] protected bool m_ReverseArrangement;

    public float spacing { get => m_Spacing; set => SetProperty(ref m_Spacing, value); }
    public bool childForceExpandWidth { get => m_ChildForceExpandWidth; set => SetProperty(ref m_ChildForceExpandWidth, value); }
    public bool childForceExpandHeight { get => m_ChildForceExpandHeight; set => SetProperty(ref m_ChildForceExpandHeight, value); }
    public bool childControlWidth { get => m_ChildControlWidth; set => SetProperty(ref m_ChildControlWidth, value); }
    public bool childControlHeight { get => m_ChildControlHeight; set => SetProperty(ref m_ChildControlHeight, value); }
    public bool childScaleWidth { get => m_ChildScaleWidth; set => SetProperty(ref m_ChildScaleWidth, value); }
    public bool childScaleHeight { get => m_ChildScaleHeight; set => SetProperty(ref m_ChildScaleHeight, value); }
    public bool reverseArrangement { get => m_ReverseArrangement; set => SetProperty(ref m_ReverseArrangement, value); }

    /// <summary>The group's sizes on one axis from its children's.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        var controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        var useScale = axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight;
        var childForceExpandSize = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;

        float totalMin = combinedPadding;
        float totalPreferred = combinedPadding;
        float totalFlexible = 0;
        // True across the line: for the width in a column or the height in a row.
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = rectChildren;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, controlSize, childForceExpandSize, out var min, out var preferred, out var flexible);
            if (useScale)
            {
                // The flexible size is scaled too, because SetChildrenAlongAxis multiplies the
                // grown size by the scale when it moves on to the next child.
                var scaleFactor = child.localScale[axis];
                min *= scaleFactor;
                preferred *= scaleFactor;
                flexible *= scaleFactor;
            }
            if (alongOtherAxis)
            {
                // Across the line the most demanding child decides; with no children the totals
                // stay at the padding.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && children.Count > 0)
        {
            // Removes the gap counted after the last child: three children of 50 with spacing 10
            // and padding 20 give 20 + 180 - 10 = 190.
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        // Keeps the preferred total at or above the minimum, which the interpolation in
        // SetChildrenAlongAxis relies on.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Places (and with control, sizes) the children on one axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = rectTransform.rect.size[axis];
        var controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        var useScale = axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight;
        var childForceExpandSize = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        var alignmentOnAxis = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = rectChildren;
        var count = children.Count;

        if (alongOtherAxis)
        {
            var innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (var i = 0; i < count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, controlSize, childForceExpandSize, out var min, out var preferred, out var flexible);
                var scaleFactor = useScale ? child.localScale[axis] : 1f;
                // With 200 across and 20 of padding, a child with minimum 50 and preferred 100
                // gets 100, or the full 180 if it is flexible. A minimum above the inner size
                // wins, and the child sticks out.
                var requiredSpace = Mathf.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                var startOffset = GetStartOffset(axis, requiredSpace * scaleFactor);
                if (controlSize) SetChildAlongAxisWithScale(child, axis, startOffset, requiredSpace, scaleFactor);
                else
                {
                    // The child keeps its size and is aligned inside its cell: 100 in a cell of
                    // 180, centred, moves in by 40.
                    var offsetInCell = (requiredSpace - child.sizeDelta[axis]) * alignmentOnAxis;
                    SetChildAlongAxisWithScale(child, axis, startOffset + offsetInCell, scaleFactor);
                }
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        float itemFlexibleMultiplier = 0;
        var surplusSpace = size - GetTotalPreferredSize(axis);
        if (surplusSpace > 0)
        {
            // Without flexible sizes the whole line is shifted by the alignment; padding is taken
            // off because GetStartOffset adds it back. Otherwise the surplus is split by flexible
            // size: 100 left over and a flexible total of 2 give 50 per unit.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else if (GetTotalFlexibleSize(axis) > 0)
                itemFlexibleMultiplier = surplusSpace / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0;
        // Tells how far children grow from minimum to preferred: totals of 100 and 300 in a size
        // of 200 give 0.5. Below the minimum total it stays 0 and the line overflows. Equal totals
        // are skipped, as they would divide by zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));

        for (var n = 0; n < count; n++)
        {
            // Only the order of placing is reversed; the child list stays as it is.
            var child = children[m_ReverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, controlSize, childForceExpandSize, out var min, out var preferred, out var flexible);
            var scaleFactor = useScale ? child.localScale[axis] : 1f;
            var childSize = Mathf.Lerp(min, preferred, minMaxLerp);
            childSize += flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxisWithScale(child, axis, pos, childSize, scaleFactor);
            else
            {
                var offsetInCell = (childSize - child.sizeDelta[axis]) * alignmentOnAxis;
                SetChildAlongAxisWithScale(child, axis, pos + offsetInCell, scaleFactor);
            }
            pos += childSize * scaleFactor + spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool childForceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // Equal minimum and preferred sizes pin the child: the interpolation returns sizeDelta
            // whatever the fraction.
            min = child.sizeDelta[axis];
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children as well, whose cell then grows while they keep their
        // size. A larger flexible size, such as 3, is kept.
        if (childForceExpand) flexible = MathF.Max(flexible, 1);
    }
}
