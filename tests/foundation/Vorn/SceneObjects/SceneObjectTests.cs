/*
 * Exercises the helper methods for scene objects: layers, lookup by name and path, positions and
 * rotation, parenting, component search, fading, rectangle overlap and pointer rays. Tests build
 * small hierarchies with Node and check the engine state afterwards. The order in which children
 * are added matters to the finders. Changes that take effect over time or at the end of a frame,
 * such as destroying children and fading, need Loop.Step before they can be checked.
 */
using Vorn.Engine;

namespace Vorn.Tests.SceneObjects;

public sealed class SceneObjectTests : EngineTest
{
    private static GameObject Node(string name, GameObject? parent = null, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        // Passing false keeps the local placement, so a new node sits at its parent's origin.
        if (parent != null) go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// Without afresh, the walk ends at a node that already has the layer, and whatever lies below
    /// stays as it was: root on 5 shields child, and sub on 7 shields subsub. With true it goes on
    /// through the whole tree. The form without a number takes the parent's layer, which gives
    /// subsub 7.
    /// </summary>
    [Fact]
    public void SetLayer_stops_at_an_object_already_on_the_layer_unless_afresh()
    {
        var root = Node("root", layer: 5);
        var child = Node("child", root, 1);
        var grandchild = Node("grandchild", child, 2);
        root.SetLayer(5, false);
        Assert.Equal((1, 2), (child.layer, grandchild.layer));
        root.SetLayer(5, true);
        Assert.Equal((5, 5), (child.layer, grandchild.layer));

        var other = Node("other", layer: 3);
        var sub = Node("sub", other, 7);
        var subsub = Node("subsub", sub, 3);
        other.SetLayer(7, false);
        Assert.Equal((7, 7, 3), (other.layer, sub.layer, subsub.layer));
        subsub.SetLayer(true);
        Assert.Equal(7, subsub.layer);
        // This object has no parent to take a layer from; the call must simply not fail.
        other.SetLayer(false);
        other.SetNodeLayer(9);
        Assert.Equal((9, 9, 9), (other.layer, sub.layer, subsub.layer));
    }

    /// <summary>
    /// FindAllGO searches the whole tree and meets the x inside a first, because a was added before
    /// the other x. FindGO looks only at direct children or along a given path. Neither search for
    /// a missing name throws, the start object itself is not a match, and the ParentFind forms give
    /// null when there is no parent.
    /// </summary>
    [Fact]
    public void Finders_look_by_name_and_path()
    {
        var root = Node("root");
        var a = Node("a", root);
        var deep = Node("x", Node("inner", a));
        var b = Node("x", root);
        Assert.Same(deep, root.FindAllGO("x"));
        Assert.Same(b, root.FindGO("x"));
        Assert.Same(deep, root.FindGO("a/inner/x"));
        Assert.Null(root.FindGO("missing"));
        Assert.Null(root.FindAllGO("root"));
        Assert.Same(b, a.ParentFindGO("x"));
        Assert.Same(deep.transform, a.ParentFind("a/inner/x"));
        Assert.Null(root.ParentFind("a"));
        Assert.Null(root.transform.ParentFindGO("a"));
    }

    [Fact]
    public void GetPath_names_the_chain_from_the_root_or_below_a_relative_parent()
    {
        var a = Node("A");
        var b = Node("B", a);
        var c = Node("C", b);
        Assert.Equal("A/B/C", c.transform.GetPath());
        Assert.Equal("B/C", c.transform.GetPath(a.transform));
        Assert.Equal("C", c.transform.GetPath(b.transform));
        // A relative parent that isn't an ancestor is never met on the way up, so the full path
        // results.
        Assert.Equal("A/B/C", c.transform.GetPath(Node("elsewhere").transform));
        Assert.Equal("A", a.transform.GetPath());
    }

    [Fact]
    public void Single_coordinates_keep_the_others()
    {
        var parent = Node("p");
        parent.transform.position = new Vector3(10, 20, 30);
        var go = Node("c", parent);
        go.SetLocalPos(1, 2, 3);
        go.SetLocalPosX(4);
        go.SetLocalPosXY(5, 6);
        // Local position goes (1,2,3), (4,2,3), (5,6,3) and then (6,6,4), unaffected by the
        // parent's offset.
        go.transform.AddLocalPosXZ(1, 1);
        Assert.Equal(new Vector3(6, 6, 4), go.transform.localPosition);
        go.SetPos(0, 0, 0);
        // The arguments follow the method's name, z before y, so this sets z to 1 and y to 2.
        go.SetPosZY(1, 2);
        Assert.Equal(new Vector3(0, 2, 1), go.transform.position);
        go.transform.AddPos(1, 1, 1);
        go.SetPosX(7);
        Assert.Equal(new Vector3(7, 3, 2), go.transform.position);
        go.SetScale(2, 3, 4);
        go.SetScaleY(5);
        Assert.Equal(new Vector3(2, 5, 4), go.transform.localScale);
    }

    [Fact]
    public void Rotation_helpers_replace_one_angle()
    {
        var go = Node("r");
        go.SetLocalRotation(10, 20, 30);
        go.SetLocalRotationY(-90);
        // Angles read back in the range 0 to 360, so -90 shows as 270. They pass through a
        // quaternion, hence the comparison to three decimals.
        var e = go.transform.localEulerAngles;
        Assert.Equal(10f, e.x, 3);
        Assert.Equal(270f, e.y, 3);
        Assert.Equal(30f, e.z, 3);
        // Sets the given position and resets both scale and rotation.
        go.ToLocalDefault(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), go.transform.localPosition);
        Assert.Equal(Vector3.one, go.transform.localScale);
        Assert.Equal(Quaternion.identity, go.transform.localRotation);
    }

    [Fact]
    public void ClearChild_destroys_every_child_at_the_end_of_the_frame()
    {
        var root = Node("root");
        var kids = new[] { Node("1", root), Node("2", root), Node("3", root) };
        root.transform.ClearChild();
        // The children are only destroyed when the frame ends, so they must be checked after a
        // step.
        Loop.Step(0.1f);
        Assert.All(kids, k => Assert.True(k == null));
        Assert.Equal(0, root.transform.childCount);
        var gone = Node("gone");
        EngineObject.DestroyImmediate(gone);
        // On a destroyed object the helpers do nothing or return null instead of throwing.
        gone.transform.ClearChild();
        gone.SetLocalPosX(1);
        Assert.Null(gone.FindGO("x"));
    }

    /// <summary>
    /// With true the world position stays at 1; with false the local 1 is kept, and the parent's 10
    /// moves the object to 11.
    /// </summary>
    [Fact]
    public void SetParent_with_an_object_keeps_or_drops_the_world_placement()
    {
        var parent = Node("p");
        parent.transform.position = new Vector3(10, 0, 0);
        var a = Node("a");
        a.transform.position = new Vector3(1, 0, 0);
        a.SetParent(parent, true);
        Assert.Equal(new Vector3(1, 0, 0), a.transform.position);
        var b = Node("b");
        b.transform.position = new Vector3(1, 0, 0);
        b.transform.SetParent(parent, false);
        Assert.Equal(new Vector3(11, 0, 0), b.transform.position);
        Assert.Same(parent.transform, b.transform.parent);
    }

    public sealed class Marker : Behaviour
    {
    }

    /// <summary>
    /// The search starts at the object itself. Unless inactive ones are asked for, it passes over
    /// disabled components and objects that are inactive, also through a parent: with mid switched
    /// off, leaf's own Transform is skipped and top's is found.
    /// </summary>
    [Fact]
    public void GetComponentInParent_skips_inactive_matches_unless_asked()
    {
        var top = Node("top");
        var topMarker = top.AddComponent<Marker>();
        var mid = Node("mid", top);
        var midMarker = mid.AddComponent<Marker>();
        midMarker.enabled = false;
        var leaf = Node("leaf", mid).transform;
        Assert.Same(topMarker, ComponentExtensions.GetComponentInParent(leaf, typeof(Marker), false));
        Assert.Same(midMarker, ComponentExtensions.GetComponentInParent(leaf, typeof(Marker), true));
        Assert.Same(topMarker, ComponentExtensions.GetComponentInParent<Marker>(leaf, false));
        Assert.Same(midMarker, ComponentExtensions.GetComponentInParent<Marker>(leaf, true));
        Assert.Same(leaf, ComponentExtensions.GetComponentInParent(leaf, typeof(Transform), false));
        topMarker.enabled = false;
        Assert.Null(ComponentExtensions.GetComponentInParent(leaf, typeof(Marker), false));
        mid.SetActive(false);
        Assert.Same(top.transform, ComponentExtensions.GetComponentInParent(leaf, typeof(Transform), false));
        Assert.Same(leaf, ComponentExtensions.GetComponentInParent(leaf, typeof(Transform), true));
    }

    /// <summary>
    /// The overlap runs from the larger start to the smaller end on each axis. In the last row x
    /// spans -5 to 15 and is cut to 0 to 10, while y keeps 2 to 5. Rectangles that only touch or
    /// lie apart give an all-zero rectangle, not one placed at the shared edge.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 10, 5, 5, 10, 10, 5, 5, 5, 5)]
    [InlineData(5, 5, 10, 10, 0, 0, 10, 10, 5, 5, 5, 5)]
    [InlineData(2, 2, 3, 3, 0, 0, 10, 10, 2, 2, 3, 3)]
    [InlineData(0, 0, 10, 10, 2, 2, 3, 3, 2, 2, 3, 3)]
    [InlineData(0, 0, 10, 10, 0, 0, 10, 10, 0, 0, 10, 10)]
    [InlineData(0, 0, 10, 10, 10, 0, 10, 10, 0, 0, 0, 0)]
    [InlineData(0, 0, 10, 10, 20, 20, 5, 5, 0, 0, 0, 0)]
    [InlineData(0, 0, 10, 10, -5, 2, 20, 3, 0, 2, 10, 3)]
    public void Intersect(float x, float y, float w, float h, float ox, float oy, float ow, float oh, float rx, float ry, float rw, float rh)
    {
        Assert.Equal(new Rect(rx, ry, rw, rh), new Rect(x, y, w, h).Intersect(new Rect(ox, oy, ow, oh)));
    }

    /// <summary>
    /// The result is the texture that is already active, so the requested 4 by 4 size doesn't show
    /// in it. Without an active texture, or with no cameras, it is null.
    /// </summary>
    [Fact]
    public void CaptureCameraRT_gives_the_active_render_texture()
    {
        var cams = new[] { Node("c1").AddComponent<Camera>(), Node("c2").AddComponent<Camera>() };
        var saved = RenderTexture.active;
        try
        {
            RenderTexture.active = null;
            Assert.Null(CaptureUtils.CaptureCameraRT(4, 4, TextureFormat.RGBA32, cams));
            var rt = new RenderTexture(8, 8, 0);
            RenderTexture.active = rt;
            Assert.Same(rt, CaptureUtils.CaptureCameraRT(4, 4, TextureFormat.RGBA32, cams));
            Assert.Null(CaptureUtils.CaptureCameraRT(4, 4, TextureFormat.RGBA32, Array.Empty<Camera>()));
            Assert.Null(CaptureUtils.CaptureCameraRT(4, 4, TextureFormat.RGBA32, null));
        }
        finally
        {
            // The active texture is global state and would leak into other tests.
            RenderTexture.active = saved;
        }
    }

    [Fact]
    public void Vector_helpers()
    {
        Assert.Equal(Vector3.zero, Vector3Utils.v3);
        Assert.Equal(Vector3.zero, Vector3Utils.V3New());
        Assert.Equal(new Vector3(1, 2, 3), Vector3Utils.V3New(1, 2, 3));
    }

    [Fact]
    public void SetFadeAlpha_sets_at_once_or_fades_over_the_duration()
    {
        var root = Node("root");
        var own = root.AddComponent<SpriteRenderer>();
        var child = Node("child", root).AddComponent<SpriteRenderer>();
        var hidden = Node("hidden", root);
        var hiddenRenderer = hidden.AddComponent<SpriteRenderer>();
        hidden.SetActive(false);
        // A duration of 0 applies the alpha within the call, so no step is needed. The renderer on
        // the inactive child is left out and keeps its alpha of 1.
        root.SetFadeAlpha(0f, 0f);
        Assert.Equal(new Color(1, 1, 1, 0), own.material.color);
        Assert.Equal(new Color(1, 1, 1, 0), child.material.color);
        Assert.Equal(1f, hiddenRenderer.material.color.a);

        root.SetFadeAlpha(1f, 1f);
        // Half of the 1 s fade gives 0.5. The six frames after it go one past the end, so rounding
        // in the step sum can't leave the fade unfinished.
        Loop.Step(5, 0.1f);
        Assert.Equal(0.5f, own.material.color.a, 3);
        Loop.Step(6, 0.1f);
        Assert.Equal(1f, own.material.color.a, 3);
        Assert.Equal(1f, child.material.color.a, 3);
    }

    [Fact]
    public void The_pointer_ray_finds_the_nearest_collider_under_the_pointer()
    {
        var camera = Node("cam").AddComponent<Camera>();
        var near = Node("near");
        near.transform.position = new Vector3(0, 0, 5);
        var nearBox = near.AddComponent<BoxCollider>();
        var far = Node("far");
        far.transform.position = new Vector3(0, 0, 20);
        far.AddComponent<BoxCollider>();
        // This box is the closest to the camera, yet the ray passes over it because of its layer,
        // so the box at z = 5 is the expected hit.
        var ignored = Node("ignored", layer: 2);
        ignored.transform.position = new Vector3(0, 0, 2);
        ignored.AddComponent<BoxCollider>();

        Input.SetMousePosition(new Vector2(Screen.width / 2f, Screen.height / 2f));
        Loop.Step(0.1f);
        Assert.Same(nearBox, camera.GetMouseRayHitTarget());

        // A ray through the screen corner runs past the boxes, and a miss gives null.
        Input.SetMousePosition(new Vector2(0, 0));
        Loop.Step(0.1f);
        Assert.Null(camera.GetMouseRayHitTarget());
    }
}
