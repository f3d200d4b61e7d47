namespace Vorn.Engine;

/// <summary>
/// Base of the UI components: adds the UI notices (rectangle resized, canvas hierarchy changed,
/// canvas group changed) to a behaviour.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>True while the component is enabled on an active object.</summary>
    public virtual bool IsActive() => isActiveAndEnabled;

    /// <summary>The object's rectangle changed size or placement within its own space.</summary>
    protected virtual void OnRectTransformDimensionsChange() { }

    /// <summary>A canvas above this object was added, removed, enabled or disabled.</summary>
    protected virtual void OnCanvasHierarchyChanged() { }

    /// <summary>A canvas group on this object or above it changed.</summary>
    protected virtual void OnCanvasGroupChanged() { }

    internal void NotifyDimensionsChanged()
    {
        try { OnRectTransformDimensionsChange(); } catch (Exception e) { Debug.LogException(e); }
    }

    internal void NotifyCanvasHierarchyChanged()
    {
        try { OnCanvasHierarchyChanged(); } catch (Exception e) { Debug.LogException(e); }
    }

    internal void NotifyCanvasGroupChanged()
    {
        try { OnCanvasGroupChanged(); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Sends a notice to every UI behaviour of <paramref name="root"/>'s object and, when
    /// <paramref name="recursive"/>, of every object below it (inactive ones included).</summary>
    internal static void Broadcast(Transform root, Action<UIBehaviour> notice, bool recursive)
    {
        var list = ListPool<UIBehaviour>.Get();
        try
        {
            if (recursive) root.gameObject.GetComponentsInChildren(true, list);
            else root.gameObject.GetComponents(list);
            foreach (var b in list) if (b != null) notice(b);
        }
        finally { ListPool<UIBehaviour>.Release(list); }
    }
}
