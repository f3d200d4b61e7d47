/*
 * Feeds broken and sound skeleton JSON through three ways of loading it: SkeletonData.FromJson, an
 * asset bundle and Resources. Broken pairs each faulty text with a fragment its error must
 * contain, and one theory runs them all. The other tests look at what follows a load: neighbours
 * of a refused skeleton stay usable, a slot without its sprite draws nothing, and names and
 * durations come out of the file as expected.
 */
using System.Text;

namespace Vorn.Engine.Tests.Skeletons;

public class SkeletonFormatTests : EngineTest
{
    /// <summary>
    /// Joins n copies of an item with commas and puts the index in place of "#": Many("[#,0]", 3)
    /// gives [0,0],[1,0],[2,0]. Names stay unique and key times ascend, so the count is the only
    /// fault in the text.
    /// </summary>
    private static string Many(string item, int n) => string.Join(",", Enumerable.Range(0, n).Select(i => item.Replace("#", i.ToString())));

    /// <summary>
    /// Each row holds a label shown on failure, the JSON and the expected error fragment. The limit
    /// rows go one past what is allowed, such as 1025 bones against 1024. The two number rows
    /// differ: 1e999 is too large even for a double, while 1e39 fits a double but not a float,
    /// whose largest value is about 3.4e38.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "unknown parent", """{"format":1,"bones":[{"name":"a","parent":"x"}]}""", "unknown or comes later" },
        { "parent later", """{"format":1,"bones":[{"name":"a","parent":"b"},{"name":"b"}]}""", "unknown or comes later" },
        { "duplicate bone", """{"format":1,"bones":[{"name":"a"},{"name":"a"}]}""", "two bones" },
        { "duplicate slot", """{"format":1,"bones":[{"name":"a"}],"slots":[{"name":"s","bone":"a"},{"name":"s","bone":"a"}]}""", "two slots" },
        { "duplicate animation", """{"format":1,"animations":[{"name":"x"},{"name":"x"}]}""", "two animations" },
        { "slot on unknown bone", """{"format":1,"bones":[{"name":"a"}],"slots":[{"name":"s","bone":"b"}]}""", "unknown bone 'b'" },
        { "times not ascending", """{"format":1,"bones":[{"name":"a"}],"animations":[{"name":"x","bones":{"a":{"rotate":[[1,0],[0.5,1]]}}}]}""", "ascend" },
        { "non-finite number", """{"format":1,"bones":[{"name":"a","x":1e999}]}""", "finite" },
        { "float overflow", """{"format":1,"bones":[{"name":"a","rotation":1e39}]}""", "finite" },
        { "too many bones", "{\"format\":1,\"bones\":[" + Many("{\"name\":\"b#\"}", 1025) + "]}", "more than 1024 bones" },
        { "too many slots", "{\"format\":1,\"bones\":[{\"name\":\"a\"}],\"slots\":[" + Many("{\"name\":\"s#\",\"bone\":\"a\"}", 1025) + "]}", "more than 1024 slots" },
        { "too many animations", "{\"format\":1,\"animations\":[" + Many("{\"name\":\"a#\"}", 257) + "]}", "more than 256 animations" },
        { "too many keys", "{\"format\":1,\"bones\":[{\"name\":\"a\"}],\"animations\":[{\"name\":\"x\",\"bones\":{\"a\":{\"rotate\":[" + Many("[#,0]", 100_001) + "]}}}]}", "more than 100000 keys" },
        { "wrong format", """{"format":2}""", "format" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_with_its_fault(string what, string json, string fault)
    {
        // Refusal means a null result with an error text, not an exception. No atlas is needed to
        // find these faults.
        Assert.True(SkeletonData.FromJson(json, null, out var error) == null, what);
        Assert.Contains(fault, error);
    }

    [Fact]
    public void In_a_bundle_a_refused_skeleton_loads_as_none_with_one_error_and_the_rest_stays_usable()
    {
        var w = new AssetBundleWriter("skel/broken");
        // The bytes are valid JSON with a duplicate bone, so the fault lies in the skeleton and
        // not in the bundle.
        w.Add("s/Bad.skel", "Bad", AssetKind.SkeletonData, Encoding.UTF8.GetBytes("""{"format":1,"bones":[{"name":"a"},{"name":"a"}]}"""));
        w.Add("s/Good.skel", "Good", AssetKind.SkeletonData, Encoding.UTF8.GetBytes(SkeletonFixtures.TwoBones));
        w.Add("s/Note.txt", AssetKind.Text, Encoding.UTF8.GetBytes("still here"));
        var ab = AssetBundle.LoadFromMemory(w.ToArray())!;
        try
        {
            Assert.True(ab.LoadAsset<SkeletonData>("Bad") == null);
            // The one error must name both the asset's path and the fault, so that a bad file can
            // be found among many.
            Assert.Single(Errors, e => e.Contains("s/Bad.skel") && e.Contains("two bones"));
            Assert.Equal(4, ab.LoadAsset<SkeletonData>("Good")!.animations.Count);
            Assert.Equal("still here", ab.LoadAsset<TextAsset>("Note")!.text);
        }
        finally { ab.Unload(true); }
    }

    [Fact]
    public void A_sprite_missing_from_the_atlas_warns_once_and_its_slot_draws_nothing()
    {
        // The atlas holds only "other", so the "px" wanted by the fixture's slot cannot be found.
        var data = SkeletonFixtures.Data(atlas: SkeletonFixtures.Atlas(new Color32(255, 0, 0, 255), spriteName: "other"));
        Assert.Single(Warnings, w => w.Contains("'px'"));
        var sa = new GameObject("hero").AddComponent<SkeletonAnimation>();
        sa.skeletonData = data;
        var vh = new VertexHelper();
        sa.PopulateWorldMesh(vh);
        Assert.Equal(0, vh.currentVertCount);
    }
}

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters here because
/// Resources.rootPath is static and this class changes it, then resets it in a finally block.
/// </summary>
[Collection("Resources")]
public class SkeletonResourceTests : EngineTest
{
    [Fact]
    public void Skeleton_files_are_built_in_resources_too()
    {
        var folder = Path.Combine(DataFolder, "res");
        Directory.CreateDirectory(Path.Combine(folder, "skel"));
        // The file is loaded as "skel/Arm", so both endings, ".skel" and ".json", are left out of
        // the path and of the asset's name.
        File.WriteAllText(Path.Combine(folder, "skel", "Arm.skel.json"), SkeletonFixtures.TwoBones);
        Resources.rootPath = folder;
        try
        {
            var data = Resources.Load<SkeletonData>("skel/Arm")!;
            Assert.Equal("Arm", data.name);
            Assert.Equal(["turn", "A", "B", "idle"], data.animations.Select(a => a.name));
            // The file states no lengths: a duration is the time of the last key, which is 2 for
            // "B" and 1 for the others.
            Assert.Equal([1f, 1f, 2f, 1f], data.animations.Select(a => a.duration));
        }
        finally { Resources.rootPath = null!; }
    }
}
