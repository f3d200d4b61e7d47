using Raylib_cs;
using StbImageSharp;
using Vorn.Engine;
using Color = Vorn.Engine.Color;
using Image = Vorn.Engine.Image;

namespace Vorn.Desktop.Tests;

/// <summary>
/// A due local notification drawn by the desktop's notice overlay over a canvas, in this process's
/// hidden window, frame by frame as the host draws: the canvas, then the immediate-mode layer.
/// </summary>
public sealed class NoticeOverlayScreenshotTests : NoticeSchedulerTest
{
    private const int W = 450, H = 800;
    private static readonly Color32 _canvasColour = new(61, 87, 140, 255);
    private int _w, _h;
    private (int W, int H)? _restore;
    private UIRenderer? _renderer;

    public override void Dispose()
    {
        _renderer?.Dispose();
        if (_restore is { } size) Resize(size.W, size.H);
        base.Dispose();
    }

    /// <summary>Resizes the window and waits (a bounded while) until the display has done it.</summary>
    private static void Resize(int w, int h)
    {
        Raylib.SetWindowSize(w, h);
        for (var i = 0; i < 100 && (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) != (w, h); i++)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            Thread.Sleep(20);
        }
    }

    private UIRenderer Open()
    {
        if (!Raylib.IsWindowReady())
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(W, H, "notices");
            Assert.True(Raylib.IsWindowReady(), "no window");
        }
        // The window stays open for the whole process (see GlTests): take it at this test's size.
        _restore = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Resize(W, H);
        Gl.Load();
        (_w, _h) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Assert.Equal((W, H), (_w, _h));
        _renderer = new UIRenderer(new GpuTextures(), new ShaderPrograms());
        _renderer.SetScreenSize(_w, _h);
        Screen.SetResolution(_w, _h);
        return _renderer;
    }

    /// <summary>A screen-space canvas filled with one colour.</summary>
    private static void BuildCanvas()
    {
        var root = new GameObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().renderMode = RenderMode.ScreenSpaceOverlay;
        var fill = new GameObject("Fill");
        var t = fill.AddComponent<RectTransform>();
        t.SetParent(root.transform, false);
        t.anchorMin = Vector2.zero;
        t.anchorMax = Vector2.one;
        t.sizeDelta = Vector2.zero;
        fill.AddComponent<Image>().color = _canvasColour;
    }

    /// <summary>One frame as the host draws it; answers the screen as a PNG and as a top-row-first RGBA image.</summary>
    private (byte[] Png, ImageResult Image) Frame(UIRenderer r, float dt)
    {
        Raylib.BeginDrawing();
        Rlgl.Viewport(0, 0, _w, _h);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Loop.Step(dt);
        Notices.Tick();
        r.RenderGUI(GUI.GetDrawList(Time.frameCount));
        var rgba = r.ReadScreen();
        Raylib.EndDrawing();
        r.textures.EndFrame();
        var tex = new Vorn.Engine.Texture2D(_w, _h) { name = "Screenshot" };
        tex.LoadRawTextureData(rgba);
        var png = tex.EncodeToPNG();
        return (png, ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha));
    }

    private static int Count(ImageResult img, int top, int bottom, Func<byte, byte, byte, bool> test)
    {
        var n = 0;
        for (var y = top; y < Math.Min(bottom, img.Height); y++)
        for (var x = 0; x < img.Width; x++)
        {
            var i = (y * img.Width + x) * 4;
            if (test(img.Data[i], img.Data[i + 1], img.Data[i + 2])) n++;
        }
        return n;
    }

    private static bool Near(byte r, byte g, byte b, Color32 want, int tolerance = 16) =>
        Math.Abs(r - want.r) <= tolerance && Math.Abs(g - want.g) <= tolerance && Math.Abs(b - want.b) <= tolerance;

    [DisplayFact]
    public void ADueNoticeShowsItsTitleAndTextOverTheCanvasForFourSeconds()
    {
        var r = Open();
        BuildCanvas();
        new GameObject("DesktopNotices").AddComponent<NoticeOverlay>().scheduler = Notices;
        Loop.render += () => r.Render(DrawList.Build());
        using (var receiver = new AndroidJavaObject(AndroidJavaSimulation.AlarmReceiverClassName))
            receiver.CallStatic("Register", 1, "体力已满", "Vorn Sample", "体力已满，快回来吧", 1, false);

        Color32 title = Color.white, text = new Color(1f, 0.95f, 0.6f, 1f);
        bool Title(byte r, byte g, byte b) => Near(r, g, b, title);
        bool Text(byte r, byte g, byte b) => Near(r, g, b, text);
        bool OnCanvas(byte r, byte g, byte b) => Near(r, g, b, _canvasColour, 4);

        Now = 0.9;
        var before = Frame(r, 0.1f).Image;
        Assert.Equal(W * H, Count(before, 0, H, OnCanvas));

        // The host ticks the scheduler after the frame's step: the notice shows from the next frame.
        Now = 1.0;
        Frame(r, 0.1f);
        var (png, shown) = Frame(r, 0.1f);
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "vorn-notice-overlay.png"), png);
        // The title line in white near the top, the text line under it in pale yellow, the canvas
        // between the letters and everywhere below the notice.
        Assert.True(Count(shown, 10, 46, Title) > 150, "no title");
        Assert.Equal(0, Count(shown, 46, H, Title));
        Assert.True(Count(shown, 44, 80, Text) > 150, "no text");
        Assert.True(Count(shown, 10, 80, OnCanvas) > W * 50, "the notice hides the canvas");
        Assert.Equal(W * (H - 90), Count(shown, 90, H, OnCanvas));

        Now = 1.0 + NoticeScheduler.ShowSeconds;
        var after = Frame(r, 0.1f).Image;
        Assert.Equal(W * H, Count(after, 0, H, OnCanvas));
    }
}
