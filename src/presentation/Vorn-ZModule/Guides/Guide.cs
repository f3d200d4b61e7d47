using System.Collections;
using Vorn.Engine;
using Vorn.Framework;
using Vorn.Lua;
using Vorn.Scr;
using Vorn.T;
using Vorn.Widgets;

namespace Vorn.ZModule;

/// <summary>
/// The tutorial overlay the scripts walk the player through, one step at a time: a full-canvas
/// layer on the guide layer that darkens everything but a circular hole over the object to use,
/// with a pointing effect, a hand and a tip bubble. A forced step passes the player's click (or
/// drag) on to the guided object; a soft step leaves the screens below usable and ends on a click
/// or on another selection. Each step reports its end to a script callback. Main thread only.
/// </summary>
[LuaExpose]
public sealed class Guide : PlainSingle<Guide>
{
    /// <summary>Frames of the clue animation.</summary>
    [LuaIgnore] public const int cluePlaynum = 80;

    /// <summary>Hole radius while pointing, in canvas units.</summary>
    [LuaIgnore] public const float clueMinSize = 150f;

    /// <summary>Hole radius at the start of the clue animation, in canvas units.</summary>
    [LuaIgnore] public const float clueMaxSize = 3000f;

    [LuaIgnore] public const string MaskShaderName = "UI/GuideMask";
    [LuaIgnore] public const string OriginProperty = "_Origin";
    [LuaIgnore] public const string SmoothProperty = "_Smooth";

    private const string DragWithoutObjects = "引导类型2无法处理无对象的情况，按点击跳过处理";
    private const string BadTipType = "气泡类型配置错误";
    private const float LongPressRepeat = 0.01f;
    private const float TipLayoutDelay = 0.01f;
    private static readonly Color _pointingColor = new(0f, 0f, 0f, 128f / 255f);
    private static readonly Color _restColor = new(0f, 0f, 0f, 1f / 255f);

    /// <summary>Called when a forced step ends.</summary>
    public Delegates.D? backCall;

    /// <summary>Called when a soft step ends: true when the guided object was clicked, false when something else was selected.</summary>
    public Delegates.D_Bool? promptBackCall;

    /// <summary>The overlay parts; none until <see cref="Init"/> succeeded.</summary>
    public GuideResData? guideRes;

    /// <summary>The overlay is shown.</summary>
    public bool isGuide;

    [LuaIgnore] public GameObject? nowGuideGo;
    [LuaIgnore] public GameObject? nowTrageGo;
    [LuaIgnore] public float canvasSizeX;
    [LuaIgnore] public float canvasSizeY;
    [LuaIgnore] public float screenX;
    [LuaIgnore] public float screenY;

    /// <summary>Type of the running or last step: 1 click, 2 drag; 0 before the first step.</summary>
    [LuaIgnore] public int guideType;

    /// <summary>The effect shown over the drop target while a drag is held (<see cref="SetLongEff"/>).</summary>
    [LuaIgnore] public GameObject? longPressEff;

    [LuaIgnore] public bool isLongPress;
    [LuaIgnore] public bool isForceGuide = true;
    [LuaIgnore] public GuideClickOthers? clickOthers;

    private Coroutine? _clue;
    private Material? _mask;
    private CanvasGroup? _tipGroup;

    /// <summary>The running clue animation, while one runs.</summary>
    [LuaIgnore] public bool cluePlaying => _clue != null;

    /// <summary>The mask material of the background.</summary>
    [LuaIgnore] public Material? maskMaterial => _mask;

    // ----- set-up -----

    /// <summary>
    /// Loads the overlay parts, wires them and puts the overlay, hidden, on the guide layer. A part
    /// or child that is missing logs one error naming it; the guide then stays unset and every
    /// other operation does nothing.
    /// </summary>
    public void Init()
    {
        if (guideRes != null)
        {
            Logger.LogWarning("Guide.Init: 已初始化");
            return;
        }
        var layers = Layers();
        if (layers == null || layers.GetLayer(ViewLayers.LayerGuide) == null)
        {
            Logger.LogError("Guide.Init: 引导层不存在(需先初始化Facade.viewCore)");
            return;
        }
        var res = new GuideResData();
        var made = new List<GameObject>();
        if (!Build(res, made))
        {
            foreach (var go in made)
                if (go != null) EngineObject.Destroy(go);
            return;
        }
        var adapt = ScreenAdapt.Instance;
        canvasSizeX = adapt.canvasSize.x;
        canvasSizeY = adapt.canvasSize.y;
        screenX = Screen.width;
        screenY = Screen.height;

        var root = res.guideGo!;
        root.name = "guide";
        if (root.transform is RectTransform rootRect) rootRect.sizeDelta = new Vector2(canvasSizeX, canvasSizeY);
        _mask = new Material(Shader.Find(MaskShaderName)) { name = MaskShaderName, hideFlags = HideFlags.DontSave };
        res.guideBgImg!.material = _mask;
        _tipGroup = res.tipGo!.GetComponent<CanvasGroup>();
        if (_tipGroup == null) _tipGroup = res.tipGo.AddComponent<CanvasGroup>();
        root.transform.localScale = Vector3.one;
        layers.AddChild(root, ViewLayers.LayerGuide);
        root.SetActive(false);
        guideRes = res;
        Rest();

        var catcher = EventTriggerListener.Get(res.targetClick!);
        catcher.onClick = OnTargetClick;
        catcher.onLongPress = OnTargetLongPress;
        catcher.longPressInterval = LongPressRepeat;
        EventTriggerListener.Get(res.guideBgImg.gameObject).onClick = OnBackgroundClick;
        clickOthers = root.AddComponent<GuideClickOthers>();
    }

    // Loads and places the parts; false (after one error) when one is missing. The clones made go to made.
    private static bool Build(GuideResData res, List<GameObject> made)
    {
        res.guideGo = Clone("Guide/Guide", "Guide", null, made);
        if (res.guideGo == null) return false;
        var root = res.guideGo.transform;
        res.targetClick = Clone("Guide/Click", "Click", root, made);
        if (res.targetClick == null) return false;
        res.handGo = Clone("Guide/Hand", "Hand", root, made);
        if (res.handGo == null) return false;
        res.tipGo = Clone("Guide/Tip", "Tip", root, made);
        if (res.tipGo == null) return false;
        res.targetEff = Clone("uisfx/ui_rh_yd_01", "ui_rh_yd_01", res.targetClick.transform, made);
        if (res.targetEff == null) return false;
        res.targetEff.SetActive(false);
        res.targetEff.AddComponent<Sorting>();

        var click = res.targetClick.transform;
        if (click.childCount == 0 || click is not RectTransform clickRect)
            return Missing("Guide/Click|Click", click.childCount == 0 ? "(第一个子节点)" : "RectTransform");
        res.targetClickEff = click.GetChild(0)!.gameObject;
        res.targetClickRectTra = clickRect;
        var tip = res.tipGo.transform;
        var text = Child<Text>(tip, "bg/text", "Guide/Tip|Tip");
        var bg = Child<RectTransform>(tip, "bg", "Guide/Tip|Tip");
        var a1 = Child<Transform>(tip, "bg/text/1", "Guide/Tip|Tip");
        var a2 = Child<Transform>(tip, "bg/r/2", "Guide/Tip|Tip");
        var a3 = Child<Transform>(tip, "bg/text/3", "Guide/Tip|Tip");
        var a4 = Child<Transform>(tip, "bg/l/4", "Guide/Tip|Tip");
        if (text == null || bg == null || a1 == null || a2 == null || a3 == null || a4 == null) return false;
        var bgImg = Child<Image>(root, "bg", "Guide/Guide|Guide");
        if (bgImg == null) return false;
        res.tipTxt = text;
        res.tipBgRect = bg;
        res.tips1go = a1.gameObject;
        res.tips2go = a2.gameObject;
        res.tips3go = a3.gameObject;
        res.tips4go = a4.gameObject;
        res.guideBgImg = bgImg;
        return true;
    }

    private static GameObject? Clone(string abName, string assetName, Transform? parent, List<GameObject> made)
    {
        GameObject? template = null;
        if (ABFacade.HasInstance && ABFacade.Instance.abSync != null)
            template = ABFacade.Instance.LoadAsset<GameObject>(abName, assetName, false, false, false);
        if (template == null)
        {
            Logger.LogError("Guide.Init: 引导资源缺失 " + abName + "|" + assetName);
            return null;
        }
        var go = parent == null ? EngineObject.Instantiate(template) : EngineObject.Instantiate(template, parent, false);
        made.Add(go);
        return go;
    }

    private static T? Child<T>(Transform parent, string path, string owner) where T : Component
    {
        var t = parent.Find(path);
        var c = t == null ? null : t.GetComponent<T>();
        if (c != null) return c;
        Missing(owner, path + (t == null ? "" : " (" + typeof(T).Name + ")"));
        return null;
    }

    private static bool Missing(string owner, string what)
    {
        Logger.LogError("Guide.Init: 引导资源 " + owner + " 缺少 " + what);
        return false;
    }

    private static ViewLayers? Layers()
    {
        var core = Core();
        return core == null ? null : core.layers;
    }

    private static ViewCore? Core() => Facade.HasInstance ? Facade.Instance.viewCore : null;

    // ----- showing -----

    /// <summary>Shows or hides the overlay; while it is shown, hiding of the top view is suspended (once, however often it is shown).</summary>
    public void GuideCU(bool b)
    {
        var res = guideRes;
        if (res == null) return;
        var core = Core();
        if (b && !isGuide) { if (core != null) core.DisableHideTopView(); }
        else if (!b && isGuide) { if (core != null) core.CacelDisableHideTopView(); }
        isGuide = b;
        if (res.guideGo != null) res.guideGo.SetActive(b);
    }

    /// <summary>Shows or hides the whole guide layer with every view on it.</summary>
    public void GuideLayerCU(bool b)
    {
        if (guideRes == null) return;
        var layers = Layers();
        var layer = layers == null ? null : layers.GetLayer(ViewLayers.LayerGuide);
        if (layer != null) layer.gameObject.SetActive(b);
    }

    // ----- steps -----

    /// <summary>A forced click step on <paramref name="go"/>; with none the catcher covers the screen.</summary>
    public void StartGuide(GameObject? go)
    {
        var res = guideRes;
        if (res == null) return;
        nowGuideGo = go;
        isForceGuide = true;
        res.guideBgImg!.gameObject.SetActive(true);
        if (go != null)
        {
            Point(go);
            guideType = 1;
        }
        else CoverScreen();
        res.targetClick!.SetActive(true);
    }

    /// <summary>A forced drag step: <paramref name="go"/> is to be dragged onto <paramref name="targetGo"/>.</summary>
    public void StartGuide2(GameObject? go, GameObject? targetGo)
    {
        var res = guideRes;
        if (res == null) return;
        nowGuideGo = go;
        isForceGuide = true;
        res.guideBgImg!.gameObject.SetActive(true);
        nowTrageGo = targetGo;
        if (go != null && targetGo != null)
        {
            if (longPressEff != null) longPressEff.transform.position = targetGo.transform.position;
            Point(go);
            guideType = 2;
        }
        else
        {
            CoverScreen();
            guideType = 1;
            Logger.LogError(DragWithoutObjects);
        }
        res.targetClick!.SetActive(true);
    }

    /// <summary>A soft click step on <paramref name="go"/>: the screens below stay usable, and selecting something else ends it.</summary>
    public void StartGuidePrompt(GameObject? go)
    {
        var res = guideRes;
        if (res == null) return;
        nowGuideGo = go;
        isForceGuide = false;
        res.guideBgImg!.gameObject.SetActive(false);
        if (clickOthers != null)
        {
            clickOthers.backCall = OnClickOthers;
            clickOthers.SetOthers(go);
        }
        if (go != null)
        {
            Point(go);
            guideType = 1;
        }
        else CoverScreen();
        res.targetClick!.SetActive(true);
    }

    /// <summary>Shows the hand (on the guided object, moved by the offset) or hides it (<paramref name="finger"/> ≤ 0).</summary>
    public void GuideHand(int finger, float offsetx, float offsety)
    {
        var res = guideRes;
        if (res == null) return;
        var hand = res.handGo!;
        if (finger <= 0)
        {
            hand.SetActive(false);
            return;
        }
        hand.SetActive(true);
        if (nowGuideGo != null) hand.transform.position = nowGuideGo.transform.position;
        hand.transform.localPosition += new Vector3(offsetx, offsety, 0f);
    }

    /// <summary>
    /// Shows <paramref name="str"/> in the bubble, placed by <paramref name="type"/> around the guided
    /// object once its background has laid out (1 above, clockwise to 8 above left), or hides it
    /// (<paramref name="type"/> ≤ 0).
    /// </summary>
    public void GuideTip(int type, string str, float offsetx, float offsety)
    {
        var res = guideRes;
        if (res == null) return;
        var tip = res.tipGo!;
        if (type <= 0)
        {
            tip.SetActive(false);
            return;
        }
        tip.SetActive(true);
        res.tipTxt!.text = str ?? string.Empty;
        if (nowGuideGo == null)
        {
            tip.transform.localPosition = Vector3.zero;
            return;
        }
        var size = nowGuideGo.transform is RectTransform rt ? rt.sizeDelta : Vector2.zero;
        _tipGroup!.alpha = 0.01f;
        LayoutRebuilder.ForceRebuildLayoutImmediate(res.tipBgRect!);
        // Each call has its own handler, so an earlier pending placement still runs and the later one wins.
        TimerFacade.Instance.Once(TipLayoutDelay, _ => PlaceTip(res, type, size, offsetx, offsety), null, true);
    }

    private void PlaceTip(GuideResData res, int type, Vector2 guided, float offsetx, float offsety)
    {
        if (!ReferenceEquals(res, guideRes) || res.tipGo == null) return;
        var tip = res.tipGo.transform;
        var go = nowGuideGo;
        if (go == null)
        {
            // The step ended before the bubble laid out: placed as without an object.
            tip.localPosition = Vector3.zero;
            _tipGroup!.alpha = 1f;
            return;
        }
        var bubble = res.tipBgRect!.sizeDelta;
        res.tips1go!.SetActive(false);
        res.tips2go!.SetActive(false);
        res.tips3go!.SetActive(false);
        res.tips4go!.SetActive(false);
        float w = (bubble.x + guided.x) / 2f, h = (bubble.y + guided.y) / 2f;
        (Vector2 d, GameObject? arrow) = type switch
        {
            1 => (new Vector2(0f, h), res.tips3go),
            2 => (new Vector2(w, h), res.tips3go),
            3 => (new Vector2(w, 0f), res.tips4go),
            4 => (new Vector2(w, -h), res.tips4go),
            5 => (new Vector2(0f, -h), res.tips1go),
            6 => (new Vector2(-w, -h), res.tips1go),
            7 => (new Vector2(-w, 0f), res.tips2go),
            8 => (new Vector2(-w, h), res.tips2go),
            _ => (Vector2.zero, null),
        };
        if (arrow == null) Logger.LogError(BadTipType);
        else arrow.SetActive(true);
        tip.position = go.transform.position;
        tip.localPosition += new Vector3(d.x + offsetx, d.y + offsety, 0f);
        _tipGroup!.alpha = 1f;
    }

    /// <summary>Loads the effect shown over the drop target while a drag is held; the last loaded one is used.</summary>
    public void SetLongEff(string abname, string name)
    {
        var res = guideRes;
        if (res == null) return;
        var template = ABFacade.HasInstance && ABFacade.Instance.abSync != null
            ? ABFacade.Instance.LoadAsset<GameObject>(abname, name, false, false, false)
            : null;
        if (template == null)
        {
            Logger.LogError("Guide.SetLongEff: 资源缺失 " + abname + "|" + name);
            return;
        }
        if (longPressEff != null) EngineObject.Destroy(longPressEff);
        var eff = EngineObject.Instantiate(template, res.guideGo!.transform, false);
        eff.transform.localPosition = Vector3.zero;
        eff.transform.localRotation = Quaternion.identity;
        eff.transform.localScale = Vector3.one;
        eff.SetActive(false);
        eff.AddComponent<Sorting>();
        longPressEff = eff;
    }

    /// <summary>Destroys the overlay with all its parts (hiding it first, which ends its suspension of top-view hiding) and disposes the guide.</summary>
    public override void Dispose()
    {
        if (isGuide) GuideCU(false);
        StopClue();
        var res = guideRes;
        guideRes = null;
        if (res != null && res.guideGo != null) EngineObject.Destroy(res.guideGo);
        if (_mask != null) EngineObject.Destroy(_mask);
        _mask = null;
        _tipGroup = null;
        clickOthers = null;
        longPressEff = null;
        nowGuideGo = null;
        nowTrageGo = null;
        backCall = null;
        promptBackCall = null;
        base.Dispose();
    }

    // ----- the overlay -----

    // Lays the catcher over the object, lights the pointing effect and opens the hole over it.
    private void Point(GameObject go)
    {
        var res = guideRes!;
        var catcher = res.targetClickRectTra!;
        if (go.transform is RectTransform rt)
        {
            catcher.sizeDelta = rt.rect.size;
            catcher.anchoredPosition = rt.anchoredPosition;
            catcher.pivot = rt.pivot;
        }
        catcher.position = go.transform.position;
        res.targetEff!.SetActive(true);
        res.guideBgImg!.color = _pointingColor;
        StopClue();
        OpenHole();
        _mask!.SetFloat(SmoothProperty, 1f);
    }

    private void OpenHole()
    {
        var (x, y) = EffectPixels();
        _mask!.SetVector(OriginProperty, new Vector4(x, y, clueMinSize * screenX / canvasSizeX, 0f));
    }

    // The pointing effect's place in screen pixels from the background's origin.
    private (float x, float y) EffectPixels()
    {
        var res = guideRes!;
        var local = res.guideBgImg!.rectTransform.InverseTransformPoint(res.targetEff!.transform.position);
        return (local.x / canvasSizeX * screenX, local.y / canvasSizeY * screenY);
    }

    private void CoverScreen()
    {
        var catcher = guideRes!.targetClickRectTra!;
        var adapt = ScreenAdapt.Instance;
        catcher.sizeDelta = new Vector2(adapt.screenWidthAdapted, adapt.screenHeightAdapted);
        catcher.position = Vector3.zero;
    }

    private void Rest()
    {
        var res = guideRes!;
        res.targetClick!.SetActive(false);
        res.handGo!.SetActive(false);
        res.tipGo!.SetActive(false);
        res.targetEff!.SetActive(false);
        res.targetClickEff!.SetActive(true);
        res.guideBgImg!.color = _restColor;
        res.guideBgImg.gameObject.SetActive(true);
        // A clue still running would open the hole again over the resting overlay.
        StopClue();
        _mask!.SetVector(OriginProperty, Vector4.zero);
    }

    private void EndStep(bool clicked)
    {
        nowGuideGo = null;
        Rest();
        if (isForceGuide) backCall?.Invoke();
        else promptBackCall?.Invoke(clicked);
    }

    // ----- input -----

    private void OnTargetClick(GameObject _)
    {
        if (guideRes == null || guideType != 1) return;
        var go = nowGuideGo;
        if (go != null && go.GetComponent<EventTriggerListener>() != null)
        {
            ExecuteEvents.Execute(go, Pointer(false), ExecuteEvents.pointerClickHandler);
            ExecuteEvents.Execute(go, Pointer(false), ExecuteEvents.pointerUpHandler);
        }
        EndStep(true);
    }

    private void OnBackgroundClick(GameObject _)
    {
        if (guideRes == null || nowGuideGo == null || _clue != null || MonoSingle<MonoLinker>.applicationQuited) return;
        var (x, y) = EffectPixels();
        float k = screenX / canvasSizeX;
        _clue = MonoLinker.Instance.StartCoroutine(Clue(x, y, clueMaxSize * k, clueMinSize * k));
    }

    private IEnumerator Clue(float x, float y, float max, float min)
    {
        var mask = _mask!;
        try
        {
            mask.SetFloat(SmoothProperty, 0f);
            mask.SetVector(OriginProperty, new Vector4(x, y, max, 0f));
            for (int i = 1; i < cluePlaynum; i++)
            {
                yield return null;
                mask.SetVector(OriginProperty, new Vector4(x, y, max - (max - min) * i / cluePlaynum, 0f));
            }
            yield return null;
            mask.SetVector(OriginProperty, new Vector4(x, y, min, 0f));
            mask.SetFloat(SmoothProperty, 1f);
        }
        finally
        {
            _clue = null;
        }
    }

    private void StopClue()
    {
        var clue = _clue;
        _clue = null;
        if (clue != null && MonoLinker.HasInstance) MonoLinker.Instance.StopCoroutine(clue);
    }

    private void OnTargetLongPress(GameObject _, bool held)
    {
        var res = guideRes;
        if (res == null || guideType != 2) return;
        var go = nowGuideGo;
        // A full-screen step after a drag step keeps type 2 but guides nothing: nothing to drag.
        if (go == null) return;
        var listener = go.GetComponent<EventTriggerListener>();
        var drag = go.GetComponent<DragHandler>();
        if (held)
        {
            if (listener != null) ExecuteEvents.Execute(go, Pointer(false), ExecuteEvents.pointerDownHandler);
            if (drag != null)
            {
                if (!isLongPress)
                {
                    isLongPress = true;
                    drag.OnBeginDrag(Pointer(true));
                }
                else drag.OnDrag(Pointer(true));
            }
            _mask!.SetVector(OriginProperty, Vector4.zero);
            res.targetClickEff!.SetActive(false);
            if (longPressEff != null) longPressEff.SetActive(true);
            return;
        }
        res.targetClickEff!.SetActive(true);
        if (longPressEff != null) longPressEff.SetActive(false);
        if (listener != null) ExecuteEvents.Execute(go, Pointer(false), ExecuteEvents.pointerUpHandler);
        if (drag != null)
        {
            isLongPress = false;
            drag.OnEndDrag(Pointer(true));
        }
        if (OverTarget(go))
        {
            nowGuideGo = null;
            if (longPressEff != null) EngineObject.Destroy(longPressEff);
            longPressEff = null;
            Rest();
            backCall?.Invoke();
        }
        else OpenHole();
    }

    private void OnClickOthers()
    {
        if (guideRes == null || guideType != 1) return;
        EndStep(false);
    }

    // Strictly within one target size of the target on both axes, in local positions.
    private bool OverTarget(GameObject go)
    {
        var target = nowTrageGo;
        if (target == null) return false;
        var size = target.transform is RectTransform rt ? rt.sizeDelta : Vector2.zero;
        var d = go.transform.localPosition - target.transform.localPosition;
        return Math.Abs(d.x) < size.x && Math.Abs(d.y) < size.y;
    }

    // A left-button event of the current event system; a drag event also carries the pointer and the root canvas's ray caster.
    private static PointerEventData Pointer(bool drag)
    {
        var e = new PointerEventData(EventSystem.current) { button = PointerEventData.InputButton.Left };
        if (!drag) return e;
        var p = Input.mousePosition;
        e.position = new Vector2(p.x, p.y);
        var core = Core();
        var canvas = core == null ? null : core.UIRootCanvas;
        var caster = canvas == null ? null : canvas.GetComponent<GraphicRaycaster>();
        e.pointerPressRaycast = new RaycastResult { module = caster, gameObject = canvas == null ? null : canvas.gameObject };
        return e;
    }
}
