using Vorn.ContentTool;
using Vorn.Engine;

namespace Vorn.SkelExt.Tests;

/// <summary>
/// Base of the holder and unit tests: the sample content (with the hero skeleton) built once per
/// run into a temporary folder, and a bundle facade on it for every test.
/// </summary>
public abstract class SkeletonContent : EngineTest
{
    public const string HeroUrl = "skeleton/hero|Hero";
    public const string HeroUIUrl = "skeleton/hero|HeroUI";

    private static readonly Lazy<string> _root = new(Build);

    private static string Build()
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo != null && !File.Exists(Path.Combine(repo.FullName, "test.sh"))) repo = repo.Parent;
        var output = Path.Combine(Path.GetTempPath(), "vorn-skelext-" + Guid.NewGuid().ToString("N"));
        ContentBuilder.BuildContent(new ContentBuildOptions
        {
            SourceFolder = Path.Combine(repo!.FullName, "content", "source"),
            OutputFolder = output,
            WholeArchive = false,
        });
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(output, true); } catch (IOException) { } };
        return output;
    }

    protected SkeletonContent()
    {
        Logger.enable = true;
        ABFacade.Instance.Init(_root.Value, ".ab", "StreamingAssets", 0, 0, 0, null);
    }

    /// <summary>Steps frames of 10 ms until the condition holds (bundle reads finish on worker threads).</summary>
    protected void StepUntil(Func<bool> done)
    {
        // Bundle reads run on worker threads, which a loaded machine may hold back for seconds:
        // the bound is real time, not a number of frames.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(20)) { Loop.Step(0.01f); Thread.Sleep(2); }
        Assert.True(done(), "the condition did not come true");
    }

    /// <summary>The framework log's warnings without their time stamps.</summary>
    protected List<string> FrameworkWarnings => Warnings.Select(w => w.Contains(": ") ? w[(w.IndexOf(": ", StringComparison.Ordinal) + 2)..] : w).ToList();

    /// <summary>A template instance of the world hero, loaded synchronously.</summary>
    protected static GameObject Hero(string url = HeroUrl) => ABFacade.Instance.LoadAssetGO(url, false, false, true)!;

    public override void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        base.Dispose();
    }
}
