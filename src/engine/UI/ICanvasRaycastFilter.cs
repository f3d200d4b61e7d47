namespace Vorn.Engine;

/// <summary>A component on a graphic's object or above it that can refuse a ray-cast hit.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera);
}
