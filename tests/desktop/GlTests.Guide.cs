/*
 * Draws a white image through the guide mask material over a black clear and probes single pixels
 * around the circular hole. The local function At sets both shader values, steps the loop, renders
 * and reads back, so each probe is independent of the one before.
 */
using Vorn.Engine;
using EngineRenderTexture = Vorn.Engine.RenderTexture;
using EngineTexture2D = Vorn.Engine.Texture2D;
using EngineColor = Vorn.Engine.Color;
using Material = Vorn.Engine.Material;
using EngineShader = Vorn.Engine.Shader;

namespace Vorn.Desktop.Tests;

public sealed partial class GlTests
{
    [DisplayFact]
    public void TheGuideMaskCutsItsHoleAroundTheOriginFromTheTargetsCentre()
    {
        var r = Open();
        var rt = new EngineRenderTexture(100, 100, 24);
        BlackCamera(rt);
        var canvas = Node("canvas", null, 100, 100);
        canvas.gameObject.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        var image = Node("mask", canvas, 100, 100).gameObject.AddComponent<Image>();
        var mask = new Material(EngineShader.Find("UI/GuideMask"));
        image.material = mask;
        // Created as 1 × 1 but read as far out as (87, 60), so it relies on ReadBack giving it the
        // target's size.
        var copy = new EngineTexture2D(1, 1);
        Color32 At(Vector4 origin, float smooth, int x, int y)
        {
            mask.SetVector("_Origin", origin);
            mask.SetFloat("_Smooth", smooth);
            EngineLoop.Current.Step(1 / 60f);
            r.Render(DrawList.Build());
            r.ReadBack(rt, copy);
            return copy.GetPixel32(50 + x, 50 + y);
        }
        Color32 black = new(0, 0, 0, 255), white = new(255, 255, 255, 255);
        // Pixel centres lie on half units: this origin puts the pixel 15 to its right exactly on the circle.
        var hole = new Vector4(20.5f, 10.5f, 15, 0);
        // The hole shows the clear colour, the rest the image.
        Near(black, At(hole, 0, 20, 10), "centre of the hole");
        // Pixel 32 has its centre at 32.5, 12 from the origin's 20.5 and within the radius of 15;
        // pixel 37 is 17 away.
        Near(black, At(hole, 0, 32, 10), "inside the radius");
        Near(white, At(hole, 0, 37, 10), "outside the radius");
        Near(white, At(hole, 0, -30, -30), "far from the hole");
        Near(white, At(new Vector4(20, 10, 0, 0), 0, 20, 10), "no hole at radius 0");
        Near(black, At(hole, 1, 20, 10), "smooth: centre");
        Assert.InRange((int)At(hole, 1, 35, 10).r, 60, 200);
        // The distance here equals the radius, so either side is accepted, but no blend.
        Assert.True(At(hole, 0, 35, 10).r is 0 or 255, "a hard edge is all or nothing");
    }
}
