using Vorn;
using Vorn.Engine;
using Vorn.Widgets;

/// <summary>
/// The drag grid demo (<c>--scene DragGridDemo</c>): a 4 × 3 grid of slots, the item template
/// below it, and Add and Remove buttons (<see cref="DragGridTester"/>). Drag an item onto another
/// slot to exchange them.
/// </summary>
public static class DragGridDemo
{
    public const string SceneName = "DragGridDemo";

    public static readonly Color Slot = new Color32(44, 52, 72, 255);
    public static readonly Color ItemColor = new Color32(230, 120, 70, 255);

    public const int Columns = 4, Rows = 3;

    public const float SlotSize = 150, Pitch = 165, GridY = 250;

    /// <summary>Where the template sits, in design units.</summary>
    public const float TemplateY = -220;

    /// <summary>The home of slot <paramref name="i"/> in the grid's (and the canvas's) design units.</summary>
    public static Vector2 Home(int i) => new(-Pitch * 1.5f + Pitch * (i % Columns), GridY + Pitch - Pitch * (i / Columns));

    public static GameObject Build()
    {
        var canvas = DemoCanvas.Create(SceneName);
        var root = DemoCanvas.Node(SceneName, canvas, 0, 0, DemoCanvas.Width, DemoCanvas.Height);
        root.gameObject.SetActive(false);

        var gridNode = DemoCanvas.Node("DragGrid", root, 0, 0, DemoCanvas.Width, DemoCanvas.Height);
        for (var i = 0; i < Columns * Rows; i++)
        {
            var h = Home(i);
            DemoCanvas.Box(i.ToString(System.Globalization.CultureInfo.InvariantCulture), gridNode, h.x, h.y, SlotSize, SlotSize, Slot);
        }
        var grid = gridNode.gameObject.AddComponent<DragGrid>();

        var template = DemoCanvas.Box("Item", root, 0, TemplateY, 120, 120, ItemColor);
        DemoCanvas.Label("Text", template.transform, 0, 0, 120, 60, "", 40, GridListDemo.Text);
        // Items take no ray casts: the slot under them is what is dragged.
        template.raycastTarget = false;
        template.transform.Find("Text")!.GetComponent<Text>()!.raycastTarget = false;
        DemoCanvas.Label("Hint", root, 0, TemplateY - 110, 700, 40, "Add, then drag items onto other slots", 26, GridListDemo.Text);

        var add = DemoCanvas.Box("Button_Add", root, -120, -420, 200, 70, GridListDemo.ButtonColor).gameObject.AddComponent<Button>();
        DemoCanvas.Label("Label", add.transform, 0, 0, 200, 70, "Add", 28, GridListDemo.Text);
        var remove = DemoCanvas.Box("Button_Remove", root, 120, -420, 200, 70, GridListDemo.ButtonColor).gameObject.AddComponent<Button>();
        DemoCanvas.Label("Label", remove.transform, 0, 0, 200, 70, "Remove", 28, GridListDemo.Text);

        var tester = root.gameObject.AddComponent<DragGridTester>();
        tester.originalItem = template.gameObject;
        tester.dragGrid = grid;
        tester.addBtn = add;
        tester.removeBtn = remove;
        root.gameObject.SetActive(true);
        return root.gameObject;
    }
}
