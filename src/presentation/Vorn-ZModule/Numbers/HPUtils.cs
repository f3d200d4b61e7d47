using Vorn.Engine;
using Vorn.Lua;
using Vorn.LuaHost;
using Vorn.T;
using Timer = Vorn.T.Timer;

namespace Vorn.ZModule;

/// <summary>
/// Floating HP and damage numbers: the scripts add styles (templates with push and follow rules)
/// and units (targets on the stage), then numbers over a target; each number is placed by converting
/// its target's stage position to the interface, pushes the older numbers of its target, plays its
/// clip and goes back to the pool.
/// </summary>
[LuaExpose]
public sealed class HPUtils : Behaviour
{
    public const string PoolNamePrefix = "HPStyle";
    public const int PoolCapacity = 50;
    public const int PoolKeyCapacity = 10;

    /// <summary>Counts the <see cref="Init"/> calls of the process; names each pool.</summary>
    [LuaIgnore] public static int id;

    public Camera? stageCam;
    public Camera? uiCam;
    public Transform? stageRoot;
    public Transform? uiRoot;
    public GameObjectPool? pool;
    [LuaIgnore] public Dictionary<int, HPStyle>? styleDic;
    [LuaIgnore] public Dictionary<Transform, HPUnit>? unitDic;
    public Delegates.D_V3_V3? getUIPosForStagePos;

    private bool _destroyed;
    private readonly HPItem.OnEnd _onItemEnd;
    private readonly Timer.D _onDelayedAdd;

    /// <summary>What a delayed <see cref="AddItem"/> carries to its timer.</summary>
    private sealed record PendingItem(int StyleIndex, Transform? Target, object? Data);

    public HPUtils()
    {
        _onItemEnd = OnItemEnd;
        _onDelayedAdd = OnDelayedAdd;
    }

    public void Init(Camera? stageCam, Camera? uiCam, Transform? stageRoot, Transform? uiRoot)
    {
        this.stageCam = stageCam;
        this.uiCam = uiCam;
        this.stageRoot = stageRoot;
        this.uiRoot = uiRoot;
        id++;
        pool = GameObjectPoolFacade.Instance.CreatePool(PoolNamePrefix + id.ToString(System.Globalization.CultureInfo.InvariantCulture), PoolCapacity, PoolKeyCapacity, 0f);
        styleDic = new Dictionary<int, HPStyle>();
        unitDic = new Dictionary<Transform, HPUnit>();
    }

    /// <summary>A style whose new numbers are passed to the script function (with <paramref name="luaTable"/> as self).</summary>
    public void AddStyle(int index, GameObject original, Vector2 pushV2, bool pushRandom, Vector2 bePushMax, bool bePushTween, bool followTarget, LuaFunction? onUpdateItem, LuaTable? luaTable)
    {
        var style = AddStyle(index, original, pushV2, pushRandom, bePushMax, bePushTween, followTarget);
        if (style != null && onUpdateItem != null) style.onItemUpdateLua = LuaHandler.Create(onUpdateItem, luaTable);
    }

    /// <summary>A style with a typed callback for each new number.</summary>
    public void AddStyle(int index, GameObject original, Vector2 pushV2, bool pushRandom, Vector2 bePushMax, bool bePushTween, bool followTarget, Delegates.D_GOIntObj? onUpdateItem)
    {
        var style = AddStyle(index, original, pushV2, pushRandom, bePushMax, bePushTween, followTarget);
        if (style != null) style.onItemUpdateCS = onUpdateItem;
    }

    /// <summary>A style without callback; null (one error) when the index is in use or the template is missing.</summary>
    public HPStyle? AddStyle(int index, GameObject original, Vector2 pushV2, bool pushRandom, Vector2 bePushMax, bool bePushTween, bool followTarget)
    {
        if (styleDic == null)
        {
            Debug.LogError("HPUtils.AddStyle: call Init first (style " + index + ")");
            return null;
        }
        if (styleDic.ContainsKey(index))
        {
            Debug.LogError("HPUtils.AddStyle: the style index " + index + " is in use; the existing style stays");
            return null;
        }
        if (original == null)
        {
            Debug.LogError("HPUtils.AddStyle: style " + index + " has no template object");
            return null;
        }
        var style = new HPStyle(this, index, original)
        {
            pushV2 = pushV2,
            pushRandom = pushRandom,
            bePushMax = bePushMax,
            bePushTween = bePushTween,
            followTarget = followTarget,
        };
        styleDic[index] = style;
        return style;
    }

    public void RemoveStyle(int styleIndex)
    {
        if (styleDic == null || !styleDic.Remove(styleIndex, out var style)) return;
        style.Dispose();
    }

    public void RemoveAllStyle()
    {
        if (styleDic == null) return;
        foreach (var style in styleDic.Values) style.Dispose();
        styleDic.Clear();
    }

    [LuaIgnore]
    public bool TryGetStyle(int index, out HPStyle style)
    {
        if (styleDic != null && styleDic.TryGetValue(index, out var s))
        {
            style = s;
            return true;
        }
        style = null!;
        return false;
    }

    /// <summary>Registers a target (replacing an earlier registration of it and destroying its numbers).</summary>
    public void AddUnit(Transform target, Vector3 offset)
    {
        if (target == null || unitDic == null)
        {
            Debug.LogError(unitDic == null ? "HPUtils.AddUnit: call Init first" : "HPUtils.AddUnit: the target is null");
            return;
        }
        RemoveUnit(target);
        var unit = gameObject.AddComponent<HPUnit>();
        unit.hpUtils = this;
        unit.target = target;
        unit.offset = offset;
        unitDic[target] = unit;
    }

    public void RemoveUnit(Transform? target)
    {
        if (target == null)
        {
            Debug.LogWarning("调用RemoveUnit参数为null");
            return;
        }
        if (unitDic == null || !unitDic.Remove(target, out var unit)) return;
        DestroyUnit(unit);
    }

    public void RemoveAllUnit()
    {
        if (unitDic == null) return;
        foreach (var unit in unitDic.Values) DestroyUnit(unit);
        unitDic.Clear();
    }

    private static void DestroyUnit(HPUnit unit)
    {
        if (unit == null) return;
        unit.Dispose();
        Destroy(unit);
    }

    /// <summary>Shows a number of the style over the target, now or (with a positive delay) after <paramref name="delay"/> seconds.</summary>
    public void AddItem(int styleIndex, Transform? target, object? data, float delay)
    {
        if (delay > 0f)
        {
            TimerFacade.Instance.Once(delay, _onDelayedAdd, new PendingItem(styleIndex, target, data), false);
            return;
        }
        MakeItem(styleIndex, target, data);
    }

    private void OnDelayedAdd(Timer timer)
    {
        if (_destroyed || this == null) return;
        if (timer.followData is PendingItem p) MakeItem(p.StyleIndex, p.Target, p.Data);
    }

    private void MakeItem(int styleIndex, Transform? target, object? data)
    {
        if (!TryGetStyle(styleIndex, out var style))
        {
            Debug.LogError("HPUtils.AddItem: there is no style " + styleIndex);
            return;
        }
        if (target == null || unitDic == null || !unitDic.TryGetValue(target, out var unit) || unit == null)
        {
            Debug.LogError("HPUtils.AddItem: the target of a style " + styleIndex + " number was not added (AddUnit)");
            return;
        }
        var item = style.CreateItem(data);
        if (item == null) return;
        item.target = target;
        item.onEnd = _onItemEnd;
        unit.AddItem(item, style);
    }

    private void OnItemEnd(HPItem item)
    {
        item.onEnd = null;
        if (TryGetStyle(item.styleIndex, out var style) && pool != null) pool.Push(item.gameObject, style.key, GameObjectPool.NoKeyCacheTime, true);
        else
        {
            // the style was removed while the number was shown: nothing to pool it under
            if (item.target != null && unitDic != null && unitDic.TryGetValue(item.target, out var u)) u.RemoveItem(item);
            Destroy(item.gameObject);
            return;
        }
        if (item.target != null && unitDic != null && unitDic.TryGetValue(item.target, out var unit)) unit.RemoveItem(item);
    }

    /// <summary>Converts a position in the stage root's space to the interface root's space.</summary>
    public Vector3 GetUILocalPosFormStageLocalPos(Vector3 stageLocalPos)
    {
        if (getUIPosForStagePos != null) return getUIPosForStagePos(stageLocalPos);
        var w = stageRoot != null ? stageRoot.TransformPoint(stageLocalPos) : stageLocalPos;
        if (uiCam != null && stageCam != null && uiCam != stageCam) w = uiCam.ScreenToWorldPoint(stageCam.WorldToScreenPoint(w));
        return uiRoot != null ? uiRoot.InverseTransformPoint(w) : w;
    }

    protected override void OnDestroy()
    {
        _destroyed = true;
        getUIPosForStagePos = null;
        RemoveAllUnit();
        RemoveAllStyle();
        unitDic = null;
        styleDic = null;
        if (TimerFacade.HasInstance) TimerFacade.Instance.ClearByCaller(this);
        pool?.Release();
        pool = null;
    }
}
