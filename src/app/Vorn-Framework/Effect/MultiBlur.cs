using Vorn.Engine;
using Vorn.Engine.Tweening;

namespace Vorn.Effect;

/// <summary>
/// A post effect on a camera that blurs what the camera drew by <see cref="BlurRadius"/>: a small
/// radius blurs at full size (pass 0), a large one samples down and up again (passes 1 and 2).
/// The radius may be written directly or tweened. Without its shader the component switches
/// itself off on its first frame; enabling and disabling it switches the blur.
/// </summary>
public sealed class MultiBlur : Behaviour, IPostEffect
{
    public const string ShaderName = "UI/MultiBlur";

    private static readonly int _blurRadiusId = Shader.PropertyToID("_BlurRadius");
    private static readonly int _offsetId = Shader.PropertyToID("_Offset");

    /// <summary>The shader looked up on the first frame (tests point it at a missing one).</summary>
    internal static string shaderLookupName = ShaderName;

    /// <summary>Threshold between the two modes, compared with 4 × <see cref="BlurRadius"/>.</summary>
    public float SwitchValue = 4f;

    public Shader? CurShader;

    public float BlurRadius;

    /// <summary>Number of blur cycles.</summary>
    public int BlurCount = 2;

    /// <summary>Size divisor of the large-radius mode; must be positive.</summary>
    public float DownSample = 1.34f;

    [NonSerialized] private Tweener<float>? _blueTweener;
    [NonSerialized] private Material? _screenMat;

    /// <summary>The blur material, made from <see cref="CurShader"/> on first use.</summary>
    public Material? ScreenMat
    {
        get
        {
            if (_screenMat == null && CurShader != null) _screenMat = new Material(CurShader) { name = "MultiBlur" };
            return _screenMat;
        }
    }

    /// <summary>The running radius tween, if any.</summary>
    public Tween? radiusTween => _blueTweener;

    protected override void Start()
    {
        if (CurShader != null) return;
        var shader = Shader.IsRegistered(shaderLookupName) ? Shader.Find(shaderLookupName) : null;
        if (shader == null || !shader.isSupported)
        {
            enabled = false;
            return;
        }
        CurShader = shader;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var mat = CurShader == null ? null : ScreenMat;
        if (mat == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        int w = source.width, h = source.height;
        float r = 4f * BlurRadius;
        var a = RenderTexture.GetTemporary(w, h, 0);
        var b = RenderTexture.GetTemporary(w, h, 0);
        if (r <= SwitchValue)
        {
            Graphics.Blit(source, a);
            mat.SetVector(_blurRadiusId, new Vector4(r / w, r / h, 0f, 0f));
            for (int i = 0; i < BlurCount; i++)
            {
                Graphics.Blit(a, b, mat, 0);
                Graphics.Blit(b, a, mat, 0);
            }
        }
        else
        {
            mat.SetFloat(_offsetId, BlurRadius - 0.9f);
            Graphics.Blit(source, a);
            for (int i = 0; i < BlurCount; i++)
            {
                RenderTexture.ReleaseTemporary(b);
                w = Math.Max(1, (int)(w / DownSample));
                h = Math.Max(1, (int)(h / DownSample));
                b = RenderTexture.GetTemporary(w, h, 0);
                Graphics.Blit(a, b, mat, 1);
                RenderTexture.ReleaseTemporary(a);
                w = Math.Max(1, (int)(w / DownSample));
                h = Math.Max(1, (int)(h / DownSample));
                a = RenderTexture.GetTemporary(w, h, 0);
                Graphics.Blit(b, a, mat, 1);
            }
            int k = Math.Max(1, (int)DownSample);
            for (int i = 0; i < BlurCount; i++)
            {
                RenderTexture.ReleaseTemporary(b);
                w *= k;
                h *= k;
                b = RenderTexture.GetTemporary(w, h, 0);
                Graphics.Blit(a, b, mat, 2);
                RenderTexture.ReleaseTemporary(a);
                w *= k;
                h *= k;
                a = RenderTexture.GetTemporary(w, h, 0);
                Graphics.Blit(b, a, mat, 2);
            }
        }
        Graphics.Blit(a, destination);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
    }

    /// <summary>Tweens the radius from where it is to <paramref name="targetValue"/>.</summary>
    public void Tween(float targetValue, float sec, Delegates.D? completeCallBack) => Tween(-1f, targetValue, sec, completeCallBack);

    /// <summary>
    /// Replaces the running tween (killed without its callback): with <paramref name="sec"/> 0 or
    /// less the radius is set and the callback runs at once; else the radius starts at
    /// <paramref name="startValue"/> when that is above 0 (from where it is otherwise) and moves to
    /// <paramref name="targetValue"/> over <paramref name="sec"/> seconds, then the callback runs.
    /// </summary>
    public void Tween(float startValue, float targetValue, float sec, Delegates.D? completeCallBack)
    {
        ClearTween();
        if (!(sec > 0f))
        {
            BlurRadius = targetValue;
            completeCallBack?.Invoke();
            return;
        }
        if (startValue > 0f) BlurRadius = startValue;
        Tweener<float>? tween = null;
        tween = Tweens.To(() => BlurRadius, v => BlurRadius = v, targetValue, sec);
        tween.SetTarget(this);
        tween.OnComplete(() =>
        {
            completeCallBack?.Invoke();
            if (ReferenceEquals(_blueTweener, tween)) _blueTweener = null;
        });
        _blueTweener = tween;
    }

    /// <summary>Stops the running tween where it is; its callback never runs.</summary>
    public void ClearTween()
    {
        var tween = _blueTweener;
        _blueTweener = null;
        tween?.Kill(false);
    }

    protected override void OnDestroy() => ClearTween();
}
