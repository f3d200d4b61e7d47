using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>The controls the two frame animations share: a frame index, a direction and a playing flag.</summary>
[LuaExpose]
public abstract class FrameAnimation : Behaviour
{
    protected int curFrame;
    protected float delta;
    protected bool isPlaying;

    /// <summary>Direction: true forward, false backward.</summary>
    public bool foward = true;

    /// <summary>Start playing forward on the first frame.</summary>
    public bool autoPlay;

    /// <summary>Wrap at the ends instead of stopping.</summary>
    public bool loop;

    /// <summary>Shows frame <paramref name="frame"/> (out of range: nothing).</summary>
    protected abstract void Show(int frame);

    protected override void Start()
    {
        if (autoPlay) Play();
        else Stop();
    }

    public void Play() { isPlaying = true; foward = true; }

    public void PlayReverse() { isPlaying = true; foward = false; }

    public void Pause() => isPlaying = false;

    public void Resume() => isPlaying = true;

    public void Stop()
    {
        curFrame = 0;
        Show(0);
        isPlaying = false;
    }

    public void Rewind()
    {
        curFrame = 0;
        Show(0);
        isPlaying = true;
        foward = true;
    }
}
