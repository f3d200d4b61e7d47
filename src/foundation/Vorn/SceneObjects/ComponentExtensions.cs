using Vorn.Engine;
using Vorn.Lua;

namespace Vorn;

/// <summary>Component look-up up the parent chain.</summary>
[LuaExpose]
public static class ComponentExtensions
{
    /// <summary>
    /// From the component's own object upwards: the first component of <paramref name="type"/> on
    /// each object counts when <paramref name="includeInactive"/> is set; otherwise a behaviour
    /// counts when it is active and enabled, any other component when its object is active in the
    /// hierarchy. None after the root.
    /// </summary>
    public static Component? GetComponentInParent(this Component component, Type type, bool includeInactive = false)
    {
        if (component == null || type == null) return null;
        for (var t = component.transform; t != null; t = t.parent)
        {
            var found = t.gameObject.GetComponent(type);
            if (found == null) continue;
            if (includeInactive) return found;
            if (found is Behaviour b)
            {
                if (b.isActiveAndEnabled) return b;
            }
            else if (found!.gameObject.activeInHierarchy)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The same for a behaviour type: a found behaviour counts when <paramref name="includeInactive"/> is set or it is active and enabled.</summary>
    public static T? GetComponentInParent<T>(this Component component, bool includeInactive) where T : Behaviour
    {
        if (component == null) return null;
        for (var t = component.transform; t != null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found == null) continue;
            if (includeInactive || found!.isActiveAndEnabled) return found;
        }
        return null;
    }
}
