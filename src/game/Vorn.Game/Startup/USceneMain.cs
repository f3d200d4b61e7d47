using System.Collections;
using System.Reflection;
using Vorn.Engine;
using Vorn.Framework;
using Vorn.Lua;
using Vorn.Scr;

/// <summary>
/// The start-up component on the start scene's object "Main". When it starts it applies the
/// run-time settings, builds the UI root ("UICamera", "UICanvas", "EventSystem"), fits it to the
/// screen, starts the framework and hands over to <c>CtrlApp</c>. It owns the restart and quit
/// routines and shuts the framework down when the application quits.
/// </summary>
public sealed class USceneMain : Behaviour
{
    public const string MainObjectName = "Main";
    public const string CameraObjectName = "UICamera";
    public const string CanvasObjectName = "UICanvas";
    public const string EventSystemObjectName = "EventSystem";
    public const string ViewsPath = "Views/Views";
    public const string FullScreenKey = "fullScreen";

    public const float DesignWidth = 750f;
    public const float DesignHeight = 1334f;
    public const float AspectRatioLimit0 = 0.5714286f;
    public const float AspectRatioLimit1 = 0.44117647f;

    /// <summary>The module in which controllers, proxies and native views are looked up by name: the game module.</summary>
    public static Assembly gameModule = typeof(USceneMain).Assembly;

    protected override void Start()
    {
        AppConst.Init();
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        QualitySettings.vSyncCount = 0;
        Application.targetFrameRate = AppConst.frameRate;
        Application.runInBackground = true;
        Logger.enable = AppConst.logEnable;
        LuaState.debugLog = AppConst.logEnable;
        var camera = CreateCamera();
        var canvas = CreateCanvas(camera);
        var eventSystem = CreateEventSystem();
        InitUI(camera, canvas, eventSystem);
        StartFramework(canvas.transform, camera);
        Facade.Instance.SendCommand(CtrlConst.CtrlSDK, -1, Array.Empty<object>());
        Facade.Instance.SendCommand(CtrlConst.CtrlApp, 1, Array.Empty<object>());
    }

    /// <summary>The orthographic UI camera that sees layer 20 alone.</summary>
    public Camera CreateCamera()
    {
        var camera = new GameObject(CameraObjectName).AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.Depth;
        camera.cullingMask = 1 << SystemLayer.UserLayer_GameUI;
        camera.orthographic = true;
        camera.orthographicSize = 3.75f;
        camera.nearClipPlane = -10000f;
        camera.farClipPlane = 20000f;
        camera.depth = 2f;
        return camera;
    }

    /// <summary>The world-space root canvas of 750 × 1334 units at scale 0.01, drawn by <paramref name="camera"/>.</summary>
    public Canvas CreateCanvas(Camera camera)
    {
        var go = new GameObject(CanvasObjectName);
        go.layer = SystemLayer.UserLayer_GameUI;
        var rect = go.AddComponent<RectTransform>();
        rect.localRotation = Quaternion.identity;
        rect.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        rect.sizeDelta = new Vector2(DesignWidth, DesignHeight);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldCamera = camera;
        canvas.sortingOrder = 0;
        canvas.sortingLayerID = 0;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.dynamicPixelsPerUnit = 1f;
        scaler.referencePixelsPerUnit = 100f;
        var raycaster = go.AddComponent<GraphicRaycaster>();
        raycaster.ignoreReversedGraphics = true;
        raycaster.blockingObjects = GraphicRaycaster.BlockingObjects.None;
        go.AddComponent<AudioListener>();
        return canvas;
    }

    /// <summary>The event system (drag threshold 5) with the standard input module.</summary>
    public EventSystem CreateEventSystem()
    {
        var go = new GameObject(EventSystemObjectName);
        var eventSystem = go.AddComponent<EventSystem>();
        eventSystem.pixelDragThreshold = 5;
        eventSystem.sendNavigationEvents = true;
        var input = go.AddComponent<StandaloneInputModule>();
        input.horizontalAxis = "Horizontal";
        input.verticalAxis = "Vertical";
        input.submitButton = "Submit";
        input.cancelButton = "Cancel";
        input.inputActionsPerSecond = 10f;
        input.repeatDelay = 0.5f;
        input.forceModuleActive = false;
        return eventSystem;
    }

    /// <summary>Fits the camera and the canvas to the screen and keeps the UI root across scene loads.</summary>
    public void InitUI(Camera uiCamera, Canvas canvas, EventSystem eventSystem)
    {
        var fullScreen = PlayerPrefs.GetInt(FullScreenKey, 0);
        var adapt = ScreenAdapt.Instance;
        adapt.Init(MarubQuickSettings.IsChannel(AppConst.channel), ScreenSafeAreaAdaptStyle.PortraitUp, DesignWidth, false,
            AspectRatioLimit0, AspectRatioLimit1, fullScreen != 1);
        adapt.ApplyCamera(uiCamera);
        adapt.ApplyRectTransform((RectTransform)canvas.transform);
        DontDestroyOnLoad(uiCamera.gameObject);
        DontDestroyOnLoad(canvas.gameObject);
        DontDestroyOnLoad(eventSystem.gameObject);
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>Shuts the framework down and starts it again on "UICanvas" in the next frame.</summary>
    public void ReStartup() => StartCoroutine(ReStartupCor());

    /// <summary>Shuts the framework down and quits the application, a frame apart.</summary>
    public void ApplicationQuit() => StartCoroutine(ApplicationQuitCor());

    private IEnumerator ReStartupCor()
    {
        VornMain.Shutdown();
        yield return null;
        var canvasObject = GameObject.Find(CanvasObjectName);
        var canvas = canvasObject == null ? null : canvasObject.GetComponent<Canvas>();
        if (canvas == null)
        {
            Debug.LogError("USceneMain.ReStartup: no \"" + CanvasObjectName + "\" to start on; the framework stays down");
            yield break;
        }
        var camera = canvas.worldCamera;
        if (camera == null)
        {
            var cameraObject = GameObject.Find(CameraObjectName);
            camera = cameraObject == null ? null : cameraObject.GetComponent<Camera>();
        }
        StartFramework(canvas.transform, camera!);
        Facade.Instance.SendCommand(CtrlConst.CtrlApp, 1, Array.Empty<object>());
    }

    private IEnumerator ApplicationQuitCor()
    {
        yield return null;
        VornMain.Shutdown();
        yield return null;
        Application.Quit();
    }

    protected override void OnApplicationQuit() => VornMain.Shutdown();

    private static void StartFramework(Transform canvasRoot, Camera camera) =>
        VornMain.Startup(canvasRoot, camera, ViewsPath, AppConst.localizationEnable, AppConst.localizationInitLanguage, gameModule);
}
