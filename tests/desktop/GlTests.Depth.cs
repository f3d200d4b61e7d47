/*
 * Renders flat squares through a perspective camera and reads pixels back to check depth testing,
 * face culling and the skybox clear. Each test opens the renderer, sets up a camera with a 64 × 64
 * target and its squares, builds a draw list from the scene, renders it and compares chosen
 * pixels. The two scene helpers also serve the tint tests, so a change to their sizes, winding or
 * queues reaches further than the tests here.
 */
using Vorn.Engine;
using EngineRenderTexture = Vorn.Engine.RenderTexture;
using EngineColor = Vorn.Engine.Color;
using Material = Vorn.Engine.Material;
using EngineShader = Vorn.Engine.Shader;
using Mesh = Vorn.Engine.Mesh;

namespace Vorn.Desktop.Tests;

public sealed partial class GlTests
{
    private static readonly Color32 _red = new(230, 30, 30, 255), _blue = new(30, 30, 230, 255), _green = new(30, 200, 60, 255);

    /// <summary>A perspective camera at (0, 0, −10) looking at the origin, clearing to black into a 64 × 64 target.</summary>
    private static (Camera Camera, EngineRenderTexture Target) PerspectiveCamera()
    {
        // The 24 asks for depth bits; without a depth buffer the near and far squares could not be
        // tested against each other.
        var rt = new EngineRenderTexture(64, 64, 24);
        var cam = new GameObject("persp").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new EngineColor(0, 0, 0, 1);
        cam.targetTexture = rt;
        cam.transform.position = new Vector3(0, 0, -10);
        return (cam, rt);
    }

    /// <summary>A square of side 2 × <paramref name="half"/> at depth <paramref name="z"/>, facing the
    /// camera at −z (clockwise as it sees it) or turned away.</summary>
    private static MeshRenderer Square(string name, float half, float z, Color32 color, bool opaque, bool facing = true, int order = 0)
    {
        var mesh = new Mesh(name)
        {
            vertices = new[] { new Vector3(-half, -half, z), new Vector3(-half, half, z), new Vector3(half, half, z), new Vector3(half, -half, z) },
        };
        // From the camera's side 0, 1, 2 runs bottom left, top left, top right, which is
        // clockwise. Swapping the last two indices of a triangle turns the face away without
        // moving a vertex.
        mesh.triangles = facing ? new[] { 0, 1, 2, 2, 3, 0 } : new[] { 0, 2, 1, 0, 3, 2 };
        mesh.colors32 = new[] { color, color, color, color };
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var mr = go.AddComponent<MeshRenderer>();
        // Both kinds share one shader, so the queue alone makes a square opaque (2000) or
        // transparent (3000).
        mr.sharedMaterial = new Material(EngineShader.Find("Sprites/Default")) { renderQueue = opaque ? 2000 : 3000 };
        mr.sortingOrder = order;
        return mr;
    }

    [DisplayFact]
    public void OpaqueBatchesAreDepthTestedSoANearSquareHidesAFarOneDrawnAfterIt()
    {
        var r = Open();
        var (_, rt) = PerspectiveCamera();
        // The sorting orders make the far square draw last. Without a depth test it would paint
        // over the near one and the centre would read blue.
        Square("near", 1, 0, _red, opaque: true, order: 0);
        Square("far", 3, 4, _blue, opaque: true, order: 1);
        r.Render(DrawList.Build());
        var shot = ReadAll(r, rt, "depth-test");
        Near(_red, shot.GetPixel32(32, 32), "the near square in front");
        // Half size over distance is 1/10 for the near square and 3/14 for the far one, so the far
        // one looks about twice as large and row 41 lies in the ring it shows around the near one.
        Near(_blue, shot.GetPixel32(32, 41), "the far square around it");
    }

    [DisplayFact]
    public void OpaqueBatchesCullBackFacesAndFrontFacesUnderTheCullingSwitch()
    {
        var r = Open();
        // (opaque, facing the camera, culling switch on, drawn)
        var cases = new[]
        {
            (true, true, false, true), (true, false, false, false),
            (true, true, true, false), (true, false, true, true),
            (false, false, false, true), (false, true, true, true),
        };
        // An opaque square shows when exactly one of facing and invert is true; a transparent one
        // shows in all its cases, as its back faces are not culled.
        foreach (var (opaque, facing, invert, drawn) in cases)
        {
            EngineLoop.StartNew();
            var (cam, rt) = PerspectiveCamera();
            // Disabled so that only the explicit Render() below, made while the switch is set,
            // draws the square.
            cam.enabled = false;
            Square("sq", 2, 0, _green, opaque, facing);
            GL.invertCulling = invert;
            cam.Render();
            GL.invertCulling = false;
            r.Render(DrawList.Build());
            var c = ReadAll(r, rt, $"cull-{opaque}-{facing}-{invert}").GetPixel32(32, 32);
            Near(drawn ? _green : _black, c, $"opaque {opaque}, facing {facing}, inverted {invert}");
        }
    }

    [DisplayFact]
    public void ACameraClearingToItsSkyBoxFillsTheViewportThroughItsMaterialElseWithItsBackground()
    {
        var r = Open();
        foreach (var withMaterial in new[] { true, false })
        {
            EngineLoop.StartNew();
            var (cam, rt) = PerspectiveCamera();
            cam.clearFlags = CameraClearFlags.Skybox;
            // Blue differs from both the green sky texture and the red square, so the corner pixel
            // tells which of the two clears took place.
            cam.backgroundColor = new EngineColor(0, 0, 1, 1);
            var sky = cam.gameObject.AddComponent<Skybox>();
            if (withMaterial) sky.material = new Material(EngineShader.Find("UI/Default")) { mainTexture = Solid(4, 4, _green, "sky") };
            Square("sq", 1, 0, _red, opaque: true);
            r.Render(DrawList.Build());
            var shot = ReadAll(r, rt, "skybox-" + withMaterial);
            Near(withMaterial ? _green : new Color32(0, 0, 255, 255), shot.GetPixel32(4, 4), "sky");
            Near(_red, shot.GetPixel32(32, 32), "the square over the sky");
        }
    }
}
