namespace Vorn.Engine;

/// <summary>The rendering path a camera asks for. The engine stores it; every camera draws forward.</summary>
public enum RenderingPath
{
    UsePlayerSettings = -1,
    VertexLit = 0,
    Forward = 1,
    DeferredLighting = 2,
    DeferredShading = 3,
}
