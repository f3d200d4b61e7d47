/*
 * Checks the canvas form of the skeleton: vertex positions and colours, when its mesh is rebuilt,
 * and its material. Hero puts a graphic that loops "turn" on a canvas. The mesh tests step the
 * loop and then build the draw list, and lastRebuiltUnits speaks of the latest build only, so a
 * build just before a measurement absorbs changes still pending.
 */
using Vorn.Engine.Tests.UI;

namespace Vorn.Engine.Tests.Skeletons;

public class SkeletonGraphicTests : UITest
{
    /// <summary>Steps the loop in 1/8 s frames (one frame never advances more than the engine's maximum step).</summary>
    private void Run(float seconds)
    {
        // Time is rounded up to whole frames: 0.3 s takes 3 steps, 0.375 s in all.
        for (float t = 0f; t < seconds - 1e-4f; t += 0.125f) Loop.Step(0.125f);
    }

    private static SkeletonGraphic Hero(Canvas canvas)
    {
        var g = Add<SkeletonGraphic>("hero", canvas.transform, 100, 100);
        g.skeletonData = SkeletonFixtures.Data();
        g.animationName = "turn";
        g.loop = true;
        return g;
    }

    [Fact]
    public void One_canvas_unit_per_atlas_pixel_from_the_pivot_tinted_by_the_graphic()
    {
        var cam = UICamera();
        var canvas = WorldCanvas();
        var g = Hero(canvas);
        g.color = new Color(1f, 1f, 1f, 0.5f);
        Loop.Step(0f);
        var batch = DrawList.Build().For(cam)!.batches.Single(b => b.sources.Contains(g));
        Assert.Equal(4, batch.vertexCount);
        Assert.Same(g.mainTexture, batch.texture);
        // the arm's quad starts 10 px right of the pivot, 1 px below it (the sprite is 2 px high)
        var v = batch.vertices[0];
        Assert.Equal(10f, v.position.x, 3);
        Assert.Equal(-1f, v.position.y, 3);
        Assert.Equal(102, v.color.a);   // slot alpha 0.8 x graphic alpha 0.5
    }

    [Fact]
    public void The_mesh_is_rebuilt_only_when_the_pose_changes_and_never_while_frozen()
    {
        var cam = UICamera();
        var canvas = WorldCanvas();
        var g = Hero(canvas);
        Loop.Step(0f);
        DrawList.Build();
        // "turn" makes 90 degrees in a second, so 0.1 s changes the pose and forces one rebuild.
        Loop.Step(0.1f);
        DrawList.Build();
        Assert.Equal(1, DrawList.lastRebuiltUnits);
        g.state!.Play(0, "B", false);
        Run(5f);   // B is over: the pose holds
        // This build takes up the last change of "B", which ends after 2 s, so the next one can
        // show that a held pose costs nothing.
        DrawList.Build();
        Loop.Step(0.1f);
        DrawList.Build();
        Assert.Equal(0, DrawList.lastRebuiltUnits);
        g.state.Play(0, "turn", true);
        g.freeze = true;
        // Read after the new Play call, so an equal value later shows that a frozen graphic does
        // not apply even a freshly started animation.
        var before = g.skeleton!.FindBone("root")!.rotation;
        Run(0.3f);
        DrawList.Build();
        Assert.Equal(0, DrawList.lastRebuiltUnits);
        Assert.Equal(before, g.skeleton.FindBone("root")!.rotation);
        g.freeze = false;
        Run(0.3f);
        DrawList.Build();
        Assert.Equal(1, DrawList.lastRebuiltUnits);
        Assert.NotNull(cam);
    }

    [Fact]
    public void The_default_material_honours_the_gray_phase_at_zero()
    {
        var g = Hero(WorldCanvas());
        Assert.Equal("UI/DefaultGray", g.material.shader.name);
        Assert.Equal(0f, g.material.GetFloat("_GrayPhase"));
        // The change goes into a copy, so the material the graphic started with keeps its phase of
        // 0.
        var gray = new Material(g.material);
        gray.SetFloat("_GrayPhase", 1f);
        g.material = gray;
        Assert.Equal(1f, g.materialForRendering.GetFloat("_GrayPhase"));
    }
}
