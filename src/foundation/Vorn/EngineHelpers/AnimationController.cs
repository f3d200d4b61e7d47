using Vorn.Engine;

namespace Vorn;

/// <summary>Plays the legacy animation of its object and reports a finished or broken play.</summary>
[Vorn.Lua.LuaExpose]
public sealed class AnimationController : Behaviour
{
    [Vorn.Lua.LuaIgnore]
    public Vorn.Engine.Animation? ani;

    /// <summary>The last clip name given to <see cref="Play(string)"/>.</summary>
    public string aniName = string.Empty;

    /// <summary>Called by <see cref="PlayOverForAnimEvent"/> (placed as an animation event at a clip's end).</summary>
    public Delegates.D? PlayOver;

    /// <summary>Called when the component is disabled while its animation plays.</summary>
    public Delegates.D? PlayBreak;

    protected override void Awake()
    {
        ani = GetComponent<Vorn.Engine.Animation>();
    }

    public void Play(string n)
    {
        aniName = n;
        if (ani != null) ani.Play(n);
    }

    public void Play()
    {
        if (ani != null) ani.Play();
    }

    public void PlayOverForAnimEvent() => PlayOver?.Invoke();

    protected override void OnDisable()
    {
        if (ani != null && ani.isPlaying) PlayBreak?.Invoke();
    }
}
