/*
 * Checks the object tree: parenting, sibling order, path lookup, component queries, transform
 * replacement and templates. The tests build small trees with Make, change them, and compare names
 * or notes against document order, which is a parent first, then its children by sibling index.
 * Refused operations log an error and leave the tree as it was, so several tests count Errors.
 * Comparisons are often written as == null because an engine object compares equal to null once
 * destroyed, even though the reference itself is still set.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests;

public class HierarchyTests : EngineTest
{
    private static GameObject Make(string name, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// The note names the object a marker sits on, so query results can be compared as plain
    /// strings.
    /// </summary>
    private sealed class Marker : Behaviour { public string note = ""; }
    private sealed class Other : Behaviour { }

    [Fact]
    public void ChildrenKeepTheirOrderAndSiblingIndexesMove()
    {
        var root = Make("root");
        var a = Make("a", root); var b = Make("b", root); var c = Make("c", root);
        Assert.Equal(3, root.transform.childCount);
        Assert.Equal(new[] { "a", "b", "c" }, root.transform.Cast<Transform>().Select(t => t.name));

        c.transform.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, root.transform.Select(t => t.name));
        // An index past the end is clamped to the last place: c, a, b becomes c, b, a.
        a.transform.SetSiblingIndex(99);
        Assert.Equal(new[] { "c", "b", "a" }, root.transform.Select(t => t.name));
        Assert.Equal(1, b.transform.GetSiblingIndex());
        // A child index out of range gives null and logs an error; this call and the next make up
        // the two errors counted below.
        Assert.True(b.transform.GetChild(0) == null);
        Assert.True(root.transform.GetChild(5) == null);
        Assert.Equal(2, Errors.Count);
    }

    [Fact]
    public void FindFollowsPathsAndReachesInactiveChildren()
    {
        var root = Make("root");
        var a = Make("a", root);
        var b = Make("b", a);
        b.SetActive(false);
        Assert.True(root.transform.Find("a/b") == b.transform);
        Assert.True(root.transform.Find("a/x") == null);
        // A bare name matches direct children and does not search deeper, and b is a grandchild of
        // root.
        Assert.True(root.transform.Find("b") == null);

        Assert.True(GameObject.Find("a") == a);
        Assert.True(GameObject.Find("root/a") == a);
        // A leading slash ties the path to a root object, and a is a child of root; without the
        // slash the same name is found at any depth.
        Assert.True(GameObject.Find("/a") == null);
        Assert.True(GameObject.Find("b") == null, "inactive objects are not found");
        Assert.True(GameObject.Find("nothing") == null);
    }

    [Fact]
    public void ParentingRefusesCyclesAndKeepsRootsInTheScene()
    {
        var root = Make("root");
        var a = Make("a", root);
        // An object can't be its own parent, nor can it move under its own descendant. Both calls
        // log an error and change nothing.
        a.transform.SetParent(a.transform);
        root.transform.SetParent(a.transform);
        Assert.Equal(2, Errors.Count);
        Assert.True(root.transform.parent == null);
        Assert.True(a.transform.IsChildOf(root.transform));
        // A transform counts as a child of itself.
        Assert.True(a.transform.IsChildOf(a.transform));
        Assert.False(root.transform.IsChildOf(a.transform));

        var scene = SceneManager.GetActiveScene();
        Assert.Contains(root, scene.GetRootGameObjects());
        Assert.DoesNotContain(a, scene.GetRootGameObjects());
        // Without a parent the object becomes a root of the scene again, so it joins the root
        // list.
        a.transform.SetParent(null);
        Assert.Contains(a, scene.GetRootGameObjects());
        Assert.True(a.scene == scene);
    }

    [Fact]
    public void ComponentQueriesHonourTheInactiveSwitchAndDocumentOrder()
    {
        var root = Make("root");
        var a = Make("a", root);
        var a1 = Make("a1", a);
        var b = Make("b", root);
        // Markers are added in the order a1, b, a, so a result of a, a1, b can come from the tree
        // and not from the order of creation.
        var m0 = a1.AddComponent<Marker>(); m0.note = "a1";
        var m1 = b.AddComponent<Marker>(); m1.note = "b";
        var m2 = a.AddComponent<Marker>(); m2.note = "a";
        a1.AddComponent<Other>();

        Assert.Equal(new[] { "a", "a1", "b" }, root.GetComponentsInChildren<Marker>().Select(m => m.note));
        // Root has no marker, so the first match in document order is the one on a.
        Assert.True(root.GetComponentInChildren<Marker>() == m2);
        // The upward search starts at the object itself, so a1 finds its own marker before that of
        // a.
        Assert.True(a1.GetComponentInParent<Marker>() == m0);
        Assert.Equal(new[] { "a1", "a" }, a1.GetComponentsInParent<Marker>().Select(m => m.note));
        // A base type matches derived components, and the one added first is returned.
        Assert.True(a1.GetComponent<Behaviour>() == m0);
        Assert.Equal(2, a1.GetComponents<Behaviour>().Length);
        Assert.True(a1.GetComponent("Other") != null);
        Assert.True(a1.GetComponent(typeof(Transform)) == a1.transform);

        // Switching off a also makes a1 inactive in the hierarchy, so both drop out of searches
        // that don't ask for inactive objects.
        a.SetActive(false);
        Assert.Equal(new[] { "b" }, root.GetComponentsInChildren<Marker>().Select(m => m.note));
        Assert.Equal(new[] { "a", "a1", "b" }, root.GetComponentsInChildren<Marker>(true).Select(m => m.note));
        Assert.True(a1.GetComponentInParent<Marker>() == null);
        Assert.True(a1.GetComponentInParent<Marker>(true) == m0);
        Assert.Null(a.GetComponentInChildren<Marker>());
        Assert.True(a.GetComponentInChildren<Marker>(true) == m2);
    }

    [Fact]
    public void NewObjectWithComponentsAndTagsAndLayers()
    {
        var go = new GameObject("x", typeof(Marker), typeof(Other));
        Assert.NotNull(go.GetComponent<Marker>());
        Assert.NotNull(go.GetComponent<Other>());
        Assert.Equal("Untagged", go.tag);
        go.tag = "Player";
        Assert.True(go.CompareTag("Player"));
        Assert.True(GameObject.FindWithTag("Player") == go);
        go.layer = 20;
        // Layer 32 is refused with one error and the layer stays at 20.
        go.layer = 32;
        Assert.Equal(20, go.layer);
        Assert.Single(Errors);
        // A type that is not a component yields null.
        Assert.Null(go.AddComponent(typeof(string)));
    }

    public class WideTransform : Transform
    {
        public int parentNotices;
        protected override void OnTransformParentChanged() => parentNotices++;
    }

    private sealed class ChildWatcher : Behaviour
    {
        public int notices;
        protected override void OnTransformChildrenChanged() => notices++;
    }

    [Fact]
    public void ATransformSubtypeReplacesThePlainTransformInPlace()
    {
        var root = Make("root");
        var mid = Make("mid", root);
        var before = Make("before", root);
        // Moves mid from the end of the list to the front, or beside its sibling a replacement
        // appended at the end would not stand out from one done in place.
        mid.transform.SetAsFirstSibling();
        var child = Make("child", mid);
        var old = mid.transform;

        // Adding a Transform subtype swaps out the existing transform: the old one is destroyed,
        // while parent, sibling index and children pass to the new one.
        var wide = mid.AddComponent<WideTransform>();
        Assert.True(mid.transform == wide);
        Assert.True(old == null);
        Assert.True(wide.parent == root.transform);
        Assert.Equal(0, wide.GetSiblingIndex());
        Assert.True(root.transform.GetChild(0) == wide);
        Assert.True(child.transform.parent == wide);
        Assert.True(wide.GetChild(0) == child.transform);
        Assert.True(mid.GetComponent<Transform>() == wide);
        // A second request for the same subtype returns the transform already there.
        Assert.True(mid.AddComponent<WideTransform>() == wide);

        wide.SetParent(before.transform);
        // A count of 1 also shows that the replacement itself sent no parent notice.
        Assert.Equal(1, wide.parentNotices);

        // Added after wide has moved here, so the count covers just the move of child that
        // follows.
        var watcher = before.AddComponent<ChildWatcher>();
        child.transform.SetParent(before.transform);
        Assert.Equal(1, watcher.notices);
    }

    private sealed class ParentWatcher : Behaviour
    {
        /// <summary>
        /// Shared by the watchers of the whole tree so that it records the order across objects.
        /// Being static, it outlives a test and has to be cleared before use.
        /// </summary>
        public static readonly List<string> seen = new();
        public bool addChildOnce;
        protected override void OnTransformParentChanged()
        {
            seen.Add(name);
            if (!addChildOnce) return;
            // Cleared before the child is made, so one instance adds at most one child for each
            // time the flag is set.
            addChildOnce = false;
            Make("late", gameObject).AddComponent<ParentWatcher>();
        }
    }

    [Fact]
    public void ParentNoticesReachTheListenersOfTheWholeTreeInDocumentOrder()
    {
        ParentWatcher.seen.Clear();
        var root = Make("root");
        var target = Make("target");
        var a = Make("a", root);
        var a1 = Make("a1", a);
        var b = Make("b", root);
        // Has no watcher, so the expected list must pass over it.
        Make("quiet", a1);
        foreach (var go in new[] { root, a1, b }) go.AddComponent<ParentWatcher>();
        a.AddComponent<ParentWatcher>().addChildOnce = true;
        var oldParent = Make("old");
        // This first move already notifies the watchers, so a creates its child "late" here. The
        // list is then cleared, and the move under test finds "late" as an ordinary second child
        // of a.
        root.transform.SetParent(oldParent.transform, false);
        ParentWatcher.seen.Clear();
        // Both child watchers are added after the first move, so each counts the second one alone:
        // one notice for the parent that loses root and one for the parent that gains it.
        var leftWatcher = oldParent.AddComponent<ChildWatcher>();
        var newWatcher = target.AddComponent<ChildWatcher>();

        root.transform.SetParent(target.transform, true);

        Assert.Equal(new[] { "root", "a", "a1", "late", "b" }, ParentWatcher.seen);
        Assert.Equal(1, leftWatcher.notices);
        Assert.Equal(1, newWatcher.notices);
    }

    [Fact]
    public void TemplatesAreNotInTheScene()
    {
        var template = GameObject.CreateTemplate("prefab");
        var child = new GameObject("child");
        // Being a template comes from the parent: child started as a live object and becomes part
        // of the template here.
        child.transform.SetParent(template.transform, false);
        var r = child.AddComponent<Marker>();
        Assert.True(template.isTemplate);
        Assert.True(child.isTemplate);
        Assert.False(template.scene.IsValid());
        // The template's own flag stays on, yet nothing under it is active in the hierarchy, so
        // its components don't run.
        Assert.True(template.activeSelf);
        Assert.False(child.activeInHierarchy);
        Assert.False(r.isActiveAndEnabled);
        Assert.True(GameObject.Find("prefab") == null);
        Assert.True(SceneManager.GetActiveScene().IsValid());
        Assert.False(new GameObject("live").isTemplate);
    }

    [Fact]
    public void ObjectsOfATypeAreFoundInDocumentOrder()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var a1 = Make("a1", a);
        // Markers go on b before a1, but the search walks the roots a, b, c with their children,
        // so m0 on a1 comes first.
        var m1 = b.AddComponent<Marker>();
        var m0 = a1.AddComponent<Marker>();
        var m2 = new GameObject("c").AddComponent<Marker>();
        m2.gameObject.SetActive(false);
        Assert.True(EngineObject.FindObjectOfType<Marker>() == m0);
        Assert.Equal(new[] { m0, m1 }, EngineObject.FindObjectsOfType<Marker>());
        Assert.Equal(new[] { m0, m1, m2 }, EngineObject.FindObjectsOfType<Marker>(true));
        Assert.Null(EngineObject.FindObjectOfType<Other>());
    }
}
