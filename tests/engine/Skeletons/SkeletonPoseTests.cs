/*
 * Follows animation time into bone transforms and on into vertices. A SkeletonAnimationState is
 * advanced with Update, and Apply then writes the sampled pose to a Skeleton; a SkeletonAnimation
 * component holds a skeleton of its own and turns its slots into quads. The expected numbers come
 * from the fixture: the arm sits 10 pixels from the root, and 100 pixels make one world unit.
 */
namespace Vorn.Engine.Tests.Skeletons;

public class SkeletonPoseTests : EngineTest
{
    /// <summary>
    /// "turn" goes from 0 to 90 degrees in one second. Looped, 1.25 s wraps to 0.25 s and gives
    /// 22.5 degrees; unlooped, 3 s stays at the key for 1 s and gives 90.
    /// </summary>
    [Theory]
    [InlineData(0.25f, false, 22.5f)]
    [InlineData(0.5f, false, 45f)]
    [InlineData(3f, false, 90f)]    // held at the last key
    [InlineData(1.25f, true, 22.5f)] // wrapped
    public void Rotate_keys_sample_linearly_and_clamp(float time, bool loop, float degrees)
    {
        var data = SkeletonFixtures.Data();
        var sk = new Skeleton(data);
        var state = new SkeletonAnimationState(data);
        state.Play(0, "turn", loop);
        state.Update(time);
        // Apply also brings the world transforms up to date, as the world values below are read
        // with no UpdateWorldTransform call in between.
        state.Apply(sk);
        Assert.Equal(degrees, sk.FindBone("root")!.rotation, 3);
        // the child sits 10 pixels along the turned parent
        var arm = sk.FindBone("arm")!;
        float r = degrees * MathF.PI / 180f;
        Assert.Equal(10f * MathF.Cos(r), arm.worldX, 3);
        Assert.Equal(10f * MathF.Sin(r), arm.worldY, 3);
        Assert.Equal(degrees, arm.worldRotationX, 2);
    }

    [Fact]
    public void Slot_colour_times_skeleton_alpha_reaches_the_vertices_in_world_units()
    {
        var go = new GameObject("hero");
        go.transform.position = new Vector3(1f, 2f, 0f);
        var sa = go.AddComponent<SkeletonAnimation>();
        sa.skeletonData = SkeletonFixtures.Data();
        sa.skeleton!.alpha = 0.5f;
        // The loop is not stepped in this test, so the world transforms are computed by hand
        // before the mesh is filled.
        sa.skeleton.UpdateWorldTransform();
        var vh = new VertexHelper();
        sa.PopulateWorldMesh(vh);
        Assert.Equal(4, vh.currentVertCount);
        var v = new UIVertex();
        vh.PopulateUIVertex(ref v, 0);
        // Slot alpha 0.8 x skeleton alpha 0.5 x 255 = 102. The slot's green of 0.5 falls on 127.5,
        // so the next line accepts rounding either way.
        Assert.Equal((255, 255, 102), (v.color.r, v.color.b, v.color.a));
        Assert.InRange(v.color.g, 127, 128);
        // bottom-left corner: the arm bone at x 10 px, the sprite pivoted at its left middle, 100 px per unit
        Assert.Equal(1.1f, v.position.x, 4);
        // The sprite is 2 pixels high with its pivot at half height, so its lower edge lies 1
        // pixel, or 0.01 unit, below the object's y of 2.
        Assert.Equal(2f - 0.01f, v.position.y, 4);
        Assert.Same(sa.skeletonData.atlas!.GetSprite("px")!.texture, sa.drawTexture);
    }

    [Fact]
    public void A_flipped_skeleton_mirrors_its_bones()
    {
        // The flip belongs to the skeleton, not to a bone: the arm's x of 10 becomes -10 only in
        // its world position.
        var sk = new Skeleton(SkeletonFixtures.Data()) { scaleX = -1f };
        sk.UpdateWorldTransform();
        Assert.Equal(-10f, sk.FindBone("arm")!.worldX, 4);
    }

    [Fact]
    public void Slots_on_two_atlas_textures_draw_as_one_batch_per_texture()
    {
        // Each Atlas call makes a texture of its own, so "px" and "py" stay on different textures
        // even when one atlas holds both.
        var first = SkeletonFixtures.Atlas(new Color32(255, 0, 0, 255));
        var second = SkeletonFixtures.Atlas(new Color32(0, 0, 255, 255), spriteName: "py");
        var data = SkeletonData.FromJson("""
            { "format": 1, "bones": [ { "name": "root" } ],
              "slots": [ { "name": "a", "bone": "root", "sprite": "px" }, { "name": "b", "bone": "root", "sprite": "py" }, { "name": "c", "bone": "root", "sprite": "px" } ] }
            """, new SpriteAtlas([first.GetSprite("px")!, second.GetSprite("py")!]), out var error)!;
        Assert.True(data != null, error);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.transform.position = new Vector3(0, 0, -10);
        var sa = new GameObject("hero").AddComponent<SkeletonAnimation>();
        sa.skeletonData = data;
        Loop.Step(0f);
        var batches = DrawList.Build().For(cam)!.batches.Where(b => b.sources.Contains(sa)).ToList();
        // The slots run a, b, c with b on the other texture, yet c joins a in the first batch
        // instead of opening a third. Batches follow the order in which their textures first
        // appear.
        Assert.Equal(2, batches.Count);
        Assert.Same(first.GetSprite("px")!.texture, batches[0].texture);
        Assert.Equal(8, batches[0].vertexCount);   // slots a and c
        Assert.Same(second.GetSprite("py")!.texture, batches[1].texture);
        Assert.Equal(4, batches[1].vertexCount);
    }
}
