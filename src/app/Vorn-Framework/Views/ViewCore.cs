using System.Xml;
using Vorn.Engine;
using Vorn.Scr;

namespace Vorn.Framework;

/// <summary>
/// The view manager the facade owns: the view descriptions by name, the eleven layers, scenes and
/// panels. The facade starts it with the UI root, lets it release hidden views in every
/// collection pass and disposes it with itself.
/// </summary>
[LuaExpose]
public partial class ViewCore
{
    public const string NOTI_SHOW_PANEL = "NOTI_SHOW_PANEL";
    public const string NOTI_HIDE_PANEL = "NOTI_HIDE_PANEL";
    public const string NOTI_SWITCH_SCENE = "NOTI_SWITCH_SCENE";
    public const string NOTI_LAYER_VISIBLE_CHANGE = "NOTI_LAYER_VISIBLE_CHANGE";
    public const string NOTI_LAYER_ACTIVE_CHANGE = "NOTI_LAYER_ACTIVE_CHANGE";
    public const string NOTI_VIEW_PREINIT_START = "NOTI_VIEW_PREINIT_START";
    public const string NOTI_VIEW_INIT_FAIL = "NOTI_VIEW_INIT_FAIL";
    public const string NOTI_VIEW_APPEAR_START = "NOTI_VIEW_APPEAR_START";
    public const string NOTI_VIEW_APPEAR_BREAK = "NOTI_VIEW_APPEAR_BREAK";
    public const string NOTI_VIEW_APPEAR_DONE = "NOTI_VIEW_APPEAR_DONE";
    public const string NOTI_VIEW_DISAPPEAR_START = "NOTI_VIEW_DISAPPEAR_START";
    public const string NOTI_VIEW_DISAPPEAR_BREAK = "NOTI_VIEW_DISAPPEAR_BREAK";
    public const string NOTI_VIEW_DISAPPEAR_DONE = "NOTI_VIEW_DISAPPEAR_DONE";
    public const string NOTI_VIEW_DESTROY_START = "NOTI_VIEW_DESTROY_START";

    private bool _sortingCanvasEnable = true;
    private int _hideTopViewDisabledCount;
    private bool _resolutionObserved;

    /// <summary>The descriptions by view name.</summary>
    [LuaIgnore] public Dictionary<string, ViewAttri> attris = new(StringComparer.Ordinal);

    /// <summary>The root canvas's transform given at start-up.</summary>
    [LuaIgnore] public Transform? uiRoot;

    /// <summary>The UI camera given at start-up.</summary>
    [LuaIgnore] public Camera? uiCamera;

    /// <summary>The eleven layers under the UI root.</summary>
    [LuaIgnore] public ViewLayers? layers = new();

    /// <summary>The enabled <see cref="Sorting"/> components.</summary>
    public int sortingCanvasCount { get; set; }

    /// <summary>Whether every layer child carries its own override-sorting canvas; a change applies to every layer at once.</summary>
    public bool sortingCanvasEnable
    {
        get => _sortingCanvasEnable;
        set
        {
            if (_sortingCanvasEnable == value) return;
            _sortingCanvasEnable = value;
            layers?.UpdateSortingCanvasEnable();
        }
    }

    /// <summary>When not empty, the UI sound that click registration attaches to controls without one.</summary>
    public string ClickDefaultSound { get; set; } = string.Empty;

    public Transform? UIRoot => uiRoot;

    public Canvas? UIRootCanvas
    {
        get
        {
            if (uiRoot == null) return null;
            var canvas = uiRoot.GetComponent<Canvas>();
            return canvas == null ? null : canvas;
        }
    }

    public Vector3 UIRootScale => uiRoot != null ? uiRoot.localScale : Vector3.one;

    public Camera? UICamera => uiCamera;

    public ViewLayers? Layers => layers;

    /// <summary>The view core of the current facade, without creating a facade.</summary>
    internal static ViewCore? Current => Facade.HasInstance ? Facade.Instance.viewCore : null;

    /// <summary>The current view core's canvas switch (on when there is none).</summary>
    internal static bool SortingCanvasEnabled => Current?.sortingCanvasEnable ?? true;

    /// <summary>
    /// Start-up: the UI root and camera, the built-in descriptions at <paramref name="viewsPath"/>,
    /// the layers under the root, and, with dynamic screen adaptation, the re-fit on every resolution change.
    /// </summary>
    [LuaIgnore]
    public void Init(Transform uiRoot, Camera uiCamera, string viewsPath)
    {
        this.uiRoot = uiRoot;
        this.uiCamera = uiCamera;
        ImportAttrisFromResource(viewsPath);
        layers ??= new ViewLayers();
        layers.rootTrans = uiRoot;
        layers.Create();
        layers.UpdateSortingCanvasEnable();
        StartManagers();
        if (!ScreenAdapt.HasInstance)
        {
            Debug.LogWarning("ScreenAdapt初始化应早于Facade.viewcore初始化!");
            return;
        }
        if (ScreenAdapt.Instance.dynamicAdapt)
        {
            ScreenAdapt.Instance.onResolutionChanged += OnResolutionChanged;
            _resolutionObserved = true;
        }
    }

    /// <summary>Replaces every description by those of the built-in document at <paramref name="viewsPath"/>.</summary>
    [LuaIgnore]
    public void ImportAttrisFromResource(string viewsPath)
    {
        attris = new Dictionary<string, ViewAttri>(StringComparer.Ordinal);
        var asset = Resources.Load<TextAsset>(viewsPath);
        if (asset == null)
        {
            Debug.LogWarning("未找到内置视图描述文件 " + viewsPath + "，原生视图未启用");
            return;
        }
        var doc = Parse(asset.text, viewsPath);
        if (doc != null) ReadAttris(doc);
    }

    /// <summary>Adds the descriptions of the downloaded document; an entry replaces the one of the same name whole.</summary>
    [LuaIgnore]
    public void ImportAttrisFromAssetBundle(XmlDocument xmlDoc)
    {
        if (xmlDoc == null) { Debug.LogError("ImportAttrisFromAssetBundle: xmlDoc为空"); return; }
        ReadAttris(xmlDoc);
    }

    /// <summary>The same from the document's text.</summary>
    public void ImportAttrisFromAssetBundle(string xmlText)
    {
        var doc = Parse(xmlText, "xml/views");
        if (doc != null) ReadAttris(doc);
    }

    private static XmlDocument? Parse(string text, string source)
    {
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text ?? string.Empty),
                new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
            return doc;
        }
        catch (XmlException e)
        {
            Debug.LogError("视图描述文件 " + source + " 不是有效的XML: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads the scene list (the root's first child) and the panel list (its second) into the
    /// descriptions. An entry that breaks the layout is logged with its place and attribute; the
    /// entries read before it stay and the rest is skipped. Never throws.
    /// </summary>
    [LuaIgnore]
    public void ReadAttris(XmlDocument xmlDoc)
    {
        var root = xmlDoc.FirstChild;
        if (root == null || root.NodeType != XmlNodeType.Element)
        {
            Debug.LogError("视图描述错误: 文档须以根元素开头(之前不能有声明、注释或处理指令)");
            return;
        }
        for (int list = 0; list < 2; list++)
        {
            string listName = list == 0 ? "场景列表" : "面板列表";
            var nodes = root.ChildNodes.Count > list ? root.ChildNodes[list] : null;
            if (nodes == null || nodes.NodeType != XmlNodeType.Element)
            {
                Debug.LogError("视图描述错误: 根元素的第" + (list + 1) + "个子节点应为" + listName);
                return;
            }
            for (int i = 0; i < nodes.ChildNodes.Count; i++)
            {
                var node = nodes.ChildNodes[i]!;
                var attri = new ViewAttri { isScene = list == 0 };
                try
                {
                    if (node.NodeType != XmlNodeType.Element) throw new FormatException("条目应为元素,实为" + node.NodeType);
                    attri.Parse(node);
                }
                catch (FormatException e)
                {
                    Debug.LogError("视图描述错误: " + listName + "第" + (i + 1) + "项: " + e.Message);
                    return;
                }
                attris.Remove(attri.name!);
                attris[attri.name!] = attri;
            }
        }
    }

    /// <summary>The description of a view; an error and none for a name without one.</summary>
    public ViewAttri? GetViewAttri(string name)
    {
        if (name != null && attris.TryGetValue(name, out var attri)) return attri;
        Debug.LogError("View的描述不存在,name=" + name);
        return null;
    }

    /// <summary>Suspends hiding the top view (the requests count up).</summary>
    public void DisableHideTopView() => _hideTopViewDisabledCount++;

    /// <summary>Withdraws one request of <see cref="DisableHideTopView"/>.</summary>
    public void CacelDisableHideTopView() => _hideTopViewDisabledCount--;

    [LuaIgnore]
    public bool hideTopViewDisabled => _hideTopViewDisabledCount > 0;

    /// <summary>Asks the panel manager to hide its top panel, unless top-view hiding is suspended.</summary>
    public void HideTopView(string[]? excludeViewNames)
    {
        if (!hideTopViewDisabled) panels.HideTopView(excludeViewNames);
    }

    internal void PlaceInLayer(GameObject go, int layer, ViewAttri a)
    {
        if (layers == null) { Debug.LogError("ViewLayers已释放,无法放置 " + go.name); return; }
        layers.AddChild(go, layer, a.zSpace, a.sortingOrderSpace);
    }

    /// <summary>The collection pass.</summary>
    [LuaIgnore]
    public void OnGC()
    {
        OnGCViews();
        layers?.OnGC();
    }

    public void Dispose()
    {
        if (_resolutionObserved && ScreenAdapt.HasInstance) ScreenAdapt.Instance.onResolutionChanged -= OnResolutionChanged;
        _resolutionObserved = false;
        layers?.Clear();
        layers = null;
        DisposeManagers();
        uiRoot = null;
        uiCamera = null;
    }
}
