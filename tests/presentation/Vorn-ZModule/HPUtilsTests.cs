/*
 * Checks HPUtils, which pops up short-lived numbers over stage targets and pushes earlier ones
 * aside. xUnit builds a new instance of the class for each test, so the constructor gives each one
 * a fresh HPUtils on its own host, a stage root and an interface root. A test registers a style
 * from a template, adds a unit for a target, then adds items and steps the loop so that delays,
 * glides and clip ends run in simulated time. Unit and style must both exist before an item is
 * added; otherwise an error is logged. Results are read from the unit's item list, the pool and
 * the error and warning logs of the base class.
 */
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.ZModule.Tests;

public sealed class HPUtilsTests : EngineTest
{
    /// <summary>
    /// Destroying this host ends the HPUtils component on it, which the delay test uses to cut off
    /// a pending number.
    /// </summary>
    private readonly GameObject _host = new("hp");
    private readonly Transform _stage = new GameObject("stage").transform;
    private readonly Transform _ui = new GameObject("ui").transform;
    private readonly HPUtils _hp;

    public HPUtilsTests()
    {
        // The offset from the stage makes the change of parent space visible: a target at world x
        // 0 has local x -100 under this root, the value the position checks expect.
        _ui.position = new Vector3(100, 0, 0);
        _hp = _host.AddComponent<HPUtils>();
        _hp.Init(null, null, _stage, _ui);
    }

    /// <summary>A number template under the interface root whose legacy clip lasts <paramref name="seconds"/>.</summary>
    private GameObject Template(float seconds = 1f)
    {
        // Without a clip on the template, an added number logs an error, so the length given here
        // is what decides when the number ends.
        var go = new GameObject("num");
        go.transform.SetParent(_ui, false);
        var anim = go.AddComponent<Animation>();
        var clip = new AnimationClip("pop") { length = seconds };
        anim.AddClip(clip, "pop");
        anim.clip = clip;
        return go;
    }

    /// <summary>
    /// Parented to the stage, which sits at the origin, so the local x given here is also the world
    /// x.
    /// </summary>
    private Transform Target(float x = 0f)
    {
        var t = new GameObject("target").transform;
        t.SetParent(_stage, false);
        t.localPosition = new Vector3(x, 0, 0);
        return t;
    }

    /// <summary>
    /// A snapshot in order of adding, oldest first. Copying to an array lets a test keep its
    /// references after the live list has changed.
    /// </summary>
    private HPItem[] Items(Transform target) => _hp.unitDic![target].items.ToArray();

    [Fact]
    public void Init_names_its_pool_by_the_call_count_and_styles_store_under_their_key()
    {
        // The counter is static and other instances raise it too, so the expected name is built
        // from its current value instead of a fixed number.
        int n = HPUtils.id;
        Assert.Equal("HPStyle" + n, _hp.pool!.poolName);
        Assert.Equal((50, 10), (_hp.pool.Capacity, _hp.pool.KeyCapacity));
        var template = Template(0.5f);
        _hp.AddStyle(3, template, Vector2.zero, false, Vector2.zero, false, false);
        // Registering a style switches its template off, so the template itself does not show
        // beside its copies.
        Assert.False(template.activeSelf);
        var target = Target();
        _hp.AddUnit(target, Vector3.zero);
        _hp.AddItem(3, target, null, 0);
        var item = Items(target).Single();
        Assert.Equal(new Vector3(-100, 0, 0), item.transform.localPosition);
        // Ten steps of 0.06 s make 0.6 s, just past the 0.5 s clip. The number then leaves the
        // unit's list and lies inactive in the pool under its style key.
        Loop.Step(10, 0.06f);
        Assert.Empty(Items(target));
        Assert.True(_hp.pool.ContainsKey("HPStyle_3"));
        Assert.False(item.gameObject.activeSelf);
    }

    /// <summary>
    /// The spacing asks for 60 upwards, but the limit caps each push. With a limit of 40 the oldest
    /// of three numbers is pushed twice to 80, the middle one once to 40, and the newest stays at
    /// 0. A limit of 0 means no push at all, not an unlimited one.
    /// </summary>
    [Theory]
    [InlineData(0f, 40f, 40f)]
    [InlineData(0f, 0f, 0f)]
    public void A_new_number_pushes_older_ones_at_most_by_their_limit(float maxX, float maxY, float pushed)
    {
        _hp.AddStyle(1, Template(), new Vector2(0, 60), false, new Vector2(maxX, maxY), false, false);
        var target = Target();
        _hp.AddUnit(target, Vector3.zero);
        _hp.AddItem(1, target, null, 0);
        _hp.AddItem(1, target, null, 0);
        _hp.AddItem(1, target, null, 0);
        var items = Items(target);
        Assert.Equal(-100 + 0f, items[2].transform.localPosition.x);
        Assert.Equal(new[] { 2 * pushed, pushed, 0f }, items.Select(i => i.transform.localPosition.y));
        // The accumulated push is kept apart from the position, so a following number can add it
        // to its target's place again.
        Assert.Equal(new Vector2(0, 2 * pushed), items[0].spaceAdd);
    }

    [Fact]
    public void Gliding_pushes_start_newest_first_and_last_0_12_seconds()
    {
        // The 5 s clip outlasts the whole test, so no number expires while its movement is being
        // measured.
        _hp.AddStyle(1, Template(5f), new Vector2(0, 60), false, new Vector2(0, 40), true, false);
        var target = Target();
        _hp.AddUnit(target, Vector3.zero);
        for (int i = 0; i < 3; i++) _hp.AddItem(1, target, null, 0);
        // These 0.3 s let the glides from the first three adds finish; otherwise the start heights
        // would be read in mid-movement.
        Loop.Step(30, 0.01f);
        var items = Items(target);
        var start = items.Select(i => i.transform.localPosition.y).ToArray();
        _hp.AddItem(1, target, null, 0);
        var moved = new List<int>[3] { new(), new(), new() };
        for (int f = 1; f <= 30; f++)
        {
            Loop.Step(0.01f);
            // Notes just the first frame in which a number left its start height. Index 2 is the
            // newest of the three older numbers, so it should be the first to move.
            for (int i = 0; i < 3; i++) if (items[i].transform.localPosition.y != start[i] && moved[i].Count == 0) moved[i].Add(f);
        }
        // frame of the first move: newest at once, middle after 0.06 s, oldest after 0.12 s
        Assert.InRange(moved[2][0], 1, 2);
        Assert.InRange(moved[1][0], 6, 8);
        Assert.InRange(moved[0][0], 12, 14);
        // The last glide starts at about 0.12 s and takes 0.12 s, so by 0.3 s each of the three
        // has gained its full 40.
        for (int i = 0; i < 3; i++) Assert.Equal(start[i] + 40f, items[i].transform.localPosition.y, 3);
    }

    [Fact]
    public void A_following_number_tracks_its_target_plus_its_pushes_and_a_reused_one_starts_unpushed()
    {
        // Style 1 follows its target and can be pushed by 30; style 2 does neither and outlives
        // the test, which makes it the control.
        _hp.AddStyle(1, Template(0.5f), new Vector2(0, 30), false, new Vector2(0, 30), false, true);
        _hp.AddStyle(2, Template(5f), Vector2.zero, false, Vector2.zero, false, false);
        var target = Target();
        _hp.AddUnit(target, new Vector3(0, 10, 0));
        _hp.AddItem(2, target, null, 0);
        _hp.AddItem(1, target, null, 0);
        _hp.AddItem(1, target, null, 0);
        // Moving the target to x 50 gives local x 50 - 100 = -50. The height is the unit's offset
        // of 10, plus 30 for the number that was pushed once.
        target.localPosition = new Vector3(50, 0, 0);
        Loop.Step(0.01f);
        var items = Items(target);
        Assert.Equal(new Vector3(-100, 10, 0), items[0].transform.localPosition);   // not following, not pushable
        Assert.Equal(new Vector3(-50, 40, 0), items[1].transform.localPosition);
        Assert.Equal(new Vector3(-50, 10, 0), items[2].transform.localPosition);
        Assert.Equal(2, _hp.unitDic![target].followTargetCount);

        // After 0.6 s more both followers have passed their 0.5 s clip and the count drops to 0,
        // while the 5 s number is still listed.
        Loop.Step(12, 0.05f);
        Assert.Equal(0, _hp.unitDic[target].followTargetCount);
        _hp.AddItem(1, target, null, 0);
        var reused = Items(target).Last();
        // Either of the two returned numbers may come back from the pool, so the check accepts
        // both. The push of 30 that one of them carried must be cleared, or it would start
        // displaced.
        Assert.True(reused == items[1] || reused == items[2]);
        Assert.Equal(Vector2.zero, reused.spaceAdd);
    }

    [Fact]
    public void Delays_replacing_units_and_removed_styles_never_fail()
    {
        _hp.AddStyle(1, Template(0.2f), Vector2.zero, false, Vector2.zero, false, true);
        var target = Target();
        _hp.AddUnit(target, Vector3.zero);
        _hp.AddItem(1, target, null, 0.3f);
        // At 0.2 s the 0.3 s delay is still running, so the list is empty; at 0.35 s the number
        // exists and its 0.2 s clip has not yet ended.
        Loop.Step(0.2f);
        Assert.Empty(Items(target));
        Loop.Step(0.15f);
        var first = Items(target).Single();

        // Adding a unit for a target that already has one replaces it and destroys its live
        // numbers. The reference itself is still held, so the null comparison reports the engine's
        // view of a destroyed object.
        _hp.AddUnit(target, Vector3.zero);
        Loop.Step(0.01f);
        Assert.True(first == null);
        Assert.Empty(Items(target));

        _hp.AddItem(1, target, null, 0);
        var orphan = Items(target).Single();
        // The style goes while its number is still playing. When the clip ends there is no style
        // to return to, so the number is destroyed instead of pooled, without an error.
        _hp.RemoveStyle(1);
        Loop.Step(10, 0.05f);
        Assert.True(orphan == null);
        Assert.Empty(Items(target));
        Assert.Empty(Errors);

        _hp.AddStyle(1, Template(0.2f), Vector2.zero, false, Vector2.zero, false, false);
        _hp.AddItem(1, target, null, 0.1f);
        // The host goes while a 0.1 s delay is pending. An unchanged item count over the next 0.5
        // s shows that the delay creates nothing afterwards.
        EngineObject.Destroy(_host);
        Loop.Step(0.01f);
        var before = EngineObject.FindObjectsOfType<HPItem>().Length;
        Loop.Step(10, 0.05f);
        Assert.Equal(before, EngineObject.FindObjectsOfType<HPItem>().Length);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Three calls fail: a second style under key 1, an item for a target without a unit, and an
    /// item of unknown style 7. Removing a null unit gives a warning instead, so it does not add to
    /// the error count.
    /// </summary>
    [Fact]
    public void Bad_calls_log_one_error_each()
    {
        var template = Template();
        _hp.AddStyle(1, template, Vector2.zero, false, Vector2.zero, false, false);
        var second = Template();
        _hp.AddStyle(1, second, Vector2.zero, false, Vector2.zero, false, false);
        // The refused template stays active, which shows that the duplicate key is detected before
        // the template is touched.
        Assert.True(second.activeSelf);
        var target = Target();
        _hp.AddItem(1, target, null, 0);
        _hp.AddUnit(target, Vector3.zero);
        _hp.AddItem(7, target, null, 0);
        Assert.Equal(3, Errors.Count);
        Assert.All(Errors, e => Assert.True(e.Contains('1') || e.Contains('7')));
        _hp.RemoveUnit(null);
        Assert.Equal(["调用RemoveUnit参数为null"], Warnings);
    }

    /// <summary>
    /// Covers three gaps: no animation component, an Animator without a controller, and a
    /// controller without clips. The errors name the clones, so they come from the added items and
    /// not from registering the styles.
    /// </summary>
    [Fact]
    public void Templates_without_a_playable_clip_log_what_they_lack()
    {
        var bare = new GameObject("bare");
        var noController = new GameObject("noController");
        noController.AddComponent<Animator>();
        var noClips = new GameObject("noClips");
        noClips.AddComponent<Animator>().runtimeAnimatorController = new RuntimeAnimatorController("empty");
        _hp.AddStyle(1, bare, Vector2.zero, false, Vector2.zero, false, false);
        _hp.AddStyle(2, noController, Vector2.zero, false, Vector2.zero, false, false);
        _hp.AddStyle(3, noClips, Vector2.zero, false, Vector2.zero, false, false);
        var target = Target();
        _hp.AddUnit(target, Vector3.zero);
        for (int i = 1; i <= 3; i++) _hp.AddItem(i, target, null, 0);
        Assert.Equal([
            "HPItem  没有Animator组件 也没有Animation组件。: name=bare(Clone)",
            "HPItem Animator组件没有Controller:name=noController(Clone)",
            "HPItem未找到Clip组件:noClips(Clone)=",
        ], Errors);
        Loop.Step(10, 0.1f);
        // With no clip to time them, the numbers are still listed after a full second.
        Assert.Equal(3, Items(target).Length);
    }

    /// <summary>
    /// The fill function is passed together with its owner table, which arrives as self; that is
    /// how the tag gets into the result. The callback receives the style key and the data given to
    /// AddItem.
    /// </summary>
    [Fact]
    public void A_script_adds_a_style_and_fills_each_number()
    {
        using var script = new BoundState(typeof(HPUtils));
        script["hp"] = _hp;
        script["template"] = Template(0.5f);
        var target = Target();
        script["target"] = target;
        script.DoString("""
            filled = {}
            local owner = { tag = 'owner' }
            function owner:fill(go, index, data) filled[#filled + 1] = self.tag .. ':' .. index .. ':' .. data end
            hp:AddStyle(4, template, Vector2.New(0, 20), false, Vector2.New(0, 20), false, false, owner.fill, owner)
            hp:AddUnit(target, Vector3.New(0, 0, 0))
            hp:AddItem(4, target, 'crit', 0)
            hp:AddItem(4, target, 'miss', 0)
            """);
        Assert.Equal("owner:4:crit", script.Run("return filled[1]"));
        Assert.Equal("owner:4:miss", script.Run("return filled[2]"));
        // The second number pushed the first by the spacing of 20, which the limit of 20 lets
        // through in full.
        Assert.Equal(20f, Items(target)[0].transform.localPosition.y);
    }
}
