using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.ZModule;

/// <summary>
/// A vertical reel: its items scroll down through the viewport and wrap back to the top; after
/// <see cref="End"/> it slows down and stops once the chosen item has passed the centre <see cref="judgeNum"/> times.
/// </summary>
[LuaExpose]
public sealed class RotaryMovement : Behaviour
{
    /// <summary>The reel items, laid out bottom to top in this order at the start.</summary>
    public GameObject[]? rotaryGos;
    public int itemSize;
    public int itemSpace;
    /// <summary>Index in <see cref="rotaryGos"/> of the item to stop on.</summary>
    public int endIndex;
    /// <summary>Present scroll speed, units per second.</summary>
    public float rotarySeed;
    /// <summary>Speed taken off every frame while stopping.</summary>
    public float delSeed;
    public float minSeed;
    /// <summary>Passes of the stop item through the centre needed to stop.</summary>
    public int judgeNum;
    public Delegates.D? OnComplete;
    [LuaIgnore] public bool isSEnd;
    [LuaIgnore] public bool isRotary;
    [LuaIgnore] public int itemNum;
    [LuaIgnore] public float contenHigth;
    [LuaIgnore] public float resetSY;
    [LuaIgnore] public float resetEY;
    [LuaIgnore] public Vector3 addV2;
    [LuaIgnore] public int nowJudgeNum;

    private bool _warnedStuck;

    protected override void Start()
    {
        nowJudgeNum = 0;
        isSEnd = false;
        addV2 = Vector3.zero;
        itemNum = rotaryGos?.Length ?? 0;
        if (itemNum == 0 || endIndex < 0 || endIndex >= itemNum)
        {
            Debug.LogError($"RotaryMovement on {gameObject.name}: needs at least one item and an endIndex inside rotaryGos (items {itemNum}, endIndex {endIndex})");
            isRotary = false;
            return;
        }
        isRotary = true;
        var rt = transform as RectTransform;
        contenHigth = rt != null ? rt.rect.height : 0f;
        resetSY = -(contenHigth + itemSize) / 2f;
        resetEY = resetSY + (itemSize + itemSpace) * itemNum;
        for (int i = 0; i < itemNum; i++)
        {
            var item = rotaryGos![i];
            if (item == null) continue;
            var p = item.transform.localPosition;
            item.transform.localPosition = new Vector3(p.x, -(contenHigth - itemSize) / 2f + i * (itemSize + itemSpace), p.z);
        }
    }

    protected override void Update()
    {
        if (!isRotary) return;
        changePos();
        amendPos();
        if (isSEnd) judgeEnd();
    }

    /// <summary>Asks the reel to slow down and stop on its item.</summary>
    public void End() => isSEnd = true;

    [LuaIgnore]
    public void changePos()
    {
        addV2.y = Time.deltaTime * rotarySeed;
        foreach (var item in rotaryGos!)
        {
            if (item == null) continue;
            var p = item.transform.localPosition;
            p.y -= addV2.y;
            item.transform.localPosition = p;
        }
    }

    [LuaIgnore]
    public void amendPos()
    {
        foreach (var item in rotaryGos!)
        {
            if (item == null) continue;
            var p = item.transform.localPosition;
            if (p.y >= resetSY) continue;
            p.y = resetEY - (resetSY - p.y);
            item.transform.localPosition = p;
            return;
        }
    }

    [LuaIgnore]
    public void judgeEnd()
    {
        if (rotarySeed > minSeed) rotarySeed -= delSeed;
        var stop = rotaryGos![endIndex];
        if (stop != null && MathF.Abs(stop.transform.localPosition.y) <= addV2.y)
        {
            nowJudgeNum++;
            if (nowJudgeNum >= judgeNum)
            {
                isRotary = false;
                OnComplete?.Invoke();
                return;
            }
        }
        if (!(rotarySeed > 0f) && !_warnedStuck)
        {
            _warnedStuck = true;
            Debug.LogWarning($"RotaryMovement on {gameObject.name}: the speed fell to {rotarySeed} before the last pass; the reel can never finish");
        }
    }
}
