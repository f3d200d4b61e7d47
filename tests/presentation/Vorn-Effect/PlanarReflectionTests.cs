/*
 * Checks planar mirrors from the mirror camera's matrices to the texture the surface receives. A
 * test builds a tagged camera and a floor, and Frame() runs the passes: drawing the floor starts
 * one, which places a disabled mirror camera, renders it by hand into a texture and puts that
 * texture, or its blurred copy, on the floor's material. The blur is a command buffer on the
 * viewing camera and is kept until a setting changes. A static flag stops passes from nesting, and
 * it must be down again after every pass, failed ones included.
 */
using Vorn.Engine;

namespace Vorn.Effect.Tests;

public class PlanarReflectionTests : EngineTest
{
    private static readonly int _reflectionTexId = Shader.PropertyToID("_ReflectionTex");

    /// <summary>
    /// The expected texture sizes below are all derived from this screen size.
    /// </summary>
    public PlanarReflectionTests() => Screen.SetResolution(750, 1334);

    private static Camera MainCamera(string name = "Main", string tag = "MainCamera", float depth = 0)
    {
        var cam = new GameObject(name) { tag = tag }.AddComponent<Camera>();
        // Off the mirror plane and turned about two axes, so a wrong sign in position, pitch or
        // yaw shows up in the mirror camera.
        cam.transform.position = new Vector3(0, 5, -10);
        cam.transform.eulerAngles = new Vector3(20, 10, 0);
        cam.depth = depth;
        return cam;
    }

    /// <summary>A floor at the origin facing up, drawn with the mirror surface (or the given shader).</summary>
    private static PlanarReflection Floor(string name = "Floor", string shader = Shader.MirrorSurfaceName, bool blur = false)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = BoxMesh.Create(new Vector3(10, 0.01f, 10), Color.gray);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find(shader));
        // The component is added before its settings, which works because the tests draw nothing
        // until Frame() is called.
        var pr = go.AddComponent<PlanarReflection>();
        pr.blurShader = Shader.Find(Shader.KawaseBlurName);
        pr.blurOn = blur;
        return pr;
    }

    private DrawFrame Frame()
    {
        // One step of a sixtieth of a second, then the draw list, whose cameras stand in drawing
        // order and include the mirrors rendered by hand.
        Loop.Step(1 / 60f);
        return DrawList.Build();
    }

    /// <summary>
    /// Reads the shared material, the one Floor assigned and on which the pass sets the texture.
    /// </summary>
    private static Material Surface(PlanarReflection pr) => pr.GetComponent<MeshRenderer>()!.sharedMaterial!;

    [Fact]
    public void TheMirrorCameraSitsMirroredInThePlaneAndClipsObliquelyAtIt()
    {
        var cam = MainCamera();
        var pr = Floor();
        var frame = Frame();
        var mirror = pr.reflectionCamera!;
        Assert.Equal("FloorReflectionMain", mirror.name);
        Assert.Equal(HideFlags.HideAndDontSave, mirror.gameObject.hideFlags);
        // Disabled, so the normal camera loop leaves it out; it is in the frame because the pass
        // renders it by hand, ahead of the camera that will show the result.
        Assert.False(mirror.enabled);
        Assert.Equal(new[] { "FloorReflectionMain", "Main" }, frame.cameras.Select(c => c.camera!.name));
        // A reflection reverses the winding of triangles, so the mirror draws with culling
        // inverted. The global switch must be back to false afterwards, or the main camera would
        // cull the wrong faces.
        Assert.True(frame.cameras[0].invertCulling);
        Assert.False(GL.invertCulling);

        var p = mirror.transform.position;
        Assert.Equal(0f, p.x, 4);
        // The camera's height of 5 mirrored in the plane at 0.07: 0.14 - 5 = -4.86.
        Assert.Equal(-4.86f, p.y, 4);
        Assert.Equal(-10f, p.z, 4);
        var e = mirror.transform.eulerAngles;
        // Mirroring in a level plane turns the pitch from 20 to -20 and keeps the yaw. DeltaAngle
        // is used since -20 may also be read back as 340.
        Assert.Equal(0f, Mathf.DeltaAngle(e.x, -20f), 3);
        Assert.Equal(0f, Mathf.DeltaAngle(e.y, 10f), 3);
        Assert.Equal(0f, Mathf.DeltaAngle(e.z, 0f), 3);

        // The reflection in y = 0.07: y turns to 0.14 − y.
        var r = Matrix4x4.identity;
        r.m11 = -1f;
        r.m13 = 0.14f;
        // The world is reflected first and then seen through the main camera's view, hence r on
        // the right.
        AssertNear(cam.worldToCameraMatrix * r, mirror.worldToCameraMatrix);
        Assert.Same(mirror.targetTexture, Surface(pr).GetTexture(_reflectionTexId));

        // The near plane is the mirror plane: a point on it lands on clip z = −w, a point above it inside.
        var viewProjection = mirror.projectionMatrix * mirror.worldToCameraMatrix;
        var onPlane = viewProjection * new Vector4(1.5f, 0.07f, 3f, 1f);
        Assert.Equal(-onPlane.w, onPlane.z, 3);
        var above = viewProjection * new Vector4(0f, 1f, 2f, 1f);
        Assert.True(above.w > 0 && Math.Abs(above.x) < above.w && Math.Abs(above.y) < above.w && Math.Abs(above.z) < above.w, $"above the plane: {above}");
        var below = viewProjection * new Vector4(0f, -1f, 2f, 1f);
        // Beyond the near plane, so whatever lies under the floor cannot show up in its
        // reflection.
        Assert.True(below.z < -below.w, $"below the plane is clipped: {below}");
    }

    private static void AssertNear(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int i = 0; i < 16; i++) Assert.True(Math.Abs(expected[i] - actual[i]) < 1e-4f, $"element {i}: {expected[i]} vs {actual[i]}");
    }

    /// <summary>
    /// Sizes are rounded and kept at 1 or more: 750 / 4 = 187.5 gives 188, 1334 / 4 = 333.5 gives
    /// 334, and a division by 5000 would round to 0. A downsample of zero or less counts as 1. The
    /// camera's HDR setting chooses the format.
    /// </summary>
    [Theory]
    [InlineData(true, 4f, 188, 334, RenderTextureFormat.DefaultHDR)]
    [InlineData(false, 1f, 750, 1334, RenderTextureFormat.Default)]
    [InlineData(true, 0f, 750, 1334, RenderTextureFormat.DefaultHDR)]
    [InlineData(true, -2f, 750, 1334, RenderTextureFormat.DefaultHDR)]
    [InlineData(false, 5000f, 1, 1, RenderTextureFormat.Default)]
    public void TheMirrorTextureIsTheScreenOverTheDownsampleWithADepthBuffer(bool hdr, float downsample, int w, int h, RenderTextureFormat format)
    {
        MainCamera().allowHDR = hdr;
        var pr = Floor(blur: true);
        pr.downsample = downsample;
        Frame();
        // The second frame would repeat the downsample warning if it were logged at every pass;
        // one is expected.
        Frame();
        var rt = pr.reflectionCamera!.targetTexture!;
        Assert.Equal((w, h, 24, format, HideFlags.DontSave), (rt.width, rt.height, rt.depth, rt.format, rt.hideFlags));
        Assert.Equal((w, h), (pr.bluredReflectionTexture!.width, pr.bluredReflectionTexture.height));
        Assert.Equal(downsample > 0 ? 0 : 1, Warnings.Count(x => x.Contains("downsample")));
    }

    [Fact]
    public void AnObliqueMatrixForAPlaneThroughTheCornerItAimsAtKeepsTheProjection()
    {
        var projection = Matrix4x4.Perspective(60, 1, 0.3f, 1000);
        // q is the far corner the plane's signs aim at; a plane through it gives clip · q = 0.
        var q = projection.inverse * new Vector4(1, 1, 1, 1);
        // The product with q is q.w * q.z - q.z * q.w = 0. The oblique formula divides by this
        // product, so the method has to return the projection unchanged instead of filling it with
        // infinities.
        var clip = new Vector4(0, 0, q.w, -q.z);
        Assert.Equal(projection, PlanarReflection.CalculateObliqueMatrix(projection, clip));
    }

    [Fact]
    public void NoPassRunsForAnUntaggedCameraEvenWhenNamedOrForASurfaceOnLayer31()
    {
        var untagged = MainCamera("Side", tag: "Untagged");
        var pr = Floor();
        // Naming the camera on the component does not replace the MainCamera tag.
        pr.renderCamera = untagged;
        var frame = Frame();
        Assert.Null(pr.reflectionCamera);
        Assert.DoesNotContain(frame.cameras, c => c.renderedByHand);

        // Now a qualifying camera exists and no camera is named, so layer 31 is the remaining
        // reason for the pass not to run.
        MainCamera();
        pr.renderCamera = null;
        pr.gameObject.layer = 31;
        frame = Frame();
        Assert.Null(pr.reflectionCamera);
        Assert.Null(Surface(pr).GetTexture(_reflectionTexId));
        Assert.Empty(Errors);
    }

    [Fact]
    public void TheFirstListedQualifyingCameraIsMirroredAtEveryPass()
    {
        var first = MainCamera("First", depth: 0);
        var second = MainCamera("Second", depth: 1);
        // Placed elsewhere so that a mirror of the second camera would give a different position
        // from the one expected.
        second.transform.position = new Vector3(3, 8, -2);
        var pr = Floor();
        for (int frame = 0; frame < 3; frame++)
        {
            // The camera moves in every round, which shows that the mirror is placed anew at each
            // pass and not just when it is created.
            first.transform.position = new Vector3(frame, 5, -10);
            var cameras = Frame().cameras;
            // Each camera's drawing of the floor runs a pass, and both mirror the first one.
            Assert.Equal(new[] { "FloorReflectionFirst", "First", "FloorReflectionFirst", "Second" }, cameras.Select(c => c.camera!.name));
            Assert.Equal(new Vector3(frame, -4.86f, -10), pr.reflectionCamera!.transform.position);
        }
        Assert.Equal(0, first.commandBufferCount + second.commandBufferCount);
    }

    [Fact]
    public void WithBlurOneBufferBeforeOpaqueBlursTheMirrorImageAndIsRebuiltOnceAfterAChange()
    {
        var cam = MainCamera();
        var pr = Floor(blur: true);
        pr.downsample = 2f;
        pr.blurIterations = 2;
        pr.blurSize = 1.5f;
        Frame();
        // The blur buffer belongs to the viewing camera and runs before opaque geometry, so the
        // blurred image is ready when the floor is drawn.
        var cb = pr.BlurBufferOf(cam)!;
        Assert.Same(cb, cam.GetCommandBuffers(CameraEvent.BeforeForwardOpaque).Single());
        Assert.Empty(cam.GetCommandBuffers(CameraEvent.AfterForwardOpaque));
        Assert.Equal("Blur Reflection Texture", cb.name);
        var source = pr.reflectionCamera!.targetTexture!;
        var dest = pr.bluredReflectionTexture!;
        Assert.Same(dest, Surface(pr).GetTexture(_reflectionTexId));
        // The screen halved: 750 / 2 = 375 and 1334 / 2 = 667.
        Assert.Equal((375, 667), (source.width, source.height));

        int t1 = Shader.PropertyToID("_Temp1"), t2 = Shader.PropertyToID("_Temp2");
        var c = cb.commands;
        // Two temporaries and a copy into the first, then for each of the two iterations an offset
        // and a pair of blits, and last the copy to the result and the releases.
        Assert.Equal(new[]
        {
            RenderCommandType.GetTemporaryRT, RenderCommandType.GetTemporaryRT, RenderCommandType.Blit,
            RenderCommandType.SetGlobalFloat, RenderCommandType.Blit, RenderCommandType.Blit,
            RenderCommandType.SetGlobalFloat, RenderCommandType.Blit, RenderCommandType.Blit,
            RenderCommandType.Blit, RenderCommandType.ReleaseTemporaryRT, RenderCommandType.ReleaseTemporaryRT,
        }, c.Select(x => x.type));
        // Temporaries at the source size over the downsample (halves to even), no depth, bilinear.
        Assert.Equal((t1, 188, 334, 0, FilterMode.Bilinear, source.format), (c[0].nameID, c[0].width, c[0].height, c[0].depthBuffer, c[0].filter, c[0].format));
        // The downsample is applied a second time, to the already halved texture: 375 / 2 = 187.5
        // gives 188, 667 / 2 = 333.5 gives 334.
        Assert.Equal((t2, 188, 334), (c[1].nameID, c[1].width, c[1].height));
        Assert.Equal((source, t1), (c[2].source.texture, c[2].target.nameID));
        // The first iteration uses the blur size itself, 1.5, and the second a wider offset of 2.
        Assert.Equal((1.5f, 2f), (c[3].value, c[6].value));
        // Each iteration goes from the first temporary to the second and back, so the image ends
        // in the first, which the final blit copies out.
        Assert.Equal((t1, t2, 0, t2, t1), (c[4].source.nameID, c[4].target.nameID, c[4].pass, c[5].source.nameID, c[5].target.nameID));
        Assert.Equal(Shader.KawaseBlurName, c[4].material!.shader.name);
        Assert.Equal((t1, (Texture)dest), (c[9].source.nameID, c[9].target.texture!));

        // Unchanged settings: the buffer stays.
        Frame();
        Frame();
        Assert.Same(cb, pr.BlurBufferOf(cam));
        // A change rebuilds it at the next pass, once.
        pr.blurSize = 3f;
        Frame();
        var rebuilt = pr.BlurBufferOf(cam)!;
        Assert.NotSame(cb, rebuilt);
        // The replaced buffer is emptied as well as taken off the camera, which then holds only
        // the new one.
        Assert.Empty(cb.commands);
        Assert.Same(rebuilt, cam.GetCommandBuffers(CameraEvent.BeforeForwardOpaque).Single());
        // Command 3 is the first offset, so it equals the new blur size.
        Assert.Equal(3f, rebuilt.commands[3].value);
        Frame();
        Frame();
        Assert.Same(rebuilt, pr.BlurBufferOf(cam));
        // The rebuild clears the change flag; left set, it would cause a new buffer at every pass.
        Assert.False(pr.blurParamChanged);
    }

    [Fact]
    public void WithoutBlurTheMirrorsOwnTextureGoesToTheSurfaceAndNoBufferIsInstalled()
    {
        var cam = MainCamera();
        var pr = Floor(blur: false);
        Frame();
        Frame();
        // With nothing to blur, the surface reads the mirror camera's target directly and no
        // second texture is made.
        Assert.Same(pr.reflectionCamera!.targetTexture, Surface(pr).GetTexture(_reflectionTexId));
        Assert.Equal(0, cam.commandBufferCount);
        Assert.Null(pr.bluredReflectionTexture);
    }

    [Fact]
    public void AMissingBlurShaderIsReportedOnceAndTheBufferOnlyCopies()
    {
        var cam = MainCamera();
        var pr = Floor(blur: true);
        pr.blurShader = null;
        // Four passes, one error: a missing blur shader is reported once and does not stop the
        // reflection. The blits then have no material and merely copy, so the surface shows a
        // sharp image.
        for (int i = 0; i < 4; i++) Frame();
        Assert.Equal("缺少Hidden/KawaseBlur Shader", Assert.Single(Errors));
        Assert.All(pr.BlurBufferOf(cam)!.commands.Where(x => x.type == RenderCommandType.Blit), b => Assert.Null(b.material));
    }

    [Fact]
    public void ASecondSurfaceStartsNoPassWhileTheFirstRendersItsMirror()
    {
        MainCamera();
        var a = Floor("A");
        var b = Floor("B");
        b.transform.position = new Vector3(0, 0, 20);
        var cameras = Frame().cameras;
        // Each mirror camera also sees the other surface, whose pass stops while one renders.
        Assert.Equal(new[] { "AReflectionMain", "BReflectionMain", "Main" }, cameras.Select(c => c.camera!.name));
        // The flag is static and shared by all surfaces; if it stayed set, no later pass could
        // start.
        Assert.False(PlanarReflection.insideRendering);
        Assert.NotNull(a.reflectionCamera);
        Assert.NotNull(b.reflectionCamera);
    }

    public enum Fault { NoMeshRenderer, NoReflectionProperty, MirrorCameraDestroyed }

    [Theory]
    [InlineData(Fault.NoMeshRenderer, "Shader中缺少_ReflectionTex属性")]
    [InlineData(Fault.NoReflectionProperty, "Shader中缺少_ReflectionTex属性")]
    [InlineData(Fault.MirrorCameraDestroyed, "反射Camera无效")]
    public void ABrokenSurfaceLogsAtEveryPassAndRendersNothingIntoTheMirror(Fault fault, string message)
    {
        // The first two faults end in the same message, since a surface without a mesh renderer
        // has no material in which to find the property.
        var cam = MainCamera();
        PlanarReflection pr;
        if (fault == Fault.NoMeshRenderer)
        {
            // Another kind of renderer gives the surface its passes.
            var go = new GameObject("Floor");
            go.AddComponent<SpriteRenderer>().sprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100);
            pr = go.AddComponent<PlanarReflection>();
            pr.blurShader = Shader.Find(Shader.KawaseBlurName);
            pr.blurOn = false;
        }
        else pr = Floor(shader: fault == Fault.NoReflectionProperty ? "Sprites/Default" : Shader.MirrorSurfaceName);
        if (fault == Fault.MirrorCameraDestroyed)
        {
            // The mirror camera is created by a pass, so one good frame is needed before it can be
            // destroyed.
            Frame();
            EngineObject.DestroyImmediate(pr.reflectionCamera!.gameObject);
        }
        // Drops what the setup logged, so the counts below cover just the three broken frames.
        ClearLogs();
        for (int i = 0; i < 3; i++)
        {
            var cameras = Frame().cameras;
            Assert.DoesNotContain(cameras, c => c.renderedByHand);
            // Unlike the missing blur shader, these faults are logged again at each pass: one more
            // per frame.
            Assert.Equal(i + 1, Errors.Count(e => e.Contains(message)));
            // Giving up early must also leave the nesting flag and the culling switch down, or
            // other surfaces and cameras would suffer from this one's fault.
            Assert.False(PlanarReflection.insideRendering);
            Assert.False(GL.invertCulling);
        }
        // Three frames, three errors: the broken pass causes no further ones.
        Assert.Equal(3, Errors.Count);
        Assert.Equal(0, cam.commandBufferCount);
    }

    [Fact]
    public void DestroyingTheSurfaceTakesItsBufferOffAndDropsItsMirror()
    {
        var cam = MainCamera();
        var pr = Floor(blur: true);
        Frame();
        // Kept before the surface goes, because the mirror can no longer be reached through it
        // afterwards.
        var mirror = pr.reflectionCamera!.gameObject;
        EngineObject.Destroy(pr);
        // Destroy takes effect during the step, so the clean-up is checked after a frame.
        Frame();
        Assert.Equal(0, cam.commandBufferCount);
        // The engine's equality treats a destroyed object as null although the reference is still
        // held. The mirror is a hidden object of its own, so the surface has to destroy it
        // explicitly.
        Assert.True(mirror == null);
    }
}
