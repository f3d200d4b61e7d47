namespace Vorn.Engine;

/// <summary>The life-cycle hooks a behaviour type overrides.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    FixedUpdate = 1 << 3,
    Update = 1 << 4,
    LateUpdate = 1 << 5,
    OnGUI = 1 << 6,
    OnDisable = 1 << 7,
    OnDestroy = 1 << 8,
    OnApplicationPause = 1 << 9,
    OnApplicationFocus = 1 << 10,
    OnApplicationQuit = 1 << 11,
    OnWillRenderObject = 1 << 12,

    /// <summary>Hooks that need the behaviour to be started first.</summary>
    FrameHooks = Start | FixedUpdate | Update | LateUpdate | OnGUI,
}
