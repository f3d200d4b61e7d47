using Vorn.Engine;

namespace Vorn.Effect.Tests;

/// <summary>One recorded blit: sizes, material, pass and the material values it was made with.</summary>
public sealed record Blit(Texture From, RenderTexture? To, Material? Material, int Pass, float DownSample)
{
    public (int, int) ToSize => To == null ? (0, 0) : (To.width, To.height);
}

/// <summary>Installs a recording blit handler for the life of a test.</summary>
public sealed class BlitRecorder : IDisposable
{
    private static readonly int _downSampleValueId = Shader.PropertyToID("_DownSampleValue");

    public BlitRecorder() =>
        Graphics.blitHandler = (from, to, mat, pass) => Blits.Add(new Blit(from, to, mat, pass, mat == null ? float.NaN : mat.GetFloat(_downSampleValueId)));

    public List<Blit> Blits { get; } = new();

    public void Dispose() => Graphics.blitHandler = null;
}
