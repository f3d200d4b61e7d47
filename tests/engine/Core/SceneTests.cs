/*
 * Checks what scene loading destroys, keeps and builds, and when it takes effect. Tests register
 * scenes as a name with a builder callback, load them by name and look up the results with
 * GameObject.Find. Outside a frame LoadScene has finished when it returns; loads requested inside
 * a frame or asynchronously need a Loop.Step.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests;

public class SceneTests : EngineTest
{
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Static, so the count outlives each test and must be reset before use.
        /// </summary>
        public static int destroyed;
        protected override void OnDestroy() => destroyed++;
    }

    [Fact]
    public void LoadingASceneKeepsOnlySurvivorsAndBuildsTheNewOne()
    {
        Marker.destroyed = 0;
        SceneManager.RegisterScene("Start", s => new GameObject("Main").AddComponent<Marker>());
        SceneManager.RegisterScene("Battle", s => new GameObject("Arena"));
        SceneManager.LoadScene("Start");
        Assert.True(GameObject.Find("Main") != null);
        Assert.Equal("Start", SceneManager.GetActiveScene().name);

        var keep = new GameObject("Keep");
        var keepChild = new GameObject("KeepChild");
        keepChild.transform.SetParent(keep.transform);
        EngineObject.DontDestroyOnLoad(keep);
        // keepChild is not a root, so this call only adds a warning; the child survives because
        // its parent does.
        EngineObject.DontDestroyOnLoad(keepChild);
        Assert.Single(Warnings);
        var main = GameObject.Find("Main");

        SceneManager.LoadScene("Battle");
        // The variable still holds a reference, but a destroyed engine object compares equal to
        // null.
        Assert.True(main == null);
        Assert.Equal(1, Marker.destroyed);
        Assert.True(GameObject.Find("Arena") != null);
        Assert.True(keep != null && keepChild != null);
        Assert.True(GameObject.Find("Keep/KeepChild") == keepChild);
        Assert.Equal("DontDestroyOnLoad", keep.scene.name);
        Assert.Equal("Battle", SceneManager.GetActiveScene().name);
        // Battle was registered second, which gives it index 1.
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);

        // An unknown name logs an error and leaves the active scene in place.
        SceneManager.LoadScene("Nowhere");
        Assert.Equal("Battle", SceneManager.GetActiveScene().name);
        Assert.Single(Errors);
    }

    [Fact]
    public void ALoadAskedForDuringAFrameHappensAtItsEnd()
    {
        SceneManager.RegisterScene("Next", s => new GameObject("NextRoot"));
        var old = new GameObject("old");
        MainThread.Post(() => SceneManager.LoadScene("Next"));
        Loop.Step(0.1f);
        Assert.True(old == null);
        Assert.True(GameObject.Find("NextRoot") != null);
    }

    [Fact]
    public void AnAsynchronousLoadWaitsForActivation()
    {
        SceneManager.RegisterScene("Later", s => new GameObject("LaterRoot"));
        var old = new GameObject("old");
        var op = SceneManager.LoadSceneAsync("Later")!;
        // While activation is held back, progress stops at 0.9 and the old scene stays alive,
        // however many frames pass.
        op.allowSceneActivation = false;
        Loop.Step(3, 0.1f);
        Assert.False(op.isDone);
        Assert.Equal(0.9f, op.progress);
        Assert.True(old != null);
        op.allowSceneActivation = true;
        Loop.Step(0.1f);
        Assert.True(op.isDone);
        Assert.True(old == null);
        Assert.True(GameObject.Find("LaterRoot") != null);
        Assert.Null(SceneManager.LoadSceneAsync("Unknown"));
    }
}
