/*
 * Sets up and tears down the surroundings that the guide needs, and offers helpers to build
 * content, place boxes and send pointer events. The constructor clears leftover singletons, sets
 * the screen size, initialises the facade, selects the content and then takes a fresh Guide whose
 * callbacks it records. It does not call G.Init, so a derived class can first switch to other
 * content. Singletons and screen size are shared by the whole process, which is why Dispose puts
 * them back.
 */
using System.Text.Json.Nodes;
using Vorn.ContentTool;
using Vorn.Engine;
using Vorn.Framework;
using Vorn.Scr;

namespace Vorn.ZModule.Tests;

/// <summary>
/// Base of the guide tests: a 1080 x 1920 screen adapted to a 750-wide canvas, a facade with its
/// view layers on a world-space root canvas (one world unit per screen pixel), an event system,
/// the sample content's guide bundles, and a panel with objects to guide.
/// </summary>
public abstract class GuideStage : EngineTest
{
    /// <summary>
    /// Built on first use and then shared by the tests that run on intact content. A test that
    /// needs altered content calls BuildContent itself and gets a folder of its own.
    /// </summary>
    private static readonly Lazy<string> _content = new(() => BuildContent(null));

    protected readonly Guide G;
    protected readonly RectTransform Panel;
    protected readonly EventSystem Events;
    protected int BackCalls;
    protected readonly List<bool> PromptCalls = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the size from before
    /// SetResolution, and Dispose can restore it.
    /// </summary>
    private readonly (int w, int h) _screen = (Screen.width, Screen.height);

    protected GuideStage()
    {
        Logger.enable = true;
        Facade.DisposeInstance();
        NotifierFacade.DisposeInstance();
        PlainSingleMgr.Dispose();
        Screen.SetResolution(1080, 1920);
        // Keeping the screen's proportions at a width of 750 gives a height of 1920 x 750 / 1080 =
        // 1333.33, the canvas size that the guide tests expect.
        ScreenAdapt.Instance.Init(false, ScreenSafeAreaAdaptStyle.NONE, 750, false, 0.5714286f, 0.44117647f, false);
        var camera = new GameObject("UICamera").AddComponent<Camera>();
        camera.orthographic = true;
        // This is half the visible height: 2 x 960 units cover 1920 pixels, so one world unit is
        // one pixel.
        camera.orthographicSize = 960;
        camera.transform.position = new Vector3(0, 0, -100);
        camera.nearClipPlane = -30000;
        camera.farClipPlane = 30000;
        var root = new GameObject("UICanvas");
        root.AddComponent<RectTransform>().sizeDelta = new Vector2(1080, 1920);
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldCamera = camera;
        root.AddComponent<GraphicRaycaster>();
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
        Facade.Instance.Init(root.transform, camera, "Views/Views", typeof(GuideStage).Assembly);
        UseContent(_content.Value);
        Panel = (RectTransform)new GameObject("Panel", typeof(RectTransform)).transform;
        Panel.SetParent(root.transform, false);
        Panel.sizeDelta = new Vector2(750, 1333);
        // Dropping the old instance first guarantees that the guide carries no step or callback
        // over from an earlier test.
        Guide.DisposeInstance();
        G = Guide.Instance;
        G.backCall = () => BackCalls++;
        G.promptBackCall = PromptCalls.Add;
    }

    protected static void UseContent(string folder) => ABFacade.Instance.Init(folder, ".ab", "StreamingAssets", 0, 0, 0, null);

    /// <summary>Builds the guide's bundles (and the sprites they use) from the sample source; <paramref name="edit"/> may change the copied source first.</summary>
    protected static string BuildContent(Action<string>? edit)
    {
        // Walks up from the folder of the test binaries until it meets the one holding test.sh,
        // which marks the root that content/source hangs from.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo != null && !File.Exists(Path.Combine(repo.FullName, "test.sh"))) repo = repo.Parent;
        var source = Path.Combine(repo!.FullName, "content", "source");
        var work = Path.Combine(Path.GetTempPath(), "vorn-guide-" + Guid.NewGuid().ToString("N"));
        foreach (var folder in new[] { "guide", "uisfx", "ui/common" }) Copy(Path.Combine(source, folder), Path.Combine(work, "src", folder));
        // The edit works on the copy, so the sample source stays untouched, and it must run before
        // the build reads the files.
        edit?.Invoke(Path.Combine(work, "src"));
        ContentBuilder.BuildContent(new ContentBuildOptions { SourceFolder = Path.Combine(work, "src"), OutputFolder = Path.Combine(work, "out"), WholeArchive = false });
        // The output is read long after this method returns, so it is deleted only when the
        // process ends. A folder that cannot be removed then is left behind without failing the
        // run.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(work, true); } catch (IOException) { } };
        return Path.Combine(work, "out");
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>Removes the child at <paramref name="path"/> (names joined by '/') from a prefab source file.</summary>
    protected static void RemoveChild(string prefabFile, string path)
    {
        var doc = JsonNode.Parse(File.ReadAllText(prefabFile))!;
        var node = doc["root"]!;
        var names = path.Split('/');
        for (int i = 0; i < names.Length; i++)
        {
            // For bg/l/4 the loop steps into bg, then into l, and on the last name removes 4 from
            // the children of l. A name that is not there makes First throw, so a mistyped path
            // cannot pass unnoticed.
            var children = node["children"]!.AsArray();
            var child = children.First(c => (string?)c!["name"] == names[i])!;
            if (i == names.Length - 1) children.Remove(child);
            else node = child;
        }
        File.WriteAllText(prefabFile, doc.ToJsonString());
    }

    /// <summary>A rectangle of the panel at (x, y), of w × h.</summary>
    protected GameObject Box(string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(Panel, false);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        go.AddComponent<Image>();
        return go;
    }

    protected static ViewCore Core => Facade.Instance.viewCore!;

    /// <summary>
    /// Usable only after an Init that succeeded, since guideRes stays null otherwise.
    /// </summary>
    protected GuideResData Res => G.guideRes!;

    /// <summary>Sends a pointer event to an object as the event system would.</summary>
    protected void Send<T>(GameObject go, ExecuteEvents.EventFunction<T> what) where T : class, IEventSystemHandler
        => ExecuteEvents.Execute(go, new PointerEventData(Events), what);

    /// <summary>
    /// Runs just the click handlers of this object. No raycast and no press or release takes part,
    /// so it works even when something else covers the object.
    /// </summary>
    protected void Click(GameObject go) => Send(go, ExecuteEvents.pointerClickHandler);

    protected Vector4 Origin => G.maskMaterial!.GetVector(Guide.OriginProperty);

    protected float Smooth => G.maskMaterial!.GetFloat(Guide.SmoothProperty);

    public override void Dispose()
    {
        // The guide goes first because its disposal still acts on the facade's views, for example
        // to end the suspension of top view hiding.
        Guide.DisposeInstance();
        Facade.DisposeInstance();
        NotifierFacade.DisposeInstance();
        ScreenAdapt.DisposeInstance();
        AssetBundle.UnloadAllAssetBundles(true);
        Screen.SetResolution(_screen.w, _screen.h);
        base.Dispose();
    }
}
