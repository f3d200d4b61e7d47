using Vorn.Engine;
using Vorn.Engine.Tweening;

namespace Vorn.Effect;

/// <summary>
/// Sweeps a shine across a UI image by tweening the material value "_Offset" from
/// <see cref="StartAndEndValue"/>.x to .y, after <see cref="DelayTime"/> seconds of wait before
/// each sweep, <see cref="Loops"/> times (negative: without end). It animates the material the
/// image renders with, so every graphic sharing it shines along.
/// </summary>
public sealed class UIShiny : Behaviour
{
    private static readonly int _offsetId = Shader.PropertyToID("_Offset");

    public Ease AnimationEase = Ease.Linear;
    public int Loops = -1;
    public float Duration = 1f;
    public float DelayTime = 3f;
    public Vector2 StartAndEndValue = new(-2f, 2f);
    public Material? Mat;
    [NonSerialized] public Tween? mTween;
    [NonSerialized] public int mLoopCount;

    protected override void OnEnable()
    {
        if (Mat == null) return;
        if (Mat.HasProperty(_offsetId)) Mat.SetFloat(_offsetId, StartAndEndValue.x);
        mTween?.Play();
    }

    protected override void Start()
    {
        if (Mat == null)
        {
            var graphic = GetComponent<Graphic>();
            if (graphic != null) Mat = graphic.material;
        }
        if (Mat == null)
        {
            Debug.LogError("UIShiny error: mat is null. goName:" + PathOf());
            return;
        }
        if (!Mat.HasProperty(_offsetId))
        {
            Debug.LogError("UIShiny error: mat don't has property _Offset. goName:" + PathOf());
            return;
        }
        var mat = Mat;
        var tween = Tweens.To(() => mat.GetFloat(_offsetId), v => mat.SetFloat(_offsetId, v), StartAndEndValue.y, Duration);
        tween.SetTarget(this);
        tween.SetAutoKill(false).SetEase(AnimationEase).SetLoops(Loops).SetDelay(DelayTime);
        if (Loops == 1) tween.SetDelay(0f);
        tween.OnStepComplete(OnSweepDone);
        mTween = tween;
    }

    private void OnSweepDone()
    {
        var tween = mTween;
        if (tween == null) return;
        mLoopCount++;
        if (Loops < 0 || mLoopCount < Loops) tween.Restart(includeDelay: true);
        else tween.Pause();
    }

    protected override void OnDisable() => mTween?.Pause();

    protected override void OnDestroy()
    {
        mTween?.Kill();
        mTween = null;
    }

    private string PathOf()
    {
        var parent = transform.parent;
        return parent == null ? name : parent.name + "/" + name;
    }
}
