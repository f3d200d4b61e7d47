using Vorn.Engine;
using Vorn.Framework;
using Vorn.Game.Tests.Startup;

namespace Vorn.Game.Tests.Views;

/// <summary>
/// The start-up shell with the real game module and the built-in resources (skins, sprites and
/// the view document "Views/Views" copied beside the tests), on a 750 × 1334 screen.
/// </summary>
public abstract class BuiltInSkinTest : ShellTest
{
    public static string BuiltInResources => Path.Combine(AppContext.BaseDirectory, "Resources");

    protected BuiltInSkinTest()
    {
        USceneMain.gameModule = typeof(USceneMain).Assembly;
        Resources.rootPath = BuiltInResources;
        Application.streamingAssetsPath = Path.Combine(DataFolder, "packaged");
        Directory.CreateDirectory(Application.streamingAssetsPath);
    }

    protected static ViewCore Views => Facade.Instance.viewCore!;

    /// <summary>The repository's folder (the one holding test.sh), for the sample content's sources.</summary>
    protected static string Repo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "test.sh"))) dir = dir.Parent;
        return dir!.FullName;
    }

    /// <summary>Steps frames of 20 ms until the condition holds, for at most 30 s of real time (downloads and bundle reads run on other threads).</summary>
    protected bool StepUntil(Func<bool> until)
    {
        var end = DateTime.UtcNow.AddSeconds(30);
        while (!until())
        {
            if (DateTime.UtcNow > end) return false;
            Loop.Step(0.02f);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Shows a view and steps a frame so that its skin is mounted.</summary>
    protected T Show<T>(string name) where T : ViewBase
    {
        Views.ShowView(name, Array.Empty<object>());
        Loop.Step(1 / 60f);
        return Assert.IsType<T>(Views.GetActiveView(name));
    }

    protected static void Post(string name, params object[] args) => NotifierFacade.Instance.PostNotification(name, args);

    protected static T Node<T>(Transform root, string path) where T : Component
    {
        var t = root.Find(path);
        if (t == null) throw new Xunit.Sdk.XunitException("no node " + path);
        return t.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException(path + " has no " + typeof(T).Name);
    }
}
