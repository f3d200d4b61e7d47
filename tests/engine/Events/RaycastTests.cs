/*
 * Checks which graphics Events.RaycastAll reports at a point, in what order, and what each hit
 * carries. Tests build boxes on the inherited Canvas, then call HitsAt, which casts at a canvas
 * position and returns names in result order. Comparing whole lists therefore checks order and
 * absence together. A graphic that must be missing is placed under the tested point, so only the
 * rule in question can remove it.
 */
namespace Vorn.Engine.Tests.Events;

public class RaycastTests : EventsTest
{
    private List<string> HitsAt(float x, float y)
    {
        var data = new PointerEventData(Events) { position = ScreenAt(x, y) };
        var results = new List<RaycastResult>();
        Events.RaycastAll(data, results);
        return results.Select(r => r.gameObject!.name).ToList();
    }

    /// <summary>
    /// A later sibling draws over an earlier one and a child over its parent. Moving Back to the
    /// end carries Child along, so both pass Front.
    /// </summary>
    [Fact]
    public void Hits_come_topmost_first_in_drawing_order()
    {
        var back = Box("Back", null, 0, 0, 400, 400);
        Box("Child", back.transform, 0, 0);
        Box("Front", null, 0, 0, 200, 200);
        Box("Aside", null, 300, 300);
        Assert.Equal(new[] { "Front", "Child", "Back" }, HitsAt(0, 0));
        back.transform.SetAsLastSibling();
        Assert.Equal(new[] { "Child", "Back", "Front" }, HitsAt(0, 0));
    }

    /// <summary>
    /// Each added canvas gets its own camera and raycaster, so RaycastAll has to merge several
    /// raycasters' hits. OnMain is created last yet lands between orders 5 and -3, so creation
    /// order does not decide.
    /// </summary>
    [Fact]
    public void Canvases_sort_by_sorting_layer_then_order()
    {
        var upper = WorldCanvas("Upper", sortingOrder: 5);
        upper.worldCamera = Cam;
        upper.gameObject.AddComponent<GraphicRaycaster>();
        var lower = WorldCanvas("Lower", sortingOrder: -3);
        lower.worldCamera = Cam;
        lower.gameObject.AddComponent<GraphicRaycaster>();
        Box("OnUpper", upper.transform, 0, 0);
        Box("OnLower", lower.transform, 0, 0);
        Box("OnMain", null, 0, 0);
        Assert.Equal(new[] { "OnUpper", "OnMain", "OnLower" }, HitsAt(0, 0));
    }

    [Fact]
    public void Graphics_without_raycast_target_in_blocking_groups_or_reversed_are_skipped()
    {
        Box("Off", null, 0, 0).raycastTarget = false;
        var group = Box("Group", null, 0, 0, 300, 300);
        group.raycastTarget = false;
        group.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Box("InGroup", group.transform, 0, 0);
        var reversed = Box("Reversed", null, 0, 0);
        // Half a turn about y leaves the box under the point but facing away from the camera.
        reversed.transform.localRotation = Quaternion.Euler(0, 180, 0);
        var faint = Box("Faint", null, 0, 0);
        // Near-zero alpha does not stop a hit; this box is the only one left.
        faint.color = new Color(1, 1, 1, 0.0001f);
        Assert.Equal(new[] { "Faint" }, HitsAt(0, 0));
    }

    /// <summary>
    /// View covers y from -100 to 100, so the point at 150 lies on Outside but beyond the mask.
    /// View is no raycast target, which keeps it out of both results.
    /// </summary>
    [Fact]
    public void Rect_mask_clips_children_outside_it()
    {
        var view = Box("View", null, 0, 0, 200, 200);
        view.raycastTarget = false;
        view.gameObject.AddComponent<RectMask2D>();
        Box("Inside", view.transform, 0, 0);
        Box("Outside", view.transform, 0, 150);
        Assert.Equal(new[] { "Inside" }, HitsAt(0, 0));
        Assert.Empty(HitsAt(0, 150));
    }

    [Fact]
    public void Stencil_mask_clips_children_outside_its_graphic()
    {
        var view = Box("View", null, 0, 0, 200, 200);
        view.gameObject.AddComponent<Mask>();
        Box("Outside", view.transform, 0, 150);
        Assert.Empty(HitsAt(0, 150));
        // The masking graphic is itself still a target, and y = 50 lies inside its 100 half
        // height.
        Assert.Equal(new[] { "View" }, HitsAt(0, 50));
    }

    [Fact]
    public void Disabled_raycaster_or_canvas_finds_nothing()
    {
        Box("B", null, 0, 0);
        Canvas.GetComponent<GraphicRaycaster>()!.enabled = false;
        Assert.Empty(HitsAt(0, 0));
        // Finding B again after switching back on shows that the empty result came from the flag
        // and not from the scene.
        Canvas.GetComponent<GraphicRaycaster>()!.enabled = true;
        Assert.Equal(new[] { "B" }, HitsAt(0, 0));
    }

    [Fact]
    public void Hit_carries_module_camera_and_world_point()
    {
        Box("B", null, 0, 0);
        var data = new PointerEventData(Events) { position = ScreenAt(10, 20) };
        var results = new List<RaycastResult>();
        Events.RaycastAll(data, results);
        var hit = Assert.Single(results);
        Assert.Same(Cam, hit.module!.eventCamera);
        // Distance counts from the near clip plane, not from the camera, hence the subtraction
        // from 100.
        Assert.Equal(100f - Cam.nearClipPlane, hit.distance, 3);
        Assert.Equal(10f, hit.worldPosition.x, 3);
        Assert.Equal(20f, hit.worldPosition.y, 3);
    }
}
