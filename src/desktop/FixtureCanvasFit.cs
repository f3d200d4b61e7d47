using Vorn.Engine;

namespace Vorn.Desktop;

/// <summary>Scales the fixture canvas so its design size fits the screen (width and height weighed equally).</summary>
internal sealed class FixtureCanvasFit : Behaviour
{
    public static float ScaleFor(int width, int height) =>
        MathF.Exp((MathF.Log(width / FixtureScene.DesignWidth) + MathF.Log(height / FixtureScene.DesignHeight)) * 0.5f);

    protected override void Awake() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null) return;
        var k = ScaleFor(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
        if (MathF.Abs(canvas.scaleFactor - k) > 1e-5f) canvas.scaleFactor = k;
    }
}
