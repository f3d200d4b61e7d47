/*
 * Checks the atlas cache behind the AtlasFacade singleton and the loads that fill it, from
 * resources, from bundles and asynchronously from bundles. An atlas is stored under a name the
 * caller picks, separate from its resource path or asset name, and the last flag of a load decides
 * whether it is stored.
 */
using Vorn.Engine;

namespace Vorn.Widgets.Tests.Atlas;

public sealed class AtlasFacadeTests : EngineTest
{
    private readonly ImageFixture _fx = new();

    public override void Dispose()
    {
        // The fixture is released before the base class tears the engine down.
        _fx.Dispose();
        base.Dispose();
    }

    private static AtlasFacade Atlases => AtlasFacade.Instance;

    [Fact]
    public void TheCacheKeepsTheFirstAtlasAndUnloadingForgetsIt()
    {
        var first = Atlases.LoadAtlasWithRes("UI/icons", "main", true)!;
        Assert.NotNull(first);
        Assert.Equal("coin", Atlases.GetSprite("main", "coin")!.name);

        var other = Resources.Load<SpriteAtlas>("UI/other")!;
        Atlases.SetAtlas("main", other);
        Assert.Same(first, Atlases.GetAtlas("main"));
        // The cached name wins over the path: asking for UI/other as "main" still returns the
        // icons atlas.
        Assert.Same(first, Atlases.LoadAtlasWithRes("UI/other", "main", true));

        Atlases.UnloadAtlas("main");
        // Unloading a name that was not cached is silent.
        Atlases.UnloadAtlas("never");
        Assert.Null(Atlases.GetSprite("main", "coin"));
        Assert.Null(Atlases.GetAtlas("main"));

        Assert.NotNull(Atlases.LoadAtlasWithRes("UI/other", "loose", false));
        Assert.Null(Atlases.GetAtlas("loose"));
        Assert.Null(Atlases.LoadAtlasWithRes("UI/missing", "gone", true));
        Assert.Null(Atlases.GetAtlas("gone"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AMissingAtlasNameIsAnErrorOnlyForLookUpsAndLoads()
    {
        // Setting or unloading with an empty or null name does nothing and logs nothing; the three
        // calls below log one error each and return null.
        Atlases.SetAtlas("", Resources.Load<SpriteAtlas>("UI/other"));
        Atlases.UnloadAtlas(null!);
        Assert.Empty(Errors);
        Assert.Null(Atlases.GetSprite(null!, "coin"));
        Assert.Null(Atlases.LoadAtlasWithRes("UI/icons", "", true));
        Assert.Null(Atlases.LoadAtlasWithAB("icons", "icons_atlas", null!, true));
        Assert.Equal(3, Errors.Count);
    }

    [Fact]
    public void AsyncLoadsCallBackWithTheAtlasNameWhenCachedAndTheAssetNameAfterALoad()
    {
        _fx.Facade();
        var calls = new List<(SpriteAtlas? Atlas, string Ab, string Name)>();
        Atlases.LoadAtlasWithABAsync("icons", "icons_atlas", "ab", true, (a, n1, n2) => calls.Add((a, n1, n2)));
        // The load needs real time as well as loop steps, hence the sleep; the limit of 200 turns
        // makes a missing callback fail the test instead of hanging it.
        for (var i = 0; i < 200 && calls.Count == 0; i++) { Loop.Step(0.02f); Thread.Sleep(1); }
        Assert.Single(calls);
        Assert.Equal("icons_atlas", calls[0].Name);
        Assert.Equal("gem", calls[0].Atlas!.GetSprite("gem")!.name);
        Assert.Same(calls[0].Atlas, Atlases.GetAtlas("ab"));

        Atlases.LoadAtlasWithABAsync("icons", "icons_atlas", "ab", true, (a, n1, n2) => calls.Add((a, n1, n2)));
        // No step runs in between, so a cached atlas calls back before the call returns, and with
        // the cache name "ab" in place of the asset name.
        Assert.Equal(2, calls.Count);
        Assert.Equal(("icons", "ab"), (calls[1].Ab, calls[1].Name));

        Atlases.LoadAtlasWithABAsync("icons", "icons_atlas", "uncached", false, (a, n1, n2) => calls.Add((a, n1, n2)));
        for (var i = 0; i < 200 && calls.Count == 2; i++) { Loop.Step(0.02f); Thread.Sleep(1); }
        Assert.NotNull(calls[2].Atlas);
        Assert.Null(Atlases.GetAtlas("uncached"));
        Assert.NotNull(Atlases.LoadAtlasWithAB("icons", "icons_atlas", "sync", true));
        Assert.NotNull(Atlases.GetSprite("sync", "coin"));
    }
}
