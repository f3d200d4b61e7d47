using Vorn.Engine;
using Vorn.Lua;

namespace Vorn;

/// <summary>Passes a click on to the objects beneath its own object, nearest first, until one handles it.</summary>
[LuaExpose]
public sealed class ThroughEvent : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData)
    {
        Debug.LogError(gameObject + "OnPointerClick.start");
        Through(eventData, ExecuteEvents.pointerClickHandler);
        Debug.LogError(gameObject + "OnPointerClick.end");
    }

    /// <summary>Runs the event's handler on the objects ray-cast after this one, stopping at the first that handles it.</summary>
    [LuaIgnore]
    public void Through<T>(PointerEventData pointerEventData, ExecuteEvents.EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        try
        {
            var es = EventSystem.current;
            if (es == null || pointerEventData == null) return;
            var hits = new List<RaycastResult>();
            es!.RaycastAll(pointerEventData, hits);
            var me = gameObject;
            int at = hits.FindIndex(h => h.gameObject == me);
            if (at < 0) return;
            for (int i = at + 1; i < hits.Count; i++)
                if (ExecuteEvents.Execute(hits[i].gameObject, pointerEventData, functor)) return;
        }
        catch (Exception)
        {
            // Passing on is best effort.
        }
    }
}
