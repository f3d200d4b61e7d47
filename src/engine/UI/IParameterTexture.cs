namespace Vorn.Engine;

/// <summary>An effect instance with a row in a <see cref="ParameterTexture"/>.</summary>
public interface IParameterTexture
{
    /// <summary>The 1-based row; 0 while not registered.</summary>
    int parameterIndex { get; set; }

    ParameterTexture? paramTex { get; }
}
