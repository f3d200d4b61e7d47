using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Framework;

// The skin's tags (click and drag relays, children registered under a key), the script click
// registrations and the click-to-close tips.
public partial class ViewBase
{
    private const string TipsPoolName = "viewbase.clickclosetips";

    private static OriginalPool? _clickCloseTipsOriginalPool;
    private static Vector3 _clickCloseTipsDefaultPos;

    /// <summary>The children with script click registrations made through this view, with their listeners.</summary>
    [LuaIgnore] public Dictionary<GameObject, EventTriggerListener>? clickListeners;

    [LuaIgnore] public LuaFunction? luaOnClickFun;

    /// <summary>The tagged children by key.</summary>
    [LuaIgnore] public Dictionary<string, EngineObject>? finder;

    /// <summary>The skin positions a drag may reach; all zero until the first drag.</summary>
    [LuaIgnore] public Rect dragRect;
    [LuaIgnore] public bool isDraging;
    [LuaIgnore] public Vector3 offsetOnDragStart;

    private GameObject? _clickCloseTipsGO;

    /// <summary>This view's click-to-close tips object, or none.</summary>
    public GameObject? clickCloseTipsGameObject => _clickCloseTipsGO == null ? null : _clickCloseTipsGO;

    /// <summary>Reads the tags in the names of the skin's children (the skin included, inactive ones too).</summary>
    [LuaIgnore]
    public void InitTag()
    {
        if (attri == null || !attri.tag || skinTrans == null) return;
        finder ??= new Dictionary<string, EngineObject>(StringComparer.Ordinal);
        foreach (var t in skinTrans.GetComponentsInChildren<Transform>(true))
        {
            var n = t.name;
            int cut = n.LastIndexOf(']');
            if (cut < 0) continue;
            var key = n[cut..];
            var go = t.gameObject;
            if (n.Contains("[OnClick]", StringComparison.Ordinal) || n.Contains("[CLK]", StringComparison.Ordinal))
                EventTriggerListener.Get(go).onClick += OnClickEvent;
            if (n.Contains("[Drag]", StringComparison.Ordinal))
            {
                var drag = DragEventTriggerListener.Get(go);
                drag.onBeginDrag = OnBeginDrag;
                drag.onDrag = OnDrag;
                drag.onEndDrag = OnEndDrag;
            }
            if (n.Contains("[GameObject]", StringComparison.Ordinal)) AddToFinder(key, go);
            if (n.Contains("[Transform]", StringComparison.Ordinal)) AddToFinder(key, t);
            if (n.Contains("[Image]", StringComparison.Ordinal))
            {
                var image = go.GetComponent<Image>();
                if (image != null) AddToFinder(key, image);
            }
            if (n.Contains("[Text]", StringComparison.Ordinal))
            {
                var text = go.GetComponent<Text>();
                if (text != null) AddToFinder(key, text);
            }
        }
    }

    /// <summary>Registers <paramref name="value"/> under <paramref name="key"/>; a second registration of a key replaces the first with a warning.</summary>
    [LuaIgnore]
    public void AddToFinder(string key, EngineObject value)
    {
        finder ??= new Dictionary<string, EngineObject>(StringComparer.Ordinal);
        if (finder.ContainsKey(key)) Debug.LogWarning(string.Format("{0}的皮肤中标签key重复:{1},后者覆盖前者", viewName, key));
        finder[key] = value;
    }

    /// <summary>The child registered under the key ("]Icon" for "[Image]Icon"), or none.</summary>
    public EngineObject? FindInTag(string name)
    {
        if (finder == null || name == null || !finder.TryGetValue(name, out var found) || found == null) return null;
        return found;
    }

    [LuaIgnore]
    public T? FindInTag<T>(string name) where T : EngineObject => FindInTag(name) as T;

    [LuaIgnore]
    public void FinalizeTag()
    {
        finder?.Clear();
        finder = null;
    }

    /// <summary>A click on a tagged or registered child: the script's onClick(self, go), then <see cref="OnCLK"/>.</summary>
    [LuaIgnore]
    public void OnClickEvent(GameObject go)
    {
        if (IsScript && luaView != null && luaView.IsAlive)
        {
            if (luaOnClickFun == null) luaOnClickFun = luaView.GetLuaFunction("onClick");
            if (luaOnClickFun != null)
            {
                try { luaOnClickFun.Call(luaView, go); }
                catch (LuaException e) { Debug.LogError(viewName + ".onClick failed: " + e.Message); }
            }
        }
        OnCLK(go);
    }

    /// <summary>The click hook of a native view.</summary>
    protected virtual void OnCLK(GameObject go) { }

    /// <summary>
    /// Without a function, clicks on <paramref name="go"/> reach the view's onClick and OnCLK; with
    /// one, (function, table) is registered on its listener once. Either way the default click sound
    /// is attached where the control has none.
    /// </summary>
    public void AddLuaClick(GameObject go, LuaFunction? luafunc = null, LuaTable? luaTable = null)
    {
        if (go == null) return;
        var listener = EventTriggerListener.Get(go);
        if (luafunc == null)
        {
            listener.onClick += OnClickEvent;
            return;
        }
        if (listener.AddLuaClick(luafunc, luaTable))
        {
            clickListeners ??= new Dictionary<GameObject, EventTriggerListener>();
            clickListeners.TryAdd(go, listener);
        }
        var sound = Facade.HasInstance ? Facade.Instance.viewCore?.ClickDefaultSound : null;
        if (!string.IsNullOrEmpty(sound) && go.GetComponent<Vorn.Sound.UISound>() == null) Vorn.Sound.UISound.AddUISound(go, sound);
    }

    /// <summary>Without a function the child's whole listener goes; with one, that function's registrations. Its click sound goes too.</summary>
    public void RemoveLuaClick(GameObject go, LuaFunction? luafunc = null)
    {
        if (go == null) return;
        if (clickListeners != null && clickListeners.TryGetValue(go, out var listener))
        {
            if (luafunc == null)
            {
                if (listener != null) Destroy(listener);
                clickListeners.Remove(go);
            }
            else if (listener != null) listener.RemoveLuaClick(luafunc);
        }
        Vorn.Sound.UISound.RemoveUISound(go);
    }

    /// <summary>Destroys every listener recorded by <see cref="AddLuaClick"/>.</summary>
    public void ClearLuaClicks()
    {
        if (clickListeners == null) return;
        foreach (var listener in clickListeners.Values)
            if (listener != null) Destroy(listener);
        clickListeners = null;
    }

    // ---- Drag relays: the whole skin moves, whichever tagged child is grabbed ----

    private Vector3 PointerWorld(PointerEventData eventData)
    {
        var cam = eventData.pressEventCamera;
        var p = new Vector3(eventData.position.x, eventData.position.y, 0f);
        return cam != null ? cam.ScreenToWorldPoint(p) : p;
    }

    [LuaIgnore]
    public void OnBeginDrag(GameObject go, PointerEventData eventData)
    {
        if (skinTrans == null) return;
        isDraging = true;
        offsetOnDragStart = PointerWorld(eventData) - skinTrans.position;
        if (attri != null && attri.dragOut) return;
        if (dragRect.x != 0 || dragRect.y != 0 || dragRect.width != 0 || dragRect.height != 0) return;
        var canvas = AdaptedCanvasSize;
        var rt = skinTrans as RectTransform;
        var pivot = rt != null ? rt.pivot : new Vector2(0.5f, 0.5f);
        var size = rt != null ? rt.rect.size : Vector2.zero;
        var low = transform.TransformPoint(new Vector3(pivot.x * size.x - canvas.x / 2f, pivot.y * size.y - canvas.y / 2f, 0f));
        var high = transform.TransformPoint(new Vector3(canvas.x / 2f - (1f - pivot.x) * size.x, canvas.y / 2f - (1f - pivot.y) * size.y, 0f));
        dragRect = Rect.MinMaxRect(low.x, low.y, high.x, high.y);
    }

    [LuaIgnore]
    public void OnDrag(GameObject go, PointerEventData eventData)
    {
        if (skinTrans == null) return;
        var target = PointerWorld(eventData) - offsetOnDragStart;
        if (attri == null || !attri.dragOut)
        {
            target.x = Math.Min(Math.Max(target.x, dragRect.xMin), dragRect.xMax);
            target.y = Math.Min(Math.Max(target.y, dragRect.yMin), dragRect.yMax);
        }
        if ((target - skinTrans.position).sqrMagnitude < 1e-10f) return;
        skinTrans.position = target;
    }

    [LuaIgnore]
    public void OnEndDrag(GameObject go, PointerEventData eventData) => isDraging = false;

    // ---- Click-to-close tips ----

    /// <summary>The tips every closing view shows from now on: clones of <paramref name="template"/> at a world position.</summary>
    public static void SetClickCloseTips(GameObject template, Vector3 position)
    {
        if (template == null) { Debug.LogError("SetClickCloseTips: template为空"); return; }
        var pools = OriginalPoolFacade.Instance;
        pools.ReleasePool(TipsPoolName); // a new template replaces the old one
        _clickCloseTipsOriginalPool = pools.CreatePool(TipsPoolName, template, 20, 0);
        _clickCloseTipsDefaultPos = position;
    }

    /// <summary>Drops the shared tips template (a new start of the framework sets its own).</summary>
    internal static void ForgetClickCloseTips()
    {
        _clickCloseTipsOriginalPool = null;
        _clickCloseTipsDefaultPos = Vector3.zero;
    }

    [LuaIgnore]
    public void ShowClickCloseTips()
    {
        var pool = _clickCloseTipsOriginalPool;
        if (pool == null) return;
        if (_clickCloseTipsGO != null)
        {
            _clickCloseTipsGO.SetActive(true);
            return;
        }
        var style = attri != null ? attri.bgStyle : BgStyle.None;
        if (style is not (BgStyle.None_Close or BgStyle.BlackAlpha_Close or BgStyle.Blur_Close)) return;
        var go = pool.Get(transform, true);
        if (go == null) return;
        go.transform.SetParent(transform, true);
        go.transform.position = _clickCloseTipsDefaultPos;
        _clickCloseTipsGO = go;
        ResizeClickCloseTipsGO();
    }

    [LuaIgnore]
    public void HideClickCloseTips()
    {
        if (_clickCloseTipsGO != null) _clickCloseTipsGO.SetActive(false);
    }

    [LuaIgnore]
    public void ResizeClickCloseTipsGO()
    {
        if (_clickCloseTipsGO != null && _clickCloseTipsGO.transform is RectTransform rt) rt.sizeDelta = AdaptedCanvasSize;
    }

    [LuaIgnore]
    public void FinalizeClickCloseTips()
    {
        var go = _clickCloseTipsGO;
        _clickCloseTipsGO = null;
        if (go == null) return;
        if (_clickCloseTipsOriginalPool != null) _clickCloseTipsOriginalPool.Push(go);
        else Destroy(go);
    }
}
