using Vorn.Engine.Tests.UI;

namespace Vorn.Engine.Tests.Events;

/// <summary>
/// A 750 x 1334 screen, a UI camera looking at a world-space canvas of the same size centred on
/// the origin (screen point (375 + x, 667 + y) is canvas point (x, y)), an event system with the
/// standard input module, and the pointer helpers of <see cref="PointerDriver"/>.
/// </summary>
public abstract class EventsTest : UITest
{
    protected readonly Camera Cam;
    protected readonly Canvas Canvas;
    protected readonly EventSystem Events;
    protected readonly StandaloneInputModule Module;
    protected readonly List<string> Log = new();
    protected readonly PointerDriver Mouse;

    protected EventsTest()
    {
        Vorn.Engine.Screen.SetResolution(750, 1334);
        Mouse = new PointerDriver(Loop);
        Cam = UICamera();
        Canvas = WorldCanvas();
        Canvas.worldCamera = Cam;
        Canvas.gameObject.AddComponent<GraphicRaycaster>();
        var es = new GameObject("EventSystem");
        Events = es.AddComponent<EventSystem>();
        Module = es.AddComponent<StandaloneInputModule>();
        Recorder.Sink = Log;
    }

    /// <summary>An image at canvas point (x, y) (its centre), of the given size.</summary>
    protected Image Box(string name, Transform? parent, float x, float y, float w = 100, float h = 100)
    {
        var img = Add<Image>(name, parent == null ? Canvas.transform : parent, w, h);
        img.rectTransform.anchoredPosition = new Vector2(x, y);
        return img;
    }

    protected static Vector2 ScreenAt(float x, float y) => PointerDriver.ScreenAt(x, y);

    protected Vector2 Pointer => Mouse.Position;

    protected void MoveTo(float x, float y, int frames = 1) => Mouse.MoveTo(x, y, frames);

    protected void Press(int button = 0) => Mouse.Press(button);

    protected void Release(int button = 0) => Mouse.Release(button);

    protected void Click(float x, float y) => Mouse.Click(x, y);

    /// <summary>Moves with the button held, in <paramref name="steps"/> frames, to (x, y).</summary>
    protected void DragTo(float x, float y, int steps = 1) => Mouse.DragTo(x, y, steps);

    /// <summary>Holds the key for a frame, then lets it go for a frame.</summary>
    protected void Key(KeyCode key)
    {
        Input.SetKey(key, true);
        Loop.Step(1 / 60f);
        Input.SetKey(key, false);
        Loop.Step(1 / 60f);
    }

    protected List<string> Take()
    {
        var r = Log.ToList();
        Log.Clear();
        return r;
    }

    public override void Dispose()
    {
        Recorder.Sink = null;
        base.Dispose();
    }
}

/// <summary>Writes every event it receives as "object:Event" into <see cref="Sink"/>.</summary>
public class Recorder : MonoBehaviourStub, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, ISelectHandler, IDeselectHandler
{
    public static List<string>? Sink;
    public int lastClickCount;

    private void Note(string e) => Sink?.Add(gameObject.name + ":" + e);

    public void OnPointerEnter(PointerEventData eventData) => Note("Enter");
    public void OnPointerExit(PointerEventData eventData) => Note("Exit");
    public void OnPointerDown(PointerEventData eventData) => Note("Down");
    public void OnPointerUp(PointerEventData eventData) => Note("Up");
    public void OnPointerClick(PointerEventData eventData) { lastClickCount = eventData.clickCount; Note("Click" + eventData.clickCount); }
    public void OnInitializePotentialDrag(PointerEventData eventData) => Note("InitDrag");
    public void OnBeginDrag(PointerEventData eventData) => Note("BeginDrag");
    public void OnDrag(PointerEventData eventData) => Note("Drag");
    public void OnEndDrag(PointerEventData eventData) => Note("EndDrag");
    public void OnDrop(PointerEventData eventData) => Note("Drop");
    public void OnScroll(PointerEventData eventData) => Note("Scroll");
    public void OnSelect(BaseEventData eventData) => Note("Select");
    public void OnDeselect(BaseEventData eventData) => Note("Deselect");
}

/// <summary>Receives clicks only.</summary>
public class ClickOnly : MonoBehaviourStub, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) => Recorder.Sink?.Add(gameObject.name + ":Click" + eventData.clickCount);
}

/// <summary>Receives down, up and click.</summary>
public class PressOnly : MonoBehaviourStub, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public void OnPointerDown(PointerEventData eventData) => Recorder.Sink?.Add(gameObject.name + ":Down");
    public void OnPointerUp(PointerEventData eventData) => Recorder.Sink?.Add(gameObject.name + ":Up");
    public void OnPointerClick(PointerEventData eventData) => Recorder.Sink?.Add(gameObject.name + ":Click" + eventData.clickCount);
}

/// <summary>Receives drags only.</summary>
public class DragOnly : MonoBehaviourStub, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData eventData) => Recorder.Sink?.Add(gameObject.name + ":BeginDrag");
    public void OnDrag(PointerEventData eventData) => Recorder.Sink?.Add(gameObject.name + ":Drag");
    public void OnEndDrag(PointerEventData eventData) => Recorder.Sink?.Add(gameObject.name + ":EndDrag");
}

public class MonoBehaviourStub : Behaviour
{
}
