/*
 * Pins the order in which a shader picks a draw value, and how registration treats pass count and
 * support. The first test sets the sources one by one from weakest to strongest, so each assertion
 * shows the newest source beating those already set. Globals and registered shaders are static and
 * outlive a test, so the names must not clash with those of other tests.
 */
namespace Vorn.Engine.Tests.Rendering;

public class ShaderGlobalTests
{
    [Fact]
    public void DrawValuesComeFromBlockThenMaterialThenGlobalThenDefault()
    {
        var s = Shader.Register("Test/Globals", new[] { ("_GA", ShaderPropertyType.Float), ("_GTex", ShaderPropertyType.Texture) }, null, 3000,
            new Dictionary<string, Vector4> { ["_GA"] = new(7, 0, 0, 0) });
        int a = Shader.PropertyToID("_GA"), tex = Shader.PropertyToID("_GTex");
        var mat = new Material(s);
        var block = new MaterialPropertyBlock();
        // Block, material and global hold nothing yet, so the registered default of 7 comes back.
        Assert.Equal(7f, s.ResolveProperty(a, mat, block).vector.x);
        Shader.SetGlobalFloat("_GA", 1);
        Assert.Equal(1f, s.ResolveProperty(a, mat, block).vector.x);
        mat.SetFloat(a, 2);
        Assert.Equal(2f, s.ResolveProperty(a, mat, block).vector.x);
        block.SetFloat(a, 3);
        Assert.Equal(3f, s.ResolveProperty(a, mat, block).vector.x);

        var t = new Texture2D(2, 2);
        Shader.SetGlobalTexture(tex, t);
        Assert.Same(t, Shader.GetGlobalTexture("_GTex"));
        Assert.Same(t, s.ResolveProperty(tex, mat, null).texture);
        Shader.SetGlobalTexture(tex, null);
        Assert.Null(s.ResolveProperty(tex, mat, null).texture);
    }

    [Fact]
    public void PassCountAndSupport()
    {
        Assert.Equal(3, Shader.Find("UI/MultiBlur").passCount);
        Assert.Equal(1, Shader.Find("UI/Default").passCount);
        // A pass count of 0 is raised to 1.
        var s = Shader.Register("Test/Passes", Array.Empty<(string, ShaderPropertyType)>(), null, 3000, null, passCount: 0);
        Assert.Equal(1, s.passCount);
        Assert.True(s.isSupported);
        s.isSupported = false;
        Assert.False(Shader.Find("Test/Passes").isSupported);
        // Registering the name again gives a supported shader, although the earlier one was
        // switched off.
        Assert.True(Shader.Register("Test/Passes", Array.Empty<(string, ShaderPropertyType)>()).isSupported);
    }
}
