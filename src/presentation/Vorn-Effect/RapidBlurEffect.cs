using Vorn.Engine;
using Vorn.Engine.Tweening;
using Vorn.Lua;

namespace Vorn.Effect;

/// <summary>
/// A quick blur of the camera's picture: it works at the picture's size shifted right by
/// <see cref="downSampleNum"/> bits, down-samples once and blurs <see cref="blurIterations"/> times,
/// spread by <see cref="blurSpreadSize"/>. Scripts fade it in and out by tweening the spread
/// (−20 reads as no blur to the content's shader). Without its shader it copies the picture.
/// </summary>
[LuaExpose]
public sealed class RapidBlurEffect : Behaviour, IPostEffect
{
    [LuaIgnore] public const string ShaderName = "UI/RapidBlur";
    [LuaIgnore] public const float FadedOut = -20f;

    private static readonly int _downSampleValueId = Shader.PropertyToID("_DownSampleValue");

    public int downSampleNum = 2;
    public float blurSpreadSize = 0.1f;
    public int blurIterations = 3;

    [LuaIgnore, NonSerialized] public Shader? curShader;
    [NonSerialized] private Material? _curMaterial;
    [NonSerialized] private Tweener<float>? _blueTweener;

    /// <summary>The blur material, made from <see cref="curShader"/> on first use.</summary>
    [LuaIgnore]
    public Material? CurMaterial
    {
        get
        {
            if (_curMaterial == null && curShader != null)
                _curMaterial = new Material(curShader) { name = "RapidBlurEffect", hideFlags = HideFlags.HideAndDontSave };
            return _curMaterial;
        }
    }

    /// <summary>The running spread tween, if any.</summary>
    [LuaIgnore] public Tween? spreadTween => _blueTweener;

    protected override void Start()
    {
        if (curShader == null && Shader.IsRegistered(ShaderName)) curShader = Shader.Find(ShaderName);
    }

    [LuaIgnore]
    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var mat = curShader == null || !curShader.isSupported ? null : CurMaterial;
        if (mat == null) { Graphics.Blit(source, destination); return; }
        var shift = Math.Clamp(downSampleNum, 0, 30);
        float s = 1f / (1 << shift);
        mat.SetFloat(_downSampleValueId, s * blurSpreadSize);
        source.filterMode = FilterMode.Bilinear;
        int w = Math.Max(1, source.width >> shift), h = Math.Max(1, source.height >> shift);
        var a = RenderTexture.GetTemporary(w, h, 0, source.format, FilterMode.Bilinear);
        Graphics.Blit(source, a, mat, 0);
        for (int i = 0; i < blurIterations; i++)
        {
            mat.SetFloat(_downSampleValueId, s * blurSpreadSize + i);
            var b = RenderTexture.GetTemporary(w, h, 0, source.format);
            Graphics.Blit(a, b, mat, 1);
            RenderTexture.ReleaseTemporary(a);
            a = RenderTexture.GetTemporary(w, h, 0, source.format);
            Graphics.Blit(b, a, mat, 2);
            RenderTexture.ReleaseTemporary(b);
        }
        Graphics.Blit(a, destination);
        RenderTexture.ReleaseTemporary(a);
    }

    /// <summary>Ends the running fade (its callback runs now), then tweens the spread from −20 to
    /// <paramref name="targetValue"/> over <paramref name="sec"/> seconds.</summary>
    public void FadeIn(float targetValue, float sec, Delegates.D? completeCallBack)
    {
        ClearFade();
        blurSpreadSize = FadedOut;
        Fade(targetValue, sec, completeCallBack);
    }

    /// <summary>Ends the running fade (its callback runs now), then tweens the spread from where it
    /// is to −20 over <paramref name="sec"/> seconds.</summary>
    public void FadeOut(float sec, Delegates.D? completeCallBack)
    {
        ClearFade();
        Fade(FadedOut, sec, completeCallBack);
    }

    /// <summary>Completes and kills the running fade (its callback runs).</summary>
    [LuaIgnore]
    public void ClearFade()
    {
        var tween = _blueTweener;
        if (tween == null) return;
        tween.Complete();
        tween.Kill();
        if (ReferenceEquals(_blueTweener, tween)) _blueTweener = null;
    }

    private void Fade(float target, float sec, Delegates.D? completeCallBack)
    {
        Tweener<float>? tween = null;
        tween = Tweens.To(() => blurSpreadSize, v => blurSpreadSize = v, target, float.IsFinite(sec) ? Math.Max(0f, sec) : sec);
        tween.SetTarget(this);
        tween.OnComplete(() =>
        {
            if (ReferenceEquals(_blueTweener, tween)) _blueTweener = null;
            completeCallBack?.Invoke();
        });
        _blueTweener = tween.IsActive() ? tween : null;
    }

    protected override void OnDestroy()
    {
        var tween = _blueTweener;
        _blueTweener = null;
        tween?.Kill();
        if (_curMaterial != null) Destroy(_curMaterial);
    }
}
