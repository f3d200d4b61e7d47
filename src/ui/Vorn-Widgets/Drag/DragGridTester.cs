using System.Globalization;
using Vorn.Engine;

namespace Vorn.Widgets;

/// <summary>
/// The drag grid demonstration: an Add button that flies a freshly coloured copy of the template
/// into the next slot, a Remove button that flies the last added item back, and logging of every
/// grid event with the data of all slots.
/// </summary>
public class DragGridTester : Behaviour
{
    /// <summary>The speed of the fly-in and fly-out, in local units per second.</summary>
    public const float FlySpeed = 800f;

    public GameObject? originalItem;
    public DragGrid? dragGrid;
    public Button? addBtn;
    public Button? removeBtn;
    private int _addCounter;

    public int AddCounter => _addCounter;

    protected override void Start()
    {
        if (dragGrid == null || originalItem == null)
        {
            Debug.LogError("DragGridTester: dragGrid and originalItem must be set");
            return;
        }
        var grid = dragGrid!;
        grid.onSwapItem = (i, j) => { Debug.Log(string.Format("交换,{0} {1}", i, j)); LogDatas(); };
        grid.onAddItem = (go, i) => { Debug.Log(string.Format("添加,{0}", i)); LogDatas(); };
        grid.onRemoveItem = (go, i) => { Debug.Log(string.Format("移除,{0}", i)); LogDatas(); };
        grid.onItemClick = i => Debug.Log(string.Format("第{0}位置被点击,该位置的数据为{1}", i, grid.GetItemData(i)));
        grid.Init(0, 0);
        if (addBtn != null) addBtn!.onClick.AddListener(OnAdd);
        if (removeBtn != null) removeBtn!.onClick.AddListener(OnRemove);
    }

    private void LogDatas() =>
        Debug.Log(string.Join(",", dragGrid!.GetItemDatas(-1, -1).Select(d => d == null ? string.Empty : d.ToString())));

    private static string Name(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Adds a copy of the template into slot <see cref="AddCounter"/>; the template then takes a new colour for the next one.</summary>
    public void OnAdd()
    {
        var template = originalItem!;
        var clone = Instantiate(template);
        var image = template.GetComponent<Image>();
        if (image != null) image!.color = new Color(Vorn.Engine.Random.Range(0f, 1f), Vorn.Engine.Random.Range(0f, 1f), Vorn.Engine.Random.Range(0f, 1f), 1f);
        var t = clone.transform;
        t.SetParent(template.transform.parent, false);
        t.localScale = Vector3.one;
        t.position = template.transform.position;
        clone.SetActive(true);
        clone.name = Name(_addCounter);
        var label = t.Find("Text");
        var text = label == null ? null : label!.GetComponent<Text>();
        if (text != null) text!.text = Name(_addCounter);
        if (!dragGrid!.Add(_addCounter, clone, Name(_addCounter), true, FlySpeed))
        {
            Destroy(clone);
            return;
        }
        _addCounter++;
    }

    /// <summary>Flies the last added item back to the template and destroys it.</summary>
    public void OnRemove()
    {
        var home = originalItem!.transform.position;
        if (dragGrid!.RemoveByData(Name(_addCounter - 1), true, true, new Vector2(home.x, home.y), FlySpeed)) _addCounter--;
    }
}
