namespace Vorn.Engine;

/// <summary>A component that tells layout groups and size fitters the sizes it wants. Values below
/// 0 mean "no opinion".</summary>
public interface ILayoutElement
{
    /// <summary>Gathers what the horizontal sizes depend on (children first).</summary>
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }

    /// <summary>Among several elements on one object, the highest priority answers.</summary>
    int layoutPriority { get; }
}
