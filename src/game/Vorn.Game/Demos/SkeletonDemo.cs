using Vorn.ContentTool;
using Vorn.Engine;

/// <summary>
/// The skeleton demo (<c>--scene SkeletonDemo</c>): the sample hero from <c>content/source/skeleton/hero</c>,
/// built into the cache folder with the content tool and loaded from its bundle, twice in the world
/// (one grayed through its property block, one at half alpha) and twice in the canvas (one running
/// its attack, skill and idle queue).
/// </summary>
public static class SkeletonDemo
{
    public const string SceneName = "SkeletonDemo";
    public const string BundleName = "skeleton/hero.ab";

    /// <summary>Design units per atlas pixel for the world heroes.</summary>
    public const float WorldScale = 4f;

    public static readonly Color Text = new Color32(235, 235, 245, 255);

    /// <summary>The repository's sample content, found above the executable; null when it is not there.</summary>
    private static string? SourceFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "content", "source");
            if (Directory.Exists(Path.Combine(p, "skeleton"))) return p;
        }
        return null;
    }

    /// <summary>Builds the sample content into the cache folder; its folder, or null (logged) when that fails.</summary>
    public static string? BuildSampleContent()
    {
        var source = SourceFolder();
        if (source == null) { Debug.LogError("SkeletonDemo: the sample content folder content/source was not found"); return null; }
        var output = Path.Combine(Application.temporaryCachePath, "sample-content");
        try
        {
            ContentBuilder.BuildContent(new ContentBuildOptions { SourceFolder = source, OutputFolder = output });
        }
        catch (Exception e) when (e is ContentBuildException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError("SkeletonDemo: the sample content did not build: " + e.Message);
            return null;
        }
        return output;
    }

    /// <summary>Builds the sample content and loads the hero bundle; null (logged) when that fails.</summary>
    private static AssetBundle? LoadHeroBundle()
    {
        var output = BuildSampleContent();
        if (output == null) return null;
        var existing = AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => b.name == BundleName);
        return existing != null ? existing : AssetBundle.LoadFromFile(Path.Combine(output, BundleName));
    }

    public static GameObject Build()
    {
        var canvas = DemoCanvas.Create(SceneName);
        var root = canvas.transform;
        DemoCanvas.Label("Title", root, 0, 620, 700, 60, "Skeleton demo", 40, Text);
        var bundle = LoadHeroBundle();
        var hero = bundle == null ? null : bundle.LoadAsset<GameObject>("Hero");
        var heroUI = bundle == null ? null : bundle.LoadAsset<GameObject>("HeroUI");
        if (hero == null || heroUI == null)
        {
            DemoCanvas.Label("Missing", root, 0, 0, 700, 60, "The sample skeleton did not load (see the log)", 28, Text);
            return canvas.gameObject;
        }

        DemoCanvas.Label("WorldLabel", root, 0, 470, 700, 40, "World: plain, gray, half alpha", 26, Text);
        World(hero, "Plain", -220, 200, appear: true);
        var gray = World(hero, "Gray", 0, 200, appear: false);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_GrayPhase", 1f);
        gray.SetPropertyBlock(block);
        var half = World(hero, "Half", 220, 200, appear: false);
        half.skeleton!.alpha = 0.5f;

        DemoCanvas.Label("UILabel", root, 0, -60, 700, 40, "Canvas: idle, attack then skill", 26, Text);
        UI(heroUI, root, "Idle", -160, -420, 4f);
        var fighter = UI(heroUI, root, "Fighter", 160, -420, 4f);
        var state = fighter.state!;
        state.Play(0, "atk", false);
        state.Queue(0, "skill", false, fighter.skeletonData!.FindAnimation("atk")!.duration);
        state.Queue(0, "idle", true, fighter.skeletonData.FindAnimation("skill")!.duration);
        return canvas.gameObject;
    }

    private static SkeletonAnimation World(GameObject template, string name, float x, float y, bool appear)
    {
        var go = EngineObject.Instantiate(template);
        go.name = name;
        go.transform.position = new Vector3(x, y, 0f);
        var sa = go.GetComponent<SkeletonAnimation>()!;
        // the sample is drawn at 100 atlas pixels per unit; the demo camera shows design units
        go.transform.localScale = new Vector3(WorldScale * sa.skeletonData!.pixelsPerUnit, WorldScale * sa.skeletonData.pixelsPerUnit, 1f);
        if (appear)
        {
            sa.state!.Play(0, "appear", false);
            sa.state.Queue(0, "idle", true, sa.skeletonData.FindAnimation("appear")!.duration);
        }
        return sa;
    }

    private static SkeletonGraphic UI(GameObject template, Transform parent, string name, float x, float y, float scale)
    {
        var go = EngineObject.Instantiate(template);
        go.name = name;
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchoredPosition = new Vector2(x, y);
        rt.localScale = new Vector3(scale, scale, 1f);
        return go.GetComponent<SkeletonGraphic>()!;
    }
}
