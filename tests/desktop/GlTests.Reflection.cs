using Vorn.Engine;
using EngineRenderTexture = Vorn.Engine.RenderTexture;
using EngineTexture2D = Vorn.Engine.Texture2D;
using EngineColor = Vorn.Engine.Color;
using Material = Vorn.Engine.Material;
using EngineShader = Vorn.Engine.Shader;

namespace Vorn.Desktop.Tests;

public sealed partial class GlTests
{
    private static readonly Color32 _floorGray = new(100, 100, 100, 255);

    private static GameObject SolidBox(string name, Vector3 at, float size, Color32 color, string shader = "Sprites/Default")
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = BoxMesh.Create(new Vector3(size, size, size), color);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(EngineShader.Find(shader)) { renderQueue = 2000 };
        return go;
    }

    /// <summary>
    /// A mirror floor at the origin under a main camera at (0, 3, −8) looking down 20°, drawing into a
    /// 100 × 100 target; a red box hovering above the floor and a green one under it. Returns the
    /// shot and the camera.
    /// </summary>
    private (EngineTexture2D Shot, Camera Camera) MirrorScene(bool blur, string shotName)
    {
        EngineLoop.StartNew();
        Screen.SetResolution(100, 100);
        var r = Open();
        var rt = new EngineRenderTexture(100, 100, 24);
        var cam = new GameObject("Main") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new EngineColor(0, 0, 0, 1);
        cam.targetTexture = rt;
        cam.transform.position = new Vector3(0, 3, -8);
        cam.transform.eulerAngles = new Vector3(20, 0, 0);

        // The floor is left out of its own mirror image, so only the near plane keeps the green box out.
        var floor = new GameObject("Floor") { layer = 4 };
        floor.AddComponent<MeshFilter>().sharedMesh = BoxMesh.Create(new Vector3(10, 0.01f, 10), _floorGray);
        floor.AddComponent<MeshRenderer>().sharedMaterial = new Material(EngineShader.Find(EngineShader.MirrorSurfaceName));
        var mirror = floor.AddComponent<PlanarReflection>();
        mirror.blurShader = EngineShader.Find(EngineShader.KawaseBlurName);
        mirror.blurOn = blur;
        mirror.reflectionMask = ~(1 << 4);
        mirror.blurSize = 1f;
        mirror.blurIterations = 2;

        SolidBox("Red", new Vector3(1.5f, 0.8f, -1f), 0.8f, _red);
        SolidBox("Green", new Vector3(-2f, -0.66f, -2f), 0.8f, _green);
        EngineLoop.Current.Step(1 / 60f);
        r.Render(DrawList.Build());
        Assert.True(EngineShader.Find(EngineShader.MirrorSurfaceName).isSupported);
        Assert.True(EngineShader.Find(EngineShader.KawaseBlurName).isSupported);
        return (ReadAll(r, rt, shotName), cam);
    }

    /// <summary>The pixel where the floor shows the mirror image of <paramref name="mirrored"/> (a point
    /// under the floor: the reflection of a point above it).</summary>
    private static (int x, int y) Through(Camera cam, Vector3 mirrored)
    {
        var s = cam.WorldToScreenPoint(mirrored);
        return ((int)s.x, (int)s.y);
    }

    [DisplayFact]
    public void TheMirrorFloorShowsTheRedBoxAboveItAndNeverTheGreenBoxUnderIt()
    {
        var (shot, cam) = MirrorScene(blur: false, "mirror-floor");
        try
        {
            // The red box's centre mirrored in y = 0.07; the green box's centre mirrored up above the plane.
            var (rx, ry) = Through(cam, new Vector3(1.5f, 0.14f - 0.8f, -1f));
            var red = shot.GetPixel32(rx, ry);
            Assert.True(red.r > 150 && red.r > red.g + 80 && red.r > red.b + 80, $"red reflection at ({rx}, {ry}): {red}");
            var (gx, gy) = Through(cam, new Vector3(-2f, 0.8f, -2f));
            var green = shot.GetPixel32(gx, gy);
            Assert.True(green.g < 70 && Math.Abs(green.g - green.r) < 12, $"no green under the floor at ({gx}, {gy}): {green}");
            // The floor with nothing mirrored in it: its gray darkened by the black of the mirror image.
            var floor = shot.GetPixel32(50, 40);
            Assert.True(Math.Abs(floor.r - floor.g) < 8 && floor.r is > 25 and < 80, $"plain floor: {floor}");
        }
        finally { Screen.SetResolution(750, 1334); }
    }

    [DisplayFact]
    public void TheBlurredReflectionHasASofterEdgeThanTheSharpOne()
    {
        try
        {
            var (sharp, cam) = MirrorScene(blur: false, "mirror-sharp");
            var (soft, _) = MirrorScene(blur: true, "mirror-blur");
            var (_, y) = Through(cam, new Vector3(1.5f, 0.14f - 0.8f, -1f));
            // The steepest step of red along the row through the reflection.
            static int Steepest(EngineTexture2D shot, int y)
            {
                int most = 0;
                for (int x = 1; x < shot.width; x++) most = Math.Max(most, Math.Abs(shot.GetPixel32(x, y).r - shot.GetPixel32(x - 1, y).r));
                return most;
            }
            int hard = Steepest(sharp, y), gentle = Steepest(soft, y);
            Assert.True(hard > 60, $"the sharp reflection has an edge ({hard})");
            Assert.True(gentle * 2 < hard, $"blurred edge step {gentle} against sharp {hard}");
            var centre = soft.GetPixel32(Through(cam, new Vector3(1.5f, 0.14f - 0.8f, -1f)).x, y);
            Assert.True(centre.r > centre.g + 40, $"the blurred reflection is still red: {centre}");
        }
        finally { Screen.SetResolution(750, 1334); }
    }
}
