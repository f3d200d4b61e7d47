using Vorn.Engine;
using Vorn.Lua;

namespace Vorn;

/// <summary>
/// Relays begin-drag, drag, end-drag and move to one typed callback and one script function each;
/// a script function is called with <see cref="luaTable"/> first when one is set. The listener
/// holds the script references itself and disposes them when it is destroyed.
/// </summary>
[LuaExpose]
public sealed class DragEventTriggerListener : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IMoveHandler
{
    [LuaExpose]
    public delegate void D_GOPointerEventData(GameObject go, PointerEventData eventData);

    [LuaExpose]
    public delegate void D_GOAxisEventData(GameObject go, AxisEventData eventData);

    public D_GOPointerEventData? onBeginDrag;
    public D_GOPointerEventData? onDrag;
    public D_GOPointerEventData? onEndDrag;
    public D_GOAxisEventData? onMove;

    public LuaTable? luaTable;
    public LuaFunction? onBeginDragLua;
    public LuaFunction? onDragLua;
    public LuaFunction? onEndDragLua;
    public LuaFunction? onMoveLua;

    /// <summary>The object's drag listener, added when missing.</summary>
    public static DragEventTriggerListener Get(GameObject go)
    {
        var l = go.GetComponent<DragEventTriggerListener>();
        if (l == null) l = go.AddComponent<DragEventTriggerListener>();
        return l!;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        onBeginDrag?.Invoke(gameObject, eventData);
        CallLua(onBeginDragLua, eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        onDrag?.Invoke(gameObject, eventData);
        CallLua(onDragLua, eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        onEndDrag?.Invoke(gameObject, eventData);
        CallLua(onEndDragLua, eventData);
    }

    public void OnMove(AxisEventData eventData)
    {
        onMove?.Invoke(gameObject, eventData);
        CallLua(onMoveLua, eventData);
    }

    private void CallLua(LuaFunction? fun, BaseEventData eventData)
    {
        if (fun is null) return;
        var table = luaTable;
        if (table is not null) fun.Call(table, gameObject, eventData);
        else fun.Call(gameObject, eventData);
    }

    /// <summary>Disposes the script table alone.</summary>
    [LuaIgnore]
    public void Dispose()
    {
        var t = luaTable;
        luaTable = null;
        t?.Dispose();
    }

    protected override void OnDestroy()
    {
        Dispose();
        Drop(ref onBeginDragLua);
        Drop(ref onDragLua);
        Drop(ref onEndDragLua);
        Drop(ref onMoveLua);
    }

    private static void Drop(ref LuaFunction? f)
    {
        var x = f;
        f = null;
        x?.Dispose();
    }
}
