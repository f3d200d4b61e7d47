using Vorn.Engine;

namespace Vorn.Effect;

/// <summary>
/// Pushes the animated <see cref="ShinyColor"/> into the UI material's "_ShinyColor" after the
/// animation system wrote it, only when it changed.
/// </summary>
public sealed class UIShinyColor : Behaviour, IAnimatedComponent
{
    public Color ShinyColor = new(0f, 0f, 0f, 1f);
    public Color mCurColor = new(0f, 0f, 0f, 1f);
    public Material? Mat;
    public readonly int mShinyColorID = Shader.PropertyToID("_ShinyColor");

    protected override void Awake()
    {
        if (Mat != null) return;
        var graphic = GetComponent<Graphic>();
        if (graphic != null) Mat = graphic.material;
    }

    public void OnDidApplyAnimationProperties()
    {
        float dr = ShinyColor.r - mCurColor.r, dg = ShinyColor.g - mCurColor.g, db = ShinyColor.b - mCurColor.b, da = ShinyColor.a - mCurColor.a;
        if (dr * dr + dg * dg + db * db + da * da < 9.99999944e-11f) return;
        mCurColor = ShinyColor;
        if (Mat != null) Mat.SetColor(mShinyColorID, ShinyColor);
    }
}
