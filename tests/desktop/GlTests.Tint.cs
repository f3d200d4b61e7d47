/*
 * Checks where the colour of a drawn surface comes from. A mesh renderer multiplies its white
 * vertices by the material's colour, or by a property block's colour when one is set, which a
 * table of shaders and queues runs through. A canvas graphic using a tinted material must ignore
 * that tint and keep its own colour.
 */
using Vorn.Engine;
using EngineColor = Vorn.Engine.Color;
using Material = Vorn.Engine.Material;
using EngineShader = Vorn.Engine.Shader;
using Image = Vorn.Engine.Image;

namespace Vorn.Desktop.Tests;

public sealed partial class GlTests
{
    [DisplayFact]
    public void ARenderersMaterialColourTintsWhatItDrawsAndABlockColourOverridesIt()
    {
        var r = Open();
        var red = new EngineColor(1, 0, 0, 1);
        var halfRed = new EngineColor(1, 0, 0, 0.5f);
        var green = new EngineColor(0, 1, 0, 1);
        // (shader, queue, material colour, block colour, expected over the blue background)
        var cases = new (string Shader, int Queue, EngineColor? Material, EngineColor? Block, Color32 Expected)[]
        {
            ("Sprites/Default", 3000, null, null, new(255, 255, 255, 255)),
            ("Sprites/Default", 3000, red, null, new(255, 0, 0, 255)),
            ("Sprites/Default", 2000, red, null, new(255, 0, 0, 255)),
            ("Sprites/Default", 3000, halfRed, null, new(128, 0, 128, 255)),
            ("Sprites/Default", 3000, red, green, new(0, 255, 0, 255)),
            (EngineShader.DefaultName, 3000, halfRed, null, new(128, 0, 128, 255)),
            ("Model/Unit", 2000, red, null, new(255, 0, 0, 255)),
            ("Model/Unit", 2000, halfRed, null, new(128, 0, 128, 255)),
            ("Model/Unit", 2000, null, null, new(255, 255, 255, 255)),
            (EngineShader.MirrorSurfaceName, 2000, red, null, new(255, 0, 0, 255)),
        };
        // Half red over blue gives 127.5 in each channel, so 128 is expected. In the block case
        // red times green would be black; pure green proves the block replaces the material's
        // colour.
        for (int i = 0; i < cases.Length; i++)
        {
            var (shader, queue, materialColor, blockColor, expected) = cases[i];
            // Each case starts a new loop before making its objects, so the square of an earlier
            // case cannot cover the pixel.
            EngineLoop.StartNew();
            var (cam, rt) = PerspectiveCamera();
            cam.backgroundColor = new EngineColor(0, 0, 1, 1);
            var square = Square("sq", 2, 0, new Color32(255, 255, 255, 255), opaque: queue < 2500);
            var material = new Material(EngineShader.Find(shader)) { renderQueue = queue };
            // With no reflection mixed in, the surface shows its plain tint.
            if (shader == EngineShader.MirrorSurfaceName) material.SetFloat("_Reflectivity", 0f);
            // A null entry leaves the material's colour untouched, which tests the shader's
            // default: white stays white.
            if (materialColor is { } mc) material.color = mc;
            square.sharedMaterial = material;
            if (blockColor is { } bc)
            {
                var block = new MaterialPropertyBlock();
                block.SetColor("_Color", bc);
                square.SetPropertyBlock(block);
            }
            r.Render(DrawList.Build());
            // A slash in the shader name would act as a folder in the saved picture's path; the
            // index keeps cases with the same shader apart.
            var shot = ReadAll(r, rt, $"tint-{i}-{shader.Replace('/', '-')}");
            Near(expected, shot.GetPixel32(32, 32), $"{shader} (queue {queue}), material {materialColor}, block {blockColor}");
        }
        Assert.Empty(_log.Errors);
    }

    [DisplayFact]
    public void ACanvasGraphicTakesItsColourFromItsVerticesNotFromItsMaterial()
    {
        var r = Open();
        var (cam, rt) = PerspectiveCamera();
        cam.backgroundColor = new EngineColor(0, 0, 1, 1);
        var canvas = Node("canvas", null, 4, 4);
        canvas.gameObject.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        var image = Node("img", canvas, 4, 4).gameObject.AddComponent<Image>();
        image.color = new EngineColor(0, 1, 0, 1);
        // The same shader and half red do tint a mesh in the table above. If they did so here,
        // green times red would leave no green, and the blue background would show at half
        // strength.
        image.material = new Material(EngineShader.Find(EngineShader.DefaultName)) { color = new EngineColor(1, 0, 0, 0.5f) };
        // Unlike the mesh cases, the canvas gets a frame before the draw list is built.
        EngineLoop.Current.Step(1 / 60f);
        r.Render(DrawList.Build());
        Near(new Color32(0, 255, 0, 255), ReadAll(r, rt, "tint-canvas-image").GetPixel32(32, 32), "the image's own colour");
    }
}
