/*
 * Checks ray queries against box colliders: nearest hit, hit details and the conditions that
 * exclude a collider. Box places a collider that is one unit wide unless scaled, so the expected
 * distances follow from its centre and half size. The queries run straight after objects are
 * placed or changed, with no frame in between.
 */
namespace Vorn.Engine.Tests.Events;

public class PhysicsTests : EngineTest
{
    private static BoxCollider Box(string name, Vector3 pos, Vector3? scale = null, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        if (scale.HasValue) go.transform.localScale = scale.Value;
        return go.AddComponent<BoxCollider>();
    }

    [Fact]
    public void Ray_hits_the_nearest_box_with_point_normal_and_distance()
    {
        // The farther box is created first, so returning the first collider found would fail. The
        // near box has half size 1, which puts its front face at z = 9.
        Box("far", new Vector3(0, 0, 20));
        var near = Box("near", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        Assert.True(Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out var hit));
        Assert.Same(near, hit.collider);
        Assert.Same(near.transform, hit.transform);
        Assert.Equal(9f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, 9), hit.point);
        Assert.Equal(Vector3.back, hit.normal);
        Assert.Equal(2, Physics.RaycastAll(new Ray(Vector3.zero, Vector3.forward)).Length);
    }

    [Fact]
    public void Rotated_box_is_hit_on_its_turned_face()
    {
        var b = Box("turned", new Vector3(5, 0, 0));
        b.transform.rotation = Quaternion.Euler(0, 45, 0);
        Assert.True(Physics.Raycast(new Ray(Vector3.zero, Vector3.right), out var hit));
        // Turned 45 degrees, the unit box reaches half its diagonal towards the ray: 5 - 0.7071 =
        // 4.2929.
        Assert.Equal(5 - MathF.Sqrt(0.5f), hit.distance, 3);
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 2, 0), Vector3.right), out _));
    }

    [Fact]
    public void Misses_distance_layers_triggers_disabled_and_inside_starts()
    {
        var b = Box("b", new Vector3(0, 0, 10));
        var ray = new Ray(Vector3.zero, Vector3.forward);
        // The front face is at 9.5, beyond the limit of 5. The next ray starts at the box's
        // centre, which does not count as a hit.
        Assert.False(Physics.Raycast(ray, out _, 5f));
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, 10), Vector3.forward), out _));
        // Layer 2 is left out of the default mask, but an explicit AllLayers still finds it.
        b.gameObject.layer = 2;
        Assert.False(Physics.Raycast(ray, out _));
        Assert.True(Physics.Raycast(ray, out _, float.PositiveInfinity, Physics.AllLayers));
        b.gameObject.layer = 0;
        b.isTrigger = true;
        Physics.queriesHitTriggers = false;
        Assert.False(Physics.Raycast(ray, out _));
        Physics.queriesHitTriggers = true;
        b.enabled = false;
        Assert.False(Physics.Raycast(ray, out _));
        // Enabled again so that destruction alone explains the last miss.
        b.enabled = true;
        EngineObject.DestroyImmediate(b.gameObject);
        Assert.False(Physics.Raycast(ray, out _));
    }

    [Fact]
    public void Camera_ray_through_the_pointer_picks_a_scaled_box()
    {
        Vorn.Engine.Screen.SetResolution(750, 1334);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        // Half of the 1334 pixel height, so one pixel is one unit. The pointer maps to (110, 60),
        // inside the box's 80 to 120 by 30 to 70.
        cam.orthographicSize = 667;
        cam.transform.position = new Vector3(0, 0, -100);
        var target = Box("target", new Vector3(100, 50, 0), new Vector3(40, 40, 40));
        var ray = cam.ScreenPointToRay(new Vector3(375 + 110, 667 + 60, 0));
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(target, hit.collider);
        Assert.False(Physics.Raycast(cam.ScreenPointToRay(new Vector3(375 + 130, 667, 0)), out _));
    }
}
