/*
 * Selects which RenderCommand members count; Blit, for example, uses source, target and pass.
 */
namespace Vorn.Engine;

/// <summary>Kinds of <see cref="RenderCommand"/>.</summary>
public enum RenderCommandType
{
    GetTemporaryRT,
    ReleaseTemporaryRT,
    SetRenderTarget,
    ClearRenderTarget,
    DrawRenderer,
    Blit,
    SetGlobalFloat,
}
