using Vorn.Engine;

namespace Vorn.Dev;

/// <summary>
/// Shows the frame rate measured over real time, green at or above <see cref="warnFps"/> and red
/// below it, and logs a warning whenever a measurement falls below it (0 switches that off).
/// </summary>
public sealed class FPS : Behaviour
{
    public string? otherInfos;
    public float warnFps = 24;
    public float f_UpdateInterval = 0.2f;
    public float f_LastInterval;
    public int i_Frames;
    public float f_Fps;
    public GUIStyle style1 = Style(new Color(0f, 1f, 0f, 1f));
    public GUIStyle style2 = Style(new Color(1f, 0f, 0f, 1f));
    public Rect rect = new(0, 0, 200, 200);

    private static GUIStyle Style(Color color) => new()
    {
        fontSize = 30,
        alignment = TextAnchor.UpperLeft,
        normal = new GUIStyleState { textColor = color },
    };

    protected override void Start()
    {
        f_LastInterval = Time.realtimeSinceStartup;
        i_Frames = 0;
    }

    protected override void Update()
    {
        i_Frames++;
        float now = Time.realtimeSinceStartup;
        if (now <= f_LastInterval + f_UpdateInterval) return;
        f_Fps = i_Frames / (now - f_LastInterval);
        i_Frames = 0;
        f_LastInterval = now;
        if (warnFps != 0 && f_Fps < warnFps) Logger.LogWarningFormat("fps={0}", f_Fps);
    }

    /// <summary>The text drawn: the rate with two decimals, below <see cref="otherInfos"/> when set.</summary>
    public string Text
    {
        get
        {
            var rate = f_Fps.ToString("f2", System.Globalization.CultureInfo.InvariantCulture);
            return otherInfos != null ? string.Format("{0}\nFPS:{1}", otherInfos, rate) : "FPS:" + rate;
        }
    }

    protected override void OnGUI() => GUI.Label(rect, Text, f_Fps >= warnFps ? style1 : style2);
}
