/*
 * Covers when destroyed objects really go away and which hooks run on the way. Destroy only marks
 * an object, which goes at the end of the frame or after a delay, while DestroyImmediate acts
 * inside the call. A destroyed object compares equal to null although the C# reference still
 * exists, so the tests read their old variables after a step. Hook order comes from Recorder.Log,
 * a static list.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests;

public class DestroyTests : EngineTest
{
    /// <summary>
    /// The log is static, so a fresh list keeps entries of an earlier test out of this one.
    /// </summary>
    public DestroyTests() { Recorder.Log = new List<string>(); }

    [Fact]
    public void DestroyCompletesAtTheEndOfTheFrameForTheWholeTree()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var rc = child.AddComponent<Recorder>();
        Recorder.Log.Clear();
        // The destroy call comes during Update, yet LateUpdate and OnGUI still run in that frame
        // before OnDisable and OnDestroy.
        rc.onHook = (_, hook) => { if (hook == "Update") EngineObject.Destroy(root); };

        Loop.Step(0.1f);
        Assert.True(root == null);
        Assert.True(child == null);
        Assert.True(rc == null);
        Assert.True(EngineObject.IsNull(rc));
        Assert.False((bool)rc);
        // FixedUpdate is filtered out because its number of calls depends on the step length, not
        // on destruction.
        Assert.Equal(new[] { "child:Start", "child:Update", "child:LateUpdate", "child:OnGUI", "child:OnDisable", "child:OnDestroy" },
            Recorder.Log.Where(s => !s.EndsWith("FixedUpdate")).ToArray());
        Assert.True(GameObject.Find("child") == null);
        Assert.Empty(SceneManager.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void DelayedDestroyWaitsForTheScaledClock()
    {
        var go = new GameObject("x");
        // The delay counts scaled time: 2 x 0.25 gives 0.5, the 5 seconds at time scale 0 add
        // nothing, then 0.75 keeps the object and 1.0 destroys it.
        EngineObject.Destroy(go, 1f);
        Loop.Step(2, 0.25f);
        Assert.True(go != null);
        Time.timeScale = 0;
        Loop.Step(5f);
        Assert.True(go != null);
        Time.timeScale = 1;
        Loop.Step(0.25f);
        Assert.True(go != null);
        Loop.Step(0.25f);
        Assert.True(go == null);
    }

    [Fact]
    public void DestroyingAComponentRemovesItOnly()
    {
        var go = new GameObject("x");
        var r = go.AddComponent<Recorder>();
        Recorder.Log.Clear();
        EngineObject.Destroy(r);
        Assert.True(go.GetComponent<Recorder>() == r);
        Loop.Step(0.1f);
        // Assert.Null checks the real reference, so the component must have left the object and
        // not merely compare equal to null.
        Assert.Null(go.GetComponent<Recorder>());
        Assert.True(go != null);
        Assert.Equal(new[] { "x:OnDisable", "x:OnDestroy" }, Recorder.Log.Where(s => s.EndsWith("OnDisable") || s.EndsWith("OnDestroy")).ToArray());
    }

    [Fact]
    public void DestroyImmediateRunsNowAndTransformsCannotBeDestroyed()
    {
        var go = new GameObject("x");
        var child = new GameObject("c");
        child.transform.SetParent(go.transform);
        EngineObject.Destroy(go.transform);
        EngineObject.DestroyImmediate(go.transform);
        // Each of the two attempts on the transform logs an error and leaves the object alive.
        Assert.Equal(2, Errors.Count);
        EngineObject.DestroyImmediate(child);
        Assert.True(child == null);
        Assert.Equal(0, go.transform.childCount);
        EngineObject.DestroyImmediate(go);
        Assert.True(go == null);
        // Destroying something already destroyed is ignored silently, so the error count stays at
        // 2.
        EngineObject.Destroy(go);
        EngineObject.DestroyImmediate(go);
        Loop.Step(0.1f);
        Assert.Equal(2, Errors.Count);
    }

    [Fact]
    public void ObjectsDestroyedInOnDestroyAreGoneInTheSameFrame()
    {
        var a = new GameObject("a").AddComponent<Recorder>();
        var b = new GameObject("b");
        // This second destroy is requested while the first is being carried out, so the
        // end-of-frame pass must also pick up objects added during it.
        a.onHook = (_, hook) => { if (hook == "OnDestroy") EngineObject.Destroy(b); };
        EngineObject.Destroy(a.gameObject);
        Loop.Step(0.1f);
        Assert.True(a == null);
        Assert.True(b == null);
    }

    [Fact]
    public void AssetLikeObjectsAreDestroyedToo()
    {
        var asset = new Asset { name = "tex" };
        EngineObject.Destroy(asset);
        Assert.True(asset != null);
        Loop.Step(0.1f);
        Assert.True(asset == null);
        // The managed object can still be read after destruction, and the counter shows that its
        // release hook ran exactly once.
        Assert.Equal(1, asset!.released);
    }

    private sealed class Asset : EngineObject
    {
        public int released;
        protected override void OnObjectDestroyed() => released++;
    }
}
