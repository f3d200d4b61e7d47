using Vorn.Engine;
using Vorn.Lua;
using EngineRandom = Vorn.Engine.Random;

namespace Vorn.ZModule;

/// <summary>
/// Short messages gliding from right to left across an area, each in one of ten bands. The scripts own
/// the messages: they take an item for a data index, fill it and place it; the stream moves, recycles and
/// reports the items (when one leaves the area, and clicks on its named children).
/// </summary>
[LuaExpose]
public sealed class BulletScreen : Behaviour
{
    public const int maxYSNum = 10;

    /// <summary>The area; items are its children.</summary>
    public Transform? content;
    /// <summary>The item template, deactivated on the first frame.</summary>
    public GameObject? orignalItem;
    /// <summary>Speed given to each newly made item, local units per second.</summary>
    public float seed;
    /// <summary>Child paths inside an item whose clicks are reported.</summary>
    public string[]? clickNames;
    [LuaIgnore] public float contentWidth;
    [LuaIgnore] public float contentHight;
    [LuaIgnore] public List<BulletScreenItem> itemList = new();
    [LuaIgnore] public Queue<BulletScreenItem> itemQueue = new();
    [LuaIgnore] public List<int> posYStages = new();
    [LuaIgnore] public List<int> posYStagesRecord = new();
    [LuaIgnore] public bool isStartOver;
    public Delegates.D_Int? onItemOver;
    public Delegates.D_IntStr_Bool? onItemClick;

    /// <summary>The target's stream (added when missing) with its area, template and clickable child paths set.</summary>
    public static BulletScreen Create(Transform target, GameObject orignalItem, string[]? clickNames)
    {
        var bs = target.GetComponent<BulletScreen>();
        if (bs == null) bs = target.gameObject.AddComponent<BulletScreen>();
        bs.content = target;
        bs.orignalItem = orignalItem;
        bs.clickNames = clickNames;
        return bs;
    }

    protected override void Start()
    {
        var bands = new List<int>(maxYSNum);
        for (int i = 0; i < maxYSNum; i++) bands.Add(i);
        posYStagesRecord.Clear();
        while (bands.Count > 0)
        {
            int k = EngineRandom.Range(0, bands.Count);
            posYStagesRecord.Add(bands[k]);
            bands.RemoveAt(k);
        }
        posYStages.Clear();
        posYStages.AddRange(posYStagesRecord);
        if (orignalItem != null) orignalItem.SetActive(false);
        if (content is RectTransform area)
        {
            contentWidth = area.sizeDelta.x;
            contentHight = area.sizeDelta.y;
        }
        isStartOver = true;
    }

    protected override void OnDestroy() => isStartOver = false;

    /// <summary>Takes an item for the data index (the oldest hidden one, else a new clone), shows it and returns its object; it is not placed.</summary>
    public GameObject? GetNewGo(int index)
    {
        BulletScreenItem item;
        if (itemQueue.Count > 0)
        {
            item = itemQueue.Dequeue();
            item.index = index;
        }
        else
        {
            if (orignalItem == null || content == null)
            {
                Debug.LogError("BulletScreen.GetNewGo: no item template or area set");
                return null;
            }
            var go = Instantiate(orignalItem, content, false);
            item = new BulletScreenItem { index = index, go = go, seed = seed, onItemClick = onItemClick, rectTransform = go.transform as RectTransform };
            WireClicks(item);
        }
        itemList.Add(item);
        item.go!.SetActive(true);
        return item.go;
    }

    /// <summary>Places an item object just outside the right edge, in a band drawn from those not used in this cycle.</summary>
    public void ReseItemPos(GameObject go)
    {
        if (!isStartOver || go == null) return;
        int k = EngineRandom.Range(0, posYStages.Count);
        int band = posYStages[k];
        posYStages.RemoveAt(k);
        if (posYStages.Count == 0) posYStages.AddRange(posYStagesRecord);
        float h = contentHight, bandHeight = h / maxYSNum;
        float low = -h / 2f + band * bandHeight;
        float w = go.transform is RectTransform rt ? rt.sizeDelta.x : 0f;
        go.transform.localPosition = new Vector3(contentWidth / 2f + w / 2f, EngineRandom.Range(low, low + bandHeight), 0f);
    }

    public void SetItemPos(GameObject go, float x, float y)
    {
        if (go != null) go.transform.localPosition = new Vector3(x, y, 0f);
    }

    public void SetItemSeed(int index, float seed)
    {
        foreach (var item in itemList)
            if (item.index == index) item.seed = seed;
    }

    public GameObject? GetIndexFGo(int index)
    {
        foreach (var item in itemList)
            if (item.index == index) return item.go;
        return null;
    }

    public GameObject[] GetIndexGos(int index)
    {
        var found = new List<GameObject>();
        foreach (var item in itemList)
            if (item.index == index && item.go != null) found.Add(item.go);
        return found.ToArray();
    }

    /// <summary>Hides every item with the data index as if it had left the area.</summary>
    public void HideIndex(int index)
    {
        for (int i = 0; i < itemList.Count;)
        {
            if (itemList[i].index == index) Hide(i);
            else i++;
        }
    }

    protected override void Update()
    {
        if (!isStartOver) return;
        float dt = Time.deltaTime;
        for (int i = 0; i < itemList.Count;)
        {
            var item = itemList[i];
            var go = item.go;
            if (go == null) { itemList.RemoveAt(i); continue; }
            var t = go.transform;
            var p = t.localPosition;
            p.x -= item.seed * dt;
            t.localPosition = p;
            if (p.x < -(contentWidth / 2f + item.HalfWidth)) Hide(i);
            else i++;
        }
    }

    private void Hide(int listIndex)
    {
        var item = itemList[listIndex];
        itemList.RemoveAt(listIndex);
        if (item.go != null) item.go.SetActive(false);
        itemQueue.Enqueue(item);
        onItemOver?.Invoke(item.index);
    }

    private void WireClicks(BulletScreenItem item)
    {
        if (clickNames == null || item.go == null) return;
        foreach (var name in clickNames)
        {
            var child = item.go.transform.Find(name);
            if (child == null)
            {
                Debug.LogWarning("BulletScreen: the item template has no child at \"" + name + "\"; its clicks are not reported");
                continue;
            }
            EventTriggerListener.Get(child.gameObject).onClick += clicked => item.onItemClick?.Invoke(item.index, clicked.name);
        }
    }
}
