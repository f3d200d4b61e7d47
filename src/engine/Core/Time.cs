namespace Vorn.Engine;

/// <summary>
/// Frame clocks. Values are fixed at the start of each frame; <see cref="realtimeSinceStartup"/>
/// reads the clock live. Only <see cref="frameCount"/> and <see cref="realtimeSinceStartup"/> may
/// be read from other threads.
/// </summary>
public static class Time
{
    internal static int _frameCount;
    internal static double _time, _unscaledTime, _fixedTime, _timeAtSceneLoad;
    internal static float _deltaTime, _unscaledDeltaTime;
    internal static float _timeScale = 1f;
    internal static float _fixedDeltaTime = 0.02f;
    internal static float _maximumDeltaTime = 1f / 3f;
    internal static bool _inFixedTimeStep;

    /// <summary>Scheduled moments (waits, delayed destroys, timed calls) count as reached within a microsecond, so sums of float steps do not slip a frame.</summary>
    internal const double Tolerance = 1e-6;

    /// <summary>Frames begun since the loop started (the first frame is 1).</summary>
    public static int frameCount => Volatile.Read(ref _frameCount);

    /// <summary>Scaled seconds at the start of this frame (the fixed clock inside FixedUpdate).</summary>
    public static float time => (float)(_inFixedTimeStep ? _fixedTime : _time);

    /// <summary>Scaled seconds since the previous frame (<see cref="fixedDeltaTime"/> inside FixedUpdate).</summary>
    public static float deltaTime => _inFixedTimeStep ? _fixedDeltaTime : _deltaTime;

    public static float unscaledTime => (float)_unscaledTime;

    public static float unscaledDeltaTime => _unscaledDeltaTime;

    /// <summary>The scaled clock of the last fixed step.</summary>
    public static float fixedTime => (float)_fixedTime;

    /// <summary>Scaled seconds since the last scene load began.</summary>
    public static float timeSinceLevelLoad => (float)(_time - _timeAtSceneLoad);

    public static double timeAsDouble => _inFixedTimeStep ? _fixedTime : _time;

    public static double unscaledTimeAsDouble => _unscaledTime;

    /// <summary>Real seconds since the loop started, read from the clock now; any thread.</summary>
    public static float realtimeSinceStartup => (float)EngineLoop.Current.RealtimeNow();

    public static double realtimeSinceStartupAsDouble => EngineLoop.Current.RealtimeNow();

    /// <summary>Factor from real to scaled time; 0 freezes scaled time. Negative values are refused.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) { Debug.LogError("Time.timeScale must be a finite value of 0 or more: " + value); return; }
            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds between fixed steps (default 0.02).</summary>
    public static float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value >= 0.0001f) || float.IsInfinity(value)) { Debug.LogError("Time.fixedDeltaTime must be at least 0.0001: " + value); return; }
            _fixedDeltaTime = value;
        }
    }

    /// <summary>The longest frame time that scaled time takes in one frame (default 1/3 s).</summary>
    public static float maximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!(value > 0f)) { Debug.LogError("Time.maximumDeltaTime must be above 0: " + value); return; }
            _maximumDeltaTime = value;
        }
    }

    /// <summary>True while the fixed steps of a frame run.</summary>
    public static bool inFixedTimeStep => _inFixedTimeStep;

    internal static void Reset()
    {
        Volatile.Write(ref _frameCount, 0);
        _time = _unscaledTime = _fixedTime = _timeAtSceneLoad = 0;
        _deltaTime = _unscaledDeltaTime = 0;
        _timeScale = 1f;
        _fixedDeltaTime = 0.02f;
        _maximumDeltaTime = 1f / 3f;
        _inFixedTimeStep = false;
    }
}
