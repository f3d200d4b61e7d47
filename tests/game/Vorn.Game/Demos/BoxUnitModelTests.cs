/*
 * Checks the box figure that BoxUnitModel builds in code. One test projects each triangle of a box
 * through a real camera and compares its winding on screen with the side it shows, since wrong
 * winding would make faces vanish under back-face culling. The other checks what ModelUnit and its
 * shader need: filled attachment slots, both renderer kinds, the shader and the layer.
 */
using Vorn.Engine;

namespace Vorn.Game.Tests.Demos;

public sealed class BoxUnitModelTests : EngineTest
{
    /// <summary>
    /// The two views from above and below are tilted by 0.01, because a view straight along the up
    /// axis leaves LookRotation no clear roll.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0.01f, 1f, 0.01f)]
    [InlineData(0.01f, -1f, 0.01f)]
    [InlineData(1f, 1f, -1f)]
    public void Box_faces_turning_to_a_camera_wind_clockwise_on_screen_and_the_others_counter_clockwise(float x, float y, float z)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        // The box's diagonal is about 3.74, so six units away the eye is outside it.
        var eye = new Vector3(x, y, z).normalized * 6f;
        cam.transform.position = eye;
        cam.transform.rotation = Quaternion.LookRotation(-eye);
        var clip = cam.projectionMatrix * cam.worldToCameraMatrix;
        var mesh = BoxUnitModel.BoxMesh(new Vector3(1, 2, 3), Color.white);
        var v = mesh.vertices;
        var tris = mesh.triangles;
        int toward = 0;
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = v[tris[i]], b = v[tris[i + 1]], c = v[tris[i + 2]];
            // Left-handed: the edges' cross product points out of a face wound clockwise seen from outside.
            var normal = Vector3.Cross(b - a, c - a);
            var facing = Vector3.Dot(normal, eye - (a + b + c) / 3f) > 0f;
            var (pa, pb, pc) = (Ndc(clip, a), Ndc(clip, b), Ndc(clip, c));
            // Twice the signed area, with y pointing up. (0,0), (0,1), (1,0) run clockwise and
            // give 0 - 1 = -1, so negative means clockwise.
            var area = (pb.x - pa.x) * (pc.y - pa.y) - (pc.x - pa.x) * (pb.y - pa.y);
            Assert.True(facing == area < 0f, $"triangle {i / 3}: facing {facing}, screen area {area}");
            if (facing) toward++;
        }
        // A camera outside a box sees one to three faces of two triangles each. The range also
        // fails a mesh with no triangles.
        Assert.InRange(toward, 2, 6);
    }

    private static Vector2 Ndc(Matrix4x4 clip, Vector3 p)
    {
        var h = clip * new Vector4(p.x, p.y, p.z, 1f);
        // The division by w turns clip space into screen proportions; without it perspective would
        // be missing.
        return new Vector2(h.x / h.w, h.y / h.w);
    }

    [Fact]
    public void The_model_has_the_points_a_unit_model_looks_for_and_draws_on_the_unit_model_shader()
    {
        var unit = BoxUnitModel.Build("Hero", Color.red, null, 5);
        var slots = unit.attachments!;
        for (int i = 0; i < slots.Length; i++) Assert.True(slots[i] != null, $"slot {i} is empty");
        var renderers = unit.GetComponentsInChildren<Renderer>();
        Assert.Contains(renderers, r => r is SkinnedMeshRenderer);
        Assert.Contains(renderers, r => r is MeshRenderer);
        Assert.All(renderers, r => Assert.Equal((BoxUnitModel.ShaderName, 5), (r.sharedMaterial!.shader.name, r.gameObject.layer)));
        Assert.Equal(2.2f, unit.GetWorldPosition(ModelUnit.ATT_Head).y, 4);
    }
}
