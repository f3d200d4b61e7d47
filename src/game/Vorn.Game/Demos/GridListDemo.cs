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

    public const float CellWidth = 200, CellHeight = 120;

    private static readonly string[] _buttonNames =
    {
        "Button_New", "Button_New&Move", "Button_Insert_0", "Button_Insert_1", "Button_Insert_2", "Button_Remove_0",
        "Button_Remove_1", "Button_Remove_2", "Button_Swap_0", "Button_Swap_1", "Button_Move", "Button_TweenMove",
        "Button_Move2", "Button_TweenMove2", "Button_SelectionMode_Disable", "Button_SelectionMode_Single",
        "Button_SelectionMode_Multi", "Button_SelectionOne", "Button_SelectionNull", "Button_SelectionAll",
        "Button_SelectionInvert", "Button_UpdateData",
    };

    public static GameObject Build()
    {
        var canvas = DemoCanvas.Create(SceneName);
        var root = DemoCanvas.Node(SceneName, canvas, 0, 0, DemoCanvas.Width, DemoCanvas.Height);
        root.gameObject.SetActive(false);

        var list = DemoCanvas.Box("ScrollView", root, 0, ListY, ListSize, ListSize, new Color32(34, 40, 56, 255));
        var viewport = DemoCanvas.Node("Viewport", list.transform, 0, 0, ListSize, ListSize);
        viewport.anchorMin = Vector2.zero;
        viewport.anchorMax = Vector2.one;
        viewport.sizeDelta = Vector2.zero;
        viewport.pivot = new Vector2(0, 1);
        viewport.anchoredPosition = Vector2.zero;
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = DemoCanvas.Node("Content", viewport, 0, 0, ListSize, 0);

        var item = DemoCanvas.Box("Item", content, 0, 0, CellWidth, CellHeight, Item);
        DemoCanvas.Label("TextIndex", item.transform, 0, 25, CellWidth, 40, "", 26, Text);
        DemoCanvas.Label("TextValue", item.transform, 0, -25, CellWidth, 40, "", 26, Text);
        var mark = DemoCanvas.Box("ImageSelected", item.transform, 80, 40, 24, 24, Selected);
        mark.gameObject.SetActive(false);

        var scroll = list.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        var view = list.gameObject.AddComponent<ScrollView>();
        view.scrollRect = scroll;
        view.content = content;
        view.itemOriginal = item.gameObject;
        view.maxPerLine = 3;
        view.arrangementSpace = 10;
        view.clickSound = "";
        view.itemClickNames = new List<string> { "TextValue" };
        view.selectionBtnName = "ImageSelected";

        DemoCanvas.Box("Exceed0_Evt", list.transform, 0, ListSize / 2 + 18, 60, 24, ExceedUp).gameObject.SetActive(false);
        DemoCanvas.Box("Exceed1_Evt", list.transform, 0, -ListSize / 2 - 18, 60, 24, ExceedDown).gameObject.SetActive(false);
        DemoCanvas.Label("Text_Refresh_0", list.transform, 0, ListSize / 2 - 30, 400, 40, "release to refresh", 26, Text).gameObject.SetActive(false);
        DemoCanvas.Label("Text_Refresh_1", list.transform, 0, -ListSize / 2 + 30, 400, 40, "release to load more", 26, Text).gameObject.SetActive(false);

        for (var i = 0; i < _buttonNames.Length; i++)
        {
            float x = -270 + 180 * (i % 4), y = -180 - 75 * (i / 4);
            var b = DemoCanvas.Box(_buttonNames[i], root, x, y, 170, 62, ButtonColor);
            b.gameObject.AddComponent<Button>();
            DemoCanvas.Label("Label", b.transform, 0, 0, 170, 62, _buttonNames[i]["Button_".Length..], 18, Text);
        }

        root.gameObject.AddComponent<ScrollViewTester>();
        root.gameObject.SetActive(true);
        return root.gameObject;
    }
}
