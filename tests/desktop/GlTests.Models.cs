/*
 * Builds a box model with a shadow, renders it at full, half and zero alpha and compares pixels at
 * fixed world points. The points are projected to pixels once, before the first shot, and reused
 * for all three, so neither the camera nor the model may move in between.
 */
using Vorn.Engine;
using EngineTexture2D = Vorn.Engine.Texture2D;
using EngineRenderTexture = Vorn.Engine.RenderTexture;
using EngineColor = Vorn.Engine.Color;

namespace Vorn.Desktop.Tests;

public sealed partial class GlTests
{
    [DisplayFact]
    public void AUnitModelDrawsItsShadedBoxesAndFadesIntoTheBackgroundThroughItsAlpha()
    {
        var r = Open();
        const int w = 120, h = 160;
        var rt = new EngineRenderTexture(w, h, 24);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new EngineColor(0, 0, 1, 1);
        cam.fieldOfView = 40;
        cam.targetTexture = rt;
        cam.transform.position = new Vector3(0, 3f, -6);
        cam.transform.rotation = Quaternion.LookRotation(new Vector3(0, 1.1f, 0) - cam.transform.position);
        var unit = BoxUnitModel.Build("Hero", new EngineColor(1, 0, 0, 1));
        unit.AddShadow(BoxUnitModel.Shadow(), 0);
        // the front of the chest (front faces are shaded 0.85), a point beside the body, one above the
        // head and one on the shadow in front of the feet
        var chest = cam.WorldToScreenPoint(new Vector3(0, 1.35f, -0.3f));
        var beside = cam.WorldToScreenPoint(new Vector3(1.5f, 1.35f, 0));
        var top = cam.WorldToScreenPoint(new Vector3(0, 2.4f, 0.3f));
        var shadow = cam.WorldToScreenPoint(new Vector3(0, 0, -0.8f));

        EngineTexture2D Shot(string name)
        {
            // The step runs a frame after each AlphaTween call, before the draw list is built from
            // the model.
            EngineLoop.Current.Step(1 / 60f);
            r.Render(DrawList.Build());
            var shot = new EngineTexture2D(1, 1);
            r.ReadBack(rt, shot);
            var dir = Environment.GetEnvironmentVariable("VORN_SHOT_DIR");
            if (!string.IsNullOrEmpty(dir)) File.WriteAllBytes(Path.Combine(dir, name + ".png"), shot.EncodeToPNG());
            return shot;
        }
        Color32 At(EngineTexture2D shot, Vector3 p) => shot.GetPixel32((int)p.x, (int)p.y);

        var opaque = Shot("unit-model");
        // 0.85 × 255 is 216.75, which rounds to 217.
        Near(new Color32(217, 0, 0, 255), At(opaque, chest), "the chest's front face");
        Near(new Color32(0, 0, 255, 255), At(opaque, beside), "the background beside the body");
        Near(new Color32(0, 0, 255, 255), At(opaque, top), "the background above the head");
        // Blue drops from 255 to 153, so 60% of the background shows through the shadow.
        Near(new Color32(0, 0, 153, 255), At(opaque, shadow), "the shadow in front of the feet");

        unit.AlphaTween(0.5f, 0);
        var half = Shot("unit-model-half");
        // Red over blue, both showing (how much of each depends on whether the hidden faces are culled).
        var mix = At(half, chest);
        // One half transparent face gives about 108 red and 128 blue. A hidden face blended behind
        // it brings blue down to about 64, so the ranges admit both.
        Assert.True(mix.r is > 60 and < 200 && mix.b is > 30 and < 200 && mix.g < 10, "the half faded chest over the background: " + mix);
        Near(new Color32(0, 0, 255, 255), At(half, beside), "the background beside the body");

        unit.AlphaTween(0f, 0);
        // At zero alpha the chest pixel must be the pure background, with no trace of the model
        // left.
        Near(new Color32(0, 0, 255, 255), At(Shot("unit-model-gone"), chest), "a model faded out");
        Assert.Empty(_log.Errors);
    }
}
