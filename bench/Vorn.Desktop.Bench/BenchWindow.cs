/*
 * Open creates a hidden Raylib window and a renderer on it, and keeps the renderer in a static
 * field until Close. While it is set, further calls return it and ignore the width and height.
 */
using Raylib_cs;

namespace Vorn.Desktop.Bench;

/// <summary>A hidden window with the desktop renderer, shared by the benchmarks of one process.</summary>
internal static class BenchWindow
{
    public static UIRenderer? Renderer;

    public static UIRenderer Open(int width = 450, int height = 800)
    {
        if (Renderer != null) return Renderer;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads this flag when the window is created, so it must come before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no display: run the benchmarks under Xvfb");
        Raylib.SetTargetFPS(0);
        Gl.Load();
        Renderer = new UIRenderer(new GpuTextures(), new ShaderPrograms());
        Renderer.SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        return Renderer;
    }

    public static void Close()
    {
        // The renderer goes first, while the window's GL context still exists.
        Renderer?.Dispose();
        Renderer = null;
        Raylib.CloseWindow();
    }
}
