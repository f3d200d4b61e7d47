namespace Vorn.Engine;

/// <summary>
/// One recorded command of a <see cref="CommandBuffer"/>: plain data the renderer carries out
/// (and tests read). Only the members of its <see cref="type"/> are meaningful.
/// </summary>
public readonly record struct RenderCommand
{
    public RenderCommandType type { get; init; }

    /// <summary>GetTemporaryRT, ReleaseTemporaryRT, SetGlobalFloat: the property id.</summary>
    public int nameID { get; init; }

    /// <summary>GetTemporaryRT: size, depth bits, filter and format.</summary>
    public int width { get; init; }
    public int height { get; init; }
    public int depthBuffer { get; init; }
    public FilterMode filter { get; init; }
    public RenderTextureFormat format { get; init; }

    /// <summary>SetRenderTarget: the target; Blit: the destination.</summary>
    public RenderTargetIdentifier target { get; init; }

    /// <summary>Blit: the source.</summary>
    public RenderTargetIdentifier source { get; init; }

    /// <summary>ClearRenderTarget: what to clear and the colour.</summary>
    public bool clearDepth { get; init; }
    public bool clearColor { get; init; }
    public Color backgroundColor { get; init; }

    /// <summary>DrawRenderer: the renderer and the material it is drawn with.</summary>
    public Renderer? renderer { get; init; }
    public Material? material { get; init; }
    public int submeshIndex { get; init; }

    /// <summary>DrawRenderer and Blit: the pass (−1: every pass).</summary>
    public int pass { get; init; }

    /// <summary>SetGlobalFloat: the value.</summary>
    public float value { get; init; }
}
