/*
 * Tests OriginalPool, which hands out clones of one template, and the facade that makes such pools
 * on demand from a prefab path. A pool makes clones ahead, takes them back through Push while it
 * has room and destroys the rest. Tests step the loop before they compare a destroyed clone with
 * null. A LogCapture made for each test collects the errors.
 */
using System.Text;
using Vorn.Engine;

namespace Vorn.Pool.Tests;

public class OriginalPoolTests : IDisposable
{
    private readonly EngineLoop _loop = EngineLoop.StartNew();
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Makes an asset-like template, which a pool never destroys, unlike an object made with new
    /// GameObject.
    /// </summary>
    private static GameObject Template(string name = "tpl")
    {
        var t = GameObject.CreateTemplate(name);
        return t;
    }

    [Fact]
    public void FillsInAdvanceUpToItsCapacityAndHandsOutClones()
    {
        // Five clones are asked for in advance, but the capacity of 3 limits them.
        var pool = new OriginalPool("p", Template(), null, 3, 5);
        Assert.Equal(3, pool.Count);
        var a = pool.Get()!;
        Assert.True(a.activeSelf);
        Assert.Equal(2, pool.Count);
        pool.Push(a);
        Assert.Equal(3, pool.Count);
        // The pool is full again once a is back, so this further clone is destroyed.
        var extra = EngineObject.Instantiate(pool.original!);
        pool.Push(extra);
        _loop.Step(0.1f);
        Assert.True(extra == null);
    }

    [Fact]
    public void CapacityZeroDestroysEveryPushedClone()
    {
        // Here a capacity of 0 means that nothing is stored, while in GameObjectPool it means no
        // limit. Get still works, by making a new clone.
        var pool = new OriginalPool("p", Template(), null, 0, 2);
        Assert.Equal(0, pool.Count);
        var c = pool.Get()!;
        pool.Push(c);
        _loop.Step(0.1f);
        Assert.True(c == null);
    }

    [Fact]
    public void AnAssetTemplateIsNeverDestroyedButAnOwnedInstanceIs()
    {
        var asset = Template("asset");
        var pool = new OriginalPool("p", asset, null, 5, 0);
        var scene = new GameObject("scene-template");
        // A scene object becomes the pool's own: it is hidden and moved under the root, and
        // destroyed when the next template replaces it.
        pool.SetOriginal(scene);
        Assert.True(scene.transform.parent == pool.root!.transform);
        Assert.False(scene.activeSelf);
        pool.SetOriginal(Template("other"));
        _loop.Step(0.1f);
        Assert.True(asset != null);
        Assert.True(scene == null);
    }

    [Fact]
    public void GetUnderAParentResetsTheLocalPlacement()
    {
        var pool = new OriginalPool("p", Template(), null, 5, 0);
        var parent = new GameObject("parent").transform;
        // Placed away from the origin so that a clone keeping its world position would show up as
        // (-5, -5, 0) below.
        parent.position = new Vector3(5, 5, 0);
        var c = pool.Get(parent)!;
        Assert.True(c.transform.parent == parent);
        Assert.Equal(Vector3.zero, c.transform.localPosition);
    }

    [Fact]
    public void FacadeMakesPoolsOnDemandAndLogsPushesToUnknownPools()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vorn-op-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "ui"));
        // The pool's name is also the resource path, so "ui/Tip" is read from this file.
        File.WriteAllText(Path.Combine(dir, "ui", "Tip.prefab.json"), PrefabJson("Tip"));
        var old = Resources.rootPath;
        Resources.rootPath = dir;
        try
        {
            var f = OriginalPoolFacade.Instance;
            var go = f.Get("ui/Tip");
            Assert.NotNull(go);
            Assert.Equal(20, f.GetPool("ui/Tip")!.capacity);
            f.Push("ui/Tip", go!);
            // Just the returned clone is counted, so a pool made on demand holds no clones made
            // ahead.
            Assert.Equal(1, f.GetPool("ui/Tip")!.Count);
            var stray = new GameObject("stray");
            f.Push("nope", stray);
            Assert.Contains(_log.Errors, e => e == "Return时未找到对应的Pool,PoolName出错或者在DestroyPool之后调用Return，poolName=nope");
            // A path without a prefab gives null and doesn't throw.
            Assert.Null(f.Get("missing/thing"));
        }
        finally
        {
            // The root is static, so it is restored even when an assertion fails.
            Resources.rootPath = old;
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Builds the file's content with the engine's own format, so that the loader can read it back.
    /// </summary>
    private static string PrefabJson(string name)
    {
        var root = GameObject.CreateTemplate(name);
        return PrefabFormat.Save(root);
    }
}
