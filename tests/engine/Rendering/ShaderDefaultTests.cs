/*
 * Checks the default values shaders report, both for shaders found by name and for one registered
 * on the spot with a default for a property it never declares.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests.Rendering;

public class ShaderDefaultTests
{
    [Theory]
    [InlineData("UI/DefaultGray", "_GrayPhase", 1f)]
    [InlineData("Sprites/Default", "_GrayPhase", 0f)]
    [InlineData("UI/ColorFlash", "_FlashSpeed", 1f)]
    [InlineData("UI/ColorFlash", "_FlashColor", 1f)]
    [InlineData("UI/Default", "_Stencil", 0f)]
    public void DeclaredPropertiesHaveDefaults(string shader, string property, float x)
    {
        Assert.Equal(x, Shader.Find(shader).GetPropertyDefault(property).x);
    }

    [Fact]
    public void DefaultsOfUndeclaredPropertiesAreIgnored()
    {
        // "_B" has a default but no declaration, so its lookup gives the zero vector, and "_A"
        // remains the property at index 0.
        var s = Shader.Register("Test/Defaults", new[] { ("_A", ShaderPropertyType.Float) }, null, 3000,
            new Dictionary<string, Vector4> { ["_A"] = new(2, 0, 0, 0), ["_B"] = new(3, 0, 0, 0) });
        Assert.Equal(2f, s.GetPropertyDefault("_A").x);
        Assert.Equal(Vector4.zero, s.GetPropertyDefault("_B"));
        Assert.Equal(Shader.PropertyToID("_A"), s.GetPropertyNameId(0));
    }
}
