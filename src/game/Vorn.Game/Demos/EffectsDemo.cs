using Vorn.Effect;
using Vorn.Engine;

/// <summary>
/// The effects demo (<c>--scene EffectsDemo</c>): a striped picture under the camera's image effects,
/// which <see cref="EffectsDemoDriver"/> takes in turns (the background blur switched and tweened,
/// the rapid blur fading in and out, a radial blur); particles distorting the picture all the time;
/// a shine sweeping a button every 4 s; a shiny colour pulsing from an animation clip.
/// </summary>
public static class EffectsDemo
{
    public const string SceneName = "EffectsDemo";
    public const int MaskOnlyLayer = 30;

    public static readonly Color Text = new Color32(235, 235, 245, 255);
    private static readonly Color[] _stripes =
    {
        new Color32(230, 80, 80, 255), new Color32(240, 200, 60, 255), new Color32(70, 190, 110, 255), new Color32(70, 130, 230, 255),
    };

    public static GameObject Build()
    {
        var canvas = DemoCanvas.Create(SceneName);
        var root = canvas.transform;
        // The distortion particles look for the camera of the object named "UICamera".
        var cam = Camera.allCameras.First(c => c.name == SceneName + "Camera");
        cam.gameObject.name = DistortParticle.CameraObjectName;
        cam.gameObject.tag = "MainCamera";

        for (int i = 0; i < 12; i++)
            DemoCanvas.Box("Stripe" + i, root, -330 + i * 60, 0, 30, 1334, _stripes[i % _stripes.Length]);
        DemoCanvas.Label("Title", root, 0, 600, 700, 60, "Effects demo", 40, Text);
        var phase = DemoCanvas.Label("Phase", root, 0, 530, 700, 50, "", 28, Text);

        // A shine sweeping a button: 3 s wait, 1 s sweep.
        var button = DemoCanvas.Box("ShinyButton", root, 0, -300, 320, 110, new Color32(60, 70, 110, 255));
        button.material = new Material(Shader.Find("UI/Shiny")) { name = "ButtonShine" };
        button.material.SetFloat("_Offset", -2f);
        button.gameObject.AddComponent<UIShiny>();
        DemoCanvas.Label("ButtonText", button.transform, 0, 0, 300, 60, "Shine", 34, Text);

        // A shiny colour pulsing from an animation clip (the band stays in the middle).
        var pulse = DemoCanvas.Box("ShinyColor", root, 0, -480, 320, 110, new Color32(60, 70, 110, 255));
        pulse.material = new Material(Shader.Find("UI/Shiny")) { name = "PulseShine" };
        pulse.material.SetFloat("_Offset", 0f);
        pulse.gameObject.AddComponent<UIShinyColor>();
        var clip = new AnimationClip("pulse") { wrapMode = WrapMode.Loop };
        clip.SetCurve("", typeof(UIShinyColor), "ShinyColor.r", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.75f, 1), new Keyframe(1.5f, 0)));
        clip.SetCurve("", typeof(UIShinyColor), "ShinyColor.b", new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.75f, 0.2f), new Keyframe(1.5f, 1)));
        var ani = pulse.gameObject.AddComponent<Vorn.Engine.Animation>();
        ani.AddClip(clip, "pulse");
        ani.clip = clip;
        ani.Play("pulse");

        // Particles drawn into the distortion mask: they wobble the stripes where they fly.
        // They sit on a layer the camera does not show: only the mask sees them.
        var smoke = new GameObject("DistortParticles") { layer = MaskOnlyLayer };
        cam.cullingMask &= ~(1 << MaskOnlyLayer);
        smoke.transform.position = new Vector3(0, 200, 0);
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.main.startSize = 120f;
        ps.main.startSpeed = 120f;
        ps.main.startLifetime = 2.5f;
        ps.main.startColor = new Color(1, 1, 1, 1);
        ps.main.maxParticles = 12;
        ps.emission.rateOverTime = 4f;
        smoke.AddComponent<ParticleSystemRenderer>();
        smoke.AddComponent<DistortParticle>();

        var blur = cam.gameObject.AddComponent<MultiBlur>();
        var rapid = cam.gameObject.AddComponent<RapidBlurEffect>();
        rapid.enabled = false;
        var radial = cam.gameObject.AddComponent<RadialBlurEffect>();
        radial.shader = Shader.Find("Post/RadialBlur");
        radial.enabled = false;
        var driver = root.gameObject.AddComponent<EffectsDemoDriver>();
        (driver.blur, driver.rapid, driver.radial, driver.phase) = (blur, rapid, radial, phase);
        return root.gameObject;
    }
}
