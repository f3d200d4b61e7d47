/*
 * Turns pointer and selection events of one scene object into calls on two parallel sinks: a typed
 * delegate field and a list of script handlers for that event. The AddLua methods fill the lists
 * through AddLuaAction, the RemoveLua methods empty them through RemoveLuaAction, and the event
 * methods invoke the delegate first and then run the list through CallAll. Long press spans three
 * methods that share the timer fields: OnPointerDown arms it, Update fires the repeats, and
 * OnPointerUp reports the end and stops it. OnDestroy disposes whatever handlers are still held.
 */
using Vorn.Engine;
using Vorn.Lua;
using Vorn.LuaHost;

namespace Vorn;

/// <summary>
/// Relays the pointer events that the event system sends to its object (enter, exit, down, up,
/// click, select, update-select) to a typed callback and to any number of script handlers, and
/// adds double click, press and a repeating long press. Script handlers are pooled
/// <see cref="LuaHandler"/>s owned by the listener and disposed with it.
/// </summary>
[LuaExpose]
public sealed class EventTriggerListener : Behaviour,
    IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IUpdateSelectedHandler
{
    [LuaExpose]
    public delegate void VoidDelegate(GameObject go);

    [LuaExpose]
    public delegate void BoolDelegate(GameObject go, bool state);

    public VoidDelegate? onClick;
    public VoidDelegate? onDoubleClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    /// <summary>
    /// Receives true from OnPointerDown and false from OnPointerUp; UIButtonScale subscribes here
    /// to drive its tween in both directions.
    /// </summary>
    public BoolDelegate? onPress;
    /// <summary>
    /// Receives true for a repeat from Update and false once on release, even when the press was
    /// too short for a repeat.
    /// </summary>
    public BoolDelegate? onLongPress;

    // A script handler with the use id it was created with.
    private readonly struct Held
    {
        public readonly LuaHandler handler;
        /// <summary>
        /// Copied when the entry is made and compared later, because a pooled handler object can
        /// outlive the use it was created for.
        /// </summary>
        public readonly long id;

        public Held(LuaHandler handler)
        {
            this.handler = handler;
            id = handler.id;
        }

        /// <summary>
        /// Gives the handler only while its current id equals the stored one. Calls and comparisons
        /// go through this, so a stale entry does not reach a handler that has since moved on to
        /// another use.
        /// </summary>
        public LuaHandler? Live => handler.id == id ? handler : null;
    }

    /// <summary>
    /// These lists stay null until the first add for their event and become null again in
    /// OnDestroy, so readers must accept null as "no handlers".
    /// </summary>
    private List<Held>? _onClickLua;
    private List<Held>? _onDoubleClickLua;
    private List<Held>? _onDownLua;
    private List<Held>? _onEnterLua;
    private List<Held>? _onExitLua;
    private List<Held>? _onUpLua;
    private List<Held>? _onSelectLua;
    private List<Held>? _onUpdateSelectLua;
    private List<Held>? _onPressLua;
    private List<Held>? _onLongPressLua;

    /// <summary>Seconds from the press to the first long-press repeat.</summary>
    public float longPressInterval = 0.4f;

    /// <summary>Fraction by which each following delay shrinks (0 = constant delay).</summary>
    public float longPressIntervalAcc = 0.12f;

    /// <summary>Most long-press repeats per press; -1 = unlimited.</summary>
    public int longPressTriggerTimesMax = -1;

    /// <summary>
    /// The delay now in force: copied from longPressInterval at the press and shrunk after a
    /// repeat, so changing longPressInterval during a press takes effect at the next one.
    /// </summary>
    [LuaIgnore] public float longPressIntervalCrt;
    [LuaIgnore] public int longPressTriggerTimesCrt;
    /// <summary>
    /// Seconds gathered towards the next repeat; what exceeds the delay is carried over.
    /// </summary>
    [LuaIgnore] public float longPressTimer;
    /// <summary>
    /// While false, Update returns at once and no long-press time is counted.
    /// </summary>
    [LuaIgnore] public bool longPressTimerEnable;

    // ----- get, add, remove -----

    /// <summary>The object's listener, added when missing.</summary>
    public static EventTriggerListener Get(GameObject go)
    {
        var l = go.GetComponent<EventTriggerListener>();
        if (l == null) l = go.AddComponent<EventTriggerListener>();
        return l!;
    }

    /// <summary>
    /// Accepts a null object and only looks, whereas Get reads the object straight away and adds a
    /// listener when there is none.
    /// </summary>
    public static bool Has(GameObject go) => go != null && go.GetComponent<EventTriggerListener>() != null;

    public static void AddLuaClick(GameObject go, LuaFunction fun, LuaTable? table = null) => Get(go).AddLuaClick(fun, table);

    /// <summary>Removes the click handlers of <paramref name="fun"/>; with no function the whole listener goes.</summary>
    public static void RemoveLuaClick(GameObject go, LuaFunction? fun = null)
    {
        if (go == null) return;
        var l = go.GetComponent<EventTriggerListener>();
        if (l == null) return;
        // Destroying the listener reaches beyond clicks: OnDestroy disposes the handlers of the
        // other events too, and the typed callbacks go with the component.
        if (fun is null) Destroy(l);
        else l!.RemoveLuaClick(fun);
    }

    /// <summary>
    /// Returns true only when a handler was added; a null function or a live duplicate gives false.
    /// </summary>
    public bool AddLuaClick(LuaFunction fun, LuaTable? table = null) => AddLuaAction(ref _onClickLua, fun, table);
    public bool AddLuaDoubleClick(LuaFunction fun, LuaTable? table = null) => AddLuaAction(ref _onDoubleClickLua, fun, table);
    public bool AddLuaDown(LuaFunction fun, LuaTable? table = null) => AddLuaAction(ref _onDownLua, fun, table);
    public bool AddLuaEnter(LuaFunction fun, LuaTable? table = null) => AddLuaAction(ref _onEnterLua, fun, table);
    public bool AddLuaExit(LuaFunction fun, LuaTable? table = null) => AddLuaAction(ref _onExitLua, fun, table);
    public bool AddLuaUp(LuaFunction fun, LuaTable? table = null) => AddLuaAction(ref _onUpLua, fun, table);
    public bool AddLuaSelect(LuaFunction fun, LuaTable? table = null) => AddLuaAction(ref _onSelectLua, fun, table);
    public bool AddLuaUpdateSelect(LuaFunction fun, LuaTable? table = null) => AddLuaAction(ref _onUpdateSelectLua, fun, table);
    public bool AddLuaPress(LuaFunction fun, LuaTable? table = null) => AddLuaAction(ref _onPressLua, fun, table);
    public bool AddLuaLongPress(LuaFunction fun, LuaTable? table = null) => AddLuaAction(ref _onLongPressLua, fun, table);

    /// <summary>
    /// Passes no table, so every click registration of this function is removed, whichever table it
    /// was added with. The removers below work the same way on their own lists.
    /// </summary>
    public void RemoveLuaClick(LuaFunction fun) => RemoveLuaAction(_onClickLua, fun, null);
    public void RemoveLuaDoubleClick(LuaFunction fun) => RemoveLuaAction(_onDoubleClickLua, fun, null);
    public void RemoveLuDown(LuaFunction fun) => RemoveLuaAction(_onDownLua, fun, null);
    public void RemoveLuaEnter(LuaFunction fun) => RemoveLuaAction(_onEnterLua, fun, null);
    public void RemoveLuaExit(LuaFunction fun) => RemoveLuaAction(_onExitLua, fun, null);
    public void RemoveLuaUp(LuaFunction fun) => RemoveLuaAction(_onUpLua, fun, null);
    public void RemoveLuaSelect(LuaFunction fun) => RemoveLuaAction(_onSelectLua, fun, null);
    public void RemoveLuaUpdateSelect(LuaFunction fun) => RemoveLuaAction(_onUpdateSelectLua, fun, null);
    public void RemoveLuaPress(LuaFunction fun) => RemoveLuaAction(_onPressLua, fun, null);
    public void RemoveLuaLongPress(LuaFunction fun) => RemoveLuaAction(_onLongPressLua, fun, null);

    /// <summary>
    /// Takes the list by reference because the first add has to store a new list in the caller's
    /// field. Duplicates are judged by function and table together, so one function may be
    /// registered once for each of two tables. A stale entry has no live handler and so does not
    /// block adding the same pair again.
    /// </summary>
    private static bool AddLuaAction(ref List<Held>? list, LuaFunction? fun, LuaTable? table)
    {
        if (fun is null) return false;
        list ??= new List<Held>();
        foreach (var e in list)
            if (e.Live is { } h && h.Same(fun, table, null)) return false;
        list.Add(new Held(LuaHandler.Create(fun, table, null, false)));
        return true;
    }

    private static void RemoveLuaAction(List<Held>? list, LuaFunction? fun, LuaTable? table)
    {
        if (list is null || fun is null) return;
        // Runs backwards so that RemoveAt shifts only entries that were already visited.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            // The list may have become shorter during an earlier step. With i at 3 and only 2
            // entries left, 3 and 2 are passed over and the loop goes on at 1.
            if (i >= list.Count) continue;
            var e = list[i];
            var h = e.Live;
            // Keeps only live handlers that do not match. A null handler falls through to the
            // removal below.
            if (h is not null && (!h.SameFunction(fun) || (table is not null && !h.SameTable(table)))) continue;
            // A handler disposed from outside is dropped as well.
            list.RemoveAt(i);
            // Uses the stored handler and id, since Live is null for a stale entry. The entry has
            // already left the list, so code reached from here no longer finds it.
            e.handler.Dispose(e.id);
        }
    }

    /// <summary>
    /// Knows five event names and answers -1 for another one, which differs from 0 for a known
    /// event without handlers. Stale entries still in a list are counted.
    /// </summary>
    [LuaIgnore]
    internal int HandlerCount(string eventName) => eventName switch
    {
        "click" => _onClickLua?.Count ?? 0,
        "doubleClick" => _onDoubleClickLua?.Count ?? 0,
        "down" => _onDownLua?.Count ?? 0,
        "press" => _onPressLua?.Count ?? 0,
        "longPress" => _onLongPressLua?.Count ?? 0,
        _ => -1,
    };

    // ----- relay -----

    private static void CallAll(List<Held>? list, GameObject go)
    {
        if (list is null) return;
        // Indexes and rereads Count instead of using foreach, which would throw if a handler
        // changed the list during the pass. A handler added meanwhile is called in the same pass,
        // and one disposed meanwhile is skipped through Live.
        for (int i = 0; i < list.Count; i++) list[i].Live?.Call(go);
    }

    private static void CallAll(List<Held>? list, GameObject go, bool state)
    {
        if (list is null) return;
        for (int i = 0; i < list.Count; i++) list[i].Live?.Call(go, state);
    }

    /// <summary>
    /// Checked at press and release so that the long-press state is only touched when somebody
    /// listens.
    /// </summary>
    private bool LongPressInUse => onLongPress != null || _onLongPressLua is { Count: > 0 };

    public void OnPointerEnter(PointerEventData eventData)
    {
        onEnter?.Invoke(gameObject);
        CallAll(_onEnterLua, gameObject);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        onExit?.Invoke(gameObject);
        CallAll(_onExitLua, gameObject);
    }

    public void OnSelect(BaseEventData eventData)
    {
        onSelect?.Invoke(gameObject);
        CallAll(_onSelectLua, gameObject);
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        onUpdateSelect?.Invoke(gameObject);
        CallAll(_onUpdateSelectLua, gameObject);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        var go = gameObject;
        // Set before the callbacks, so they already see this object as the event's selected
        // object.
        if (eventData != null) eventData.selectedObject = go;
        onClick?.Invoke(go);
        CallAll(_onClickLua, go);
        // The double click comes on top of the ordinary click, not instead of it. Only a count of
        // exactly 2 qualifies, so a third quick click counted as 3 gives a click alone.
        if (eventData != null && eventData.clickCount == 2)
        {
            onDoubleClick?.Invoke(go);
            CallAll(_onDoubleClickLua, go);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        var go = gameObject;
        onDown?.Invoke(go);
        CallAll(_onDownLua, go);
        onPress?.Invoke(go, true);
        CallAll(_onPressLua, go, true);
        // Tested after the down and press callbacks, so a long-press handler that one of them adds
        // already works for this press.
        if (LongPressInUse)
        {
            longPressTriggerTimesCrt = 0;
            longPressTimer = 0;
            longPressIntervalCrt = longPressInterval;
            longPressTimerEnable = true;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        var go = gameObject;
        onUp?.Invoke(go);
        CallAll(_onUpLua, go);
        onPress?.Invoke(go, false);
        CallAll(_onPressLua, go, false);
        if (LongPressInUse)
        {
            onLongPress?.Invoke(go, false);
            CallAll(_onLongPressLua, go, false);
            longPressTimerEnable = false;
        }
    }

    /// <summary>
    /// Fires at most one repeat per frame. With the default values the delays are 0.4, then 0.4 *
    /// 0.88 = 0.352, then about 0.31 seconds, so repeats fall due roughly 0.4, 0.752 and 1.062
    /// seconds after the press.
    /// </summary>
    protected override void Update()
    {
        if (!longPressTimerEnable) return;
        longPressTimer += Time.deltaTime;
        if (!(longPressTimer > longPressIntervalCrt)) return;
        // Subtracts the delay rather than resetting to zero, so a late frame does not push back
        // later repeats: 0.41 against 0.4 leaves 0.01. This must come before the delay is shrunk
        // below.
        longPressTimer -= longPressIntervalCrt;
        longPressTriggerTimesCrt++;
        var go = gameObject;
        onLongPress?.Invoke(go, true);
        CallAll(_onLongPressLua, go, true);
        // The count already includes the repeat just sent. With a maximum of 3, the third repeat
        // makes 3 < 3 false and the timer stops until the next press.
        if (longPressTriggerTimesMax == -1 || longPressTriggerTimesCrt < longPressTriggerTimesMax)
        {
            if (longPressIntervalAcc != 0) longPressIntervalCrt *= 1 - longPressIntervalAcc;
        }
        else longPressTimerEnable = false;
    }

    protected override void OnDestroy()
    {
        DisposeAll(ref _onClickLua);
        DisposeAll(ref _onDoubleClickLua);
        DisposeAll(ref _onDownLua);
        DisposeAll(ref _onEnterLua);
        DisposeAll(ref _onExitLua);
        DisposeAll(ref _onUpLua);
        DisposeAll(ref _onSelectLua);
        DisposeAll(ref _onUpdateSelectLua);
        DisposeAll(ref _onPressLua);
        DisposeAll(ref _onLongPressLua);
    }

    private static void DisposeAll(ref List<Held>? list)
    {
        var l = list;
        // The field is cleared before disposing, so a removal triggered by a Dispose finds no
        // list, and an add starts a new one instead of changing the list being enumerated.
        list = null;
        if (l is null) return;
        foreach (var e in l) e.handler.Dispose(e.id);
    }
}
