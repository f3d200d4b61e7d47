using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Sound;

/// <summary>
/// Plays a named sound effect when its UI object is clicked, pressed, released, entered, left,
/// enabled or disabled, as chosen by <see cref="trigger"/>. The pointer moments come from the
/// object's <see cref="EventTriggerListener"/>; sounds of the enable and disable moments do not
/// play on clicks.
/// </summary>
[LuaExpose]
public sealed class UISound : Behaviour
{
    /// <summary>The moment that plays the sound.</summary>
    [LuaExpose]
    public enum Trigger
    {
        OnClick = 0,
        OnDown = 1,
        OnEnter = 2,
        OnExit = 3,
        OnUp = 4,
        OnEnable = 5,
        OnDisable = 6,
    }

    public string? soundName;
    public Trigger trigger = Trigger.OnClick;

    /// <summary>The volume factor of the plays.</summary>
    public float volume = 1f;

    /// <summary>Gets or adds the object's sound and names it; nothing for no object or an empty name.</summary>
    public static void AddUISound(GameObject go, string soundName)
    {
        if (go == null || string.IsNullOrEmpty(soundName)) return;
        SetUISound(go, soundName);
    }

    /// <summary>Gets or adds the object's sound and names it, whatever the name.</summary>
    public static void SetUISound(GameObject go, string soundName)
    {
        if (go == null) return;
        var s = go.GetComponent<UISound>();
        if (s == null) s = go.AddComponent<UISound>();
        s.soundName = soundName;
    }

    /// <summary>Destroys the object's sound, if any.</summary>
    public static void RemoveUISound(GameObject go)
    {
        if (go == null) return;
        var s = go.GetComponent<UISound>();
        if (s != null) Destroy(s);
    }

    /// <summary>One overlapping play of <see cref="soundName"/> at <see cref="volume"/>.</summary>
    public void Play()
    {
        var facade = SoundFacade.Instance;
        if (facade == null) return; // quitting
        facade.PlaySound(SoundType.sound, soundName!, 1, 0f, -1f, SoundOverlap.Overlap, volume, 0f, false, false);
    }

    private EventTriggerListener.VoidDelegate? _handler;
    private Trigger _subscribed;

    protected override void Start()
    {
        if (trigger is Trigger.OnEnable or Trigger.OnDisable) return;
        var listener = EventTriggerListener.Get(gameObject);
        _handler = OnPointer;
        _subscribed = trigger;
        Subscribe(listener, true);
    }

    protected override void OnDestroy()
    {
        if (_handler == null) return;
        var listener = gameObject.GetComponent<EventTriggerListener>();
        if (listener != null) Subscribe(listener, false);
        _handler = null;
    }

    private void Subscribe(EventTriggerListener l, bool add)
    {
        var h = _handler!;
        switch (_subscribed)
        {
            case Trigger.OnDown: if (add) l.onDown += h; else l.onDown -= h; break;
            case Trigger.OnEnter: if (add) l.onEnter += h; else l.onEnter -= h; break;
            case Trigger.OnExit: if (add) l.onExit += h; else l.onExit -= h; break;
            case Trigger.OnUp: if (add) l.onUp += h; else l.onUp -= h; break;
            default: if (add) l.onClick += h; else l.onClick -= h; break;
        }
    }

    private void OnPointer(GameObject go)
    {
        if (enabled) Play();
    }

    protected override void OnEnable()
    {
        if (trigger == Trigger.OnEnable) Play();
    }

    protected override void OnDisable()
    {
        if (trigger == Trigger.OnDisable) Play();
    }
}
