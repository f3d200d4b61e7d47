using Vorn.Engine;

/// <summary>Keeps a demo camera showing the whole design area, whatever the window's shape.</summary>
public sealed class DemoCameraFit : Behaviour
{
    protected override void LateUpdate()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        float aspect = Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;
        float size = Math.Max(DemoCanvas.Height / 2f, DemoCanvas.Width / 2f / Math.Max(aspect, 1e-3f));
        if (MathF.Abs(cam.orthographicSize - size) > 1e-3f) cam.orthographicSize = size;
    }
}
