namespace Vorn.Engine;

/// <summary>
/// What one camera draws this frame: its view (clear, viewport, matrices, target, post effects)
/// and its batches in draw order. The overlay list has no camera: its vertices are screen pixels
/// (origin bottom-left) and it is drawn last, over the whole screen.
/// </summary>
public sealed class CameraDrawList
{
    internal readonly List<DrawBatch> _batches = new();
    internal readonly List<IPostEffect> _postEffects = new();
    internal readonly List<CommandBuffer> _beforeOpaque = new();
    internal readonly List<CommandBuffer> _afterOpaque = new();

    internal CameraDrawList(Camera? camera) { this.camera = camera; }

    /// <summary>The camera, or null for the overlay list.</summary>
    public Camera? camera { get; internal set; }

    /// <summary>True for a list built by <see cref="Camera.Render"/>.</summary>
    public bool renderedByHand { get; internal set; }

    /// <summary>The culling switch as it was when the list was built: the depth-tested part culls front
    /// faces instead of back faces.</summary>
    public bool invertCulling { get; internal set; }

    /// <summary>The sky-box material the viewport is filled through before drawing (clearing to the
    /// sky box with an enabled <see cref="Skybox"/> that has one), else null.</summary>
    public Material? skybox { get; internal set; }

    public IReadOnlyList<DrawBatch> batches => _batches;

    /// <summary>Enabled post effects on the camera's object, in component order: each takes the
    /// previous image and writes the next.</summary>
    public IReadOnlyList<IPostEffect> postEffects => _postEffects;

    /// <summary>Command buffers attached to the camera at <paramref name="evt"/>, in attach order.</summary>
    public IReadOnlyList<CommandBuffer> GetCommandBuffers(CameraEvent evt) => evt == CameraEvent.BeforeForwardOpaque ? _beforeOpaque : _afterOpaque;

    /// <summary>The leading batches that are opaque (material render queue below 2500): they are
    /// drawn first, then the buffers after opaque run, then the rest.</summary>
    public int opaqueBatchCount { get; internal set; }

    public CameraClearFlags clearFlags { get; internal set; }

    public Color backgroundColor { get; internal set; }

    /// <summary>Viewport in pixels of the target (screen or <see cref="targetTexture"/>).</summary>
    public Rect pixelRect { get; internal set; }

    public Matrix4x4 worldToCameraMatrix { get; internal set; } = Matrix4x4.identity;

    public Matrix4x4 projectionMatrix { get; internal set; } = Matrix4x4.identity;

    public RenderTexture? targetTexture { get; internal set; }

    public override string ToString() => $"CameraDrawList({(camera == null ? "overlay" : camera.name)}, {_batches.Count} batches)";
}
