/*
 * Derives the canvas size, canvas scale, camera view and safe area from the current screen and
 * keeps them as properties of one lazily created instance. Init stores the settings, sets up the
 * trackers and ends in Update, which computes the numbers in dependency order, then lays out the
 * letterbox and the safe area. Until Init has run the properties hold default values, so it has to
 * come before ApplyCamera and ApplyRectTransform. ScreenChanger and ScreenSafeArea sit on one
 * shared object and report back through events: the first leads to a full recomputation, the
 * second to UpdateSafeArea alone.
 */
using System.Globalization;
using System.Text;
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Scr;

/// <summary>
/// Turns the screen into the numbers the UI root needs: the canvas size in design units, its
/// world scale, the UI camera's orthographic size and pixel rectangle (the aspect ratio clamped
/// between two limits, with an optional letterbox), and the safe area in pixels and canvas units.
/// With dynamic adaptation it follows resolution changes and re-applies itself to the cameras and
/// canvas rectangles it was applied to.
/// </summary>
[LuaExpose]
public sealed class ScreenAdapt : IDisposable
{
    /// <summary>
    /// World units per canvas unit: a canvas 720 units high is 7.2 world units high at this scale.
    /// </summary>
    [LuaIgnore] public const float canvasScaleDefault = 0.01f;
    private const string AdaptObjectName = "ScreenAdapt";

    private static ScreenAdapt? _instance;

    /// <summary>
    /// Reading this creates the instance but does not initialise it; code that must not bring one
    /// to life, such as teardown, asks HasInstance first.
    /// </summary>
    public static ScreenAdapt Instance => _instance ??= new ScreenAdapt();

    public static bool HasInstance => _instance != null;

    public static void DisposeInstance()
    {
        // The field is cleared before Dispose runs, so code reached during the teardown sees
        // HasInstance as false and does not use the dying instance.
        var current = _instance;
        if (current == null) return;
        _instance = null;
        current.Dispose();
    }

    /// <summary>
    /// Length of the fixed canvas side in design units: the height when designSizeIsH is set,
    /// otherwise the width. The other side follows from the adapted aspect ratio.
    /// </summary>
    public float designSize { get; private set; }
    public bool designSizeIsH { get; private set; }
    [LuaIgnore] public float adaptAspectRatioMax { get; private set; }
    [LuaIgnore] public float adaptAspectRatioMin { get; private set; }
    [LuaIgnore] public bool topMaskWhileOverstepAspectRatio { get; private set; }

    public float screenWidth { get; private set; }
    public float screenHeight { get; private set; }
    public float screenAspectRatio { get; private set; }
    public Rect screenRect { get; private set; }
    public float screenWidthAdapted { get; private set; }
    public float screenHeightAdapted { get; private set; }
    public float screenAspectRatioAdapted { get; private set; }
    public Rect screenRectAdapted { get; private set; }
    public Vector3 canvasScale { get; private set; }
    public Vector2 canvasSize { get; private set; }
    public float cameraOrthographicSize { get; private set; }
    public Rect cameraPixelRect { get; private set; }

    [LuaIgnore] public ScreenTopMask? screenTopMask { get; private set; }

    public bool dynamicAdapt { get; private set; }

    /// <summary>Raised after every re-adaptation to a new resolution.</summary>
    public event Delegates.D? onResolutionChanged;

    [LuaIgnore] public ScreenChanger? screenResolutionChanger { get; private set; }
    /// <summary>
    /// Null unless dynamicAdapt is on; ApplyCamera and ApplyRectTransform take the null list as
    /// "apply once, do not track".
    /// </summary>
    [LuaIgnore] public List<Camera>? applyedCameras { get; private set; }
    [LuaIgnore] public List<RectTransform>? applyedRectTrans { get; private set; }
    [LuaIgnore] public ScreenSafeArea? screenSafeArea { get; private set; }

    /// <summary>Raised after every safe-area change.</summary>
    public event Delegates.D? onSafeAreaChanged;

    public ScreenSafeAreaAdaptStyle safeAreaAdaptStyle { get; private set; }

    /// <summary>Entry k: the unsafe space of the orientation with offset k counts.</summary>
    [LuaIgnore] public bool[] safeAreaEnabled { get; private set; } = new bool[4];

    /// <summary>
    /// Pixels in the order top, right, bottom, left, with the spaces that the style leaves out set
    /// to 0.
    /// </summary>
    public float[] realUnSafeSpaces { get; private set; } = new float[4];
    public Rect realSafeArea { get; private set; }
    /// <summary>
    /// Measured from the lower left corner of the canvas, not from its centre;
    /// ScreenSafeAreaAdapter converts it.
    /// </summary>
    public Rect safeAreaInCanvas { get; private set; }
    [LuaIgnore] public List<ScreenSafeAreaAdapter>? safeAreaAdapters { get; private set; }

    /// <summary>The safe-area tracker exists and follows the platform every frame.</summary>
    public bool dynamicSafeArea => screenSafeArea != null && screenSafeArea.safeAreaIsDynamic;

    public void Init(bool dynamicAdapt, ScreenSafeAreaAdaptStyle safeAreaAdapterStyle, float designSize, bool designSizeIsH,
        float adaptAspectRatioThreshold0, float adaptAspectRatioThreshold1, bool topMaskWhileOverstepAspectRatio)
    {
        safeAreaAdaptStyle = safeAreaAdapterStyle;
        this.designSize = designSize;
        this.dynamicAdapt = dynamicAdapt;
        this.designSizeIsH = designSizeIsH;
        // The two limits may be passed in either order; Update relies on max not being below min.
        adaptAspectRatioMax = Math.Max(adaptAspectRatioThreshold0, adaptAspectRatioThreshold1);
        adaptAspectRatioMin = Math.Min(adaptAspectRatioThreshold0, adaptAspectRatioThreshold1);
        this.topMaskWhileOverstepAspectRatio = topMaskWhileOverstepAspectRatio;
        // Forces dynamic adaptation on models whose name contains this exact lower-case text. It
        // has to stand before the two calls below, since both read dynamicAdapt.
        if (SystemInfo.deviceModel.Contains("samsung", StringComparison.Ordinal)) this.dynamicAdapt = true;
        InitScreenResolutionChanger();
        InitSafeArea();
        Update();
    }

    /// <summary>Computes every value from the current screen, lays out the letterbox and adapts the safe area.</summary>
    [LuaIgnore]
    public void Update()
    {
        screenWidth = Screen.width;
        screenHeight = Screen.height;
        screenAspectRatio = screenWidth / screenHeight;
        screenRect = new Rect(0, 0, screenWidth, screenHeight);
        // Clamping only shrinks the used area. With a maximum of 2, a 2400 x 1080 screen (ratio
        // 2.22) keeps its height and uses a width of 2160; with a minimum of 0.5, a 1080 x 2400
        // screen keeps its width and uses a height of 2160.
        if (screenAspectRatio > adaptAspectRatioMax)
        {
            screenAspectRatioAdapted = adaptAspectRatioMax;
            screenWidthAdapted = adaptAspectRatioMax * screenHeight;
            screenHeightAdapted = screenHeight;
        }
        else if (screenAspectRatio < adaptAspectRatioMin)
        {
            screenAspectRatioAdapted = adaptAspectRatioMin;
            screenWidthAdapted = screenWidth;
            screenHeightAdapted = screenWidth / adaptAspectRatioMin;
        }
        else
        {
            screenAspectRatioAdapted = screenAspectRatio;
            screenWidthAdapted = screenWidth;
            screenHeightAdapted = screenHeight;
        }
        // Centres the used area: 2160 of 2400 pixels leaves 120 on either side.
        screenRectAdapted = new Rect((screenWidth - screenWidthAdapted) * 0.5f, (screenHeight - screenHeightAdapted) * 0.5f,
            screenWidthAdapted, screenHeightAdapted);
        // One side stays at designSize and the other follows the adapted ratio: 720 as height at
        // ratio 2 gives 1440 x 720, 720 as width gives 720 x 360.
        canvasSize = designSizeIsH
            ? new Vector2(designSize * screenAspectRatioAdapted, designSize)
            : new Vector2(designSize, designSize / screenAspectRatioAdapted);
        // With the letterbox the scale is uniform, because the camera draws only the used area.
        // Without it x and y are scaled separately so that the canvas fills the whole screen: 1440
        // x 720 on 2400 x 1080 gives 0.01667 by 0.015, a slight stretch in width.
        canvasScale = topMaskWhileOverstepAspectRatio
            ? new Vector3(canvasScaleDefault, canvasScaleDefault, canvasScaleDefault)
            : new Vector3(screenWidth / canvasSize.x * canvasScaleDefault, screenHeight / canvasSize.y * canvasScaleDefault, canvasScaleDefault);
        // An orthographic size is half the visible height, here half the canvas height in world
        // units: 720 * 0.01 * 0.5 = 3.6 with the letterbox.
        cameraOrthographicSize = canvasSize.y * canvasScale.y * 0.5f;
        cameraPixelRect = topMaskWhileOverstepAspectRatio ? screenRectAdapted : screenRect;
        // Both steps read the values computed above, the camera rectangle and the canvas size
        // among them, so they must stay after them.
        UpdateTopMask();
        UpdateSafeArea();
        Debug.Log(new StringBuilder("ScreenAdapt信息:")
            .Append("\ndynamicAdapt:").Append(dynamicAdapt)
            .Append("\nsafeAreaAdaptStyle:").Append(safeAreaAdaptStyle)
            .Append("\nscreenWidth:").Append(F(screenWidth))
            .Append("\nscreenHeight:").Append(F(screenHeight))
            .Append("\nscreenAspectRatio:").Append(F(screenAspectRatio))
            .Append("\nscreenWidthAdapted:").Append(F(screenWidthAdapted))
            .Append("\nscreenHeightAdapted:").Append(F(screenHeightAdapted))
            .Append("\nscreenAspectRatioAdapted:").Append(F(screenAspectRatioAdapted))
            .Append("\ncameraPixelRect:").Append(cameraPixelRect)
            .Append("\ncanvasSize:").Append(canvasSize)
            .ToString());
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a point, so numbers joined by commas in the
    /// log stay readable under every locale.
    /// </summary>
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Makes the camera draw the adapted canvas; with dynamic adaptation it is adapted again after every resolution change.</summary>
    public void ApplyCamera(Camera camera)
    {
        if (camera == null) { Debug.LogError("ApplyCamera: camera 为空"); return; }
        if (!camera.orthographic)
        {
            camera.orthographic = true;
            Debug.LogWarning("ApplyCamera 仅作用于正交相机");
        }
        camera.orthographicSize = cameraOrthographicSize;
        camera.pixelRect = cameraPixelRect;
        // The resolution handler calls this method again for cameras already in the list, so the
        // Contains test keeps them from being entered twice.
        if (applyedCameras != null && !applyedCameras.Contains(camera)) applyedCameras.Add(camera);
    }

    public void CancelApppyCamera(Camera camera)
    {
        applyedCameras?.Remove(camera);
    }

    /// <summary>Gives the root canvas rectangle the adapted scale and size; tracked like a camera.</summary>
    public void ApplyRectTransform(RectTransform root)
    {
        if (root == null) { Debug.LogError("ApplyRectTransform: root 为空"); return; }
        root.localScale = canvasScale;
        root.sizeDelta = canvasSize;
        if (applyedRectTrans != null && !applyedRectTrans.Contains(root)) applyedRectTrans.Add(root);
    }

    public void CancelApppyRectTransform(RectTransform rectTransform)
    {
        applyedRectTrans?.Remove(rectTransform);
    }

    [LuaIgnore]
    public void AddSafeAreaAdapter(ScreenSafeAreaAdapter adapter)
    {
        // An adapter may register before Init has made the list; Init then starts a new, empty
        // one, so only adapters registered after it are refitted.
        safeAreaAdapters ??= new List<ScreenSafeAreaAdapter>();
        safeAreaAdapters.Add(adapter);
    }

    [LuaIgnore]
    public void RemoveSafeAreaAdapter(ScreenSafeAreaAdapter adapter)
    {
        safeAreaAdapters?.Remove(adapter);
    }

    private void UpdateTopMask()
    {
        // The exact float comparison is sound because Update copies the ratio unchanged when it
        // lies within the limits. The overlay is made on first need and afterwards hidden and
        // shown again, not rebuilt.
        if (screenAspectRatio != screenAspectRatioAdapted && topMaskWhileOverstepAspectRatio)
        {
            if (screenTopMask == null) screenTopMask = new ScreenTopMask();
            else screenTopMask.visible = true;
            screenTopMask.Layout(this);
        }
        else if (screenTopMask != null)
        {
            screenTopMask.visible = false;
        }
    }

    private static GameObject AdaptObject()
    {
        // The object is found by name, so both trackers share it and Dispose can find it again;
        // changing the name in one place only would split them. It is kept across scene loads.
        var go = GameObject.Find(AdaptObjectName);
        if (go != null) return go;
        go = new GameObject(AdaptObjectName);
        EngineObject.DontDestroyOnLoad(go);
        return go;
    }

    private void InitScreenResolutionChanger()
    {
        // A repeated Init first detaches the old tracker, so that it cannot call in any more, and
        // forgets the tracked cameras and rectangles; they must be applied again to be followed.
        if (screenResolutionChanger != null)
        {
            screenResolutionChanger.onResolutionChanged -= OnScreenResolutionChanged;
            EngineObject.Destroy(screenResolutionChanger);
        }
        screenResolutionChanger = null;
        applyedCameras = null;
        applyedRectTrans = null;
        if (!dynamicAdapt) return;
        screenResolutionChanger = AdaptObject().AddComponent<ScreenChanger>();
        screenResolutionChanger.onResolutionChanged += OnScreenResolutionChanged;
        applyedCameras = new List<Camera>();
        applyedRectTrans = new List<RectTransform>();
    }

    private void OnScreenResolutionChanged()
    {
        // The numbers are recomputed first, since the Apply methods only copy them. The loops run
        // over array copies, so a change to the lists meanwhile does not break them, and outside
        // handlers come last and find everything up to date.
        Update();
        if (applyedCameras != null)
            foreach (var camera in applyedCameras.ToArray())
                if (camera != null) ApplyCamera(camera);
        if (applyedRectTrans != null)
            foreach (var rt in applyedRectTrans.ToArray())
                if (rt != null) ApplyRectTransform(rt);
        onResolutionChanged?.Invoke();
    }

    private void InitSafeArea()
    {
        // The tracker is made once and kept by later Init calls. SetDynamic can still turn
        // tracking on when given false, if the screen may rotate to more than one orientation.
        if (screenSafeArea == null)
        {
            screenSafeArea = AdaptObject().AddComponent<ScreenSafeArea>();
            screenSafeArea.SetDynamic(dynamicAdapt);
            screenSafeArea.onSafeAreaChanged += OnTrackerSafeAreaChanged;
        }
        safeAreaAdapters = new List<ScreenSafeAreaAdapter>();
        safeAreaEnabled = new bool[4];
        // Spreads the style's bits over the array: LandscapeLeftAndRight is 10, binary 1010, so
        // entries 1 and 3 become true.
        for (int k = 0; k < 4; k++) safeAreaEnabled[k] = ((int)safeAreaAdaptStyle & (1 << k)) != 0;
        if (safeAreaAdaptStyle != ScreenSafeAreaAdaptStyle.NONE) realUnSafeSpaces = new float[4];
    }

    private void OnTrackerSafeAreaChanged()
    {
        // Only this path raises onSafeAreaChanged; the UpdateSafeArea call inside Update refits
        // the adapters without raising it.
        UpdateSafeArea();
        onSafeAreaChanged?.Invoke();
    }

    /// <summary>Takes the tracker's spaces that the style lets count, clips the safe area to the camera's rectangle and refits every adapter.</summary>
    [LuaIgnore]
    public void UpdateSafeArea()
    {
        var pixelRect = cameraPixelRect;
        if (safeAreaAdaptStyle != ScreenSafeAreaAdaptStyle.NONE && screenSafeArea != null)
        {
            // This is the tracker's own array, not a copy: zeros written below show there too, and
            // realUnSafeSpaces refers to the same array until it is replaced.
            var spaces = screenSafeArea.unSafeSpaces;
            int offset = ScreenSafeArea.GetOrientationOffset(Screen.orientation);
            for (int i = 0; i < 4; i++)
                if (!safeAreaEnabled[(offset + i) % 4]) spaces[i] = 0f;
            realUnSafeSpaces = spaces;
            var free = ScreenSafeArea.RectOf(spaces, screenWidth, screenHeight);
            // The intersection of the free area with the camera's rectangle, so an unsafe space
            // lying wholly inside a letterbox band costs the canvas nothing.
            realSafeArea = Rect.MinMaxRect(Math.Max(free.xMin, pixelRect.xMin), Math.Max(free.yMin, pixelRect.yMin),
                Math.Min(free.xMax, pixelRect.xMax), Math.Min(free.yMax, pixelRect.yMax));
            // Shifts pixels to the camera rectangle's corner, then scales them to canvas units.
            // With the rectangle starting at 120 and 2160 wide on a 1440 canvas, a safe area
            // starting at pixel 150 begins at (150 - 120) / 2160 * 1440 = 20.
            safeAreaInCanvas = new Rect(
                (realSafeArea.x - pixelRect.x) / pixelRect.width * canvasSize.x,
                (realSafeArea.y - pixelRect.y) / pixelRect.height * canvasSize.y,
                realSafeArea.width / pixelRect.width * canvasSize.x,
                realSafeArea.height / pixelRect.height * canvasSize.y);
        }
        else
        {
            realUnSafeSpaces = new float[4];
            realSafeArea = new Rect(0, 0, screenWidth, screenHeight);
            safeAreaInCanvas = new Rect(0, 0, canvasSize.x, canvasSize.y);
        }
        Debug.Log("ScreenAdapt.safeArea信息:\n" + string.Join(",", realUnSafeSpaces.Select(F))
            + "\n" + pixelRect + "\n" + realSafeArea + "\n" + safeAreaInCanvas + "\n" + canvasSize);
        if (safeAreaAdapters == null) return;
        // Refitting may shrink the list, for instance when an adapter is removed. Going backwards
        // with a second range check keeps the index valid.
        for (int i = safeAreaAdapters.Count - 1; i >= 0; i--)
        {
            if (i >= safeAreaAdapters.Count) continue;
            var adapter = safeAreaAdapters[i];
            if (adapter != null) adapter.UpdateAdapter();
        }
    }

    /// <summary>
    /// Drops every handler of <see cref="onResolutionChanged"/> and <see cref="onSafeAreaChanged"/>
    /// that <paramref name="match"/> picks (a script client drops those of its closed state).
    /// </summary>
    [LuaIgnore]
    public void RemoveHandlers(Func<Delegate, bool> match)
    {
        onResolutionChanged = Without(onResolutionChanged, match);
        onSafeAreaChanged = Without(onSafeAreaChanged, match);
    }

    private static Delegates.D? Without(Delegates.D? list, Func<Delegate, bool> match)
    {
        if (list == null) return null;
        // GetInvocationList returns a separate array, so list can be replaced while looping. A
        // handler added twice is met twice and removed twice; removing the last one yields null,
        // which the event reads as having no handlers.
        foreach (var d in list.GetInvocationList())
            if (match(d)) list = (Delegates.D?)Delegate.Remove(list, d);
        return list;
    }

    public void Dispose()
    {
        // Destroys the shared object and then deals with the trackers one by one, detaching the
        // handlers so that neither can call into the disposed instance.
        var go = GameObject.Find(AdaptObjectName);
        if (go != null) EngineObject.Destroy(go);
        if (screenSafeArea != null)
        {
            screenSafeArea.onSafeAreaChanged -= OnTrackerSafeAreaChanged;
            EngineObject.Destroy(screenSafeArea);
        }
        screenSafeArea = null;
        screenTopMask?.Dispose();
        screenTopMask = null;
        if (screenResolutionChanger != null)
        {
            screenResolutionChanger.onResolutionChanged -= OnScreenResolutionChanged;
            EngineObject.Destroy(screenResolutionChanger);
        }
        screenResolutionChanger = null;
        applyedCameras = null;
        applyedRectTrans = null;
    }
}
