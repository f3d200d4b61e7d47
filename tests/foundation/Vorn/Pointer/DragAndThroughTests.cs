/*
 * Covers three pointer components: a drag listener with typed and script callbacks, a component
 * that hands clicks to objects beneath it, and a button that shrinks while pressed. The tests call
 * the handler methods directly with event data from the base class instead of moving a real
 * pointer. The click test supplies its own raycaster so that the stacking order is fixed. The
 * scale test steps the loop by hand, because the size changes over frames and its timing is what
 * gets checked.
 */
using Vorn.Engine;
using Vorn.Engine.Tweening;
using Vorn.Widgets;

namespace Vorn.Tests.Pointer;

public sealed class DragAndThroughTests : PointerTestBase
{
    /// <summary>
    /// Without luaTable the script function gets the game object as its first argument; once a
    /// table is set, the table comes first and the object and event data follow. OnDrag adds
    /// nothing to the log because no callback is set for it. Destroying the listener also releases
    /// the table and the function it held.
    /// </summary>
    [Fact]
    public void Drag_events_go_to_the_typed_callback_then_the_script_function()
    {
        var go = new GameObject("drag");
        var l = DragEventTriggerListener.Get(go);
        Assert.Same(l, DragEventTriggerListener.Get(go));
        var typed = new List<string>();
        l.onBeginDrag = (g, e) => typed.Add("begin " + g.name);
        l.onMove = (g, e) => typed.Add("move " + e.moveDir);
        l.onBeginDragLua = Fn();
        l.onEndDragLua = Fn();
        l.onMoveLua = Fn("rec2");
        l.OnBeginDrag(Data());
        l.OnDrag(Data());
        l.OnMove(new AxisEventData(null) { moveDir = MoveDirection.Left });
        Assert.Equal("drag (GameObject) obj|drag (GameObject) obj", Log());
        l.luaTable = Tbl("a");
        l.OnEndDrag(Data());
        Assert.Equal("a obj obj", Log());
        Assert.Equal(new[] { "begin drag", "move Left" }, typed);

        var table = l.luaTable!;
        var fun = l.onEndDragLua!;
        EngineObject.DestroyImmediate(l);
        Assert.False(table.IsAlive);
        Assert.False(fun.IsAlive);
    }

    /// <summary>
    /// Returns the listed objects in list order whatever the pointer position, so a test decides
    /// what lies above what.
    /// </summary>
    private sealed class FixedRaycaster : BaseRaycaster
    {
        public readonly List<GameObject> hits = new();
        public override Camera? eventCamera => null;

        public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
        {
            for (int i = 0; i < hits.Count; i++)
                resultAppendList.Add(new RaycastResult { gameObject = hits[i], module = this, index = i });
        }
    }

    private sealed class Clicked : Behaviour, IPointerClickHandler
    {
        public int clicks;
        public void OnPointerClick(PointerEventData eventData) => clicks++;
    }

    /// <summary>
    /// The search starts below the ThroughEvent object in the hit list. So above gets nothing,
    /// plain is skipped for want of a click handler, first takes the click, and second is never
    /// reached.
    /// </summary>
    [Fact]
    public void Click_passes_to_the_first_handling_object_beneath()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var caster = new GameObject("caster").AddComponent<FixedRaycaster>();
        var above = new GameObject("above").AddComponent<Clicked>();
        var through = new GameObject("through").AddComponent<ThroughEvent>();
        var plain = new GameObject("plain");
        var first = new GameObject("first").AddComponent<Clicked>();
        var second = new GameObject("second").AddComponent<Clicked>();
        caster.hits.AddRange(new[] { above.gameObject, through.gameObject, plain, first.gameObject, second.gameObject });
        through.OnPointerClick(new PointerEventData(EventSystem.current));
        Assert.Equal((0, 1, 0), (above.clicks, first.clicks, second.clicks));
        Assert.Equal(2, Errors.Count(e => e.Contains("OnPointerClick.")));

        // Once its own object is no longer among the hits, there is no place to start from and the
        // click goes nowhere.
        caster.hits.Remove(through.gameObject);
        through.OnPointerClick(new PointerEventData(EventSystem.current));
        Assert.Equal(1, first.clicks);
    }

    [Fact]
    public void Button_scale_shrinks_while_pressed_and_takes_the_remaining_share_back()
    {
        var go = new GameObject("btn");
        go.transform.localScale = new Vector3(2, 2, 1);
        var s = go.AddComponent<UIButtonScale>();
        // One frame lets the component start; the pressed size is then 0.9 of the scale in x and
        // y, 2 giving 1.8, with z untouched.
        Loop.Step(0.01f);
        Assert.Equal(new Vector3(1.8f, 1.8f, 1f), s.toScale);
        var l = go.GetComponent<EventTriggerListener>()!;
        l.OnPointerDown(Data());
        Loop.Step(10, 0.01f);
        Assert.Equal(1.8f, go.transform.localScale.x, 4);
        l.OnPointerUp(Data());
        Loop.Step(10, 0.01f);
        Assert.Equal(2f, go.transform.localScale.x, 4);

        // Released part-way: the way back takes only the share already travelled.
        l.OnPointerDown(Data());
        Loop.Step(2, 0.01f);
        float x = go.transform.localScale.x;
        Assert.InRange(x, 1.8001f, 1.9999f);
        l.OnPointerUp(Data());
        // A full return of 0.2 takes 0.07 s, and a partial one takes its share. From 1.9 that is
        // 0.07 * 0.1 / 0.2 = 0.035 s, so 4 frames of 0.01 s plus one spare.
        float back = 0.07f * (2f - x) / 0.2f;
        Loop.Step((int)Math.Ceiling(back / 0.01f) + 1, 0.01f);
        Assert.Equal(2f, go.transform.localScale.x, 4);

        l.OnPointerDown(Data());
        Loop.Step(0.02f);
        float mid = go.transform.localScale.x;
        // Removing the component part-way has to stop the shrinking. The range allows a little
        // movement after the call, but the scale must not go on to 1.8.
        EngineObject.Destroy(s);
        Loop.Step(10, 0.01f);
        Assert.InRange(go.transform.localScale.x, mid - 0.05f, mid);
        Assert.True(go.transform.localScale.x > 1.8f);
    }
}
