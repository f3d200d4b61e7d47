/*
 * Register makes the scene loadable by name, and Build then creates its objects. Positions are
 * rectangles in design units: Centered makes one from a centre and a size, Offset moves it into
 * another rectangle's space, and Node turns it into a RectTransform placed from its parent's
 * centre. FixtureCanvasFit on the root scales the design units to the screen. The order of calls
 * in Build sets the sibling order, so the background has to come first.
 */
using Vorn.Engine;

namespace Vorn.Desktop;

/// <summary>
/// The scene the window shows until the start-up shell takes over: one overlay canvas at the
/// 750 x 1334 design size with images (plain, sliced, filled), Chinese and Latin texts, a stencil
/// mask, a scrolling list clipped by a rectangle and a button. Places and colours are fixed so
/// tests can check the pixels.
/// </summary>
internal static class FixtureScene
{
    public const string SceneName = "Fixture";
    public const float DesignWidth = 750, DesignHeight = 1334;

    public static readonly Color32 Background = new(30, 34, 48, 255);
    public static readonly Color32 Red = new(220, 40, 40, 255);
    public static readonly Color32 SliceBorder = new(40, 90, 220, 255);
    public static readonly Color32 SliceCentre = new(200, 220, 255, 255);
    public static readonly Color32 Green = new(40, 200, 80, 255);
    public static readonly Color32 MaskGray = new(90, 90, 100, 255);
    public static readonly Color32 Orange = new(240, 150, 30, 255);
    public static readonly Color32 ButtonUp = new(60, 160, 90, 255);
    public static readonly Color32 ButtonPressed = new(160, 60, 90, 255);
    public static readonly Color32[] ItemColors = { new(70, 110, 170, 255), new(110, 70, 170, 255) };

    // Centres and sizes in design units from the canvas centre (y up).
    public static readonly Rect RedImage = Centered(-200, 330, 200, 120);
    public static readonly Rect SlicedImage = Centered(150, 330, 260, 120);
    public static readonly Rect FilledImage = Centered(-200, 130, 160, 160);
    public static readonly Rect MaskRect = Centered(150, 130, 220, 160);
    /// <summary>
    /// Wider than the mask on purpose of clipping: the bar spans x -50 to 350 and the mask 40 to
    /// 260, so 90 units are cut off at each side, while its height fits inside.
    /// </summary>
    public static readonly Rect MaskChild = Centered(150, 130, 400, 60);
    public static readonly Rect ListViewport = Centered(0, -230, 500, 380);
    public static readonly Rect ButtonRect = Centered(0, -540, 300, 90);
    public static readonly Rect LatinText = Centered(0, 590, 700, 70);
    public static readonly Rect ChineseText = Centered(0, 500, 700, 70);
    public const int ListItems = 10;
    /// <summary>
    /// Rows 70 high at a step of 80 leave gaps of 10. Ten rows make 800 units of content in a
    /// viewport of 380, so the list can travel 420.
    /// </summary>
    public const float ItemHeight = 70, ItemStep = 80;

    /// <summary>Design units the list moves per wheel notch.</summary>
    public const float ScrollStep = 40;

    public const string LatinLine = "Hello, Vorn fixture";
    public const string ChineseLine = "你好，世界！中文显示";

    /// <summary>
    /// A Rect starts at its lowest x and y, so half the size is taken off the centre: RedImage at
    /// (-200, 330) with size 200 x 120 starts at (-300, 270).
    /// </summary>
    private static Rect Centered(float cx, float cy, float w, float h) => new(cx - w / 2, cy - h / 2, w, h);

    /// <summary>
    /// Has to run before LoadScene is called with SceneName, as StartEngine does.
    /// </summary>
    public static void Register() => SceneManager.RegisterScene(SceneName, _ => Build());

    /// <summary>
    /// Returns the canvas root only; the event system is a separate root object and is not removed
    /// with the canvas.
    /// </summary>
    public static GameObject Build()
    {
        var root = new GameObject("FixtureCanvas");
        var rt = root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        root.AddComponent<FixtureCanvasFit>();
        root.AddComponent<GraphicRaycaster>();
        root.AddComponent<FixtureOverlay>();
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();

        // Twice the design size, because the canvas scale averages both axes and one of them can
        // show more than the design. A 1500 x 1334 screen gets a scale of about 1.41 and shows
        // about 1061 units across, more than 750.
        var bg = Node("Background", rt, new Rect(-DesignWidth, -DesignHeight, DesignWidth * 2, DesignHeight * 2)).gameObject.AddComponent<Image>();
        bg.color = Background;

        var title = Node("Latin", rt, LatinText).gameObject.AddComponent<Text>();
        Label(title, LatinLine, 44, new Color32(255, 255, 255, 255));
        var chinese = Node("Chinese", rt, ChineseText).gameObject.AddComponent<Text>();
        Label(chinese, ChineseLine, 44, new Color32(255, 220, 80, 255));

        var red = Node("RedImage", rt, RedImage).gameObject.AddComponent<Image>();
        red.color = Red;

        var sliced = Node("SlicedImage", rt, SlicedImage).gameObject.AddComponent<Image>();
        sliced.sprite = SliceSprite();
        sliced.type = Image.Type.Sliced;

        var filled = Node("FilledImage", rt, FilledImage).gameObject.AddComponent<Image>();
        filled.sprite = Sprite.Create(Texture2D.whiteTexture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        filled.type = Image.Type.Filled;
        filled.fillMethod = Image.FillMethod.Radial360;
        // Leaves a quarter turn empty, where the background shows through.
        filled.fillAmount = 0.75f;
        filled.color = Green;

        var maskNode = Node("Mask", rt, MaskRect);
        var maskImage = maskNode.gameObject.AddComponent<Image>();
        maskImage.color = MaskGray;
        maskNode.gameObject.AddComponent<Mask>();
        // Node measures from the parent's centre, so the canvas rectangle is first made relative
        // to the mask. Both share a centre, which gives (-200, -30, 400, 60).
        var child = Node("MaskedBar", maskNode, Offset(MaskChild, MaskRect)).gameObject.AddComponent<Image>();
        child.color = Orange;

        var viewport = Node("ListViewport", rt, ListViewport);
        viewport.gameObject.AddComponent<RectMask2D>();
        // Lines up the content's top with the viewport's top: it starts at 190 - 800 = -610 and
        // ends at 190, so the list opens at its first row.
        var content = Node("ListContent", viewport, new Rect(-ListViewport.width / 2, ListViewport.height / 2 - ListItems * ItemStep, ListViewport.width, ListItems * ItemStep));
        for (var i = 0; i < ListItems; i++)
        {
            // Centre of row i, counted down from the content's top with a margin of 5. Row 0 lies
            // at 400 - 5 - 35 = 360 and row 9 at -360, which leaves 5 units at both ends.
            var y = content.rect.height / 2 - 5 - i * ItemStep - ItemHeight / 2;
            var item = Node("Item" + i, content, new Rect(-240, y - ItemHeight / 2, 480, ItemHeight));
            var img = item.gameObject.AddComponent<Image>();
            img.color = ItemColors[i % 2];
            var label = Node("Label", item, new Rect(-220, -ItemHeight / 2, 440, ItemHeight)).gameObject.AddComponent<Text>();
            Label(label, "列表 Item " + (i + 1), 32, new Color32(240, 240, 240, 255));
        }
        // The viewport needs a raycast target of its own so the wheel reaches the list between items.
        viewport.gameObject.AddComponent<Image>().color = new Color32(0, 0, 0, 0);
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        // Without inertia the list stops with the input, so its place after a number of wheel
        // notches can be predicted.
        scroll.inertia = false;
        scroll.scrollSensitivity = ScrollStep;

        var buttonNode = Node("Button", rt, ButtonRect);
        var buttonImage = buttonNode.gameObject.AddComponent<Image>();
        buttonImage.color = ButtonUp;
        var buttonLabel = Node("Label", buttonNode, new Rect(-150, -45, 300, 90)).gameObject.AddComponent<Text>();
        Label(buttonLabel, "按钮 Button", 36, new Color32(255, 255, 255, 255));
        var button = buttonNode.gameObject.AddComponent<Button>();
        button.targetGraphic = buttonImage;
        // Must sit on the same object as the button's Image, since Clicked looks that up with
        // GetComponent.
        var counter = buttonNode.gameObject.AddComponent<FixtureButton>();
        button.onClick.AddListener(counter.Clicked);
        return root;
    }

    private static Rect Offset(Rect r, Rect parent) =>
        new(r.x - parent.center.x, r.y - parent.center.y, r.width, r.height);

    /// <summary>A child rectangle placed by its rectangle relative to the parent's centre.</summary>
    private static RectTransform Node(string name, Transform parent, Rect r)
    {
        var go = new GameObject(name);
        var t = go.AddComponent<RectTransform>();
        t.SetParent(parent, false);
        // With both anchors and the pivot at the centre, sizeDelta is the real size and
        // anchoredPosition the distance from the parent's centre, whatever the parent's size.
        t.anchorMin = new Vector2(0.5f, 0.5f);
        t.anchorMax = new Vector2(0.5f, 0.5f);
        t.pivot = new Vector2(0.5f, 0.5f);
        t.sizeDelta = new Vector2(r.width, r.height);
        t.anchoredPosition = r.center;
        return t;
    }

    private static void Label(Text t, string text, int size, Color32 color)
    {
        t.font = Font.defaultFont;
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCenter;
        // A line wider than its rectangle runs past it instead of wrapping, so each label stays on
        // one line.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.color = color;
        t.text = text;
    }

    private static Sprite SliceSprite()
    {
        const int n = 32, border = 8;
        var tex = new Texture2D(n, n) { name = "FixtureSlice", filterMode = FilterMode.Point };
        var px = new Color32[n * n];
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            // With n 32 and border 8, the edge takes coordinates 0 to 7 and 24 to 31, leaving a
            // centre of 16 x 16.
            var edge = x < border || y < border || x >= n - border || y >= n - border;
            px[y * n + x] = edge ? SliceBorder : SliceCentre;
        }
        tex.SetPixels32(px);
        tex.Apply();
        // The border vector matches the painted edge, so slicing stretches only the centre colour
        // and keeps the frame's thickness.
        return Sprite.Create(tex, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect, new Vector4(border, border, border, border));
    }
}
