/*
 * Builds a static screen by code: Build makes the canvas and a root node, Group and Tab fill it,
 * and a TabButtonTester on the root receives both groups and the lone tab. The root stays inactive
 * during assembly and is switched on last, after the references and options have been assigned.
 * Build returns that root node, not the canvas it hangs under.
 */
using Vorn;
using Vorn.Engine;
using Vorn.Widgets;

/// <summary>
/// The tab demo (<c>--scene TabButtonDemo</c>): a single-choice group of three tabs with a gliding
/// marker, a multiple-choice group of three tabs and a stand-alone tab (<see cref="TabButtonTester"/>).
/// </summary>
public static class TabButtonDemo
{
    public const string SceneName = "TabButtonDemo";

    public static readonly Color Normal = new Color32(70, 80, 110, 255);
    public static readonly Color SelectedColor = new Color32(240, 170, 50, 255);
    public static readonly Color Marker = new Color32(90, 220, 240, 255);

    public const float TabWidth = 200, TabHeight = 90, SingleY = 300, MultipleY = 0, AloneY = -300;

    public const float MarkerOffsetY = -70;

    /// <summary>
    /// Centre x of tab i within its group: 0, 1 and 2 give -220, 0 and 220, so tabs 200 wide stand
    /// 20 apart.
    /// </summary>
    public static float TabX(int i) => -220 + 220 * i;

    public static GameObject Build()
    {
        var canvas = DemoCanvas.Create(SceneName);
        var root = DemoCanvas.Node(SceneName, canvas, 0, 0, DemoCanvas.Width, DemoCanvas.Height);
        // Awake and OnEnable of components added below wait until the root is activated, so they
        // find their fields set.
        root.gameObject.SetActive(false);

        var marker = DemoCanvas.Box("Marker", root, 0, 0, 60, 14, Marker);
        marker.gameObject.SetActive(false);
        var single = Group("Single", root, SingleY, "single choice");
        single.sigleSelectedDisplay = marker.gameObject;
        // The offset passed on is -70 * 100 = -7000, not the layout number itself.
        single.sigleSelectedPosOffset = new Vector3(0, MarkerOffsetY * 100f, 0);
        var multiple = Group("Multiple", root, MultipleY, "multiple choice");
        multiple.selectedType = TabButtonGroup.SelectedType.Multiple;
        multiple.invert = true;
        DemoCanvas.Label("Title", root, 0, AloneY + 90, 700, 40, "stand-alone tab", 28, GridListDemo.Text);
        var alone = Tab("Alone", root, 0, AloneY, "tab");
        alone.invert = true;

        var tester = root.gameObject.AddComponent<TabButtonTester>();
        tester.tabButtonGroup_Sigle = single;
        tester.tabButtonGroup_Multip = multiple;
        tester.tabButton = alone;
        root.gameObject.SetActive(true);
        return root.gameObject;
    }

    private static TabButtonGroup Group(string name, Transform root, float y, string title)
    {
        DemoCanvas.Label("Title" + name, root, 0, y + 90, 700, 40, title, 28, GridListDemo.Text);
        var node = DemoCanvas.Node(name, root, 0, y, DemoCanvas.Width, TabHeight);
        for (var i = 0; i < 3; i++) Tab("Tab" + i, node, TabX(i), 0, "tab " + i);
        // Added after the loop, so the three tabs are already children when the group component
        // arrives.
        return node.gameObject.AddComponent<TabButtonGroup>();
    }

    private static TabButton Tab(string name, Transform parent, float x, float y, string label)
    {
        // Nearly transparent, this box is the tab's pointer target: the images and label inside it
        // have raycasts off, and the TabButton sits on its object.
        var hit = DemoCanvas.Box(name, parent, x, y, TabWidth, TabHeight, new Color(0, 0, 0, 0.003f));
        var normal = DemoCanvas.Box("Normal", hit.transform, 0, 0, TabWidth, TabHeight, Normal);
        var selected = DemoCanvas.Box("Selected", hit.transform, 0, 0, TabWidth, TabHeight, SelectedColor);
        normal.raycastTarget = false;
        selected.raycastTarget = false;
        // Starts hidden, leaving the normal face visible although this one is drawn over it.
        selected.gameObject.SetActive(false);
        var text = DemoCanvas.Label("Label", hit.transform, 0, 0, TabWidth, TabHeight, label, 28, GridListDemo.Text);
        text.raycastTarget = false;
        var tab = hit.gameObject.AddComponent<TabButton>();
        tab.clickSound = "";
        tab.NormalTarget = normal.gameObject;
        tab.SelectedTarget = selected.gameObject;
        return tab;
    }
}
