using System.Globalization;
using System.Xml;
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.ZModule;

/// <summary>
/// Red-dot badges: scripts set counts on string keys and register the objects that carry a key's
/// badge. Keys form a tree read from an XML document in the content; a key is lit when its own count
/// is positive or any key below it is lit, so a count deep in a menu lights every button on the way
/// to it. Badges are clones of one template from an <see cref="OriginalPool"/>. Main thread only.
/// </summary>
[LuaExpose]
public sealed class Hint : PlainSingle<Hint>
{
    public const string TextChild = "ShowText";
    private const string NotAdded = "未添加红点";

    [LuaIgnore] public OriginalPool? pool;
    [LuaIgnore] public Dictionary<string, List<string>> redParents = new();
    [LuaIgnore] public Dictionary<string, List<string>> redChild = new();
    [LuaIgnore] public Dictionary<string, List<HintData>> registRedGo = new();
    [LuaIgnore] public Dictionary<string, int> dicHintData = new();

    private bool _reportedNoPool;

    /// <summary>Creates the badge pool from the template at <paramref name="originalABUrl"/> and reads the key tree at <paramref name="hintXmlABUrl"/>.</summary>
    public void Init(string originalPoolName, string originalABUrl, string hintXmlABUrl)
    {
        var template = ABFacade.Instance.LoadAssetGO(originalABUrl, true, false, false);
        pool = OriginalPoolFacade.Instance.CreatePool(originalPoolName, template, 0, 0);
        var xml = ABFacade.Instance.LoadAsset<TextAsset>(hintXmlABUrl, false, false, false);
        if (xml != null) ReadTree(xml.text);
    }

    /// <summary>Adds the edges of a key-tree document: each element under the root is a parent entry, each element under it a child entry.</summary>
    [LuaIgnore]
    public void ReadTree(string? text)
    {
        XmlElement? root;
        try
        {
            root = XmlUtils.CreateXml(text)?.DocumentElement;
        }
        catch (XmlException e)
        {
            Logger.LogError("红点配置解析失败: " + e.Message);
            return;
        }
        if (root == null) return;
        foreach (XmlNode parentNode in root.ChildNodes)
        {
            if (parentNode is not XmlElement parentEntry) continue;
            var parentKey = parentEntry.GetAttribute("key");
            if (parentKey.Length == 0)
            {
                Logger.LogWarning("红点配置缺少 key: <" + parentEntry.Name + ">");
                continue;
            }
            foreach (XmlNode childNode in parentEntry.ChildNodes)
            {
                if (childNode is not XmlElement childEntry) continue;
                var childKey = childEntry.GetAttribute("key");
                if (childKey.Length == 0)
                {
                    Logger.LogWarning("红点配置缺少 key: <" + parentEntry.Name + "><" + childEntry.Name + ">");
                    continue;
                }
                ListOf(redChild, parentKey).Add(childKey);
                ListOf(redParents, childKey).Add(parentKey);
            }
        }
    }

    public void registRedGameObject(string rid, GameObject go, HintStyle hintStyle) => Regist(rid, go, hintStyle, null);

    public void registRedGameObjectV2(string rid, GameObject go, HintStyle hintStyle, Vector2 pos) => Regist(rid, go, hintStyle, pos);

    public void registRedGameObjectXY(string rid, GameObject go, HintStyle hintStyle, float x, float y) => Regist(rid, go, hintStyle, new Vector2(x, y));

    private void Regist(string rid, GameObject go, HintStyle style, Vector2? pos)
    {
        if (rid == null || go == null) return;
        if (registRedGo.TryGetValue(rid, out var list) && list.Exists(d => d.go == go)) return;
        var size = go.transform is RectTransform rt ? rt.sizeDelta : Vector2.zero;
        ListOf(registRedGo, rid).Add(new HintData { go = go, style = style, pos = pos ?? size / 2f });
        Show(rid);
    }

    public void unregistRedGameObject(string rid, GameObject go)
    {
        if (rid == null || !registRedGo.TryGetValue(rid, out var list) || !RemoveFirst(list, go)) Logger.LogWarning(NotAdded);
    }

    public void unregistGoAll(GameObject go)
    {
        foreach (var list in registRedGo.Values) RemoveFirst(list, go);
    }

    public void unregistRedId(string rid)
    {
        if (rid == null || !registRedGo.TryGetValue(rid, out var list))
        {
            Logger.LogWarning(NotAdded);
            return;
        }
        foreach (var d in list) Hide(d);
        registRedGo.Remove(rid);
    }

    /// <summary>Sets the key's own count (0 or less removes it) and refreshes the key and every ancestor, once per path.</summary>
    public void setRedData(string rid, int data)
    {
        if (rid == null) return;
        if (data > 0) dicHintData[rid] = data;
        else dicHintData.Remove(rid);
        Refresh(rid, new List<string>());
    }

    public int getRedData(string rid) => rid != null && dicHintData.TryGetValue(rid, out var n) ? n : 0;

    /// <summary>A badge from the pool under <paramref name="parent"/>, its local transform kept.</summary>
    public GameObject? Get(Transform parent)
    {
        if (pool == null) return ReportNoPool();
        return pool.Get(parent, false);
    }

    public void Push(GameObject? hintGO)
    {
        if (hintGO == null || pool == null) return;
        pool.Push(hintGO);
    }

    public override void Dispose()
    {
        if (pool != null && OriginalPoolFacade.HasInstance) OriginalPoolFacade.Instance.ReleasePool(pool.poolName);
        pool = null;
        redParents.Clear();
        redChild.Clear();
        registRedGo.Clear();
        dicHintData.Clear();
        base.Dispose();
    }

    // The path holds the keys being refreshed below this one, so a cycle in the tree ends instead of running on.
    private void Refresh(string key, List<string> path)
    {
        if (path.Contains(key)) return;
        Show(key);
        if (!redParents.TryGetValue(key, out var parents)) return;
        path.Add(key);
        foreach (var p in parents) Refresh(p, path);
        path.RemoveAt(path.Count - 1);
    }

    private void Show(string key)
    {
        if (!registRedGo.TryGetValue(key, out var list) || list.Count == 0) return;
        if (!IsLit(key, new List<string>()))
        {
            foreach (var d in list) Hide(d);
            return;
        }
        int count = getRedData(key);
        foreach (var d in list)
        {
            if (d.redGo == null)
            {
                if (pool == null || d.go == null) { ReportNoPool(); continue; }
                var badge = pool.Get(d.go.transform, true);
                if (badge == null) continue;
                d.redGo = badge;
            }
            d.redGo.transform.localPosition = new Vector3(d.pos.x, d.pos.y, 0f);
            var text = d.redGo.transform.Find(TextChild);
            var label = text == null ? null : text.GetComponent<Text>();
            if (label != null) label.text = d.style == HintStyle.NoneText ? (count >= 100 ? "99+" : count.ToString(CultureInfo.InvariantCulture)) : "";
        }
    }

    private bool IsLit(string key, List<string> path)
    {
        if (getRedData(key) > 0) return true;
        if (path.Contains(key) || !redChild.TryGetValue(key, out var children)) return false;
        path.Add(key);
        try
        {
            foreach (var c in children)
                if (IsLit(c, path)) return true;
            return false;
        }
        finally
        {
            path.RemoveAt(path.Count - 1);
        }
    }

    private void Hide(HintData d)
    {
        if (d.redGo == null) return;
        Push(d.redGo);
        d.redGo = null;
    }

    private bool RemoveFirst(List<HintData> list, GameObject go)
    {
        int i = list.FindIndex(d => d.go == go);
        if (i < 0) return false;
        Hide(list[i]);
        list.RemoveAt(i);
        return true;
    }

    private GameObject? ReportNoPool()
    {
        if (_reportedNoPool) return null;
        _reportedNoPool = true;
        Debug.LogError("Hint: Init must run before a badge is shown");
        return null;
    }

    private static List<T> ListOf<T>(Dictionary<string, List<T>> map, string key)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<T>();
        return list;
    }
}
