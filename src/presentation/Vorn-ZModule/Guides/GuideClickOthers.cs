using Vorn.Engine;

namespace Vorn.ZModule;

/// <summary>
/// Watches the event system's selection during a soft guide step: the first change to an object
/// other than the guided one (or a part of the overlay) calls <see cref="backCall"/>; any change
/// ends the watch.
/// </summary>
public sealed class GuideClickOthers : Behaviour
{
    /// <summary>Called when something other than the guided object was selected.</summary>
    public Delegates.D? backCall;

    /// <summary>The selection last seen.</summary>
    public GameObject? needLastClickGo;

    /// <summary>The guided object.</summary>
    public GameObject? needClickGo;

    /// <summary>The watch is on.</summary>
    public bool othersEnable;

    /// <summary>Starts the watch for <paramref name="needClickGo"/> from the current selection on.</summary>
    public void SetOthers(GameObject? needClickGo)
    {
        this.needClickGo = needClickGo;
        var events = EventSystem.current;
        needLastClickGo = events == null ? null : events.currentSelectedGameObject;
        othersEnable = true;
    }

    protected override void Update()
    {
        if (!othersEnable) return;
        var events = EventSystem.current;
        if (events == null) return;
        var selected = events.currentSelectedGameObject;
        if (selected == null || selected == needLastClickGo) return;
        needLastClickGo = selected;
        othersEnable = false;
        if (selected != needClickGo && selected.transform.parent != transform) backCall?.Invoke();
    }

    protected override void OnDestroy()
    {
        backCall = null;
        othersEnable = false;
    }
}
