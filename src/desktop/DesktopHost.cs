/*
 * Run chooses the headless or the windowed path, and both go through StartEngine, which creates
 * the engine loop and loads a demo scene, the fixture or the full start-up. After a step the stage
 * watcher may call OnStage, which queues screenshots and can ask the loop to stop. The windowed
 * path attaches the renderer, audio and clipboard only once the window and the engine exist, and
 * Shutdown takes them off again before the window closes. OnRender draws only if _drawThisFrame
 * was set before the step.
 */
using System.Diagnostics;
using Raylib_cs;
using Vorn.Engine;

namespace Vorn.Desktop;

/// <summary>
/// Runs the engine in a window (or headless): opens the window, drives <see cref="EngineLoop"/>
/// with the real clock, feeds input, draws each frame, reports focus and minimising, paces by the
/// target frame rate or vsync, and on close runs the quit notice before exiting.
/// </summary>
internal sealed class DesktopHost
{
    /// <summary>
    /// Differs from the 1 that Run returns for a StartupException, so a calling script can tell a
    /// missing display from a failed start-up.
    /// </summary>
    public const int ExitNoDisplay = 2;
    public const string NoDisplayMessage =
        "Vorn.Desktop: no display to open a window on (DISPLAY is not set or cannot be opened); run with --headless, or start a virtual display such as Xvfb and set DISPLAY";

    private readonly HostOptions _options;
    private EngineLoop? _loop;
    private UIRenderer? _renderer;
    /// <summary>
    /// Set before each windowed step; false while minimised, so OnRender does not draw outside
    /// BeginDrawing and EndDrawing.
    /// </summary>
    private bool _drawThisFrame;
    /// <summary>
    /// Size in framebuffer pixels, which on a high-DPI display can exceed the window size. Held at
    /// 1 or more once the window is open, and shared by the screen, input, viewport and
    /// screenshots.
    /// </summary>
    private int _fbW, _fbH;
    private string _title = "";
    /// <summary>
    /// Takes the clock as a function because this field is set up before StartEngine creates the
    /// loop.
    /// </summary>
    private readonly NoticeScheduler _notices = new(() => Time.realtimeSinceStartupAsDouble);
    private StartupServices? _services;
    private StageWatcher? _stages;
    /// <summary>
    /// Stages whose picture is still to be written: filled by OnStage, emptied after the next drawn
    /// frame, or straight after the step when headless.
    /// </summary>
    private readonly List<string> _pendingShots = new();
    /// <summary>
    /// Set only when a stage shots folder was given and the game stage is reached; both loops take
    /// it as a request to stop.
    /// </summary>
    private bool _stagesDone;

    public DesktopHost(HostOptions options) { _options = options; }

    /// <summary>Frames stepped so far.</summary>
    public int framesRun { get; private set; }

    /// <summary>
    /// Returns the process exit code: 0 for a normal end, 1 for a StartupException, ExitNoDisplay
    /// without a window. Other exceptions leave this method. The windowed path's own cleanup runs
    /// first, so the services are disposed after the window has closed.
    /// </summary>
    public int Run()
    {
        try { return _options.headless ? RunHeadless() : RunWindowed(); }
        catch (StartupException e)
        {
            Console.Error.WriteLine("Vorn.Desktop: " + e.Message);
            return 1;
        }
        finally
        {
            _services?.Dispose();
            _services = null;
        }
    }

    /// <summary>The stage shot files, by stage.</summary>
    public static readonly IReadOnlyDictionary<string, string> StageShotFiles = new Dictionary<string, string>
    {
        [StageWatcher.Health] = "health.png",
        [StageWatcher.Update] = "update.png",
        [StageWatcher.Game] = "game.png",
    };

    /// <summary>
    /// Folders and screen size are set before any scene loads, so scene code sees the final values.
    /// A named scene wins over the fixture, and only the last branch fills _services and _stages,
    /// which is why their users allow for null.
    /// </summary>
    private void StartEngine(int width, int height)
    {
        _loop = EngineLoop.StartNew(new RealClock());
        if (_options.dataFolder != null) { Directory.CreateDirectory(_options.dataFolder); Application.persistentDataPath = _options.dataFolder; }
        if (_options.contentFolder != null) Application.streamingAssetsPath = _options.contentFolder;
        Screen.SetResolution(width, height);
        UpdateOrientation(width, height);
        _notices.Attach(AndroidJavaSimulation.device);
        if (_options.scene != null) DemoScenes.Load(_options.scene);
        else if (_options.fixture)
        {
            FixtureScene.Register();
            SceneManager.LoadScene(FixtureScene.SceneName);
        }
        else
        {
            StartServices();
            _ = ScriptOnlyModules.Anchors;
            _stages = new StageWatcher(OnStage);
            StartScene.Register();
            SceneManager.LoadScene(StartScene.SceneName);
        }
    }

    private void StartServices()
    {
        // File, access, content build and socket errors become a StartupException, which Run
        // reports as one line with exit code 1; the first error is kept as the inner exception.
        try { _services = StartupServices.Start(_options, Console.Out); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentTool.ContentBuildException or System.Net.Sockets.SocketException)
        {
            throw new StartupException("the start-up could not prepare its content: " + e.Message, e);
        }
    }

    /// <summary>
    /// Flushes so that a process reading the output sees the stage at once. The picture is queued,
    /// not taken here, because the frame is not finished yet; a stage without an entry in
    /// StageShotFiles is only printed.
    /// </summary>
    private void OnStage(string stage)
    {
        Console.Out.WriteLine("stage: " + stage);
        Console.Out.Flush();
        if (_options.stageShotsFolder != null && StageShotFiles.ContainsKey(stage)) _pendingShots.Add(stage);
        if (stage == StageWatcher.Game && _options.stageShotsFolder != null) _stagesDone = true;
    }

    /// <summary>
    /// Must run after the GUI is drawn and before EndDrawing, as it reads back the current screen.
    /// OnStage queues a stage only when the folder is set, so the folder cannot be null inside the
    /// loop.
    /// </summary>
    private void WriteStageShots()
    {
        foreach (var stage in _pendingShots) SaveScreenshot(Path.Combine(_options.stageShotsFolder!, StageShotFiles[stage]));
        _pendingShots.Clear();
    }

    /// <summary>
    /// A square counts as portrait: 800 x 800 gives Portrait, 801 x 800 gives LandscapeLeft.
    /// </summary>
    private static void UpdateOrientation(int width, int height) =>
        Screen.orientation = width > height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    private int RunHeadless()
    {
        AudioSettings.backend = new NullAudioBackend();
        StartEngine(_options.width, _options.height);
        var loop = _loop!;
        var watch = Stopwatch.StartNew();
        var next = 0.0;
        while (!loop.hasQuit)
        {
            loop.Step();
            framesRun++;
            _stages?.AfterStep();
            // There is no window to read pixels from, so queued shots are dropped.
            _pendingShots.Clear();
            _notices.Tick();
            if (framesRun == 1 && _options.hooks) HostHooks.Report(Console.Out, windowed: false);
            // With frames at 0 the frame limit is off, and the run ends only by a quit or by the
            // game stage with a shots folder.
            if (_stagesDone || _options.frames > 0 && framesRun >= _options.frames) { loop.Shutdown(); break; }
            var fps = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
            // Deadlines add up from the start instead of from the end of each step, so sleep
            // errors do not accumulate: at 60 fps a step of 5 ms is followed by about 11.7 ms of
            // sleep. After an overrun the deadline moves to now, so the loop does not rush to
            // catch up.
            next += 1.0 / fps;
            var wait = next - watch.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else next = watch.Elapsed.TotalSeconds;
        }
        if (_options.screenshotPath != null) Console.Error.WriteLine("Vorn.Desktop: --screenshot has no effect with --headless");
        if (_options.stageShotsFolder != null) Console.Error.WriteLine("Vorn.Desktop: --stage-shots writes no pictures with --headless (it still stops after the game stage)");
        return 0;
    }

    /// <summary>
    /// Looks only at the environment, so true does not prove that a window can open; RunWindowed
    /// checks again with IsWindowReady.
    /// </summary>
    internal static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private int RunWindowed()
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return ExitNoDisplay;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (QualitySettings.vSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        // raylib reads these flags when it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(flags);
        _title = Application.productName;
        Raylib.InitWindow(_options.width, _options.height, _title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return ExitNoDisplay;
        }
        // The window exists from here on, so each way out, including a failed StartEngine, has to
        // pass through Shutdown.
        try
        {
            // raylib closes the window on Escape by default; with no exit key, Escape stays free
            // for the game.
            Raylib.SetExitKey(KeyboardKey.Null);
            Gl.Load();
            _fbW = Math.Max(1, Raylib.GetRenderWidth());
            _fbH = Math.Max(1, Raylib.GetRenderHeight());
            StartEngine(_fbW, _fbH);
            // 96 dpi stands for a scale of 1, so a scale of 1.5 gives 144.
            Screen.dpi = 96f * Raylib.GetWindowScaleDPI().X;
            _renderer = new UIRenderer(new GpuTextures(), new ShaderPrograms());
            _renderer.SetScreenSize(_fbW, _fbH);
            // This handler and the next read _renderer when called, so Shutdown clears both before
            // it disposes the renderer.
            Graphics.blitHandler = (src, dst, mat, pass) => _renderer.Blit(src, dst, mat, pass);
            Vorn.IOUtils.renderTextureReader = (rt, tex) => _renderer.ReadBack(rt, tex);
            AudioSettings.backend = CreateAudio();
            AndroidJavaSimulation.device.clipboardWriter = DesktopClipboard.Write;
            var notices = new GameObject("DesktopNotices");
            EngineObject.DontDestroyOnLoad(notices);
            notices.AddComponent<NoticeOverlay>().scheduler = _notices;
            _loop!.render += OnRender;
            return Loop();
        }
        finally
        {
            Shutdown();
        }
    }

    /// <summary>
    /// Tries to open a device only when a sound output is found; otherwise, or when opening fails,
    /// the null backend lets the game run on without sound.
    /// </summary>
    private static IAudioBackend CreateAudio()
    {
        var audio = RaylibAudioBackend.HasSoundOutput() ? RaylibAudioBackend.TryOpen() : null;
        if (audio != null) return audio;
        Vorn.Engine.Debug.LogWarning("No sound device could be opened; audio plays silently");
        return new NullAudioBackend();
    }

    private int Loop()
    {
        var loop = _loop!;
        var focused = Application.isFocused;
        var minimised = false;
        // A run with a frame limit steps even when unfocused or minimised, so it reaches its end
        // without anyone touching the window.
        var scripted = _options.frames > 0;
        var lastVsync = -1;
        // FrameRateCap returns at least 1, so this start value makes the first ApplyPacing call
        // set the rate.
        var lastFps = int.MinValue;
        var pacing = Stopwatch.StartNew();
        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                loop.Shutdown();
                return 0;
            }
            ApplyPacing(ref lastVsync, ref lastFps);
            if (Application.productName != _title) { _title = Application.productName; Raylib.SetWindowTitle(_title); }

            bool nowFocused = Raylib.IsWindowFocused();
            // Focus and pause are reported only on a change, and before the step is decided, so
            // the engine hears of a lost focus even if stepping then stops.
            if (nowFocused != focused) { focused = nowFocused; Application.SetFocused(focused); }
            bool nowMinimised = Raylib.IsWindowMinimized();
            if (nowMinimised != minimised) { minimised = nowMinimised; Application.SetPaused(minimised); }

            var step = scripted || Application.runInBackground || (focused && !minimised);
            if (minimised || !step)
            {
                // Nothing is drawn; the clock keeps running, and time passes for the engine only
                // when it runs in the background.
                if (step) { _drawThisFrame = false; loop.Step(); framesRun++; _stages?.AfterStep(); } // stage shots wait for the next drawn frame
                // EndDrawing normally polls events and waits, but this branch never reaches it.
                // Without the poll the window would not notice being restored, focused or closed;
                // without the wait the loop would spin.
                Raylib.PollInputEvents();
                Raylib.WaitTime(1.0 / 30);
                if (loop.hasQuit) return 0;
                if (scripted && framesRun >= _options.frames) { loop.Shutdown(); return 0; }
                continue;
            }

            var w = Math.Max(1, Raylib.GetRenderWidth());
            var h = Math.Max(1, Raylib.GetRenderHeight());
            if (w != _fbW || h != _fbH)
            {
                _fbW = w; _fbH = h;
                Screen.SetResolution(w, h);
                UpdateOrientation(w, h);
                _renderer!.SetScreenSize(w, h);
            }
            InputFeeder.Feed(_fbW, _fbH);

            Raylib.BeginDrawing();
            Rlgl.Viewport(0, 0, _fbW, _fbH);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            _drawThisFrame = true;
            _renderer!.time = (float)pacing.Elapsed.TotalSeconds;
            loop.Step();
            framesRun++;
            _stages?.AfterStep();
            _notices.Tick();
            if (framesRun == 1 && _options.hooks) HostHooks.Report(Console.Out, windowed: true);
            _renderer.RenderGUI(GUI.GetDrawList(Time.frameCount));
            WriteStageShots();
            // Decided before EndDrawing swaps the buffers, so the final screenshot reads the frame
            // just drawn.
            var last = loop.hasQuit || _stagesDone || (scripted && framesRun >= _options.frames);
            if (last && _options.screenshotPath != null) SaveScreenshot(_options.screenshotPath);
            Raylib.EndDrawing();
            _renderer.textures.EndFrame();
            // An engine that has quit by itself needs no Shutdown call; the next line is for stops
            // decided by the host.
            if (loop.hasQuit) return 0;
            if (last) { loop.Shutdown(); return 0; }
        }
    }

    /// <summary>
    /// Runs on each pass because scripts may change the settings and the window may move to a
    /// monitor with another rate. raylib is told only when a value differs from the last one
    /// applied.
    /// </summary>
    private static void ApplyPacing(ref int lastVsync, ref int lastFps)
    {
        var vsync = QualitySettings.vSyncCount;
        if (vsync != lastVsync)
        {
            if (vsync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            lastVsync = vsync;
        }
        var fps = FrameRateCap(vsync, Application.targetFrameRate, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        if (fps != lastFps) { Raylib.SetTargetFPS(fps); lastFps = fps; }
    }

    /// <summary>
    /// The frame rate to wait for: with vsync the display's rate divided by the vsync count (the
    /// swap waits too, but not every driver honours it, e.g. a virtual display); without, the
    /// target frame rate, or 60 when none is set.
    /// </summary>
    internal static int FrameRateCap(int vSyncCount, int targetFrameRate, int monitorRefresh)
    {
        if (vSyncCount > 0)
        {
            var refresh = monitorRefresh > 0 ? monitorRefresh : 60;
            // Whole-number division: 144 Hz with a count of 2 gives 72. The floor of 1 matters
            // because raylib takes 0 as no limit at all.
            return Math.Max(1, refresh / vSyncCount);
        }
        return targetFrameRate > 0 ? targetFrameRate : 60;
    }

    private void OnRender()
    {
        if (!_drawThisFrame || _renderer == null) return;
        _renderer.Render(DrawList.Build());
    }

    /// <summary>
    /// Creates the target folder when the path has one. A failure is printed and swallowed, so a
    /// bad path does not end the run.
    /// </summary>
    private void SaveScreenshot(string path)
    {
        try
        {
            var rgba = _renderer!.ReadScreen();
            var tex = new Engine.Texture2D(_fbW, _fbH) { name = "Screenshot" };
            tex.LoadRawTextureData(rgba);
            var png = tex.EncodeToPNG();
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, png);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Vorn.Desktop: could not write the screenshot " + path + ": " + e.Message);
        }
    }

    /// <summary>
    /// Order matters: hooks that lead to the renderer go first, the audio backend is swapped before
    /// its device closes, and the renderer is disposed while the window's GL context still exists.
    /// The null checks cover a start that failed halfway.
    /// </summary>
    private void Shutdown()
    {
        if (_loop != null) _loop.render -= OnRender;
        Graphics.blitHandler = null;
        Vorn.IOUtils.renderTextureReader = null;
        // Cleared only if it is still this host's writer, so one installed later by other code
        // stays.
        if (AndroidJavaSimulation.device.clipboardWriter == DesktopClipboard.Write) AndroidJavaSimulation.device.clipboardWriter = null;
        _notices.Detach();
        try { AudioSettings.backend = new NullAudioBackend(); } catch (Exception e) { Console.Error.WriteLine(e.Message); }
        RaylibAudioBackend.CloseDevice();
        _renderer?.Dispose();
        _renderer = null;
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
