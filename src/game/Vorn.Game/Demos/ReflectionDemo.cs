using Vorn.Engine;

/// <summary>
/// The reflection demo (<c>--scene ReflectionDemo</c>): a unit model built of boxes walks to and fro on
/// a mirror floor under a sky box, with its shadow under its feet and a sparkle on its head, and fades
/// out and back in now and then; the floor shows its blurred reflection (and the sky), drawn by the
/// floor's <see cref="PlanarReflection"/> from a camera mirrored in the floor's plane.
/// </summary>
public static class ReflectionDemo
{
    public const string SceneName = "ReflectionDemo";
    public const int FloorLayer = 4;
    public const int UILayer = 5;

    /// <summary>The model's colour (its chest, seen from the front, is 85 % of it).</summary>
    public static readonly Color ModelRed = new(0.85f, 0.15f, 0.15f, 1f);
    private static readonly Color32 _floor = new(58, 66, 86, 255);

    /// <summary>Builds the scene; answers the floor (which carries the mirror).</summary>
    public static GameObject Build()
    {
        // The labels: the demo stage's orthographic camera, drawn over the 3D view.
        var canvas = DemoCanvas.Create(SceneName);
        canvas.gameObject.layer = UILayer;
        var uiCam = Camera.allCameras.First(c => c.name == SceneName + "Camera");
        uiCam.cullingMask = 1 << UILayer;
        uiCam.clearFlags = CameraClearFlags.Depth;
        uiCam.depth = 1;
        DemoCanvas.Label("Title", canvas, 0, 600, 700, 60, "Reflection demo", 40, EffectsDemo.Text);
        DemoCanvas.Label("Caption", canvas, 0, 540, 700, 40, "a unit model on a mirror floor", 26, EffectsDemo.Text);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.cullingMask = ~(1 << UILayer);
        cam.fieldOfView = 50f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 100f;
        cam.transform.position = new Vector3(0f, 3.2f, -10f);
        cam.transform.eulerAngles = new Vector3(12f, 0f, 0f);
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.backgroundColor = DemoCanvas.Background;
        cam.gameObject.AddComponent<Skybox>().material = new Material(Shader.Find("UI/Default")) { name = "Sky", mainTexture = Sky() };

        // The floor's top lies just under the ground, so the model's shadow on the ground stays in front of it.
        var floor = new GameObject("Floor") { layer = FloorLayer };
        floor.transform.position = new Vector3(0f, -0.015f, 0f);
        floor.AddComponent<MeshFilter>().sharedMesh = BoxMesh.Create(new Vector3(20f, 0.02f, 20f), _floor, "Floor");
        var surface = new Material(Shader.Find(Shader.MirrorSurfaceName)) { name = "Mirror" };
        surface.SetFloat("_Reflectivity", 0.55f);
        // Drawn first of the opaque things, so that what blends over it (the shadow) blends over the floor.
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.sharedMaterial = surface;
        floorRenderer.sortingOrder = -1;
        var mirror = floor.AddComponent<PlanarReflection>();
        mirror.blurShader = Shader.Find(Shader.KawaseBlurName);
        mirror.reflectionMask = ~((1 << FloorLayer) | (1 << UILayer));
        mirror.reflectSkybox = true;
        mirror.downsample = 2f;
        mirror.blurIterations = 1;

        var unit = BoxUnitModel.Build("Hero", ModelRed);
        unit.AddShadow(BoxUnitModel.Shadow(), 0f);
        unit.AddSFX(Sparkle(), "sparkle", ModelUnit.ATT_Head);
        unit.gameObject.AddComponent<ReflectionDemoDriver>();
        return floor;
    }

    /// <summary>Small golden particles rising from where the effect is attached.</summary>
    private static GameObject Sparkle()
    {
        var go = new GameObject("Sparkle");
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.startSize = 0.12f;
        ps.main.startSpeed = 0.6f;
        ps.main.startLifetime = 1.2f;
        ps.main.startColor = new Color(1f, 0.85f, 0.3f, 1f);
        ps.main.maxParticles = 24;
        ps.emission.rateOverTime = 14f;
        go.AddComponent<ParticleSystemRenderer>();
        return go;
    }

    /// <summary>A vertical gradient from a pale horizon to a deep blue at the top.</summary>
    private static Texture2D Sky()
    {
        var t = new Texture2D(1, 64) { name = "SkyGradient" };
        for (int y = 0; y < 64; y++) t.SetPixel(0, y, Color.Lerp(new Color(0.55f, 0.62f, 0.75f, 1f), new Color(0.08f, 0.12f, 0.28f, 1f), y / 63f));
        t.Apply();
        return t;
    }
}
