using Vorn;
using Vorn.Engine;
using Vorn.Widgets;

/// <summary>
/// The variable-size list demo (<c>--scene AdaptListDemo</c>): a one-column list of seven entries
/// whose every third entry is 150 long (the others 100), its exceed arrows and pull texts, and one
/// button per list operation (<see cref="ScrollViewAdaptTester"/>).
/// </summary>
public static class AdaptListDemo
{
    public const string SceneName = "AdaptListDemo";

    public static readonly Color Item = new Color32(70, 160, 120, 255);

    /// <summary>The list's rectangle in design units: centred at (0, ListY), ListWidth × ListHeight.</summary>
    public const float ListY = 250, ListWidth = 700, ListHeight = 700;

    public const float ItemWidth = 600, ItemHeight = 100, Space = 10;

    private static readonly string[] _buttonNames = ["Button_New", .. ListDemoParts.OperationButtons];

    public static GameObject Build()
    {
        var canvas = DemoCanvas.Create(SceneName);
        var root = DemoCanvas.Node(SceneName, canvas, 0, 0, DemoCanvas.Width, DemoCanvas.Height);
        root.gameObject.SetActive(false);

        var (list, viewport, content) = ListDemoParts.Frame(root, ListY, ListWidth, ListHeight);

        var item = DemoCanvas.Box("Item", content, 0, 0, ItemWidth, ItemHeight, Item);
        DemoCanvas.Label("TextIndex", item.transform, -200, 0, 160, 40, "", 26, GridListDemo.Text);
        DemoCanvas.Label("TextValue", item.transform, 40, 0, 300, 40, "", 26, GridListDemo.Text);
        var mark = DemoCanvas.Box("ImageSelected", item.transform, 260, 0, 40, 40, GridListDemo.Selected);
        mark.gameObject.SetActive(false);

        var scroll = ListDemoParts.AddScrollRect(list, viewport, content);
        var view = list.gameObject.AddComponent<ScrollViewAdapt>();
        view.scrollRect = scroll;
        view.content = content;
        view.itemOriginal = item.gameObject;
        view.arrangementSpace = Space;
        view.itemClickBtnNames = new List<string> { "TextValue" };
        view.selectionBtnName = "ImageSelected";

        ListDemoParts.EdgeMarkers(list.transform, ListHeight);
        ListDemoParts.Buttons(root, _buttonNames);

        root.gameObject.AddComponent<ScrollViewAdaptTester>();
        root.gameObject.SetActive(true);
        return root.gameObject;
    }
}
