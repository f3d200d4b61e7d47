/*
 * Builds a demo scene around a scrolling list: canvas, frame, one entry template, the list
 * component and its buttons, all under a root that stays inactive until every field is filled.
 * DemoScenes calls Build when the scene loads, and the ScrollViewTester joins last, once the list
 * and buttons exist. Several colours here also serve AdaptListDemo and DragGridDemo, so a change
 * shows there too.
 */
using Vorn;
using Vorn.Engine;
using Vorn.Widgets;

/// <summary>
/// The grid list demo (<c>--scene GridListDemo</c>): a three-column list of twenty entries whose
/// window holds them all, its exceed arrows and pull texts, and one button per list operation
/// (<see cref="ScrollViewTester"/>).
/// </summary>
public static class GridListDemo
{
    public const string SceneName = "GridListDemo";

    public static readonly Color Item = new Color32(70, 130, 230, 255);
    public static readonly Color Selected = new Color32(250, 210, 60, 255);
    public static readonly Color ExceedUp = new Color32(240, 120, 40, 255);
    public static readonly Color ExceedDown = new Color32(60, 210, 120, 255);
    public static readonly Color ButtonColor = new Color32(60, 66, 90, 255);
    public static readonly Color Text = new Color32(235, 235, 245, 255);

    /// <summary>The list's rectangle in design units: centred at (0, ListY), 700 × 700.</summary>
    public const float ListY = 250, ListSize = 700;

    /// <summary>
    /// Three cells of 200 take 600 of the list's 700 width, which leaves 100 for gaps; a fourth
    /// column would not fit.
    /// </summary>
    public const float CellWidth = 200, CellHeight = 120;

    private static readonly string[] _buttonNames = ["Button_New", "Button_New&Move", .. ListDemoParts.OperationButtons];

    public static GameObject Build()
    {
        var canvas = DemoCanvas.Create(SceneName);
        var root = DemoCanvas.Node(SceneName, canvas, 0, 0, DemoCanvas.Width, DemoCanvas.Height);
        root.gameObject.SetActive(false);

        var (list, viewport, content) = ListDemoParts.Frame(root, ListY, ListSize, ListSize);

        var item = DemoCanvas.Box("Item", content, 0, 0, CellWidth, CellHeight, Item);
        DemoCanvas.Label("TextIndex", item.transform, 0, 25, CellWidth, 40, "", 26, Text);
        DemoCanvas.Label("TextValue", item.transform, 0, -25, CellWidth, 40, "", 26, Text);
        var mark = DemoCanvas.Box("ImageSelected", item.transform, 80, 40, 24, 24, Selected);
        mark.gameObject.SetActive(false);

        var scroll = ListDemoParts.AddScrollRect(list, viewport, content);
        var view = list.gameObject.AddComponent<ScrollView>();
        view.scrollRect = scroll;
        view.content = content;
        view.itemOriginal = item.gameObject;
        view.maxPerLine = 3;
        view.arrangementSpace = 10;
        view.clickSound = "";
        // This name and the selection name below are plain strings that repeat the names of the
        // template's children, so renaming a child above means changing them here as well; the
        // compiler does not check it.
        view.itemClickNames = new List<string> { "TextValue" };
        view.selectionBtnName = "ImageSelected";

        ListDemoParts.EdgeMarkers(list.transform, ListSize);
        ListDemoParts.Buttons(root, _buttonNames);

        root.gameObject.AddComponent<ScrollViewTester>();
        root.gameObject.SetActive(true);
        return root.gameObject;
    }
}
