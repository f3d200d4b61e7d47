/*
 * Checks Hint, which keeps counts under keys in a parent-child tree and shows badges on the game
 * objects registered for those keys. The constructor builds a tree main, bag, item with one button
 * per key; a test sets a count and reads the badge texts back through Shown. Hint is a singleton,
 * so it is disposed before and after each test to keep keys and badges from leaking into the next
 * one. A new instance needs its badge pool and tree before objects are registered and counts are
 * set.
 */
using Vorn.Engine;
using Vorn.TestSupport;

namespace Vorn.ZModule.Tests;

public sealed class HintTests : EngineTest
{
    private const string Tree = """<r><p key="main"><c key="bag"/></p><p key="bag"><c key="item"/></p></r>""";

    private readonly Hint _hint;
    private readonly GameObject _main, _bag, _item;

    public HintTests()
    {
        Hint.DisposeInstance();
        _hint = Hint.Instance;
        var template = GameObject.CreateTemplate("Badge");
        // The child's name has to agree with Hint.TextChild, because Shown looks up the label
        // through that constant.
        var label = new GameObject("ShowText");
        label.transform.SetParent(template.transform, false);
        label.AddComponent<Text>();
        _hint.pool = new OriginalPool("badges", template, null, 0, 0);
        _hint.ReadTree(Tree);
        _main = Button("Main");
        _bag = Button("Bag");
        _item = Button("Item");
        _hint.registRedGameObject("main", _main, HintStyle.NoneText);
        _hint.registRedGameObject("bag", _bag, HintStyle.None);
        _hint.registRedGameObject("item", _item, HintStyle.NoneText);
    }

    public override void Dispose()
    {
        Hint.DisposeInstance();
        base.Dispose();
    }

    private static GameObject Button(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(100, 40);
        return go;
    }

    /// <summary>
    /// Gives null when there is no badge and an empty string when a badge is lit without text, two
    /// states the tests tell apart. The lookup by clone name comes first; failing that, a child
    /// that contains the label counts as the badge.
    /// </summary>
    private static string? Shown(GameObject go)
    {
        var badge = go.transform.Find("Badge(Clone)");
        if (badge == null)
            foreach (Transform c in go.transform)
                if (c.Find(Hint.TextChild) != null) badge = c;
        return badge == null ? null : badge.Find(Hint.TextChild)!.GetComponent<Text>()!.text;
    }

    [Fact]
    public void A_count_deep_in_the_tree_lights_the_way_up_and_clears_it_again()
    {
        _hint.setRedData("item", 100);
        // Counts do not add up along the tree: the ancestors are lit, but main shows its own count
        // of 0. Bag has the None style, so its badge has no text. Above 99 the text becomes 99+,
        // while 99 is still written out.
        Assert.Equal(("0", "", "99+"), (Shown(_main), Shown(_bag), Shown(_item)));
        _hint.setRedData("item", 99);
        Assert.Equal("99", Shown(_item));
        // A negative count is stored as 0, which also clears the ancestors. The step before the
        // check gives the badges time to leave their buttons.
        _hint.setRedData("item", -1);
        Assert.Equal(0, _hint.getRedData("item"));
        Loop.Step(0.1f);
        Assert.Equal(((string?)null, (string?)null, (string?)null), (Shown(_main), Shown(_bag), Shown(_item)));
    }

    [Fact]
    public void A_badge_sits_at_the_top_right_corner_and_a_second_registration_is_ignored()
    {
        // The constructor has already registered this object under the key, so the new style and
        // offset must have no effect. The badge stays at half the button's size, (100/2, 40/2),
        // and still shows its number.
        _hint.registRedGameObjectXY("item", _item, HintStyle.None, 5, 5);
        _hint.setRedData("item", 3);
        var badge = _item.transform.GetChild(0)!;
        Assert.Equal(new Vector3(50, 20, 0), badge.localPosition);
        Assert.Equal("3", Shown(_item));
        Assert.Single(_hint.registRedGo["item"]);
    }

    [Fact]
    public void Unregistering_returns_the_badges_and_a_missing_one_warns()
    {
        // The same object now stands under two keys, and one count on item lights both, hence two
        // badges on one button.
        _hint.registRedGameObject("main", _item, HintStyle.NoneText);
        _hint.setRedData("item", 1);
        Assert.Equal(2, _item.transform.childCount);
        _hint.unregistGoAll(_item);
        Loop.Step(0.1f);
        Assert.Equal(0, _item.transform.childCount);
        // The object was already removed from this key and the next id was never known, so each
        // call gives one warning instead of failing.
        _hint.unregistRedGameObject("item", _item);
        _hint.unregistRedId("nothing");
        Assert.Equal(2, Warnings.Count(w => w.Contains("未添加红点")));
    }

    [Fact]
    public void A_parent_count_leaves_its_children_alone_and_registering_under_a_lit_key_shows_at_once()
    {
        // Light travels from child to parent and not back down, so item stays dark.
        _hint.setRedData("main", 2);
        Assert.Equal(("2", (string?)null), (Shown(_main), Shown(_item)));
        var late = Button("Late");
        _hint.registRedGameObject("main", late, HintStyle.NoneText);
        Assert.Equal("2", Shown(late));
    }

    [Fact]
    public void A_document_with_a_declaration_and_comments_reads_the_same_edges()
    {
        Hint.DisposeInstance();
        var hint = Hint.Instance;
        // Comments stand at several levels to show that the reader skips nodes that are not
        // elements. The second parent has no key and brings a warning, while the edge from a to b
        // is still stored in both directions.
        hint.ReadTree("<?xml version=\"1.0\"?>\n<!-- keys -->\n<r><!-- c --><p key=\"a\"><!-- x --><c key=\"b\"/></p><p><c key=\"z\"/></p></r>");
        Assert.Equal(new[] { "b" }, hint.redChild["a"]);
        Assert.Equal(new[] { "a" }, hint.redParents["b"]);
        Assert.Contains(Warnings, w => w.Contains("key"));
    }

    /// <summary>
    /// Each key is the other's parent, so a walk upwards that did not notice visited keys would not
    /// end. The single child on the button also shows that going round the cycle adds no second
    /// badge.
    /// </summary>
    [Fact]
    public void A_cycle_in_the_tree_ends_and_a_bad_document_leaves_it_empty()
    {
        Hint.DisposeInstance();
        var hint = Hint.Instance;
        hint.pool = new OriginalPool("cycle", GameObject.CreateTemplate("Badge"), null, 0, 0);
        hint.ReadTree("<r><p key=\"a\"><c key=\"b\"/></p><p key=\"b\"><c key=\"a\"/></p></r>");
        var a = Button("A");
        hint.registRedGameObject("a", a, HintStyle.None);
        hint.setRedData("b", 1);
        Assert.Equal(1, a.transform.childCount);
        hint.setRedData("b", 0);
        Loop.Step(0.1f);
        Assert.Equal(0, a.transform.childCount);

        Hint.DisposeInstance();
        Hint.Instance.ReadTree("<r><p key=");
        Assert.Empty(Hint.Instance.redChild);
        // Exactly one error for the whole test: the broken document logs it, and the cycle before
        // it logged none.
        Assert.Single(Errors);
    }

    [Fact]
    public void Scripts_set_counts_and_register_objects()
    {
        using var script = new BoundState(typeof(Hint));
        script.State["go"] = _item;
        script.DoString("""
            Hint.Instance:setRedData('item', 7)
            n = Hint.Instance:getRedData('item')
            Hint.Instance:registRedGameObjectXY('bag', go, HintStyle.NoneText, 1, 2)
            """);
        // Lua numbers come back as doubles, hence 7.0 and not 7.
        Assert.Equal(7.0, script.DoString("return n")[0]);
        Assert.Equal("7", Shown(_item));
    }
}
