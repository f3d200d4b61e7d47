namespace Vorn.Engine;

/// <summary>Engine-wide drawing switches that camera lists capture when they are built.</summary>
public static class GL
{
    /// <summary>
    /// While on, every camera list built (also by <see cref="Camera.Render"/>) culls front faces
    /// instead of back faces in its depth-tested part: geometry seen through a mirror matrix has its
    /// winding reversed. A new engine loop turns it off.
    /// </summary>
    public static bool invertCulling { get; set; }

    static GL() => EngineLoop.started += _ => invertCulling = false;
}
