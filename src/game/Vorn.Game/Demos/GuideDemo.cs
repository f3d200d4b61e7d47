/*
 * Assembles a playable panel of small widgets for the guide to walk through. Build first sets up
 * the camera, screen adaptation, view facade and sample content, then fills one panel through a
 * helper per widget, and hands the objects the guide needs to GuideDemoDriver. The helpers work on
 * process-wide singletons (Hint, ABFacade, STimeUtils), so their state outlives a single call.
 * Content has to be initialised before TapEffect, which loads its sprite from it.
 */
using Vorn;
using Vorn.Engine;
using Vorn.Framework;
using Vorn.RepairBlock;
using Vorn.Scr;
using Vorn.T;
using Vorn.Widgets;
using Vorn.ZModule;

/// <summary>
/// The tutorial guide demo (<c>--scene GuideDemo</c>): a panel on the view layers with red dots
/// lighting along a key path (up to "99+"), a stepper, a ticker, a countdown, a block whose dragged
/// copy flies back, a tap effect, and the guide walking through a click, a drag and a soft step
/// (see <see cref="GuideDemoDriver"/>).
/// </summary>
public static class GuideDemo
{
    public const string SceneName = "GuideDemo";

    public static readonly Color PanelColor = new Color32(90, 120, 170, 255);
    public static readonly Color ButtonColor = new Color32(235, 225, 200, 255);
    public static readonly Color Ink = new Color32(40, 36, 30, 255);
    public static readonly Color Light = new Color32(245, 245, 250, 255);

    /// <summary>Where the badge buttons sit (the guide's first step points at the last one).</summary>
    public static readonly Vector2[] ButtonPlaces = { new(-250, 420), new(0, 420), new(250, 420) };

    public const double DemoServerTime = 1_800_000_000;

    /// <summary>
    /// Reads as a chain: main holds bag, and bag holds item. The names must stay the same as the
    /// keys array in Badges, which registers one button for each.
    /// </summary>
    private const string KeyTree = """<keys><p key="main"><c key="bag"/></p><p key="bag"><c key="item"/></p></keys>""";

    /// <summary>Grows its object and fades it out whenever it is switched on (the tap effect).</summary>
    public sealed class TapRing : Behaviour
    {
        /// <summary>
        /// Progress from 0 to 1, where 1 means finished, so Update does nothing until OnEnable sets
        /// it back to 0.
        /// </summary>
        private float _t = 1f;

        protected override void OnEnable() => _t = 0f;

        protected override void Update()
        {
            if (_t >= 1f) return;
            // A run lasts 0.4 s and is clamped at 1. Halfway, after 0.2 s, _t is 0.5, which gives
            // a scale of 0.9 and an alpha of 0.5; at the end the scale is 1.4 and the alpha 0. The
            // object stays switched on afterwards, so it has to be switched off and on again to
            // replay.
            _t = Math.Min(1f, _t + Time.deltaTime / 0.4f);
            transform.localScale = Vector3.one * (0.4f + _t);
            var img = GetComponent<Image>();
            if (img != null) img.color = new Color(1f, 1f, 1f, 1f - _t);
        }
    }

    public static GameObject Build()
    {
        var canvasRect = DemoCanvas.Create(SceneName);
        var canvas = canvasRect.GetComponent<Canvas>()!;
        var camera = canvas.worldCamera!;
        // The view layers sit far along z; the camera sees all of them.
        camera.nearClipPlane = -30000f;
        camera.farClipPlane = 30000f;
        ScreenAdapt.Instance.Init(false, ScreenSafeAreaAdaptStyle.NONE, DemoCanvas.Width, false,
            USceneMain.AspectRatioLimit0, USceneMain.AspectRatioLimit1, false);
        Facade.Instance.Init(canvasRect, camera, USceneMain.ViewsPath, typeof(GuideDemo).Assembly);
        var content = SkeletonDemo.BuildSampleContent();
        // Without content the scene ends here with a message: no panel, driver or widgets are
        // made, and the canvas is still returned so the caller gets a valid scene object.
        if (content == null)
        {
            DemoCanvas.Label("Missing", canvasRect, 0, 0, 700, 60, "The sample content did not build (see the log)", 28, Light);
            return canvasRect.gameObject;
        }
        ABFacade.Instance.Init(content, ".ab", "StreamingAssets", 0, 0, 0, null);

        var panel = DemoCanvas.Box("GuidePanel", canvasRect, 0, 0, DemoCanvas.Width, DemoCanvas.Height, PanelColor).gameObject;
        // The box is created under the canvas and then handed to a view layer. This relies on
        // Facade.Init above having filled viewCore and layers, which are dereferenced without a
        // check.
        Facade.Instance.viewCore!.layers!.AddChild(panel, ViewLayers.LayerPanel0);
        var root = panel.transform;
        DemoCanvas.Label("Title", root, 0, 600, 700, 60, "Guide, badges and small widgets", 36, Light);

        // The driver is added before its fields are set, so they are still null while AddComponent
        // runs; they are filled over the following lines of this same call.
        var driver = panel.AddComponent<GuideDemoDriver>();
        driver.badgeButtons = Badges(root);
        driver.stepper = Stepper(root, out driver.plusButton);
        Ticker(root);
        Countdown(root);
        FlyBackBlock(root);
        driver.gem = DemoCanvas.Box("Gem", root, -200, -480, 90, 90, new Color32(120, 230, 160, 255)).gameObject;
        var gemDrag = driver.gem.AddComponent<DragHandler>();
        gemDrag.revertOnEndDrag = false;
        driver.slot = DemoCanvas.Box("Slot", root, 200, -480, 120, 120, new Color32(50, 70, 110, 255)).gameObject;
        // The slot is created after the gem and would draw over it. Taking the gem's index moves
        // the gem up by one: with the gem at 9 and the slot at 10, the slot ends at 9 and the gem
        // at 10, so the gem stays visible when dropped on the slot.
        driver.slot.transform.SetSiblingIndex(driver.gem.transform.GetSiblingIndex());
        DemoCanvas.Label("SlotLabel", driver.slot.transform, 0, -80, 200, 30, "slot", 22, Light);
        TapEffect(root);
        return canvasRect.gameObject;
    }

    /// <summary>
    /// Makes only a coloured box with a centred label, without a Button component; callers attach
    /// whatever reacts to it.
    /// </summary>
    private static GameObject Button(Transform parent, string name, float x, float y, float w, float h, string label)
    {
        var go = DemoCanvas.Box(name, parent, x, y, w, h, ButtonColor).gameObject;
        DemoCanvas.Label("Label", go.transform, 0, 0, w, h, label, 28, Ink);
        return go;
    }

    // Three buttons on the key path main → bag → item, each with its badge.
    private static GameObject[] Badges(Transform root)
    {
        DemoCanvas.Label("BadgeLabel", root, 0, 500, 700, 40, "Red dots along main > bag > item", 24, Light);
        var template = GameObject.CreateTemplate("Badge", typeof(RectTransform));
        // The dot is added before the text, so the number draws on top of it.
        var dot = new GameObject("Dot", typeof(RectTransform));
        dot.transform.SetParent(template.transform, false);
        var dotImage = dot.AddComponent<Image>();
        dotImage.color = new Color32(230, 50, 50, 255);
        ((RectTransform)dot.transform).sizeDelta = new Vector2(48, 40);
        // The child carries the name Hint declares for its text, not a literal, so the two cannot
        // drift apart.
        var text = new GameObject(Hint.TextChild, typeof(RectTransform));
        text.transform.SetParent(template.transform, false);
        var label = text.AddComponent<Text>();
        label.font = Font.defaultFont;
        label.fontSize = 22;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = Color.white;
        ((RectTransform)text.transform).sizeDelta = new Vector2(60, 40);
        var hint = Hint.Instance;
        // The pool and the key tree are both in place before the loop below registers the first
        // button.
        hint.pool = new OriginalPool("GuideDemoBadges", template, null, 0, 0);
        hint.ReadTree(KeyTree);
        var keys = new[] { "main", "bag", "item" };
        var buttons = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            buttons[i] = Button(root, "Key_" + keys[i], ButtonPlaces[i].x, ButtonPlaces[i].y, 150, 70, keys[i]);
            // Only the middle button, bag, uses the plain style; main and item use the one with
            // text.
            hint.registRedGameObject(keys[i], buttons[i], i == 1 ? HintStyle.None : HintStyle.NoneText);
        }
        return buttons;
    }

    /// <summary>
    /// Returns the stepper and passes the plus button out separately, since the driver keeps both.
    /// </summary>
    private static AddSubInputField Stepper(Transform root, out GameObject plus)
    {
        DemoCanvas.Label("StepperLabel", root, 0, 280, 700, 40, "Stepper 0 - 10", 24, Light);
        var holder = DemoCanvas.Node("Stepper", root, 0, 220, 420, 70).gameObject;
        var minus = Button(holder.transform, "Minus", -150, 0, 80, 70, "-");
        plus = Button(holder.transform, "Plus", 150, 0, 80, 70, "+");
        var field = DemoCanvas.Box("Field", holder.transform, 0, 0, 160, 70, Light).gameObject;
        var text = DemoCanvas.Label("Text", field.transform, 0, 0, 150, 60, "3", 30, Ink);
        var input = field.AddComponent<InputField>();
        input.textComponent = text;
        input.contentType = InputField.ContentType.IntegerNumber;
        // The start value repeats the label's "3" and lies inside the 0 to 10 range set below.
        input.text = "3";
        var stepper = holder.AddComponent<AddSubInputField>();
        stepper.addBtn = plus;
        stepper.subBtn = minus;
        stepper.inputField = input;
        stepper.minValue = 0;
        stepper.maxValue = 10;
        return stepper;
    }

    private static void Ticker(Transform root)
    {
        var window = DemoCanvas.Box("Ticker", root, 0, 90, 600, 56, new Color32(40, 50, 80, 255)).gameObject;
        DemoCanvas.Label("Line", window.transform, 0, 0, 580, 56, "", 26, Light);
        // The notices are one string split by line breaks, three in all; the label in the window
        // starts empty.
        ScrollTextNotice.SetContent(window,
            "Ticker: notices scroll through their window\nA second line follows the first\nAnd a third one comes round again", 30f);
    }

    private static void Countdown(Transform root)
    {
        var label = DemoCanvas.Label("Countdown", root, 0, 0, 600, 50, "", 30, new Color32(255, 230, 140, 255));
        // No game server here: the demo's server clock starts at a fixed stamp.
        STimeUtils.time = DemoServerTime;
        // The end is counted from the clock just set, so that assignment must come first: 7200 +
        // 2100 + 12 makes 9312 seconds, or 2 h 35 min 12 s left.
        TimerText.GetSub(label.gameObject, STimeUtils.time + 2 * 3600 + 35 * 60 + 12, TimerTextStyle.HMS, "Event ends in {0}");
    }

    // A block whose dragged copy flies back to it on release.
    private static void FlyBackBlock(Transform root)
    {
        DemoCanvas.Label("BlockLabel", root, 0, -220, 700, 40, "Drag the block: its copy flies back", 24, Light);
        var block = DemoCanvas.Box("Block", root, -200, -300, 90, 90, new Color32(250, 160, 80, 255)).gameObject;
        var drag = block.AddComponent<RBlockDragHandler>();
        drag.copy = true;
        drag.revertOnEndDrag = false;
        // With the handler's own revert switched off, this callback is what sends the copy back on
        // release.
        drag.onEndDrag = (_, _, _) => drag.SetDragHandlerCopyPos(1000f);
        DemoCanvas.Box("Home", root, 200, -300, 90, 90, new Color32(60, 80, 120, 255));
    }

    private static void TapEffect(Transform root)
    {
        var ring = DemoCanvas.Node("TapRing", root, 0, 0, 120, 120).gameObject;
        var img = ring.AddComponent<Image>();
        img.sprite = ABFacade.Instance.LoadAsset<Sprite>("uisfx/ui_rh_yd_01", "Ring", false, false, false);
        // The ring takes no ray casts, so it does not block the widgets beneath it while it shows.
        img.raycastTarget = false;
        ring.AddComponent<TapRing>();
        // Starts switched off, because TapRing restarts its run only in OnEnable; MouseClickEff
        // receives the ring to show.
        ring.SetActive(false);
        root.gameObject.AddComponent<MouseClickEff>().effectGo = ring;
    }
}
