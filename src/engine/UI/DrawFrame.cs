namespace Vorn.Engine;

/// <summary>The draw list of one frame: the cameras' lists in depth order, then the overlay.</summary>
public sealed class DrawFrame
{
    internal readonly List<CameraDrawList> _cameras = new();

    internal DrawFrame() { overlay = new CameraDrawList(null); }

    public IReadOnlyList<CameraDrawList> cameras => _cameras;

    /// <summary>Screen-space overlay canvases, drawn after every camera.</summary>
    public CameraDrawList overlay { get; }

    /// <summary>The list of one camera, or null when it drew nothing this frame.</summary>
    public CameraDrawList? For(Camera camera)
    {
        foreach (var c in _cameras) if (c.camera == camera) return c;
        return null;
    }
}
