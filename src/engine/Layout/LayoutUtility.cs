/*
 * Turns a rectangle and a choice of axis or size into one float for layout code to work with. The
 * axis methods pick a width or height method, and these pass a selector lambda down to the
 * GetLayoutProperty overload that also yields the source. That overload walks the object's
 * components in a pooled list, uses AsElement to view each one as a layout element, and keeps the
 * winning value. Text components are read through one adapter per thread, so an element obtained
 * from them is short-lived.
 */
namespace Vorn.Engine;

/// <summary>
/// Reads the layout sizes of a rectangle from the layout elements on its object: the highest
/// priority answers, equal priorities give the largest value, negative values are no answer.
/// A text graphic answers with its measured sizes.
/// </summary>
public static class LayoutUtility
{
    /// <summary>
    /// Axis 0 means width and any other value means height, here and in the two methods below.
    /// </summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.minWidth, 0);

    /// <summary>
    /// The two lookups are independent, so the minimum and the preferred size may come from
    /// different components. Taking the larger keeps preferred from falling below minimum: minimum
    /// 80 with preferred 50 gives 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, e => e.minWidth, 0), GetLayoutProperty(rect, e => e.preferredWidth, 0));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.flexibleWidth, 0);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.minHeight, 0);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, e => e.minHeight, 0), GetLayoutProperty(rect, e => e.preferredHeight, 0));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.flexibleHeight, 0);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        source = null;
        // A missing rectangle gives 0, not defaultValue; the default applies only when a rectangle
        // exists but no element answers.
        if (rect == null) return 0;
        var min = defaultValue;
        var maxPriority = int.MinValue;
        // The list is borrowed from the pool, so it must not be kept after the finally block hands
        // it back, which happens even if a property getter throws.
        var list = ListPool<Component>.Get();
        try
        {
            rect.GetComponents(list);
            foreach (var comp in list)
            {
                var layoutComp = AsElement(comp);
                if (layoutComp == null) continue;
                // Disabled or inactive behaviours have no say; components that are not a Behaviour
                // skip this test.
                if (comp is Behaviour b && !b.isActiveAndEnabled) continue;
                var priority = layoutComp.layoutPriority;
                if (priority < maxPriority) continue;
                var prop = property(layoutComp);
                // This check comes before maxPriority is raised, so a negative answer does not
                // block lower priorities: -1 at priority 1 and 50 at priority 0 give 50.
                if (prop < 0) continue;
                // A higher priority replaces the value even when it is smaller, and so also
                // replaces a larger defaultValue.
                if (priority > maxPriority)
                {
                    min = prop;
                    maxPriority = priority;
                    source = layoutComp;
                }
                else if (prop > min)
                {
                    min = prop;
                    source = layoutComp;
                }
            }
        }
        finally { ListPool<Component>.Release(list); }
        return min;
    }

    internal static ILayoutElement? AsElement(Component comp) => comp switch
    {
        ILayoutElement e => e,
        Text t => TextLayoutElement.For(t),
        _ => null,
    };

    /// <summary>The layout sizes a text graphic reports (its measured preferred sizes).</summary>
    private sealed class TextLayoutElement : ILayoutElement
    {
        /// <summary>
        /// Shared per thread to avoid an allocation for each text read. The next For call on the
        /// same thread points it at another text, so read its values before then.
        /// </summary>
        [ThreadStatic] private static TextLayoutElement? _shared;
        private Text _text = null!;

        public static TextLayoutElement For(Text t)
        {
            _shared ??= new TextLayoutElement();
            _shared._text = t;
            return _shared;
        }

        public void CalculateLayoutInputHorizontal() => _text.CalculateLayoutInputHorizontal();
        public void CalculateLayoutInputVertical() => _text.CalculateLayoutInputVertical();
        public float minWidth => _text.minWidth;
        public float preferredWidth => _text.preferredWidth;
        public float flexibleWidth => _text.flexibleWidth;
        public float minHeight => _text.minHeight;
        public float preferredHeight => _text.preferredHeight;
        public float flexibleHeight => _text.flexibleHeight;
        public int layoutPriority => _text.layoutPriority;
    }
}
