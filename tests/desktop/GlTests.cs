/*
 * Draws with the real renderer on a hidden window's GL context and judges the result by the
 * colours of pixels read back from render textures. Scene tests call Open, build cameras and
 * canvases, run EngineLoop.Current.Step so components update, pass DrawList.Build() to Render,
 * then read the target with ReadBack. Blit and shader tests leave out the scene and call Blit or
 * ShaderPrograms directly. The window, Graphics.blitHandler, Screen, ScreenAdapt and Facade
 * outlive a single test, so tests that change the last four put them back in a finally block.
 * Expected positions follow from world origin at the picture's centre and pixel row 0 at the
 * bottom.
 */
using Raylib_cs;
using Vorn.Effect;
using Vorn.Framework;
using Vorn.Scr;
using Vorn.Engine;
using EngineTexture2D = Vorn.Engine.Texture2D;
using EngineRenderTexture = Vorn.Engine.RenderTexture;
using EngineColor = Vorn.Engine.Color;
using Material = Vorn.Engine.Material;
using EngineShader = Vorn.Engine.Shader;
using Image = Vorn.Engine.Image;
using Transform = Vorn.Engine.Transform;

namespace Vorn.Desktop.Tests;

/// <summary>The renderer inside this process, drawing into render textures of a hidden window.</summary>
public sealed partial class GlTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this capture already exists when
    /// EngineLoop.StartNew is called.
    /// </summary>
    private readonly LogCapture _log = new();
    /// <summary>
    /// Holds the renderer made by the latest Open so that Dispose can release it; stays null in a
    /// test that never calls Open. A second Open in one test would overwrite it and leave the first
    /// renderer undisposed.
    /// </summary>
    private UIRenderer? _renderer;

    /// <summary>
    /// xUnit builds a new instance for each test, so each one begins with a new engine loop and
    /// does not draw objects built by the test before it.
    /// </summary>
    public GlTests()
    {
        EngineLoop.StartNew();
    }

    public void Dispose()
    {
        _log.Dispose();
        // The window stays open for the rest of the process: opening and closing the GL context
        // again and again is not reliable on every driver.
        _renderer?.Dispose();
    }

    /// <summary>
    /// Makes the GL context ready and returns a new renderer. It must come before anything else
    /// that needs the context, including a ShaderPrograms built by the test itself. The optional
    /// fragments replace the shader sources the renderer compiles from, which lets a test plant a
    /// broken one.
    /// </summary>
    private UIRenderer Open(Dictionary<string, string>? fragments = null)
    {
        // The window is shared by the whole process, so the first test to get here creates it and
        // later ones skip this block.
        if (!Raylib.IsWindowReady())
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            // raylib reads the config flags when the window is created, so the hidden flag has to
            // be set before InitWindow.
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(64, 64, "gl tests");
            Assert.True(Raylib.IsWindowReady(), "no window");
        }
        // Another test class may have opened the window without loading the GL entry points.
        Gl.Load();
        _renderer = new UIRenderer(new GpuTextures(), new ShaderPrograms(fragments));
        _renderer.SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        return _renderer;
    }

    /// <summary>
    /// Builds a w × h texture of a single colour. The name matters where a test looks for it in a
    /// log message, as the downscaling test does with "big".
    /// </summary>
    private static EngineTexture2D Solid(int w, int h, Color32 c, string name = "solid")
    {
        var t = new EngineTexture2D(w, h) { name = name };
        var px = new Color32[w * h];
        Array.Fill(px, c);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Reads one pixel of a render texture, with y counted from the bottom. The 1 × 1 size of the
    /// copy is just a start: ReadBack gives it the size of the target, which is why coordinates
    /// such as (70, 50) are valid afterwards. Each call reads the whole target again, so tests that
    /// sample many pixels call ReadBack once and keep the copy.
    /// </summary>
    private static Color32 Pixel(UIRenderer r, EngineRenderTexture rt, int x, int y)
    {
        var copy = new EngineTexture2D(1, 1);
        r.ReadBack(rt, copy);
        return copy.GetPixel32(x, y);
    }

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. With the default tolerance, an
    /// expected 255 accepts 249 to 255, which leaves room for rounding in shaders and blending.
    /// </summary>
    private static void Near(Color32 expected, Color32 actual, string what, int tolerance = 6) =>
        Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance,
            $"{what}: expected {expected}, got {actual}");

    [DisplayFact]
    public void BlitCopiesIntoRenderTexturesAndChangedTexturesAreUploadedAgain()
    {
        var r = Open();
        // The same texture object is drawn twice with different content. The second half passes
        // only if the renderer notices the Apply and does not reuse the copy it uploaded for the
        // first Blit.
        var tex = Solid(8, 8, new Color32(255, 0, 0, 255));
        var rt = new EngineRenderTexture(8, 8, 0);
        r.Blit(tex, rt, null, -1);
        Near(new Color32(255, 0, 0, 255), Pixel(r, rt, 4, 4), "first upload");

        var px = new Color32[64];
        Array.Fill(px, new Color32(0, 0, 255, 255));
        px[0] = new Color32(0, 255, 0, 255); // bottom-left texel
        tex.SetPixels32(px);
        tex.Apply();
        r.Blit(tex, rt, null, -1);
        Near(new Color32(0, 0, 255, 255), Pixel(r, rt, 4, 4), "after Apply");
        Near(new Color32(0, 255, 0, 255), Pixel(r, rt, 0, 0), "row 0 stays at the bottom");
    }

    [DisplayFact]
    public void BlitThroughAMaterialRunsItsShader()
    {
        var r = Open();
        var tex = Solid(4, 4, new Color32(255, 0, 0, 255));
        var rt = new EngineRenderTexture(4, 4, 0);
        var gray = new Material(EngineShader.Find("UI/DefaultGray"));
        gray.SetFloat("_GrayPhase", 1f);
        r.Blit(tex, rt, gray, -1);
        var c = Pixel(r, rt, 1, 1);
        // Equal channels prove that the colour was removed, and the range proves that it came from
        // the red input: a red weight of 0.299 gives 0.299 × 255 ≈ 76, inside 61 to 89. Black,
        // white or untouched red would fail.
        Assert.True(Math.Abs(c.r - c.g) < 4 && Math.Abs(c.g - c.b) < 4 && c.r is > 60 and < 90, "expected gray, got " + c);
    }

    [DisplayFact]
    public void AShaderThatFailsToCompileDrawsWithTheDefaultAndLogsAnError()
    {
        // Copies the fragment table before replacing one entry, so the static
        // ShaderPrograms.Fragments keeps its working source for other tests.
        var fragments = new Dictionary<string, string>(ShaderPrograms.Fragments) { ["UI/ColorFlash"] = "#version 330\nthis is not glsl" };
        var r = Open(fragments);
        // A separate program cache, so the test can ask for programs by name and compare
        // instances. It needs the GL context that Open has just prepared, and the test disposes it
        // itself because the renderer does not own it.
        var programs = new ShaderPrograms(fragments);
        try
        {
            Assert.Same(programs.defaultProgram, programs.For("UI/ColorFlash"));
            Assert.Contains(_log.Errors, e => e.Contains("UI/ColorFlash") && e.Contains("UI/Default"));
            // Empties the log between the two lookups, so the check below sees just what the
            // second lookup writes. It must still return the default program, but without a second
            // error.
            _log.Clear();
            Assert.Same(programs.defaultProgram, programs.For("UI/ColorFlash"));
            Assert.Empty(_log.Errors); // reported once
            // One broken source must not drag down the others: a shader whose source is intact
            // still gets a program of its own.
            Assert.NotSame(programs.defaultProgram, programs.For("UI/DefaultGray"));
        }
        finally { programs.Dispose(); }
    }

    [DisplayFact]
    public void ATextureLargerThanTheGpuAllowsIsDownscaledWithAWarning()
    {
        var r = Open();
        // Lowers the limit far below what GPUs offer, so a small texture is enough to reach the
        // downscaling path. It has to be set before the Blit that uploads the texture. 256 × 128
        // must shrink by 4 to fit the longer side into 64, giving 64 × 32 with the aspect ratio
        // kept.
        r.textures.maxSize = 64;
        var big = Solid(256, 128, new Color32(10, 200, 30, 255), "big");
        var rt = new EngineRenderTexture(4, 4, 0);
        r.Blit(big, rt, null, -1);
        Assert.Equal((64, 32), r.textures.SizeOf(big));
        Assert.Contains(_log.Warnings, w => w.Contains("big") && w.Contains("256 x 128") && w.Contains("64 x 32"));
        Near(new Color32(10, 200, 30, 255), Pixel(r, rt, 2, 2), "downscaled copy");
    }

    /// <summary>
    /// A post effect whose result is easy to recognise: whatever the camera drew comes out with
    /// equal colour channels. Its Graphics.Blit reaches the renderer through Graphics.blitHandler,
    /// so a test using it has to set that handler before Render.
    /// </summary>
    private sealed class GrayEffect : Behaviour, IPostEffect
    {
        public void OnRenderImage(EngineRenderTexture source, EngineRenderTexture destination)
        {
            var m = new Material(EngineShader.Find("UI/DefaultGray"));
            m.SetFloat("_GrayPhase", 1f);
            Graphics.Blit(source, destination, m);
        }
    }

    [DisplayFact]
    public void ACameraDrawsItsWorldCanvasIntoItsTargetAndPostEffectsRunAfterwards()
    {
        var r = Open();
        // The handler is static and points at this test's renderer. The finally block clears it,
        // since the renderer is disposed after the test and a later Graphics.Blit would otherwise
        // reach a dead one.
        Graphics.blitHandler = r.Blit;
        try
        {
            var rt = new EngineRenderTexture(100, 100, 24);
            var cam = SolidCamera(rt, new EngineColor(0, 1, 0, 1));
            var crt = Node("canvas", null, 100, 100);
            crt.gameObject.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
            var imgGo = new GameObject("img");
            var irt = imgGo.AddComponent<RectTransform>();
            irt.SetParent(crt, false);
            // The camera shows 100 units on 100 pixels, so a unit is a pixel. 40 wide and centred
            // at x = 20, the image covers world 0 to 40, which is pixels 50 to 90. Pixel 70 is its
            // middle, while pixel 20 (world −30) shows the background.
            irt.sizeDelta = new Vector2(40, 40);
            irt.anchoredPosition = new Vector2(20, 0); // right of the centre
            imgGo.AddComponent<Image>().color = new EngineColor(1, 0, 0, 1);

            EngineLoop.Current.Step(1 / 60f);
            r.Render(DrawList.Build());
            Near(new Color32(255, 0, 0, 255), Pixel(r, rt, 70, 50), "image right of the centre");
            Near(new Color32(0, 255, 0, 255), Pixel(r, rt, 20, 50), "camera background");

            // The effect is added after the first picture was checked, so the same scene is drawn
            // without and then with it. No further Step is run: building a new draw list is enough
            // for the effect to take part.
            cam.gameObject.AddComponent<GrayEffect>();
            r.Render(DrawList.Build());
            var c = Pixel(r, rt, 70, 50);
            Assert.True(Math.Abs(c.r - c.g) < 4 && Math.Abs(c.g - c.b) < 4, "post effect did not run: " + c);
        }
        finally { Graphics.blitHandler = null; }
    }

    [DisplayFact]
    public void EachPassOfTheBlurShaderHasItsOwnProgram()
    {
        Open();
        var programs = new ShaderPrograms();
        try
        {
            var p0 = programs.For("UI/MultiBlur", 0);
            var p1 = programs.For("UI/MultiBlur", 1);
            var p2 = programs.For("UI/MultiBlur", 2);
            // Three distinct programs, none of them the default, show that each pass compiled from
            // its own source instead of falling back.
            Assert.Equal(3, new[] { p0, p1, p2 }.Distinct().Count());
            Assert.DoesNotContain(programs.defaultProgram, new[] { p0, p1, p2 });
            // A pass of −1, a pass beyond the last one (7) and an omitted pass all resolve to the
            // program of pass 0, so callers need not know how many passes a shader has.
            Assert.Same(p0, programs.For("UI/MultiBlur", -1));
            Assert.Same(p0, programs.For("UI/MultiBlur", 7));
            Assert.Same(p0, programs.For("UI/MultiBlur"));
            Assert.Empty(_log.Errors);
        }
        finally { programs.Dispose(); }
    }

    [DisplayFact]
    public void BlitRunsTheAskedPass()
    {
        var r = Open();
        var tex = new EngineTexture2D(8, 8) { name = "edge" };
        var px = new Color32[64];
        // Columns 0 to 3 are black and 4 to 7 white in every row, so the edge lies between x = 3
        // and x = 4, the two columns sampled below.
        for (int i = 0; i < 64; i++) px[i] = i % 8 < 4 ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255);
        tex.SetPixels32(px);
        tex.Apply();
        var rt = new EngineRenderTexture(8, 8, 0);
        var blur = new Material(EngineShader.Find("UI/MultiBlur"));
        blur.SetVector("_BlurRadius", Vector4.zero);
        blur.SetFloat("_Offset", 1f);

        r.Blit(tex, rt, blur, 0); // a zero radius keeps the edge
        Near(new Color32(0, 0, 0, 255), Pixel(r, rt, 3, 4), "pass 0, left of the edge");
        Near(new Color32(255, 255, 255, 255), Pixel(r, rt, 4, 4), "pass 0, right of the edge");

        r.Blit(tex, rt, blur, 1); // the down pass spreads it
        var c = Pixel(r, rt, 3, 4);
        // Pixel 3 was black after pass 0. A value from 21 to 234 means that white from across the
        // edge was mixed in, so pass 1 really ran and pass 0 was not used again.
        Assert.True(c.r is > 20 and < 235, "pass 1 should mix the edge: " + c);
    }

    /// <summary>
    /// Hands the picture on unchanged. It sends a camera through the post effect path without
    /// altering colours, so any difference in the result comes from that path and not from the
    /// effect.
    /// </summary>
    private sealed class CopyEffect : Behaviour, IPostEffect
    {
        public void OnRenderImage(EngineRenderTexture source, EngineRenderTexture destination) => Graphics.Blit(source, destination);
    }

    [DisplayFact]
    public void ACameraWithPostEffectsThatClearsDepthOnlyKeepsWhatTheCamerasBelowDrew()
    {
        var r = Open();
        Graphics.blitHandler = r.Blit;
        try
        {
            // Both cameras draw into this one target. The lower one has depth 0 and clears it to
            // green; the upper one has depth 1, draws afterwards and clears depth only, so the
            // green and red already there must survive its trip through the effect.
            var rt = new EngineRenderTexture(100, 100, 24);
            Camera MakeCamera(string name, int layer, float depth)
            {
                var cam = new GameObject(name).AddComponent<Camera>();
                cam.orthographic = true;
                cam.orthographicSize = 50;
                // Each camera sees a single layer: the lower one layer 0 with the red image, the
                // upper one layer 8 with the blue image. Without this split both images would show
                // up in both views.
                cam.cullingMask = 1 << layer;
                cam.depth = depth;
                cam.targetTexture = rt;
                cam.transform.position = new Vector3(0, 0, -100);
                return cam;
            }
            var below = MakeCamera("below", 0, 0);
            below.clearFlags = CameraClearFlags.SolidColor;
            below.backgroundColor = new EngineColor(0, 1, 0, 1);
            var above = MakeCamera("above", 8, 1);
            above.clearFlags = CameraClearFlags.Depth;
            // Limits the upper camera to the right half. Its 100 units of height still fill 100
            // pixels, so its 50 pixels of width show world −25 to 25 and its centre falls on pixel
            // 75. The blue image at world 0 therefore covers pixels 65 to 85, and (90, 90) lies
            // inside this viewport but beside the image.
            above.pixelRect = new Rect(50, 0, 50, 100);
            above.gameObject.AddComponent<CopyEffect>();

            var canvas = Node("canvas", null, 100, 100);
            canvas.gameObject.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
            Node("red", canvas, 20, 20, -25, 0).gameObject.AddComponent<Image>().color = new EngineColor(1, 0, 0, 1);
            var top = Node("top", null, 100, 100);
            top.gameObject.layer = 8;
            top.gameObject.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
            var blue = Node("blue", top, 20, 20, 0, 0).gameObject;
            blue.layer = 8;
            blue.AddComponent<Image>().color = new EngineColor(0, 0, 1, 1);

            EngineLoop.Current.Step(1 / 60f);
            r.Render(DrawList.Build());
            Near(new Color32(255, 0, 0, 255), Pixel(r, rt, 25, 50), "the lower camera's image");
            Near(new Color32(0, 255, 0, 255), Pixel(r, rt, 10, 10), "the lower camera's background outside the upper one");
            Near(new Color32(0, 255, 0, 255), Pixel(r, rt, 90, 90), "the lower camera's background inside the upper one");
            Near(new Color32(0, 0, 255, 255), Pixel(r, rt, 75, 50), "the upper camera's image");
        }
        finally { Graphics.blitHandler = null; }
    }

    [DisplayFact]
    public void ABlurCameraUnderTheUiCameraBlursWhatLiesBehindThePanelOnly()
    {
        var r = Open();
        Graphics.blitHandler = r.Blit;
        try
        {
            const int size = 200;
            var rt = new EngineRenderTexture(size, size, 24);
            Camera MakeCamera(string name, float depth, float near, float far)
            {
                var cam = new GameObject(name).AddComponent<Camera>();
                cam.orthographic = true;
                cam.orthographicSize = size / 2f;
                cam.clearFlags = CameraClearFlags.Depth;
                cam.depth = depth;
                cam.nearClipPlane = near;
                cam.farClipPlane = far;
                cam.targetTexture = rt;
                cam.transform.position = new Vector3(0, 0, -100);
                return cam;
            }
            // the blur camera draws what lies behind the panel (the scene at z 50), the UI camera what lies in front
            var blurCam = MakeCamera("BGCamera", 0, 125, 1000);
            var uiCam = MakeCamera("UICamera", 1, 0.3f, 125);
            var behind = blurCam.gameObject.AddComponent<MultiBlur>();
            var front = uiCam.gameObject.AddComponent<MultiBlur>();
            behind.BlurRadius = 3f;
            front.BlurRadius = 0f;

            // Builds a world canvas of w × w units at depth z, filled with colour a and crossed by
            // vertical bars of colour b, 10 wide and 20 apart. For w = 100 the first bar is
            // centred at −40 and covers −45 to −35, followed by 10 units of plain ground.
            RectTransform Stripes(string name, float z, float w, EngineColor a, EngineColor b)
            {
                var root = Node(name, null, w, w);
                root.gameObject.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
                root.localPosition = new Vector3(0, 0, z);
                Node("ground", root, w, w).gameObject.AddComponent<Image>().color = a;
                for (float x = -w / 2 + 5; x < w / 2; x += 20)
                    Node("bar", root, 10, w, x + 5, 0).gameObject.AddComponent<Image>().color = b;
                return root;
            }
            Stripes("scene", 50, size, new EngineColor(0, 0, 0, 1), new EngineColor(1, 1, 1, 1));
            Stripes("panel", 0, 100, new EngineColor(1, 0, 0, 1), new EngineColor(0, 0, 1, 1));

            EngineLoop.Current.Step(1 / 60f); // the effects find their shader
            r.Render(DrawList.Build());
            var shot = new EngineTexture2D(1, 1);
            r.ReadBack(rt, shot);
            // When VORN_SHOT_DIR names an existing folder, the picture is saved there to be looked
            // at. The checks below do not depend on it.
            var dir = Environment.GetEnvironmentVariable("VORN_SHOT_DIR");
            if (!string.IsNullOrEmpty(dir)) File.WriteAllBytes(Path.Combine(dir, "blur-modal.png"), shot.EncodeToPNG());

            // behind: every column of a stripe row is a mix, none keeps the black or white of its bar
            var row = Enumerable.Range(0, size).Select(x => shot.GetPixel32(x, 15)).ToList();
            // Row 15 lies at world y = −85, below the panel, which covers rows 50 to 150, so
            // nothing but the blurred scene is sampled. An unblurred row would contain 0 and 255
            // and fail both this range and the spread check that follows.
            Assert.All(row, c => Assert.InRange((int)c.r, 12, 243));
            Assert.True(row.Max(c => c.r) - row.Min(c => c.r) < 200, "the scene's stripes should be blurred");
            // the panel stays sharp: pure red and pure blue columns inside it
            Near(new Color32(0, 0, 255, 255), shot.GetPixel32(size / 2 - 40, size / 2), "a blue bar of the panel");
            // 40 pixels left of the centre is the middle of the first blue bar, and 30 pixels left
            // is the middle of the red gap from −35 to −25. At 5 pixels from the nearest edge,
            // both stay pure unless the panel is blurred as well.
            Near(new Color32(255, 0, 0, 255), shot.GetPixel32(size / 2 - 30, size / 2), "the panel's red ground");
        }
        finally { Graphics.blitHandler = null; }
    }

    [DisplayFact]
    public void ABlurModalPanelBlursTheSceneBehindItAndKeepsItsSkinSharp()
    {
        var r = Open();
        Graphics.blitHandler = r.Blit;
        try
        {
            // One fifth of the 750 × 1334 design size: 750 / 5 = 150 and 1334 / 5 = 266.8, rounded
            // to 267. A design unit is thus 0.2 pixels, and a bar 40 units wide covers 8 pixels.
            const int w = 150, h = 267;
            Screen.SetResolution(w, h);
            Screen.ResetSafeArea();
            // ScreenAdapt is a singleton, so an instance left by earlier code is dropped first.
            // The new one is created and initialised after SetResolution, and must be ready before
            // ApplyCamera and ApplyRectTransform use it.
            ScreenAdapt.DisposeInstance();
            var adapt = ScreenAdapt.Instance;
            adapt.Init(false, ScreenSafeAreaAdaptStyle.NONE, 750, false, 0.5714286f, 0.44117647f, true);
            var rt = new EngineRenderTexture(w, h, 24);
            var camera = new GameObject("UICamera").AddComponent<Camera>();
            camera.clearFlags = CameraClearFlags.Depth;
            camera.nearClipPlane = 0.3f;
            camera.farClipPlane = 1000f;
            camera.targetTexture = rt;
            adapt.ApplyCamera(camera);
            var root = Node("UICanvas", null, 750, 1334);
            var canvas = root.gameObject.AddComponent<Canvas>();
            canvas.renderMode = RenderMode.WorldSpace;
            canvas.worldCamera = camera;
            adapt.ApplyRectTransform(root);
            Facade.DisposeInstance();
            // Starts the view framework on the canvas and camera prepared above, with the assembly
            // that contains BlurPanel. The old Facade is disposed first, so the views and
            // attributes belong to this test alone.
            Facade.Instance.Init(root, camera, "Views/Views", typeof(BlurPanel).Assembly);
            var core = Facade.Instance.viewCore!;

            // the scene: black and white bars 40 units wide over the whole canvas, on the scene layer
            var scene = Node("stripes", null, 750, 1334);
            core.Layers!.AddChild(scene.gameObject, ViewLayers.LayerScene);
            Node("ground", scene, 750, 1334).gameObject.AddComponent<Image>().color = new EngineColor(0, 0, 0, 1);
            // Ten bars, centred from −355 to 365. The first begins exactly at the canvas's left
            // edge, −375, and the last reaches 10 units beyond the right edge, so the stripes run
            // across the full width.
            for (float x = -355; x < 375; x += 80) Node("bar", scene, 40, 1334, x, 0).gameObject.AddComponent<Image>().color = new EngineColor(1, 1, 1, 1);

            // The view's attributes must be registered under its name before ShowView is called.
            // Blur_Modal is the setting under test: it gives the view a background whose blur
            // effect has the radius checked below.
            core.attris["BlurPanel"] = new ViewAttri { csName = "BlurPanel", bgStyle = BgStyle.Blur_Modal, layerIndex = ViewLayers.LayerPanel0, adaptiveScreen = false };
            core.ShowView("BlurPanel", null);
            var view = core.GetActiveView("BlurPanel")!;
            // the panel's skin: red and blue bars 40 units wide, 300 × 300 in the middle
            var skin = Node("board", view.skinTrans, 300, 300);
            Node("red", skin, 300, 300).gameObject.AddComponent<Image>().color = new EngineColor(1, 0, 0, 1);
            for (float x = -130; x < 150; x += 80) Node("blue", skin, 40, 300, x, 0).gameObject.AddComponent<Image>().color = new EngineColor(0, 0, 1, 1);

            for (int i = 0; i < 3; i++) EngineLoop.Current.Step(1 / 60f); // the effects find their shader
            // Checked before drawing, so a background without its blur setting fails here with a
            // clear number and not later as a puzzling pixel colour.
            Assert.Equal(3f, view.bg!.blurEffect!.BlurRadius);
            r.Render(DrawList.Build());
            var shot = new EngineTexture2D(1, 1);
            r.ReadBack(rt, shot);
            var dir = Environment.GetEnvironmentVariable("VORN_SHOT_DIR");
            if (!string.IsNullOrEmpty(dir)) File.WriteAllBytes(Path.Combine(dir, "blur-modal-view.png"), shot.EncodeToPNG());

            // below the panel the scene's bars are blurred into gray; inside it the bars are sharp
            var row = Enumerable.Range(0, w).Select(x => shot.GetPixel32(x, 30)).ToList();
            Assert.All(row, c => Assert.InRange((int)c.r, 12, 243));
            // Turns design units into pixels. The blue bar centred at −130 is sampled at x = 75 −
            // 26 = 49, and the red gap between −110 and −70 at its middle, 75 − 18 = 57.
            float px = w / 750f;
            Near(new Color32(0, 0, 255, 255), shot.GetPixel32((int)(w / 2f - 130 * px), h / 2), "a blue bar of the panel");
            Near(new Color32(255, 0, 0, 255), shot.GetPixel32((int)(w / 2f - 90 * px), h / 2), "the panel's red");
            Assert.Empty(_log.Errors);
        }
        finally
        {
            // All of this is process-wide state. Leaving the small resolution or the two
            // singletons behind would change the layout seen by tests that run later.
            Graphics.blitHandler = null;
            Facade.DisposeInstance();
            ScreenAdapt.DisposeInstance();
            Screen.SetResolution(750, 1334);
        }
    }

    /// <summary>An orthographic camera (100 units high) clearing to <paramref name="background"/> into <paramref name="rt"/>.</summary>
    private static Camera SolidCamera(EngineRenderTexture rt, EngineColor background)
    {
        // Twice the orthographic size gives the 100 units of height, so on a target 100 pixels
        // high a unit is a pixel and world (0, 0) lands on the centre. A 200 × 100 target shows
        // 200 units across. Callers may ignore the returned camera, because DrawList.Build finds
        // it through the engine.
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 50;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = background;
        cam.targetTexture = rt;
        cam.transform.position = new Vector3(0, 0, -100);
        return cam;
    }

    private static Camera BlackCamera(EngineRenderTexture rt) => SolidCamera(rt, new EngineColor(0, 0, 0, 1));

    /// <summary>
    /// Creates a RectTransform of w × h units with its centre offset by (x, y) from its parent's
    /// centre; a null parent makes it a root. Offsets add up through the hierarchy: a child at −20
    /// inside a parent at 20 ends up at world 0.
    /// </summary>
    private static RectTransform Node(string name, Transform? parent, float w, float h, float x = 0, float y = 0)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        // Passing false keeps the local values instead of the world position, so the size and
        // offset set next are relative to the parent.
        if (parent != null) rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return rt;
    }

    [DisplayFact]
    public void NestedStencilMasksInARenderTextureShowOnlyWhereBothLetThrough()
    {
        var r = Open();
        var rt = new EngineRenderTexture(100, 100, 24);
        BlackCamera(rt);

        var canvas = Node("canvas", null, 100, 100);
        canvas.gameObject.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        // In pixels along the middle row, the outer mask covers 20 to 80 and the inner one 50 to
        // 90, so both let through 50 to 80 only. The bar spans the full width, because its −20
        // cancels the inner mask's 20. Samples at 65, 35, 85 and 95 hit both masks, the outer
        // alone, the inner alone and neither.
        var outer = Node("outer", canvas, 60, 60);
        outer.gameObject.AddComponent<Image>();
        outer.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var inner = Node("inner", outer, 40, 40, 20, 0);
        inner.gameObject.AddComponent<Image>();
        inner.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var bar = Node("bar", inner, 100, 10, -20, 0);
        bar.gameObject.AddComponent<Image>().color = new EngineColor(1, 0, 0, 1);
        // A sibling that follows the masks and lies outside both, around pixel (10, 90). It
        // disappears if the stencil test is still active after the masked group has been drawn.
        var after = Node("after", canvas, 10, 10, -40, 40);
        after.gameObject.AddComponent<Image>().color = new EngineColor(0, 0, 1, 1);

        EngineLoop.Current.Step(1 / 60f);
        r.Render(DrawList.Build());
        var copy = new EngineTexture2D(1, 1);
        r.ReadBack(rt, copy);
        Near(new Color32(255, 0, 0, 255), copy.GetPixel32(65, 50), "inside both masks");
        Near(new Color32(0, 0, 0, 255), copy.GetPixel32(35, 50), "inside the outer mask only");
        Near(new Color32(0, 0, 0, 255), copy.GetPixel32(85, 50), "inside the inner mask only");
        Near(new Color32(0, 0, 0, 255), copy.GetPixel32(95, 50), "outside both");
        Near(new Color32(0, 0, 0, 255), copy.GetPixel32(65, 30), "mask shapes are not drawn");
        Near(new Color32(0, 0, 255, 255), copy.GetPixel32(10, 90), "a graphic after the masks is not clipped");
    }

    [DisplayFact]
    public void TextureIsKeptForBatchesThatAreNotQuadLists()
    {
        var r = Open();
        var rt = new EngineRenderTexture(100, 100, 24);
        BlackCamera(rt);
        var canvas = Node("canvas", null, 100, 100);
        canvas.gameObject.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        // Neither image below sets a colour, so the expected (200, 30, 30) has to come from this
        // texture. A batch drawn without it would show another colour.
        var tex = Solid(8, 8, new Color32(200, 30, 30, 255), "red");
        var plain = Node("quad", canvas, 20, 20, -25, 0).gameObject.AddComponent<Image>();
        plain.sprite = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        var fan = Node("fan", canvas, 40, 40, 20, 0).gameObject.AddComponent<Image>();
        fan.sprite = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        // A radial fill of 0.9 leaves a wedge out, so the shape is no longer a single rectangle
        // and takes the path for batches that are not quad lists. The image covers pixels 50 to 90
        // by 30 to 70, and the sample at (60, 40) lies in the part that is filled.
        fan.type = Image.Type.Filled;
        fan.fillMethod = Image.FillMethod.Radial360;
        fan.fillAmount = 0.9f;

        EngineLoop.Current.Step(1 / 60f);
        var frame = DrawList.Build();
        r.Render(frame);
        var copy = new EngineTexture2D(1, 1);
        r.ReadBack(rt, copy);
        Near(new Color32(200, 30, 30, 255), copy.GetPixel32(25, 50), "quad batch");
        Near(new Color32(200, 30, 30, 255), copy.GetPixel32(60, 40), "filled image");
    }

    [DisplayFact]
    public void AnOutlinedTextShowsTheOutlineColourJustOutsideItsGlyphs()
    {
        var r = Open();
        var rt = new EngineRenderTexture(200, 100, 24);
        BlackCamera(rt);
        var canvas = Node("canvas", null, 200, 100);
        canvas.gameObject.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        var text = Node("text", canvas, 200, 100).gameObject.AddComponent<Text>();
        text.fontSize = 70;
        text.alignment = TextAnchor.MiddleCenter;
        text.text = "HI";
        text.color = new EngineColor(1, 1, 1, 1);
        text.material = new Material(EngineShader.Find("UI/TextOutline"));
        var outline = text.gameObject.AddComponent<Vorn.Widgets.TextOutline>();
        outline.Color = new EngineColor(1, 0, 0, 1);
        outline.Width = 3;

        EngineLoop.Current.Step(1 / 60f);
        EngineLoop.Current.Step(1 / 60f);
        r.Render(DrawList.Build());
        var copy = new EngineTexture2D(1, 1);
        r.ReadBack(rt, copy);
        var white = new List<(int X, int Y)>();
        var red = new List<(int X, int Y)>();
        for (var y = 0; y < 100; y++)
            for (var x = 0; x < 200; x++)
            {
                var c = copy.GetPixel32(x, y);
                // Sorts pixels into clear glyph white and clear outline red. Smoothed edge pixels
                // and the black background match neither test and are ignored.
                if (c.r > 220 && c.g > 220 && c.b > 220) white.Add((x, y));
                else if (c.r > 200 && c.g < 60 && c.b < 60) red.Add((x, y));
            }
        Assert.True(white.Count > 100, $"glyphs drawn: {white.Count} white pixels");
        Assert.True(red.Count > 50, $"outline drawn: {red.Count} red pixels");
        // Each red pixel needs a white one within 5 pixels in both directions: 3 for the outline
        // width and 2 for smoothed edges. Red further away would mean an outline that is too wide
        // or out of place.
        Assert.All(red, p => Assert.Contains(white, w => Math.Abs(w.X - p.X) <= 5 && Math.Abs(w.Y - p.Y) <= 5));
        // Saved after the checks, so the picture in the temp folder comes from the latest run that
        // passed. The fixed name means that each such run overwrites it.
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "vorn-text-outline.png"), copy.EncodeToPNG());
    }

    [DisplayFact]
    public void ASpriteRendererUnderAMaskedViewportIsCutAtTheViewportEdge()
    {
        var r = Open();
        var rt = new EngineRenderTexture(100, 100, 24);
        SolidCamera(rt, new EngineColor(0, 0, 1, 1));
        var crt = Node("canvas", null, 100, 100);
        crt.gameObject.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        // The viewport covers the left half of the picture.
        var viewport = new GameObject("viewport").AddComponent<RectTransform>();
        viewport.SetParent(crt, false);
        viewport.sizeDelta = new Vector2(50, 100);
        viewport.anchoredPosition = new Vector2(-25, 0);
        viewport.gameObject.AddComponent<RectMask2D>();
        // A 40 x 40 red sprite centred on the viewport's right edge.
        var spriteGo = new GameObject("sprite");
        spriteGo.transform.SetParent(viewport, false);
        spriteGo.transform.localPosition = new Vector3(25, 0, 0);
        var tex = Solid(4, 4, new Color32(255, 0, 0, 255), "red");
        // 4 texels at 0.1 pixels per unit make 40 units. The viewport is centred at world −25 and
        // the sprite 25 to its right, so the sprite is centred at world 0 and covers pixels 30 to
        // 70. The viewport ends at 50: pixel 40 must stay red and pixel 60 must be cut.
        spriteGo.AddComponent<SpriteRenderer>().sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 0.1f);
        spriteGo.AddComponent<Vorn.Widgets.MaskClipRect>();

        EngineLoop.Current.Step(1 / 60f);
        r.Render(DrawList.Build());
        Near(new Color32(255, 0, 0, 255), Pixel(r, rt, 40, 50), "sprite inside the viewport");
        Near(new Color32(0, 0, 255, 255), Pixel(r, rt, 60, 50), "sprite cut outside the viewport");
        Near(new Color32(0, 0, 255, 255), Pixel(r, rt, 40, 80), "above the sprite");
    }

    [DisplayFact]
    public void GrayAndFlashMaterialsShowAndAGrayBlockDoesNotLeakIntoLaterSprites()
    {
        var r = Open();
        var rt = new EngineRenderTexture(100, 100, 24);
        BlackCamera(rt);
        var red = Solid(8, 8, new Color32(255, 0, 0, 255), "red");
        var redSprite = Sprite.Create(red, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 0.4f);

        // Makes a 20 × 20 sprite (8 texels at 0.4 per unit) at height 30, which is pixel row 80.
        // Each sprite gets a new material of the same shader, and the order decides which is drawn
        // first.
        SpriteRenderer NewSprite(string name, float x, int order)
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(x, 30, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = redSprite;
            sr.sharedMaterial = new Material(EngineShader.Find("Sprites/Default"));
            sr.sortingOrder = order;
            return sr;
        }
        var grayed = NewSprite("grayed", -25, 0);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_GrayPhase", 1f);
        // Only the first sprite carries the gray block. The second has a higher sorting order and
        // is drawn after it, so a value left set in the shader would turn it gray as well.
        grayed.SetPropertyBlock(block);
        NewSprite("after", 25, 1);

        var canvas = Node("canvas", null, 100, 100);
        canvas.gameObject.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        var grayImage = Node("grayImage", canvas, 20, 20, -25, -25).gameObject.AddComponent<Image>();
        grayImage.color = new EngineColor(1, 0, 0, 1);
        Vorn.Widgets.GraphicExtensions.ToGray(grayImage);
        var flash = Node("flash", canvas, 20, 20, 25, -25).gameObject.AddComponent<Image>();
        flash.color = new EngineColor(1, 0, 0, 1);
        Vorn.Widgets.GraphicExtensions.ShowColorFlash(flash);

        EngineLoop.Current.Step(1 / 60f);
        // Fixes the shader clock so the flash does not depend on when the test runs. At 0.25 the
        // red image is expected to be fully white. The value must be set before Render.
        r.time = 0.25f;
        r.Render(DrawList.Build());
        var copy = new EngineTexture2D(1, 1);
        r.ReadBack(rt, copy);
        // Written before the checks, so the picture is there to look at even when one of them
        // fails.
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "vorn-gray-flash.png"), copy.EncodeToPNG());
        // Gray means channels within 5 of each other and a brightness from 61 to 99. This accepts
        // darkened red but rejects the black background and the white of the flash.
        bool IsGray(Color32 c) => Math.Abs(c.r - c.g) < 6 && Math.Abs(c.g - c.b) < 6 && c.r is > 60 and < 100;
        Assert.True(IsGray(copy.GetPixel32(25, 80)), "gray block: " + copy.GetPixel32(25, 80));
        Near(new Color32(255, 0, 0, 255), copy.GetPixel32(75, 80), "sprite after the gray block");
        Assert.True(IsGray(copy.GetPixel32(25, 25)), "shared gray material: " + copy.GetPixel32(25, 25));
        Near(new Color32(255, 255, 255, 255), copy.GetPixel32(75, 25), "flash at its peak");
    }
}
