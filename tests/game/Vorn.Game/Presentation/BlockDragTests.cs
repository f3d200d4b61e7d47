/*
 * Exercises RBlockDragHandler by passing pointer events straight to its methods, without the event
 * system's own dispatch. The constructor sets up a canvas, a camera and one block whose callbacks
 * write to a shared list, so tests can compare the order of reports as well as their content.
 * Steps of a quarter second move the time-based parts on, such as the flight of a dropped copy.
 * The last tests cover the click effect, the delayed cloner, script access and the mirrored input
 * field.
 */
using Vorn.Engine;
using Vorn.RepairBlock;

namespace Vorn.Game.Tests.Presentation;

public sealed class BlockDragTests : EngineTest
{
    private readonly Canvas _canvas;
    private readonly GraphicRaycaster _raycaster;
    private readonly RBlockDragHandler _handler;
    /// <summary>
    /// Reports in the order they were raised; positions are rounded to whole units to hide float
    /// noise.
    /// </summary>
    private readonly List<string> _seen = new();

    // A 750 x 1334 world canvas at the origin seen by an orthographic camera: screen (375 + x, 667 + y) is world (x, y).
    public BlockDragTests()
    {
        Screen.SetResolution(750, 1334);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        // Half of the 1334 screen height, which makes one world unit exactly one pixel.
        cam.orthographicSize = 667;
        cam.transform.position = new Vector3(0, 0, -100);
        var root = new GameObject("canvas").AddComponent<RectTransform>();
        root.sizeDelta = new Vector2(750, 1334);
        _canvas = root.gameObject.AddComponent<Canvas>();
        _canvas.renderMode = RenderMode.WorldSpace;
        _canvas.worldCamera = cam;
        _raycaster = root.gameObject.AddComponent<GraphicRaycaster>();
        var block = Node("Block", root, 100, 100);
        _handler = block.gameObject.AddComponent<RBlockDragHandler>();
        _handler.onClick = go => _seen.Add("click:" + go.name);
        _handler.onEndDrag = (go, p, _) => _seen.Add($"end:{go.name}:{MathF.Round(p.x)},{MathF.Round(p.y)}");
        _handler.onEndDragCopy = (go, p, _) => _seen.Add($"endCopy:{MathF.Round(p.x)},{MathF.Round(p.y)}");
        // Lets the components start before the first pointer event.
        Loop.Step(0.25f);
    }

    private static RectTransform Node(string name, Transform parent, float w, float h, float x = 0, float y = 0)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return rt;
    }

    private PointerEventData At(float x, float y) => new(EventSystem.current)
    {
        position = new Vector2(375 + x, 667 + y),
        pointerPressRaycast = new RaycastResult { module = _raycaster },
    };

    /// <summary>
    /// Starts at the block's centre, so there is no grab offset, and leaves the drag open; the
    /// caller ends it or goes on from there.
    /// </summary>
    private void Drag(float toX, float toY)
    {
        _handler.OnBeginDrag(At(0, 0));
        _handler.OnDrag(At(toX, toY));
    }

    [Fact]
    public void A_click_during_a_drag_is_not_reported_and_one_after_it_is()
    {
        Drag(50, 0);
        // The drag is still open, so this click is dropped; the same call after OnEndDrag is
        // reported.
        _handler.OnPointerClick(At(50, 0));
        _handler.OnEndDrag(At(50, 0));
        _handler.OnPointerClick(At(0, 0));
        // The end report carries 0,0 although the pointer was at 50,0: without a copy the block is
        // back at its start by then.
        Assert.Equal(new[] { "end:Block:0,0", "click:Block" }, _seen);
        Assert.Equal(Vector3.zero, _handler.transform.position);
    }

    [Fact]
    public void A_copy_stays_where_it_was_dropped_and_flies_back_at_its_speed()
    {
        _handler.copy = true;
        Drag(300, 400);
        _handler.OnEndDrag(At(300, 400));
        Assert.True(_seen.Contains("endCopy:300,400"), string.Join(" | ", _seen));
        // In copy mode this is the clone that follows the pointer, not the block.
        var copy = _handler.dragTargetTrans!;
        Assert.True(Vector3.Distance(copy.position, new Vector3(300, 400, 0)) < 0.01f, copy.position.ToString());
        // From (300, 400) back to the origin is 500 units, which takes half a second at speed
        // 1000. The handler stays disabled during the flight, so no new drag can start.
        _handler.SetDragHandlerCopyPos(1000);
        Assert.False(_handler.enabled);
        Loop.Step(0.25f);
        // A quarter second is half the way, so x has gone from 300 to 150.
        Assert.Equal(150f, copy.position.x, 1);
        Loop.Step(0.25f);
        Loop.Step(0.25f);
        Assert.True(_handler.enabled);
        Assert.True(copy == null);

        Drag(10, 0);
        var second = _handler.dragTargetTrans!;
        // Speed 0 would never arrive; the copy is removed instead.
        _handler.SetDragHandlerCopyPos(0);
        Loop.Step(0.25f);
        Assert.True(second == null);
    }

    [Fact]
    public void A_copy_exactly_on_the_target_stays_and_without_a_copy_the_call_does_nothing()
    {
        // No copy exists yet, and the call must not throw.
        _handler.SetDragHandlerCopyPos(100);
        _handler.copy = true;
        Drag(0, 0);
        var copy = _handler.dragTargetTrans!;
        // The copy already lies on its target, so no flight starts: it is not removed, and the
        // handler stays enabled.
        _handler.SetDragHandlerCopyPos(100);
        Loop.Step(0.25f);
        Assert.True(copy != null);
        Assert.True(_handler.enabled);
        _handler.Clear();
        // Clear has let go of the copy, so this is again the case without one.
        _handler.SetDragHandlerCopyPos(100);
    }

    [Fact]
    public void A_rect_area_keeps_the_whole_block_inside_and_keeps_its_first_range()
    {
        var area = Node("Area", _canvas.transform, 400, 400);
        _handler.area = area;
        Drag(1000, 0);
        // Half the area is 200 and half the block 50, so the centre stops at 150.
        Assert.Equal(150f, _handler.transform.position.x, 3);
        _handler.OnEndDrag(At(1000, 0));
        // The larger area would allow 350. The limit stays at 150 because the range worked out at
        // the first drag is kept.
        area.sizeDelta = new Vector2(800, 800);
        Drag(1000, 0);
        Assert.Equal(150f, _handler.transform.position.x, 3);
    }

    [Fact]
    public void Local_copy_reports_of_a_target_without_a_parent_carry_world_positions()
    {
        var free = new GameObject("Free");
        var h = free.AddComponent<RBlockDragHandler>();
        h.copy = true;
        // Starts as null, so a report that never comes fails the test instead of passing as zero.
        Vector3? local = null;
        h.onDragLocalCopy = (_, p, _) => local = p;
        Loop.Step(0.25f);
        h.OnBeginDrag(At(0, 0));
        h.OnDrag(At(20, 30));
        Assert.Equal((20f, 30f), (MathF.Round(local!.Value.x, 3), MathF.Round(local.Value.y, 3)));
    }

    [Fact]
    public void The_click_effect_replays_once_for_two_taps_in_a_frame_and_the_tester_clones_after_two_seconds()
    {
        var effect = new GameObject("fx");
        int enabledTimes = 0;
        effect.AddComponent<CountEnable>().onEnable = () => enabledTimes++;
        var clicker = new GameObject("clicker").AddComponent<MouseClickEff>();
        clicker.effectGo = effect;
        clicker.cam = _canvas.worldCamera;
        Loop.Step(0.25f);
        clicker.cam = _canvas.worldCamera;
        // Discards activations from the set-up, leaving only those caused by the taps.
        enabledTimes = 0;
        // Press, release and press again before a single step: two taps within one frame.
        Input.SetMouseButton(0, true);
        Input.SetMouseButton(0, false);
        Input.SetMouseButton(0, true);
        Loop.Step(0.25f);
        Assert.Equal(1, enabledTimes);

        var target = new GameObject("unit");
        target.SetActive(false);
        var tester = new GameObject("tester").AddComponent<Tester2d>();
        tester.target = target;
        // One second passes here and nothing is cloned. Five more steps reach 2.25 seconds, past
        // the delay, and all 60 clones are there.
        Loop.Step(4, 0.25f);
        Assert.Equal(0, tester.transform.childCount);
        Loop.Step(5, 0.25f);
        Assert.Equal(60, tester.transform.childCount);
    }

    /// <summary>
    /// The callback is set after AddComponent, so the first OnEnable may find it null; the null
    /// check covers that.
    /// </summary>
    private sealed class CountEnable : Behaviour
    {
        public Action? onEnable;
        protected override void OnEnable() => onEnable?.Invoke();
    }

    [Fact]
    public void Scripts_hear_clicks_and_the_input_mirror_copies_text()
    {
        using var script = new BoundState(typeof(RBlockDragHandler));
        script.State["h"] = _handler;
        // The nil event shows that a click can be reported without pointer data.
        script.DoString("h.onClick = function(go) clicked = go.name end h.clickEnabled = true h:OnPointerClick(nil)");
        Assert.Equal("Block", script.DoString("return clicked")[0]);

        var go = new GameObject("mirror");
        // Kept inactive while the two fields are wired, so the component is first enabled with
        // both in place.
        go.SetActive(false);
        var sync = go.AddComponent<TMPInputSyncInputFieldController>();
        sync.tmpInputField = go.AddComponent<TextRendererInputField>();
        sync.legacyInputField = go.AddComponent<InputField>();
        go.SetActive(true);
        sync.tmpInputField.text = "你好";
        Loop.Step(0.25f);
        Assert.Equal("你好", sync.legacyInputField.text);
    }
}
