namespace Vorn.Engine;

/// <summary>A small state machine for an <see cref="Animator"/>: states with clips, parameters and transitions.</summary>
public sealed class RuntimeAnimatorController : EngineObject
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly Dictionary<string, (AnimatorControllerParameterType Type, float Default)> _parameters = new(StringComparer.Ordinal);

    public RuntimeAnimatorController(string name = "") { this.name = name; }

    /// <summary>The clips of the states, each once, in state order.</summary>
    public AnimationClip[] animationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var s in _states) if (s.clip != null && !list.Contains(s.clip)) list.Add(s.clip);
            return list.ToArray();
        }
    }

    public IReadOnlyList<AnimatorState> states => _states;
    public IReadOnlyList<AnimatorTransition> transitions => _transitions;

    /// <summary>The state the animator enters first (the first added unless set).</summary>
    public AnimatorState? defaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        var s = new AnimatorState(name, clip, speed);
        _states.Add(s);
        defaultState ??= s;
        return s;
    }

    public void AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f) =>
        _parameters[name] = (type, defaultValue);

    public void AddTransition(AnimatorTransition transition)
    {
        if (transition?.destination != null) _transitions.Add(transition);
    }

    public AnimatorState? FindState(int hash) => _states.Find(s => s.nameHash == hash);

    internal IReadOnlyDictionary<string, (AnimatorControllerParameterType Type, float Default)> Parameters => _parameters;
}
