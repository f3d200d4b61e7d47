namespace Vorn.Engine;

/// <summary>Finds what lies under a pointer for the event systems; enabled ray casters take part.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    /// <summary>Adds the hits under the pointer to <paramref name="resultAppendList"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>The camera that ray casts and screen conversions use (none for overlay canvases).</summary>
    public abstract Camera? eventCamera { get; }

    /// <summary>Priority of this caster's hits over other casters' (higher first); int.MinValue: no opinion.</summary>
    public virtual int sortOrderPriority => int.MinValue;

    /// <summary>Second priority between casters (higher first); int.MinValue: no opinion.</summary>
    public virtual int renderOrderPriority => int.MinValue;

    protected override void OnEnable() => RaycasterManager.Add(this);

    protected override void OnDisable() => RaycasterManager.Remove(this);

    public override string ToString() => "Name: " + gameObject.name + "\neventCamera: " + (eventCamera == null ? "none" : eventCamera!.name);
}
