/*
 * Tests prefab JSON in both directions: loading text into object trees and saving trees back to
 * text. Most tests that need assets take two bundles from Bundles, load or save through them and
 * unload both in a finally block, since asset references resolve only while their bundle is
 * loaded. Faulty input is judged by the inherited Errors and Warnings together with what is left
 * in the tree. Comparisons written as == null inside Assert.True are deliberate, because the
 * engine's operator also treats destroyed objects as null.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests.Content;

public class PrefabTests : EngineTest
{
    /// <summary>
    /// Registration is what lets prefab text name this type; UnregisteredProbe is left out so that
    /// tests can see it refused.
    /// </summary>
    public PrefabTests() => PrefabComponentRegistry.Register<PrefabProbe>();

    /// <summary>
    /// The root's component refers to ids 10 and 11, which appear only further down, so references
    /// can be filled in only after the tree exists. Id 10 belongs to a game object, yet it also
    /// serves the Transform field anchor, which receives that object's transform. With two dollar
    /// signs, single braces are plain JSON and only the doubled ones insert the bundle name.
    /// </summary>
    private static string PanelJson(string depBundle) => $$"""
        { "format": 1,
          "root": { "id": 1, "name": "Panel", "layer": 5, "tag": "Player",
            "transform": { "id": 2, "localPosition": [1, 2, 3], "localScale": [2, 2, 2] },
            "components": [
              { "type": "PrefabProbe", "id": 3, "fields": {
                  "count": 7, "speed": 1.5, "label": "你好", "flag": true, "mode": "Jump", "offset": [1, 0, -1],
                  "tint": [1, 0.5, 0.25, 1], "tint32": [255, 128, 0, 255], "numbers": [3, 1, 2], "words": ["a", "b"],
                  "settings": { "level": 4, "title": "boss", "size": [10, 20] },
                  "target": { "ref": 10 }, "other": { "ref": 11 }, "anchor": { "ref": 10 },
                  "text": { "asset": "Notes" }, "picture": { "asset": "Pic", "type": "Texture2D" },
                  "icon": { "asset": "Pic", "bundle": "{{depBundle}}", "type": "Sprite" },
                  "hidden": 42, "Caption": "by property" } } ],
            "children": [
              { "id": 10, "name": "Child", "active": false, "transform": { "localPosition": [0, 5, 0] },
                "children": [ { "id": 12, "name": "Grandchild" } ] },
              { "id": 13, "name": "Second", "components": [ { "type": "PrefabProbe", "id": 11, "enabled": false, "fields": { "count": 1 } } ] } ] } }
        """;

    /// <summary>
    /// Both bundles hold an asset called Pic, so the tests can tell whether a reference was looked
    /// up in the right one. Callers own both bundles and have to unload them.
    /// </summary>
    private (AssetBundle Main, AssetBundle Dep) Bundles()
    {
        var dep = new AssetBundleWriter(ContentFixtures.UniqueName("prefabdep"));
        dep.Add("art/Pic.png", AssetKind.Texture, ContentFixtures.Png(4, 4));
        dep.Add("art/Pic.png", AssetKind.Sprite, ContentFixtures.Utf8("{\"texture\":\"art/Pic.png\"}"));
        // The dependency is loaded first because its name goes into the main bundle's dependency
        // list and into the prefab text.
        var depBundle = AssetBundle.LoadFromMemory(dep.ToArray())!;
        var w = new AssetBundleWriter(ContentFixtures.UniqueName("prefab"));
        w.AddDependency(depBundle.name);
        w.Add("ui/Notes.txt", AssetKind.Text, ContentFixtures.Utf8("notes"));
        w.Add("ui/Pic.png", AssetKind.Texture, ContentFixtures.Png(2, 2));
        w.Add("ui/Panel.prefab", "Panel", AssetKind.Prefab, ContentFixtures.Utf8(PanelJson(depBundle.name)));
        return (AssetBundle.LoadFromMemory(w.ToArray())!, depBundle);
    }

    [Fact]
    public void A_prefab_loads_as_an_inactive_template_and_instantiates_into_the_scene()
    {
        var (ab, dep) = Bundles();
        try
        {
            var template = ab.LoadAsset<GameObject>("Panel")!;
            Assert.Empty(Errors);
            Assert.True(template.isTemplate);
            Assert.False(template.activeInHierarchy);
            // A second load returns the same template instead of building another tree.
            Assert.Same(template, ab.LoadAsset("Panel"));
            Assert.Equal(5, template.layer);
            Assert.Equal("Player", template.tag);
            Assert.Equal(new Vector3(1, 2, 3), template.transform.localPosition);
            Assert.Equal(2, template.transform.childCount);

            var p = template.GetComponent<PrefabProbe>()!;
            Assert.Equal((7, 1.5f, "你好", true, ProbeMode.Jump), (p.count, p.speed, p.label, p.flag, p.mode));
            Assert.Equal(new Vector3(1, 0, -1), p.offset);
            Assert.Equal(new Color(1, 0.5f, 0.25f, 1), p.tint);
            Assert.Equal(new Color32(255, 128, 0, 255), p.tint32);
            Assert.Equal([3, 1, 2], p.numbers);
            Assert.Equal(["a", "b"], p.words);
            Assert.Equal((4, "boss", new Vector2(10, 20)), (p.settings.level, p.settings.title, p.settings.size));
            Assert.Equal((42, "by property"), (p.Hidden, p.Caption));
            var child = template.transform.GetChild(0)!.gameObject;
            Assert.Same(child, p.target);
            // The text gives a game object's id for this field, and the loader picks the matching
            // transform.
            Assert.Same(child.transform, p.anchor);
            Assert.False(child.activeSelf);
            var second = template.transform.GetChild(1)!.GetComponent<PrefabProbe>()!;
            Assert.Same(second, p.other);
            Assert.False(second.enabled);
            Assert.Same(ab.LoadAsset<TextAsset>("Notes"), p.text);
            // The picture reference names no bundle and is found in the prefab's own; the icon
            // names the dependency and has to come from there.
            Assert.Same(ab.LoadAsset<Texture2D>("Pic"), p.picture);
            Assert.Same(dep.LoadAsset<Sprite>("Pic"), p.icon);

            var clone = EngineObject.Instantiate(template);
            Assert.False(clone.isTemplate);
            Assert.True(clone.activeInHierarchy);
            var cp = clone.GetComponent<PrefabProbe>()!;
            // References within the tree must follow the copy: the clone's target is the clone's
            // own child. Assets such as the text stay shared with the template.
            Assert.Same(clone.transform.GetChild(0)!.gameObject, cp.target);
            Assert.NotSame(p.target, cp.target);
            Assert.Same(p.text, cp.text);
            Assert.Equal(7, cp.count);
            Assert.True(template.isTemplate);
        }
        finally { ab.Unload(true); dep.Unload(true); }
    }

    [Fact]
    public void Unload_with_objects_destroys_the_template_but_not_its_clones()
    {
        var (ab, dep) = Bundles();
        var template = ab.LoadAsset<GameObject>("Panel")!;
        var clone = EngineObject.Instantiate(template);
        ab.Unload(true);
        dep.Unload(true);
        // The local variable still holds the old object, so this is true only because the engine's
        // == reports a destroyed object as null.
        Assert.True(template == null);
        Assert.True(clone != null);
    }

    [Fact]
    public void Unregistered_types_and_unresolved_references_are_reported_and_left_out()
    {
        // Nearly every entry is wrong in its own way. Id 1 exists but belongs to Kid, a game
        // object without a PrefabProbe, so the field other cannot take it, while id 99 exists
        // nowhere. The number 7 among the children is no object.
        var json = """
            { "root": { "name": "R",
                "components": [
                  { "type": "UnregisteredProbe", "fields": { "value": 3 } },
                  { "type": "System.IO.FileInfo" },
                  { "type": "Transform" },
                  { "type": "PrefabProbe", "fields": {
                      "target": { "ref": 99 }, "other": { "ref": 1 }, "text": { "asset": "Nowhere" },
                      "icon": { "asset": "X", "bundle": "not/loaded.ab" }, "picture": { "asset": "X", "type": "Process" },
                      "count": "seven", "numbers": [1, "two", 3], "nosuch": 1, "label": "kept", "callback": 5 } } ],
                "children": [ { "id": 1, "name": "Kid" }, 7 ] } }
            """;
        var go = PrefabFormat.Load(json)!;
        Assert.True(go != null);
        Assert.True(go.GetComponent<UnregisteredProbe>() == null);
        var p = go.GetComponent<PrefabProbe>()!;
        Assert.Equal("kept", p.label);
        Assert.Equal(0, p.count);
        // The faulty middle element becomes 0 and keeps its place, so the later elements do not
        // shift.
        Assert.Equal([1, 0, 3], p.numbers);
        Assert.True(p.target == null && p.other == null && p.text == null && p.icon == null && p.picture == null);
        Assert.Equal(1, go.transform.childCount);
        // Each fragment has to turn up in some error, which shows that one fault does not stop the
        // loader from reporting the next.
        foreach (var expected in new[] { "UnregisteredProbe", "System.IO.FileInfo", "\"transform\"", "99", "no PrefabProbe", "Nowhere", "not/loaded.ab", "'Process'", "count", "numbers[1]", "a child is not an object" })
            Assert.Contains(Errors, e => e.Contains(expected));
        // An unknown field is only a warning; the rest of the component still loads, as the kept
        // label shows.
        Assert.Contains(Warnings, w => w.Contains("nosuch"));
    }

    [Fact]
    public void Ui_trees_keep_rect_transforms_and_image_state()
    {
        var (ab, dep) = Bundles();
        try
        {
            var json = $$"""
                { "root": { "name": "Button", "layer": 5,
                    "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 1], "sizeDelta": [-20, -10], "anchoredPosition3D": [5, 6, 0] },
                    "components": [ { "type": "CanvasRenderer" },
                                    { "type": "Image", "fields": { "m_Color": [1, 0, 0, 1], "sprite": { "asset": "Pic", "bundle": "{{dep.name}}", "type": "Sprite" }, "type": "Sliced" } } ],
                    "children": [ { "name": "Label", "transform": { "type": "RectTransform", "sizeDelta": [50, 20] } } ] } }
                """;
            var go = PrefabFormat.Load(json, ab)!;
            Assert.Empty(Errors);
            // The cast succeeds only if the type given in the transform block replaced the plain
            // Transform.
            var rt = (RectTransform)go.transform;
            Assert.Equal((new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 1), new Vector2(-20, -10)), (rt.anchorMin, rt.anchorMax, rt.pivot, rt.sizeDelta));
            Assert.Equal(new Vector3(5, 6, 0), rt.anchoredPosition3D);
            var img = go.GetComponent<Image>()!;
            Assert.Equal(new Color(1, 0, 0, 1), img.color);
            // Inside the fields block, type is the Image's own setting and is not confused with
            // the component type one level up.
            Assert.Equal(Image.Type.Sliced, img.type);
            Assert.Same(dep.LoadAsset<Sprite>("Pic"), img.sprite);
            // The text lists the renderer once; a second one added along with the Image would show
            // up here.
            Assert.Single(go.GetComponents<CanvasRenderer>());
            Assert.Equal(new Vector2(50, 20), ((RectTransform)go.transform.GetChild(0)!).sizeDelta);

            var saved = PrefabFormat.Save(go);
            // Saving, loading and saving again must give identical text. No bundle is passed to
            // this load, so the saved text has to say by itself where the sprite lives.
            Assert.Equal(saved, PrefabFormat.Save(PrefabFormat.Load(saved)!));
            var clone = EngineObject.Instantiate(go);
            Assert.Same(img.sprite, clone.GetComponent<Image>()!.sprite);
            Assert.Equal(rt.sizeDelta, ((RectTransform)clone.transform).sizeDelta);
        }
        finally { ab.Unload(true); dep.Unload(true); }
    }

    [Fact]
    public void Prefabs_that_refer_to_themselves_or_each_other_load_with_the_loop_left_empty()
    {
        var w = new AssetBundleWriter(ContentFixtures.UniqueName("cycle"));
        // A points to B and B points back to A, while Self points to itself. A loader that
        // followed each reference blindly would not come to an end.
        w.Add("p/A.prefab", "A", AssetKind.Prefab, ContentFixtures.Utf8("""{ "root": { "name": "A", "components": [ { "type": "PrefabProbe", "fields": { "target": { "asset": "B", "type": "GameObject" } } } ] } }"""));
        w.Add("p/B.prefab", "B", AssetKind.Prefab, ContentFixtures.Utf8("""{ "root": { "name": "B", "components": [ { "type": "PrefabProbe", "fields": { "target": { "asset": "A", "type": "GameObject" } } } ] } }"""));
        w.Add("p/Self.prefab", "Self", AssetKind.Prefab, ContentFixtures.Utf8("""{ "root": { "name": "Self", "components": [ { "type": "PrefabProbe", "fields": { "target": { "asset": "Self" } } } ] } }"""));
        var ab = AssetBundle.LoadFromMemory(w.ToArray())!;
        try
        {
            // Loading A pulls in B while A is unfinished, so it is B's reference that stays empty.
            // The order matters: starting with B would leave the gap in A instead.
            var a = ab.LoadAsset<GameObject>("A")!;
            var b = a.GetComponent<PrefabProbe>()!.target!;
            Assert.Equal("B", b.name);
            Assert.True(b.GetComponent<PrefabProbe>()!.target == null);
            // The B built on A's behalf is the one later handed out by name, with its empty
            // reference.
            Assert.Same(b, ab.LoadAsset<GameObject>("B"));
            Assert.True(ab.LoadAsset<GameObject>("Self")!.GetComponent<PrefabProbe>()!.target == null);
            Assert.Contains(Errors, e => e.Contains("refers back to itself"));
        }
        finally { ab.Unload(true); }
    }

    /// <summary>
    /// The cases are empty text, a top level that is no object, a root that is no object, format 2
    /// and text that breaks off. A missing format is accepted, as other tests here leave it out.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{ \"root\": 5 }")]
    [InlineData("{ \"format\": 2, \"root\": {} }")]
    [InlineData("{ \"root\": { \"name\": \"x\" ")]
    public void Text_that_is_no_prefab_gives_none(string json)
    {
        Assert.True(PrefabFormat.Load(json) == null);
        Assert.NotEmpty(Errors);
    }

    [Fact]
    public void A_live_tree_saves_and_loads_back_to_the_same_text()
    {
        var (ab, dep) = Bundles();
        try
        {
            // This tree is made by hand and not taken from a prefab, so saving cannot lean on
            // anything kept from loading.
            var root = new GameObject("Live") { layer = 3 };
            var kid = new GameObject("Kid");
            kid.transform.SetParent(root.transform, false);
            kid.transform.localPosition = new Vector3(4, 5, 6);
            kid.SetActive(false);
            var p = root.AddComponent<PrefabProbe>();
            p.count = 9; p.mode = ProbeMode.Run; p.words = ["x"]; p.settings = new ProbeSettings { level = 2, title = "t" };
            // These assets belong to loaded bundles, which allows them to be written as references
            // rather than as content.
            p.target = kid; p.anchor = kid.transform; p.text = ab.LoadAsset<TextAsset>("Notes"); p.icon = dep.LoadAsset<Sprite>("Pic");
            p.Hidden = 5; p.callback = () => { };
            var q = kid.AddComponent<PrefabProbe>();
            q.enabled = false;
            // Points from the root to a component on the child, so the text needs ids for
            // components as well as for objects.
            p.other = q;

            var saved = PrefabFormat.Save(root);
            // No bundle is passed, yet the assets checked below must be the same instances; both
            // bundles therefore stay loaded until the end.
            var loaded = PrefabFormat.Load(saved)!;
            Assert.Empty(Errors);
            Assert.Equal(saved, PrefabFormat.Save(loaded));
            var lp = loaded.GetComponent<PrefabProbe>()!;
            Assert.Equal((9, ProbeMode.Run, 5, 2), (lp.count, lp.mode, lp.Hidden, lp.settings.level));
            // The reference leads into the newly loaded tree, not back to the live one.
            Assert.Same(loaded.transform.GetChild(0)!.gameObject, lp.target);
            Assert.Same(p.text, lp.text);
            Assert.Same(p.icon, lp.icon);
            Assert.False(lp.other!.enabled);
            Assert.Equal(new Vector3(4, 5, 6), lp.target!.transform.localPosition);
            // A delegate has no form in prefab text, so the field is skipped without a trace.
            Assert.DoesNotContain("callback", saved);
        }
        finally { ab.Unload(true); dep.Unload(true); }
    }

    [Fact]
    public void Saving_leaves_out_unregistered_components_and_foreign_objects_with_warnings()
    {
        var root = new GameObject("R");
        root.AddComponent<UnregisteredProbe>();
        var p = root.AddComponent<PrefabProbe>();
        // An asset created in code belongs to no bundle, so there is no name under which a later
        // load could find it.
        p.text = new TextAsset("made in code");
        var saved = PrefabFormat.Save(root);
        Assert.DoesNotContain("UnregisteredProbe", saved);
        Assert.Contains(Warnings, w => w.Contains("UnregisteredProbe"));
        // Either wording is accepted, so the test does not fix which of the two the warning uses.
        Assert.Contains(Warnings, w => w.Contains("made in code") || w.Contains("neither in the tree"));
        Assert.True(PrefabFormat.Load(saved)!.GetComponent<PrefabProbe>()!.text == null);
    }

    [Fact]
    public void Saving_leaves_out_objects_marked_not_saved_and_empties_references_to_them()
    {
        var root = new GameObject("R");
        var kept = new GameObject("Kept");
        kept.transform.SetParent(root.transform, false);
        // The mark is tried at two levels: here on a whole child object, further down on a single
        // component of a child that is itself kept.
        var helper = new GameObject("Helper") { hideFlags = HideFlags.HideAndDontSave };
        helper.transform.SetParent(root.transform, false);
        var p = root.AddComponent<PrefabProbe>();
        p.target = helper;
        var skipped = kept.AddComponent<PrefabProbe>();
        skipped.hideFlags = HideFlags.DontSave;
        p.other = skipped;
        var saved = PrefabFormat.Save(root);
        // Leaving out marked objects is intended behaviour, so unlike unregistered types they
        // cause no warning, not even for the references that pointed to them.
        Assert.Empty(Warnings);
        Assert.DoesNotContain("Helper", saved);
        var loaded = PrefabFormat.Load(saved)!;
        Assert.Equal(1, loaded.transform.childCount);
        Assert.Null(loaded.transform.GetChild(0)!.GetComponent<PrefabProbe>());
        var lp = loaded.GetComponent<PrefabProbe>()!;
        Assert.True(lp.target == null && lp.other == null);
    }

    /// <summary>
    /// Mostly characters that carry meaning in JSON, so that damage tends to hit the structure. The
    /// last one becomes the byte E4 when cast, which opens a three-byte UTF-8 sequence and usually
    /// leaves the text with broken encoding.
    /// </summary>
    private const string Noise = " {}[]\":,0123456789abcdefnrtu-.\u00e4";

    [Fact]
    public void Garbled_prefab_text_never_escapes()
    {
        var (ab, dep) = Bundles();
        try
        {
            var good = ContentFixtures.Utf8(PanelJson(dep.name));
            var rng = new global::System.Random(4242);
            for (int round = 0; round < 1000; round++)
            {
                var b = (byte[])good.Clone();
                // The limit is drawn again before each pass: the first pass runs in any case, a
                // second follows with a chance of two in three, a third after that with one in
                // three, and a fourth cannot happen.
                for (int k = 0; k < 1 + rng.Next(3); k++) b[rng.Next(b.Length)] = (byte)Noise[rng.Next(Noise.Length)];
                // Decode takes raw bytes, so broken UTF-8 reaches it, which a string passed to
                // Load could not carry. Null and a tree are both acceptable results here; only an
                // exception fails the test.
                var go = PrefabFormat.Decode(b, ab, "fuzz", out _);
                // Some edits leave the text loadable, and those trees are destroyed at once so
                // that they do not pile up over 1000 rounds.
                if (go != null) EngineObject.DestroyImmediate(go);
            }
        }
        finally { ab.Unload(true); dep.Unload(true); }
    }
}
