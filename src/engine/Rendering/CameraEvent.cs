namespace Vorn.Engine;

/// <summary>Points of a camera's drawing where attached command buffers run.</summary>
public enum CameraEvent
{
    /// <summary>After the camera's target is cleared, before its opaque batches.</summary>
    BeforeForwardOpaque = 4,
    /// <summary>After the opaque batches (render queue below 2500), before the rest.</summary>
    AfterForwardOpaque = 5,
}
