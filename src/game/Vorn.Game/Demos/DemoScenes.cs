using Vorn.Engine;

/// <summary>
/// The demo scenes the desktop host opens with <c>--scene NAME</c>: each shows what one part of the
/// toolkit or the presentation layer does, in the 750 x 1334 portrait canvas.
/// </summary>
public static class DemoScenes
{
    private static readonly Dictionary<string, Action> _builders = new(StringComparer.Ordinal)
    {
        [MotionDemo.SceneName] = () => MotionDemo.Build(),
        [GridListDemo.SceneName] = () => GridListDemo.Build(),
        [AdaptListDemo.SceneName] = () => AdaptListDemo.Build(),
        [DragGridDemo.SceneName] = () => DragGridDemo.Build(),
        [TabButtonDemo.SceneName] = () => TabButtonDemo.Build(),
        [DevOverlayDemo.SceneName] = () => DevOverlayDemo.Build(),
        [StartupViewsDemo.SceneName] = StartupViewsDemo.Build,
        [SkeletonDemo.SceneName] = () => SkeletonDemo.Build(),
        [EffectsDemo.SceneName] = () => EffectsDemo.Build(),
        [SkeletonHolderDemo.SceneName] = () => SkeletonHolderDemo.Build(),
        [ReflectionDemo.SceneName] = () => ReflectionDemo.Build(),
        [GuideDemo.SceneName] = () => GuideDemo.Build(),
    };

    /// <summary>The names that <see cref="Load"/> knows, sorted.</summary>
    public static IReadOnlyList<string> Names => _builders.Keys.OrderBy(n => n, StringComparer.Ordinal).ToArray();

    public static bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>Registers the scene with the scene manager and loads it; false for an unknown name.</summary>
    public static bool Load(string name)
    {
        if (!_builders.TryGetValue(name, out var build)) return false;
        SceneManager.RegisterScene(name, _ => build());
        SceneManager.LoadScene(name);
        return true;
    }
}
