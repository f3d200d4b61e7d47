using Vorn.Engine;
using Vorn.Widgets;

/// <summary>The pieces both list demos are built of, in the order they go into the scene.</summary>
internal static class ListDemoParts
{
    /// <summary>The buttons of the list operations after the demo's own "New" buttons, in their order on screen.</summary>
    internal static readonly string[] OperationButtons =
    {
        "Button_Insert_0", "Button_Insert_1", "Button_Insert_2", "Button_Remove_0", "Button_Remove_1", "Button_Remove_2",
        "Button_Swap_0", "Button_Swap_1", "Button_Move", "Button_TweenMove", "Button_Move2", "Button_TweenMove2",
        "Button_SelectionMode_Disable", "Button_SelectionMode_Single", "Button_SelectionMode_Multi", "Button_SelectionOne",
        "Button_SelectionNull", "Button_SelectionAll", "Button_SelectionInvert", "Button_UpdateData",
    };

    /// <summary>The list "ScrollView" centred at (0, <paramref name="y"/>), with its masked viewport filling it
    /// (pivot top-left) and an empty content as wide as the list.</summary>
    internal static (Image List, RectTransform Viewport, RectTransform Content) Frame(Transform root, float y, float width, float height)
    {
        var list = DemoCanvas.Box("ScrollView", root, 0, y, width, height, new Color32(34, 40, 56, 255));
        var viewport = DemoCanvas.Node("Viewport", list.transform, 0, 0, width, height);
        viewport.anchorMin = Vector2.zero;
        viewport.anchorMax = Vector2.one;
        viewport.sizeDelta = Vector2.zero;
        viewport.pivot = new Vector2(0, 1);
        viewport.anchoredPosition = Vector2.zero;
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = DemoCanvas.Node("Content", viewport, 0, 0, width, 0);
        return (list, viewport, content);
    }

    /// <summary>The scroll rect on the list over its viewport and content.</summary>
    internal static ScrollRect AddScrollRect(Image list, RectTransform viewport, RectTransform content)
    {
        var scroll = list.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        return scroll;
    }

    /// <summary>The hidden exceed arrows and pull texts above and below a list <paramref name="height"/> high.</summary>
    internal static void EdgeMarkers(Transform list, float height)
    {
        DemoCanvas.Box("Exceed0_Evt", list, 0, height / 2 + 18, 60, 24, GridListDemo.ExceedUp).gameObject.SetActive(false);
        DemoCanvas.Box("Exceed1_Evt", list, 0, -height / 2 - 18, 60, 24, GridListDemo.ExceedDown).gameObject.SetActive(false);
        DemoCanvas.Label("Text_Refresh_0", list, 0, height / 2 - 30, 400, 40, "release to refresh", 26, GridListDemo.Text).gameObject.SetActive(false);
        DemoCanvas.Label("Text_Refresh_1", list, 0, -height / 2 + 30, 400, 40, "release to load more", 26, GridListDemo.Text).gameObject.SetActive(false);
    }

    /// <summary>One labelled button per name, four to a row below the list.</summary>
    internal static void Buttons(Transform root, string[] names)
    {
        for (var i = 0; i < names.Length; i++)
        {
            float x = -270 + 180 * (i % 4), y = -180 - 75 * (i / 4);
            var b = DemoCanvas.Box(names[i], root, x, y, 170, 62, GridListDemo.ButtonColor);
            b.gameObject.AddComponent<Button>();
            DemoCanvas.Label("Label", b.transform, 0, 0, 170, 62, names[i]["Button_".Length..], 18, GridListDemo.Text);
        }
    }
}
