/*
 * Checks shader lookup by name and the state a material keeps: properties, keywords, version and
 * render queue. Materials are built on the shader that Shader.Find returns, values are set and
 * read back, and a copy is compared with its source after that has changed. A property block is
 * tried by itself, without a material.
 */
using Vorn.Engine.Tests.UI;

namespace Vorn.Engine.Tests.Rendering;

public class MaterialTests
{
    [Theory]
    [InlineData("UI/Default")]
    [InlineData("UI/DefaultGray")]
    [InlineData("UI/ColorFlash")]
    [InlineData("UI/TextOutline")]
    [InlineData("UI/MultiBlur")]
    public void RegistryKnowsTheUiShaders(string name)
    {
        Assert.Equal(name, Shader.Find(name).name);
        Assert.True(Shader.IsRegistered(name));
    }

    [Fact]
    public void UnknownShaderFallsBackWithOneWarning()
    {
        // Capture has to start before the first lookup, because the second one for the same name
        // adds no warning.
        using var log = new LogCapture();
        var a = Shader.Find("Custom/NoSuchShader-1");
        var b = Shader.Find("Custom/NoSuchShader-1");
        Assert.Equal("UI/Default", a.name);
        Assert.Same(a, b);
        Assert.Equal(1, log.Count(LogType.Warning, "Custom/NoSuchShader-1"));
    }

    [Fact]
    public void PropertiesKeywordsAndCopies()
    {
        var m = new Material(Shader.Find("Sprites/Default"));
        Assert.True(m.HasProperty("_MaskClipRect"));
        // HasProperty depends on what the shader declares, before any value is set.
        Assert.False(new Material(Shader.Find("UI/Default")).HasProperty("_MaskClipRect"));

        var v0 = m.version;
        m.SetVector("_MaskClipRect", new Vector4(1, 2, 3, 4));
        m.SetInt("_Stencil", 3);
        m.SetColor("_Color", Color.red);
        m.SetMatrix("_M", Matrix4x4.identity);
        var tex = new Texture2D(1, 1);
        m.SetTexture("_MainTex", tex);
        m.EnableKeyword("MASK_CLIP");
        Assert.NotEqual(v0, m.version);
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_MaskClipRect"));
        Assert.Equal(3, m.GetInt("_Stencil"));
        // The color and mainTexture shortcuts read the values stored under _Color and _MainTex.
        Assert.Equal(Color.red, m.color);
        Assert.Same(tex, m.mainTexture);
        Assert.True(m.IsKeywordEnabled("MASK_CLIP"));

        var copy = new Material(m);
        // Changing the source after the copy shows that the two don't share their keywords.
        m.DisableKeyword("MASK_CLIP");
        Assert.True(copy.IsKeywordEnabled("MASK_CLIP"));
        Assert.Equal(new Vector4(1, 2, 3, 4), copy.GetVector("_MaskClipRect"));
        // No queue has been set so far, so 3000 comes from the shader; a value set on the material
        // then takes its place.
        Assert.Equal(3000, copy.renderQueue);
        copy.renderQueue = 2000;
        Assert.Equal(2000, copy.renderQueue);

        var block = new MaterialPropertyBlock();
        Assert.True(block.isEmpty);
        block.SetFloat("_GrayPhase", 1);
        Assert.Equal(1f, block.GetFloat("_GrayPhase"));
        Assert.False(block.isEmpty);
    }
}
