namespace Vorn.Engine;

/// <summary>A component that sets rectangles during the layout pass.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
