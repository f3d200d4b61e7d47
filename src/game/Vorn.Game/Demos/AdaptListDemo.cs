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

    private static readonly string[] _buttonNames =
    {
        "Button_New", "Button_Insert_0", "Button_Insert_1", "Button_Insert_2", "Button_Remove_0",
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

        var list = DemoCanvas.Box("ScrollView", root, 0, ListY, ListWidth, ListHeight, new Color32(34, 40, 56, 255));
        var viewport = DemoCanvas.Node("Viewport", list.transform, 0, 0, ListWidth, ListHeight);
        viewport.anchorMin = Vector2.zero;
        viewport.anchorMax = Vector2.one;
        viewport.sizeDelta = Vector2.zero;
        viewport.pivot = new Vector2(0, 1);
        viewport.anchoredPosition = Vector2.zero;
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = DemoCanvas.Node("Content", viewport, 0, 0, ListWidth, 0);

        var item = DemoCanvas.Box("Item", content, 0, 0, ItemWidth, ItemHeight, Item);
        DemoCanvas.Label("TextIndex", item.transform, -200, 0, 160, 40, "", 26, GridListDemo.Text);
        DemoCanvas.Label("TextValue", item.transform, 40, 0, 300, 40, "", 26, GridListDemo.Text);
        var mark = DemoCanvas.Box("ImageSelected", item.transform, 260, 0, 40, 40, GridListDemo.Selected);
        mark.gameObject.SetActive(false);

        var scroll = list.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        var view = list.gameObject.AddComponent<ScrollViewAdapt>();
        view.scrollRect = scroll;
        view.content = content;
        view.itemOriginal = item.gameObject;
        view.arrangementSpace = Space;
        view.itemClickBtnNames = new List<string> { "TextValue" };
        view.selectionBtnName = "ImageSelected";

        DemoCanvas.Box("Exceed0_Evt", list.transform, 0, ListHeight / 2 + 18, 60, 24, GridListDemo.ExceedUp).gameObject.SetActive(false);
        DemoCanvas.Box("Exceed1_Evt", list.transform, 0, -ListHeight / 2 - 18, 60, 24, GridListDemo.ExceedDown).gameObject.SetActive(false);
        DemoCanvas.Label("Text_Refresh_0", list.transform, 0, ListHeight / 2 - 30, 400, 40, "release to refresh", 26, GridListDemo.Text).gameObject.SetActive(false);
        DemoCanvas.Label("Text_Refresh_1", list.transform, 0, -ListHeight / 2 + 30, 400, 40, "release to load more", 26, GridListDemo.Text).gameObject.SetActive(false);

        for (var i = 0; i < _buttonNames.Length; i++)
        {
            float x = -270 + 180 * (i % 4), y = -180 - 75 * (i / 4);
            var b = DemoCanvas.Box(_buttonNames[i], root, x, y, 170, 62, GridListDemo.ButtonColor);
            b.gameObject.AddComponent<Button>();
            DemoCanvas.Label("Label", b.transform, 0, 0, 170, 62, _buttonNames[i]["Button_".Length..], 18, GridListDemo.Text);
        }

        root.gameObject.AddComponent<ScrollViewAdaptTester>();
        root.gameObject.SetActive(true);
        return root.gameObject;
    }
}
