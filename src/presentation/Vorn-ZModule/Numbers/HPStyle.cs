using Vorn.Engine;
using Vorn.LuaHost;

namespace Vorn.ZModule;

/// <summary>One kind of floating number: its template, push rules, follow flag and the callbacks that fill a new number.</summary>
public sealed class HPStyle
{
    public const string KeyPrefix = "HPStyle_";

    public HPUtils hpUtils;
    public int index;
    public GameObject? original;
    public bool followTarget;
    public Vector2 pushV2;
    public bool pushRandom;
    public Vector2 bePushMax;
    public bool bePushTween;
    public LuaHandler? onItemUpdateLua;
    public Delegates.D_GOIntObj? onItemUpdateCS;
    public string key;

    public HPStyle(HPUtils hpUtils, int index, GameObject original)
    {
        this.hpUtils = hpUtils;
        this.index = index;
        this.original = original;
        key = KeyPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        original.SetActive(false);
    }

    /// <summary>Whether numbers of this style can be pushed at all.</summary>
    public bool CanBePushed => bePushMax.x > 0f || bePushMax.y > 0f;

    /// <summary>A number of this style: from the pool, else a clone of the template; then the callbacks fill it.</summary>
    public HPItem? CreateItem(object? data)
    {
        var pool = hpUtils.pool;
        var go = pool == null ? null : pool.Get(key);
        HPItem? item;
        if (go != null)
        {
            go.transform.SetParent(hpUtils.uiRoot, true);
            go.SetActive(true);
            item = go.GetComponent<HPItem>();
            if (item == null)
            {
                item = go.AddComponent<HPItem>();
                item.styleIndex = index;
            }
        }
        else
        {
            if (original == null) return null;
            var t = original.transform;
            go = EngineObject.Instantiate(original, t.parent, false);
            go.transform.position = t.position;
            go.transform.rotation = t.rotation;
            go.SetActive(true);
            item = go.AddComponent<HPItem>();
            item.styleIndex = index;
        }
        item.spaceAdd = Vector2.zero;
        onItemUpdateLua?.Call(go, index, data);
        onItemUpdateCS?.Invoke(go, index, data!);
        return item;
    }

    /// <summary>Destroys the template and drops the callbacks.</summary>
    public void Dispose()
    {
        if (original != null) EngineObject.Destroy(original);
        original = null;
        onItemUpdateLua?.Dispose();
        onItemUpdateLua = null;
        onItemUpdateCS = null;
    }
}
