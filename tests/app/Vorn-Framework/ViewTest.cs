/*
 * Prepares a view core for one test and undoes its global changes afterwards. The constructor
 * redirects the resource root and registers the observers, so a test just calls Describe and then
 * shows the view by the same name. Results are read from Posted or TakePosted for the order of
 * notifications and from Find for the view's state. Derived fixtures that override Dispose have to
 * call this one, or the resource root stays redirected.
 */
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>
/// A facade on a UI root with views described in code, skins as small prefabs in a temporary
/// resources folder, and a record of the view notifications posted.
/// </summary>
public abstract class ViewTest : FrameworkTest
{
    /// <summary>
    /// Read by the initializer, before the constructor body replaces the global root.
    /// </summary>
    private readonly string _oldRoot = Resources.rootPath;
    protected readonly string ResRoot = Path.Combine(Path.GetTempPath(), "vorn-views-" + Guid.NewGuid().ToString("N"));
    protected readonly List<string> Posted = new();

    private static readonly string[] _watched =
    {
        ViewCore.NOTI_VIEW_PREINIT_START, ViewCore.NOTI_VIEW_INIT_FAIL, ViewCore.NOTI_VIEW_APPEAR_START,
        ViewCore.NOTI_VIEW_APPEAR_BREAK, ViewCore.NOTI_VIEW_APPEAR_DONE, ViewCore.NOTI_VIEW_DISAPPEAR_START,
        ViewCore.NOTI_VIEW_DISAPPEAR_BREAK, ViewCore.NOTI_VIEW_DISAPPEAR_DONE, ViewCore.NOTI_VIEW_DESTROY_START,
        ViewCore.NOTI_SHOW_PANEL, ViewCore.NOTI_HIDE_PANEL, ViewCore.NOTI_SWITCH_SCENE,
    };

    protected ViewTest()
    {
        Directory.CreateDirectory(Path.Combine(ResRoot, "ui"));
        Resources.rootPath = ResRoot;
        WriteSkin("ui/skin");
        foreach (var n in _watched)
        {
            var name = n;
            // Flattens a notification into text: the first argument follows a colon, with null
            // written as "none", and a second is added if it is a string. A view passed second is
            // left out, giving "NOTI_VIEW_APPEAR_DONE:FxPanel".
            F.AddObserver(name, a => Posted.Add(name + (a.Length > 0 ? ":" + (a[0] ?? "none") : "") + (a.Length > 1 && a[1] is string s ? "," + s : "")), true, false, null);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        Resources.rootPath = _oldRoot;
        // A folder that cannot be deleted must not fail the test.
        try { Directory.Delete(ResRoot, true); } catch (IOException) { }
    }

    /// <summary>
    /// The path is relative to ResRoot and has no extension; its folder must exist already.
    /// </summary>
    protected void WriteSkin(string path)
        => File.WriteAllText(Path.Combine(ResRoot, path + ".prefab.json"),
            """{ "format": 1, "root": { "name": "S", "transform": { "type": "RectTransform", "sizeDelta": [10, 10] } } }""");

    protected static ViewCore Core => F.viewCore!;

    /// <summary>Describes a view; a native view's class is named by the view's name.</summary>
    protected ViewAttri Describe(string name, bool scene = false, ViewCacheType cache = ViewCacheType.NoCache, string? res = "ui/skin",
        bool lua = false, int layer = 1, string[]? backScenes = null, float cacheTime = 0, bool async = false)
    {
        // Sets either csName or luaName, and puts a scene on layer 0 whatever layer was passed.
        var a = new ViewAttri
        {
            isScene = scene,
            csName = lua ? null : name,
            luaName = lua ? name : null,
            resPath = res,
            cacheType = cache,
            layerIndex = scene ? 0 : layer,
            backScenes = backScenes,
            cacheTime = cacheTime,
            asyncLoad = async,
        };
        Core.attris[name] = a;
        return a;
    }

    protected string TakePosted()
    {
        // Clears the record, so the next call returns what was posted since this one.
        var s = string.Join(" ", Posted);
        Posted.Clear();
        return s;
    }

    protected static ViewBase? Find(string name) => Core.GetView<ViewBase>(name);
}
