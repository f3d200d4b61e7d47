namespace Vorn.Engine;

/// <summary>
/// Keyframed float curves on properties of an object tree, with events on its timeline.
/// A curve is bound by the path of the animated object below the animating one ("" for itself,
/// "a/b" below it), a component type (or <see cref="GameObject"/>) and a property name:
/// a float, int or bool field or property, or one part of a vector or colour one
/// ("localPosition.x", "color.a", "anchoredPosition.y"); an "m_" prefix is accepted
/// ("m_LocalScale.x", "m_IsActive", "m_Enabled").
/// </summary>
public sealed class AnimationClip : EngineObject
{
    internal readonly List<CurveBinding> Curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float _explicitLength = -1f;

    public AnimationClip() { }

    public AnimationClip(string name) { this.name = name ?? string.Empty; }

    /// <summary>Seconds from 0 to the last key or event (or the length set).</summary>
    public float length
    {
        get
        {
            if (_explicitLength >= 0f) return _explicitLength;
            float l = 0f;
            foreach (var c in Curves) if (c.Curve.length > 0) l = Math.Max(l, c.Curve[c.Curve.length - 1].time);
            foreach (var e in _events) l = Math.Max(l, e.time);
            return l;
        }
        set => _explicitLength = float.IsFinite(value) && value >= 0f ? value : -1f;
    }

    /// <summary>Frames per second the clip was made at.</summary>
    public float frameRate { get; set; } = 60f;

    /// <summary>The clip's own wrap mode (Default leaves it to the animation component).</summary>
    public WrapMode wrapMode { get; set; } = WrapMode.Default;

    /// <summary>Always true: clips are played by <see cref="Animation"/> or <see cref="Animator"/> alike.</summary>
    public bool legacy { get; set; } = true;

    /// <summary>The events in time order (a copy).</summary>
    public AnimationEvent[] events
    {
        get => _events.ToArray();
        set
        {
            _events.Clear();
            if (value != null) foreach (var e in value) AddEvent(e);
        }
    }

    /// <summary>True when the clip has no curves.</summary>
    public bool empty => Curves.Count == 0;

    /// <summary>Binds <paramref name="curve"/> to a property; a none curve removes the binding.</summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        relativePath ??= string.Empty;
        if (type == null || string.IsNullOrEmpty(propertyName))
        {
            Debug.LogError("AnimationClip.SetCurve needs a type and a property name");
            return;
        }
        Curves.RemoveAll(c => c.Path == relativePath && c.Type == type && c.Property == propertyName);
        if (curve != null) Curves.Add(new CurveBinding(relativePath, type, propertyName, curve));
    }

    /// <summary>Removes every curve.</summary>
    public void ClearCurves() => Curves.Clear();

    /// <summary>Adds an event, kept in time order.</summary>
    public void AddEvent(AnimationEvent evt)
    {
        if (evt == null) return;
        int i = _events.FindLastIndex(e => e.time <= evt.time);
        _events.Insert(i + 1, evt);
    }

    internal IReadOnlyList<AnimationEvent> EventList => _events;

    /// <summary>Sets every bound property of <paramref name="root"/>'s tree to its value at <paramref name="time"/>.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        if (root == null) return;
        foreach (var c in Curves)
        {
            var setter = PropertyBinder.Resolve(root.transform, c);
            setter?.Set(c.Curve.Evaluate(time));
        }
    }
}
