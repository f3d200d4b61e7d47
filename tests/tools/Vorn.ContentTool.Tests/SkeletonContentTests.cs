/*
 * Runs the content builder over the repository's sample sources, loads the resulting hero bundle
 * from a temporary folder, and checks that the skeleton data, its atlas and the two prefabs using
 * it refer to the same loaded objects.
 */
using Vorn.Engine;

namespace Vorn.ContentTool.Tests;

public class SkeletonContentTests
{
    [Fact]
    public void The_sample_skeleton_builds_and_loads_with_its_animations_in_file_order()
    {
        using var outDir = new TempFolder();
        var source = Path.Combine(TempFolder.RepoRoot(), "content", "source");
        ContentBuilder.BuildContent(new ContentBuildOptions { SourceFolder = source, OutputFolder = outDir.Path });
        var ab = AssetBundle.LoadFromFile(Path.Combine(outDir.Path, "skeleton/hero.ab"))!;
        // The finally block unloads the bundle and its assets even when an assertion fails, and it
        // runs before outDir is disposed, so the folder is deleted after the bundle is released.
        try
        {
            var data = ab.LoadAsset<SkeletonData>("Hero")!;
            Assert.Equal(["appear", "idle", "atk", "skill"], data.animations.Select(a => a.name));
            Assert.Equal([0.5f, 1.2f, 0.8f, 1.5f], data.animations.Select(a => a.duration));
            Assert.Same(ab.LoadAsset<SpriteAtlas>("Hero"), data.atlas);
            Assert.NotNull(data.FindBone("root"));
            Assert.NotNull(data.FindBone("body"));
            Assert.Equal(6, data.slots.Count);

            var hero = ab.LoadAsset<GameObject>("Hero")!;
            var sa = hero.GetComponent<SkeletonAnimation>()!;
            Assert.Same(data, sa.skeletonData);
            Assert.Equal("idle", sa.animationName);
            var ui = ab.LoadAsset<GameObject>("HeroUI")!;
            Assert.Same(data, ui.GetComponent<SkeletonGraphic>()!.skeletonData);
            Assert.IsType<RectTransform>(ui.transform);
        }
        finally { ab.Unload(true); }
    }
}
