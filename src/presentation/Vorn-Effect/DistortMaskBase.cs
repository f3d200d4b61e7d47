using Vorn.Engine;

namespace Vorn.Effect;

/// <summary>
/// Shared body of the distortion mask components: while enabled, a command buffer on
/// <see cref="renderCam"/> redraws the object's renderer, after the camera's opaque part, into a
/// 64 × 64 single-channel mask that shaders read as the global texture "_DistortMaskTex".
/// A new buffer is made at every enable.
/// </summary>
public abstract class DistortMaskBase : Behaviour
{
    public const string MaskName = "_DistortMaskTex";
    public const int MaskSize = 64;

    [NonSerialized] public CommandBuffer? CB;
    [NonSerialized] public Renderer? render;
    [NonSerialized] public Material? material;
    [NonSerialized] public int maskID;
    [NonSerialized] public Camera? renderCam;
    [NonSerialized] private bool _warned;

    /// <summary>The camera whose drawing gets the buffer.</summary>
    protected abstract Camera? FindCamera();

    protected override void Awake() => renderCam = FindCamera();

    protected override void OnEnable()
    {
        if (renderCam == null || !TryGetRenderer(out var r))
        {
            if (!_warned)
            {
                _warned = true;
                Debug.LogWarning($"{GetType().Name} on '{name}': " + (renderCam == null ? "no camera to draw the distortion mask with" : "no renderer to draw into the distortion mask"));
            }
            return;
        }
        render = r;
        material = r.material;
        CB = new CommandBuffer { name = GetType().Name };
        maskID = Shader.PropertyToID(MaskName);
        CB.GetTemporaryRT(maskID, MaskSize, MaskSize, 0, FilterMode.Bilinear, RenderTextureFormat.R8);
        CB.SetRenderTarget(maskID);
        CB.ClearRenderTarget(true, true, new Color(0f, 0f, 0f, 1f));
        CB.DrawRenderer(r, material);
        renderCam!.AddCommandBuffer(CameraEvent.AfterForwardOpaque, CB);
    }

    protected override void OnDisable()
    {
        var cb = CB;
        if (cb == null) return;
        CB = null;
        cb.ReleaseTemporaryRT(maskID);
        cb.Clear();
        if (renderCam != null) renderCam.RemoveCommandBuffer(CameraEvent.AfterForwardOpaque, cb);
    }

    private bool TryGetRenderer(out Renderer r)
    {
        r = GetComponent<Renderer>()!;
        return r != null;
    }
}
