using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Effect;

/// <summary>
/// A one-shot blur of any texture: <see cref="Render"/> returns a new temporary texture holding a
/// blurred quarter-size copy, which the caller releases with
/// <see cref="RenderTexture.ReleaseTemporary"/>. The shader and material are found and made on the
/// first call and shared by all later ones.
/// </summary>
[LuaExpose]
public sealed class RapidBlurUtils
{
    [LuaIgnore] public const string ShaderName = "UI/RapidBlur";
    [LuaIgnore] public const int DownSampleNum = 2;
    [LuaIgnore] public const float BlurSpreadSize = 3f;
    [LuaIgnore] public const int BlurIterations = 3;

    private static readonly int _downSampleValueId = Shader.PropertyToID("_DownSampleValue");
    private static Shader? _shader;
    private static Material? _material;
    private static bool _reported;

    [LuaIgnore] public static Shader? shader => _shader;

    [LuaIgnore] public static Material? material => _material;

    /// <summary>A blurred copy of <paramref name="sourceTexture"/> at a quarter of its size, in a
    /// temporary texture the caller owns. Without the blur shader the copy is plain (one error is
    /// logged the first time).</summary>
    public static RenderTexture? Render(Texture sourceTexture)
    {
        if (sourceTexture == null) { Debug.LogError("RapidBlurUtils.Render: no source texture"); return null; }
        if (_material == null && Shader.IsRegistered(ShaderName))
        {
            _shader = Shader.Find(ShaderName);
            if (_shader.isSupported) _material = new Material(_shader) { name = "RapidBlurUtils", hideFlags = HideFlags.HideAndDontSave };
        }
        var format = sourceTexture is RenderTexture rt ? rt.format : RenderTextureFormat.Default;
        int w = Math.Max(1, sourceTexture.width >> DownSampleNum), h = Math.Max(1, sourceTexture.height >> DownSampleNum);
        sourceTexture.filterMode = FilterMode.Bilinear;
        var a = RenderTexture.GetTemporary(w, h, 0, format, FilterMode.Bilinear);
        var mat = _material;
        if (mat == null)
        {
            if (!_reported)
            {
                _reported = true;
                Debug.LogError($"RapidBlurUtils.Render: shader \"{ShaderName}\" is missing or not supported; the copy is not blurred");
            }
            Graphics.Blit(sourceTexture, a);
            return a;
        }
        float s = BlurSpreadSize / (1 << DownSampleNum);
        mat.SetFloat(_downSampleValueId, s);
        Graphics.Blit(sourceTexture, a, mat, 0);
        for (int i = 0; i < BlurIterations; i++)
        {
            mat.SetFloat(_downSampleValueId, s + i);
            var b = RenderTexture.GetTemporary(w, h, 0, format);
            Graphics.Blit(a, b, mat, 1);
            RenderTexture.ReleaseTemporary(a);
            a = RenderTexture.GetTemporary(w, h, 0, format);
            Graphics.Blit(b, a, mat, 2);
            RenderTexture.ReleaseTemporary(b);
        }
        return a;
    }

    /// <summary>Forgets the shared shader and material (tests).</summary>
    internal static void Reset()
    {
        _shader = null;
        _material = null;
        _reported = false;
    }
}
