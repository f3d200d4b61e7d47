/*
 * Checks what DrawList.Build does around each camera: it makes the camera current, sends
 * OnWillRenderObject to behaviours on the renderers that camera sees, and collects its batches,
 * matrices, culling and sky box. Camera.Render adds a list of its own, placed ahead of the camera
 * being built or, outside a build, at the front of the next one. Listener records the notices and
 * can start such a render from inside one. GL.invertCulling and Camera.current are shared static
 * state, so tests that change the culling switch put it back.
 */
using Vorn.Engine.Tests.UI;

namespace Vorn.Engine.Tests.Rendering;

/// <summary>The will-render notice, cameras rendered by hand inside and outside a build, settable
/// matrices, the culling switch and the sky box as the draw list carries them.</summary>
public class HandRenderTests : UITest
{
    /// <summary>Records the current camera at each notice; optionally renders a camera by hand then.</summary>
    private sealed class Listener : Behaviour
    {
        public readonly List<string> heard = new();
        public Camera? renderOnNotice;
        public bool invertWhileRendering;

        protected override void OnWillRenderObject()
        {
            var cam = Camera.current;
            heard.Add(cam == null ? "none" : cam.name);
            var hand = renderOnNotice;
            // The hand render sends this same notice again with the hand camera as the current
            // one. Returning here stops that second call from rendering once more without end.
            if (hand == null || cam == hand) return;
            var was = GL.invertCulling;
            // The switch is read when Render is called, so it must be set before and put back
            // straight after; otherwise the camera in progress would inherit it.
            GL.invertCulling = invertWhileRendering;
            hand.Render();
            GL.invertCulling = was;
            heard.Add("after:" + (Camera.current == null ? "none" : Camera.current.name));
        }
    }

    /// <summary>
    /// The mask holds one bit per layer: 1 &lt;&lt; 3 sees layer 3 and -1 sees them all. Cameras
    /// are built in order of depth, lowest first.
    /// </summary>
    private static Camera Cam(string name, int mask, float depth = 0)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.cullingMask = mask;
        cam.depth = depth;
        return cam;
    }

    private static MeshRenderer Box(string name, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.AddComponent<MeshFilter>().sharedMesh = BoxMesh.Create(Vector3.one, Color.white);
        return go.AddComponent<MeshRenderer>();
    }

    [Fact]
    public void BehavioursOfSeenRenderersHearEachCameraWithItAsTheCurrentOne()
    {
        var a = Cam("a", 1 << 0);
        Cam("b", (1 << 0) | (1 << 3), depth: 1);
        var seenByBoth = Box("both", 0).gameObject.AddComponent<Listener>();
        var seenByB = Box("onlyB", 3).gameObject.AddComponent<Listener>();
        var off = Box("off", 0).gameObject.AddComponent<Listener>();
        off.enabled = false;
        // Here the listener stays enabled and its renderer is off; the case before is the reverse.
        // Either one is enough to silence the notice.
        var disabledRenderer = Box("hidden", 0);
        var unheard = disabledRenderer.gameObject.AddComponent<Listener>();
        disabledRenderer.enabled = false;

        DrawList.Build();
        Assert.Equal(new[] { "a", "b" }, seenByBoth.heard);
        Assert.Equal(new[] { "b" }, seenByB.heard);
        Assert.Empty(off.heard);
        Assert.Empty(unheard.heard);
        // The current camera is set only while a build or render runs, and is cleared at the end.
        Assert.Null(Camera.current);
        Assert.Same(a, DrawList.Build().cameras[0].camera);
    }

    [Fact]
    public void AHandRenderInsideANoticeGoesBeforeTheListInProgressWithItsOwnMatricesAndCulling()
    {
        var main = Cam("main", 1 << 0);
        main.transform.position = new Vector3(0, 5, -10);
        var mirror = Cam("mirror", 1 << 0);
        // A disabled camera gets no list of its own in a build, so mirror appears only through the
        // Render call in the notice.
        mirror.enabled = false;
        var target = new RenderTexture(64, 32, 24);
        mirror.targetTexture = target;
        var view = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.identity, Vector3.one);
        var projection = Matrix4x4.Perspective(30, 2, 0.5f, 50);
        mirror.worldToCameraMatrix = view;
        mirror.projectionMatrix = projection;
        var floor = Box("floor", 0);
        var listener = floor.gameObject.AddComponent<Listener>();
        listener.renderOnNotice = mirror;
        listener.invertWhileRendering = true;
        Box("other", 0);

        var frame = DrawList.Build();
        Assert.Equal(new[] { "mirror", "main" }, frame.cameras.Select(c => c.camera!.name));
        var hand = frame.cameras[0];
        Assert.True(hand.renderedByHand);
        // The switch was on only during the nested Render, so the hand list carries it and the
        // main list does not.
        Assert.True(hand.invertCulling);
        Assert.Same(target, hand.targetTexture);
        Assert.Equal(view, hand.worldToCameraMatrix);
        Assert.Equal(projection, hand.projectionMatrix);
        var own = frame.cameras[1];
        Assert.False(own.renderedByHand);
        Assert.False(own.invertCulling);
        Assert.Equal(main.worldToCameraMatrix, own.worldToCameraMatrix);
        // Both lists are whole: the nested build did not disturb the one in progress.
        Assert.Equal(new[] { "floor", "other" }, own.batches.Select(b => b.sources[0].name));
        Assert.Equal(new[] { "floor", "other" }, hand.batches.Select(b => b.sources[0].name));
        // The floor heard the main camera, then (inside the hand render) the mirror; the main camera
        // is current again after it.
        Assert.Equal(new[] { "main", "mirror", "after:main" }, listener.heard);
        Assert.False(GL.invertCulling);

        // Next frame: the same again, nothing left over.
        listener.heard.Clear();
        frame = DrawList.Build();
        Assert.Equal(new[] { "mirror", "main" }, frame.cameras.Select(c => c.camera!.name));
        Assert.Equal(2, frame.cameras[1].batches.Count);
    }

    [Fact]
    public void AHandRenderOutsideABuildGoesFirstInTheNextBuildOnly()
    {
        Cam("main", 1 << 0);
        var hand = Cam("hand", 1 << 0);
        hand.enabled = false;
        Box("box", 0);
        // The switch is already off again when Build runs, yet the list has it on: the state is
        // taken at the Render call, not at the build.
        GL.invertCulling = true;
        hand.Render();
        GL.invertCulling = false;
        var frame = DrawList.Build();
        Assert.Equal(new[] { "hand", "main" }, frame.cameras.Select(c => c.camera!.name));
        Assert.True(frame.cameras[0].invertCulling);
        // The hand list was used up by the build before, and the camera is disabled, so it does
        // not come back.
        Assert.Equal(new[] { "main" }, DrawList.Build().cameras.Select(c => c.camera!.name));
    }

    [Fact]
    public void SetMatricesAreKeptUntilReset()
    {
        var cam = Cam("cam", -1);
        cam.transform.position = new Vector3(0, 5, -10);
        var ownView = cam.worldToCameraMatrix;
        var ownProjection = cam.projectionMatrix;
        // Scaling y by -1 after the camera's own view gives an upside-down view that no position
        // or turn of the transform could produce, so it can't be mistaken for a derived one.
        var view = Matrix4x4.Scale(new Vector3(1, -1, 1)) * ownView;
        var projection = Matrix4x4.Perspective(20, 1, 1, 10);
        cam.worldToCameraMatrix = view;
        cam.projectionMatrix = projection;
        // Moving the camera and changing the field of view must not touch matrices that were set
        // by hand. Once reset, both are worked out from the transform and field of view again.
        cam.transform.position = new Vector3(3, 3, 3);
        cam.fieldOfView = 90;
        Assert.Equal(view, cam.worldToCameraMatrix);
        Assert.Equal(projection, cam.projectionMatrix);
        Assert.Equal(view, DrawList.Build().For(cam)!.worldToCameraMatrix);
        cam.ResetWorldToCameraMatrix();
        cam.ResetProjectionMatrix();
        cam.transform.position = new Vector3(0, 5, -10);
        Assert.Equal(ownView, cam.worldToCameraMatrix);
        Assert.NotEqual(ownProjection, cam.projectionMatrix); // follows the new field of view
        // 60 is the field of view a new camera starts with, so the first projection comes back.
        cam.fieldOfView = 60;
        Assert.Equal(ownProjection, cam.projectionMatrix);
    }

    /// <summary>
    /// The first row meets all three conditions; each later row breaks one of them: the material,
    /// the enabled component, then the clear flag.
    /// </summary>
    [Theory]
    [InlineData(CameraClearFlags.Skybox, true, true, true)]
    [InlineData(CameraClearFlags.Skybox, true, false, false)]
    [InlineData(CameraClearFlags.Skybox, false, true, false)]
    [InlineData(CameraClearFlags.SolidColor, true, true, false)]
    public void TheListFillsThroughTheSkyBoxMaterialOnlyWhenClearingToAnEnabledSkyBox(CameraClearFlags flags, bool withMaterial, bool skyEnabled, bool filled)
    {
        var cam = Cam("cam", -1);
        cam.clearFlags = flags;
        var sky = cam.gameObject.AddComponent<Skybox>();
        var material = new Material(Shader.Find("UI/Default"));
        if (withMaterial) sky.material = material;
        sky.enabled = skyEnabled;
        var list = DrawList.Build().For(cam)!;
        if (filled) Assert.Same(material, list.skybox);
        else Assert.Null(list.skybox);
    }

    [Fact]
    public void BoxFacesAreWoundClockwiseFromOutside()
    {
        var mesh = BoxMesh.Create(new Vector3(2, 4, 6), Color.red);
        var v = mesh.vertices;
        var t = mesh.triangles;
        // Six faces with 4 vertices of their own give 24, and two triangles a face give 6 × 2 × 3
        // = 36 indices.
        Assert.Equal((24, 36), (v.Length, t.Length));
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]];
            // With the origin inside the box, the centre of a triangle also serves as an outward
            // direction. On the face at x = 1, the edges span 4 by 6, so the cross product is 24
            // long and its dot with the centre is 24; reversed winding would give -24.
            var centre = (a + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // Left-handed and clockwise: the cross product of the edges points out of the face.
            var n = Vector3.Cross(v[t[i + 1]] - a, v[t[i + 2]] - a);
            Assert.True(Vector3.Dot(n, centre) > 0, $"triangle {i / 3} faces inwards");
        }
        Assert.Equal(new Vector3(2, 4, 6), mesh.bounds.size);
    }
}
