/*
 * Setup opens the shared window, builds the fixture scene and hooks the renderer to the loop's
 * render event. Frame then steps the loop and draws the GUI list on top, all between BeginDrawing
 * and EndDrawing.
 */
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Vorn.Engine;

namespace Vorn.Desktop.Bench;

/// <summary>One whole frame of the fixture scene: engine step, draw list, GL submit and buffer swap.</summary>
public class FixtureFrameBenchmarks
{
    private UIRenderer _renderer = null!;
    private EngineLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _renderer = BenchWindow.Open();
        _loop = EngineLoop.StartNew(new RealClock());
        Screen.SetResolution(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        FixtureScene.Build();
        _loop.render += () => _renderer.Render(DrawList.Build());
        // Three frames run here so that first-frame work stays out of the measurement.
        for (var i = 0; i < 3; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => BenchWindow.Close();

    [Benchmark(Description = "fixture scene frame")]
    public void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _loop.Step();
        _renderer.RenderGUI(GUI.GetDrawList(Time.frameCount));
        Raylib.EndDrawing();
    }
}
