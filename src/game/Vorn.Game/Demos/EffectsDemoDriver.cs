using Vorn.Effect;
using Vorn.Engine;

/// <summary>Takes the effects demo's camera effects in turns, 4 s each: the background blur switched
/// on and tweened up and down, the rapid blur fading in and out, then the radial blur.</summary>
public sealed class EffectsDemoDriver : Behaviour
{
    public const float PhaseSeconds = 4f;

    public MultiBlur? blur;
    public RapidBlurEffect? rapid;
    public RadialBlurEffect? radial;
    public Text? phase;
    private float _time;
    private int _phase = -1;

    protected override void Update()
    {
        _time += Time.deltaTime;
        var next = (int)(_time / PhaseSeconds) % 3;
        if (next == _phase || blur == null || rapid == null || radial == null) return;
        _phase = next;
        blur.enabled = next == 0;
        rapid.enabled = next == 1;
        radial.enabled = next == 2;
        switch (next)
        {
            case 0:
                blur.BlurRadius = 0f;
                blur.Tween(3f, PhaseSeconds / 2f, () => blur.Tween(0.2f, PhaseSeconds / 2f, null));
                Say("Background blur (tweened)");
                break;
            case 1:
                rapid.FadeIn(1.5f, PhaseSeconds / 2f, () => rapid.FadeOut(PhaseSeconds / 2f, null));
                Say("Rapid blur (fade in, fade out)");
                break;
            default:
                Say("Radial blur");
                break;
        }
    }

    private void Say(string text)
    {
        if (phase != null) phase.text = text;
    }
}
