using Vorn.Engine;

/// <summary>
/// Walks the demo's unit model to and fro across the mirror floor, turning it as it goes, and every
/// few seconds fades it out through <see cref="ModelUnit.AlphaTween"/> and, once faded, back in.
/// </summary>
public sealed class ReflectionDemoDriver : Behaviour
{
    public const float FirstFadeAt = 2.5f, FadeEvery = 5f, FadeSeconds = 1.2f, FadedAlpha = 0.1f;

    private float _time;
    private float _nextFade = FirstFadeAt;
    private ModelUnit? _unit;

    protected override void Start()
    {
        _unit = GetComponent<ModelUnit>();
        if (_unit != null) _unit.OnAlphaTweenFinish = FadeBack;
    }

    protected override void Update()
    {
        _time += Time.deltaTime;
        transform.localPosition = new Vector3(0.9f * MathF.Sin(_time * 0.7f), 0f, 0.6f * MathF.Cos(_time * 0.7f));
        transform.localEulerAngles = new Vector3(0f, 25f * MathF.Sin(_time * 1.1f), 0f);
        if (_unit == null || _time < _nextFade) return;
        _nextFade += FadeEvery;
        _unit.AlphaTween(FadedAlpha, FadeSeconds);
    }

    /// <summary>A finished fade out turns into a fade in (which ends faded in: nothing more to do).</summary>
    private void FadeBack()
    {
        if (_unit != null && _unit.alpha < 1f) _unit.AlphaTween(1f, FadeSeconds);
    }
}
