/*
 * Draws a two-bone skeleton once as a world object and once as a canvas graphic, and checks its
 * pose, alpha and graying by reading pixels. The skeleton is built in code from a small painted
 * atlas and a JSON description. Both tests step the loop by zero, advance the animation by exactly
 * its length and then render, so the pose does not depend on frame timing. ReadAll, which the
 * other renderer tests use too, copies the target and can save it as a picture.
 */
using Vorn.Engine;
using EngineTexture2D = Vorn.Engine.Texture2D;
using EngineRenderTexture = Vorn.Engine.RenderTexture;
using EngineColor = Vorn.Engine.Color;
using Transform = Vorn.Engine.Transform;

namespace Vorn.Desktop.Tests;

/// <summary>Skeletons drawn by the renderer through the draw list, world and UI.</summary>
public sealed partial class GlTests
{
    private static readonly Color32 _armRed = new(230, 30, 30, 255), _bodyBlue = new(30, 30, 230, 255);

    /// <summary>A blue 20 x 20 body at the origin and a red 40 x 10 arm from it; "turn" swings the arm up by 90 degrees over 1 s.</summary>
    private static SkeletonData TwoBoneSkeleton()
    {
        var tex = new EngineTexture2D(64, 20) { name = "skeleton-atlas" };
        var px = new Color32[64 * 20];
        // The arm fills columns 0–39 of the lower ten rows and the body columns 44–63; the clear
        // columns between them keep the two sprites apart.
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 64; x++)
                px[y * 64 + x] = x < 40 && y < 10 ? _armRed : x >= 44 ? _bodyBlue : new Color32(0, 0, 0, 0);
        tex.SetPixels32(px);
        tex.Apply();
        // The pivot sits at the middle of the left end, so the arm swings about that end. Turned
        // by 90 degrees it covers x −5 to 5 and y 0 to 40.
        var arm = Sprite.Create(tex, new Rect(0, 0, 40, 10), new Vector2(0f, 0.5f), 1f);
        // The slots find their sprites by these names, so they must match the JSON.
        arm.name = "arm";
        var body = Sprite.Create(tex, new Rect(44, 0, 20, 20), new Vector2(0.5f, 0.5f), 1f);
        body.name = "body";
        var data = SkeletonData.FromJson("""
            {
              "format": 1, "pixelsPerUnit": 1,
              "bones": [ { "name": "root" }, { "name": "arm", "parent": "root" } ],
              "slots": [ { "name": "body", "bone": "root", "sprite": "body" }, { "name": "arm", "bone": "arm", "sprite": "arm" } ],
              "animations": [ { "name": "turn", "bones": { "arm": { "rotate": [[0, 0], [1, 90]] } } } ]
            }
            """, new SpriteAtlas([arm, body]), out var error);
        // A failed parse gives null, and the test then reports the parser's own message.
        Assert.True(data != null, error);
        return data!;
    }

    private static (Camera Camera, EngineRenderTexture Target) BlackCamera(int mask)
    {
        var rt = new EngineRenderTexture(100, 100, 24);
        var cam = BlackCamera(rt);
        // The mask has one bit per layer: 1 lets in layer 0, and 1 << 5 layer 5.
        cam.cullingMask = mask;
        return (cam, rt);
    }

    private static EngineTexture2D ReadAll(UIRenderer r, EngineRenderTexture rt, string shotName)
    {
        var copy = new EngineTexture2D(rt.width, rt.height);
        r.ReadBack(rt, copy);
        // Pictures are written only when this variable names a folder; otherwise the pixels are
        // just returned.
        var dir = Environment.GetEnvironmentVariable("VORN_SHOT_DIR");
        if (!string.IsNullOrEmpty(dir)) File.WriteAllBytes(Path.Combine(dir, shotName + ".png"), copy.EncodeToPNG());
        return copy;
    }

    [DisplayFact]
    public void A_world_skeleton_draws_its_turned_arm_and_blends_at_half_alpha()
    {
        var r = Open();
        var (_, rt) = BlackCamera(1);
        var sa = new GameObject("hero").AddComponent<SkeletonAnimation>();
        sa.skeletonData = TwoBoneSkeleton();
        sa.animationName = "turn";
        // Without looping, advancing by the full second holds the last key at 90 degrees instead
        // of wrapping to the start.
        sa.loop = false;
        EngineLoop.Current.Step(0f);
        sa.Advance(1f);
        r.Render(DrawList.Build());
        var shot = ReadAll(r, rt, "skeleton-world");
        // centre (50, 50) is the skeleton origin: the arm now points up, the body stays blue
        Near(_armRed, shot.GetPixel32(50, 80), "the arm where it turned to");
        Near(new Color32(0, 0, 0, 255), shot.GetPixel32(80, 50), "the background where the arm was");
        Near(_bodyBlue, shot.GetPixel32(45, 45), "the body");

        sa.skeleton!.alpha = 0.5f;
        r.Render(DrawList.Build());
        shot = ReadAll(r, rt, "skeleton-world-half");
        // Half of 230 is 115 and half of 30 is 15, as the background adds nothing.
        Near(new Color32(115, 15, 15, 255), shot.GetPixel32(50, 80), "the arm at half alpha over black");

        sa.skeleton.alpha = 1f;
        var block = new MaterialPropertyBlock();
        block.SetFloat("_GrayPhase", 1f);
        sa.SetPropertyBlock(block);
        r.Render(DrawList.Build());
        var c = ReadAll(r, rt, "skeleton-world-gray").GetPixel32(50, 80);
        // Equal channels alone would also pass on the black background, so red must exceed 20 to
        // prove the arm is there.
        Assert.True(Math.Abs(c.r - c.g) < 8 && Math.Abs(c.g - c.b) < 8 && c.r > 20, $"gray arm through the property block, got {c}");
        sa.SetPropertyBlock(null);
        r.Render(DrawList.Build());
        Near(_armRed, ReadAll(r, rt, "skeleton-world-after").GetPixel32(50, 80), "the gray of a removed property block does not stay");
        EngineObject.DestroyImmediate(sa.gameObject);
    }

    [DisplayFact]
    public void A_ui_skeleton_draws_inside_its_canvas_and_grays_through_its_material()
    {
        var r = Open();
        var (_, rt) = BlackCamera(1 << 5);
        var canvas = Node("canvas", null, 100, 100);
        canvas.gameObject.layer = 5;
        canvas.gameObject.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        var hero = Node("hero", canvas, 100, 100);
        // The camera sees layer 5 alone, so the graphic needs the layer as well as its canvas.
        hero.gameObject.layer = 5;
        var g = hero.gameObject.AddComponent<SkeletonGraphic>();
        g.skeletonData = TwoBoneSkeleton();
        g.animationName = "turn";
        g.loop = false;
        EngineLoop.Current.Step(0f);
        g.Advance(1f);
        // A frame of zero length lets the canvas run again after the pose changed, without moving
        // the animation.
        EngineLoop.Current.Step(0f);
        r.Render(DrawList.Build());
        var shot = ReadAll(r, rt, "skeleton-ui");
        Near(_armRed, shot.GetPixel32(50, 80), "the arm where it turned to");
        Near(new Color32(0, 0, 0, 255), shot.GetPixel32(80, 50), "the background where the arm was");

        // Works on a copy, so the material the graphic started with keeps its own value.
        var gray = new Material(g.material);
        gray.SetFloat("_GrayPhase", 1f);
        g.material = gray;
        EngineLoop.Current.Step(0f);
        r.Render(DrawList.Build());
        shot = ReadAll(r, rt, "skeleton-ui-gray");
        var c = shot.GetPixel32(50, 80);
        Assert.True(Math.Abs(c.r - c.g) < 8 && Math.Abs(c.g - c.b) < 8 && c.r > 20, $"gray arm, got {c}");
        EngineObject.DestroyImmediate(canvas.gameObject);
    }
}
