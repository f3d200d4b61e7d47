/*
 * Exercises ModelUnit, the component that finds a model's attachment points, hangs effects and a
 * shadow on them, and fades the model. Most tests build the box figure under a stage object and
 * step the loop where per-frame work matters: the follower under the feet, the missing-point error
 * and the fade. Bare models made by hand show what happens when points are absent. Set-up order
 * counts, because adding the component to an active object makes it search at once.
 */
using Vorn.Engine;

namespace Vorn.Game.Tests.Presentation;

public sealed class ModelUnitTests : EngineTest
{
    /// <summary>
    /// Compared word for word with the logged error; {0} takes the model's name.
    /// </summary>
    private const string MissingPoint = "模型{0},配置需要投掷点，担模型中没有找到投掷点。请检查配置或修改模型.";

    /// <summary>
    /// Parent of the built models, so that stage, model and world positions can be told apart.
    /// </summary>
    private readonly Transform _stage = new GameObject("Stage").transform;

    private ModelUnit Hero(int layer = 0) => BoxUnitModel.Build("Hero", new Color(1, 0, 0, 1), _stage, layer);

    /// <summary>
    /// Attaches with local values kept, so the child sits at its parent's origin.
    /// </summary>
    private static Transform Child(Transform parent, string name, bool active = true)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.gameObject.SetActive(active);
        return t;
    }

    [Fact]
    public void Attachments_are_found_by_trimmed_names_the_later_match_wins_and_inactive_objects_are_ignored()
    {
        var root = new GameObject("M").transform;
        var bip = Child(root, "  Bip001\t");
        var firstBody = Child(bip, "attachment_body");
        var secondBody = Child(root, " attachment_body ");
        Child(root, "Bip001 HeadNub", active: false);
        // Its child is active itself but sits under an inactive parent, and must be ignored as
        // well.
        var hidden = Child(root, "hidden", active: false);
        Child(hidden, "attachment_projectile");
        // The search runs as the component is added, so the whole tree has to stand before this
        // line.
        var unit = root.gameObject.AddComponent<ModelUnit>();

        var slots = unit.attachments!;
        // The dummy foot point is the model's root itself, which makes it available on a model
        // without any named points.
        Assert.Same(root, slots[ModelUnit.ATT_FootDummy]);
        Assert.Same(bip, slots[ModelUnit.ATT_Bip001]);
        Assert.Same(secondBody, slots[ModelUnit.ATT_Body]);
        Assert.Null(slots[ModelUnit.ATT_Head]);
        Assert.Null(slots[ModelUnit.ATT_Projectile]);
        // The look-up by name takes the first match.
        Assert.Same(firstBody, unit.GetAttachment("attachment_body"));
        // The look-up by name includes the root.
        Assert.Same(root, unit.GetAttachment("M"));
        Assert.Null(unit.GetAttachment("Bip001 HeadNub"));
        Assert.Null(unit.GetAttachment(null));
    }

    [Fact]
    public void The_object_under_the_feet_follows_bip001_in_x_and_z_and_the_root_in_y_and_keeps_the_roots_parent()
    {
        var unit = Hero(layer: 9);
        var foot = unit.attachments![ModelUnit.ATT_Foot]!;
        Assert.Equal("Hero_UnderFeet", foot.name);
        // The follower is a sibling of the model, not a child, so it does not inherit the model's
        // movement and has to be placed each frame.
        Assert.Same(_stage, foot.parent);
        Assert.Equal(9, foot.gameObject.layer);

        unit.transform.position = new Vector3(0, 3, 0);
        unit.attachments[ModelUnit.ATT_Bip001]!.localPosition = new Vector3(1, 5, 2);
        Loop.Step(0.1f);
        // Bip001 is at (1, 8, 2) in the world. The follower takes its x and z, but y 3 from the
        // root, so it stays on the ground when the body rises.
        Assert.Equal(new Vector3(1, 3, 2), foot.position);

        var other = new GameObject("Other").transform;
        other.position = new Vector3(10, 0, 0);
        // The world position is kept, so only the follower's parent should change.
        unit.transform.SetParent(other, true);
        Loop.Step(0.1f);
        Assert.Same(other, foot.parent);
        Assert.Equal(new Vector3(1, 3, 2), foot.position);

        unit.enabled = false;
        // Being outside the model's tree, the follower must be hidden, shown and destroyed by the
        // unit's own code.
        Assert.False(foot.gameObject.activeSelf);
        unit.enabled = true;
        Assert.True(foot.gameObject.activeSelf);
        EngineObject.Destroy(unit.gameObject);
        // Destruction is deferred, and the follower goes only after the model, hence two steps.
        Loop.Step(0.1f);
        Loop.Step(0.1f);
        Assert.True(foot == null);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_model_without_bip001_logs_the_missing_point_every_frame_and_its_follower_goes_to_x_and_z_zero()
    {
        var root = new GameObject("NoBones").transform;
        root.position = new Vector3(4, 2, 4);
        var unit = root.gameObject.AddComponent<ModelUnit>();
        for (int i = 0; i < 3; i++) Loop.Step(0.1f);
        // Three frames, three errors: the missing point is reported each frame, not once.
        Assert.Equal(3, Errors.Count(e => e.Contains(string.Format(MissingPoint, "NoBones"))));
        // Only y comes from the root, at 2; x and z drop to 0 although the root stands at 4.
        Assert.Equal(new Vector3(0, 2, 0), unit.attachments![ModelUnit.ATT_Foot]!.position);
    }

    [Fact]
    public void Default_colliders_give_body_and_reach_sizes_and_are_disabled()
    {
        var unit = Hero();
        Assert.Equal(new Vector3(2, 2, 2), unit.size);
        Assert.Equal(new Vector3(3, 3, 3), unit.range);
        Assert.Equal(new Vector3(0, 1, 0), unit.rangeCenter);
        // None were given, so the unit made two itself: one for the body, one for the reach. They
        // serve as a source of sizes and stay disabled.
        Assert.Equal(2, unit.GetComponents<BoxCollider>().Length);
        Assert.All(unit.boxColliders!, c => Assert.False(c!.enabled));
    }

    [Theory]
    [InlineData(5f, 1f)] // the wider first collider is the reach
    [InlineData(1f, 5f)]
    [InlineData(2f, 2f)] // equal widths: the second is the reach
    public void Given_colliders_are_told_apart_by_their_width(float firstX, float secondX)
    {
        var go = new GameObject("M");
        // Inactive until the colliders are assigned; otherwise the unit would start without them
        // and make its own.
        go.SetActive(false);
        var unit = go.AddComponent<ModelUnit>();
        var first = go.AddComponent<BoxCollider>();
        first.size = new Vector3(firstX, 1, 1);
        first.center = new Vector3(0, 0.1f, 0);
        var second = go.AddComponent<BoxCollider>();
        // The heights differ, 1 against 2, so the row with equal widths still shows which collider
        // was taken.
        second.size = new Vector3(secondX, 2, 2);
        second.center = new Vector3(0, 0.2f, 0);
        unit.boxColliders = new BoxCollider?[] { first, second };
        go.SetActive(true);
        // Only a strictly wider first collider becomes the reach. With 5 and 1 the first is the
        // reach, with 2 and 2 the second.
        var (body, reach) = firstX > secondX ? (second, first) : (first, second);
        Assert.Equal(body.size, unit.size);
        Assert.Equal(reach.size, unit.range);
        Assert.Equal(reach.center, unit.rangeCenter);
        Assert.Equal(2, go.GetComponents<BoxCollider>().Length);
        Assert.False(first.enabled || second.enabled);
    }

    [Fact]
    public void A_shadow_goes_under_the_feet_once_at_four_times_its_radius_and_is_kept()
    {
        var unit = Hero();
        var shadow = new GameObject("disc");
        // A radius of 0 counts as 1, which gives the scale 4; the height scale stays 1.
        unit.AddShadow(shadow, 0);
        Assert.Same(unit.attachments![ModelUnit.ATT_Foot], shadow.transform.parent);
        Assert.Equal("shadow", shadow.name);
        Assert.Equal(new Vector3(4, 1, 4), shadow.transform.localScale);
        Assert.Same(shadow, unit.ShadowGO);

        var second = new GameObject("disc2");
        unit.AddShadow(second, 0.5f);
        // The first shadow is kept, and the refused object is left without a parent.
        Assert.Null(second.transform.parent);
        Assert.Same(shadow, unit.shadowGO);
        // Passing the same object again only resizes it: radius 2 times 4 is 8.
        unit.AddShadow(shadow, 2);
        Assert.Equal(new Vector3(8, 1, 8), shadow.transform.localScale);
    }

    /// <summary>
    /// An attachment as index or name, the point the effect should land on, and the error expected,
    /// if any. The unknown name falls back to the root, Hero, and logs it.
    /// </summary>
    public static TheoryData<object, string, string?> Mounts => new()
    {
        { ModelUnit.ATT_Head, "Bip001 HeadNub", null },
        { ModelUnit.ATT_Foot, "Hero_UnderFeet", null },
        { "attachment_body", "attachment_body", null },
        { " nowhere", "Hero", "添加特效时，挂点名称对应的节点不存在，启用footDummy代替。attachmentName= nowhere" },
    };

    [Theory]
    [MemberData(nameof(Mounts))]
    public void An_effect_is_mounted_by_index_or_name_on_the_models_layer_with_its_local_values_reset(object attachment, string point, string? error)
    {
        var unit = Hero(layer: 7);
        var fx = new GameObject("fx");
        var spark = Child(fx.transform, "spark");
        // Odd values on purpose, so that the reset after mounting can be seen.
        fx.transform.position = new Vector3(9, 9, 9);
        fx.transform.localScale = new Vector3(3, 3, 3);
        fx.transform.localRotation = Quaternion.Euler(0, 90, 0);

        var ok = attachment is int index ? unit.AddSFX(fx, "buff", index) : unit.AddSFX(fx, "buff", (string)attachment);

        // The fallback to the root counts as a success too.
        Assert.True(ok);
        Assert.Equal(point, fx.transform.parent!.name);
        Assert.Equal("buff", fx.name);
        // The model's layer is applied to the effect's children as well, or a camera limited to
        // that layer would show only part of it.
        Assert.Equal((7, 7), (fx.layer, spark.gameObject.layer));
        Assert.Equal(Vector3.zero, fx.transform.localPosition);
        Assert.Equal(Vector3.one, fx.transform.localScale);
        Assert.Equal(Quaternion.identity, fx.transform.localRotation);
        Assert.Equal(error == null ? Array.Empty<string>() : new[] { error }, Errors);
        // Removal takes the same index or name and resolves it in the same way, so an effect
        // mounted by fallback is found again. The object itself is handed back to the caller.
        var found = attachment is int i ? unit.RemoveSFX("buff", i) : unit.RemoveSFX("buff", (string)attachment);
        Assert.Same(fx, found);
    }

    [Fact]
    public void Missing_effects_and_attachments_answer_false_none_or_zero_with_their_texts()
    {
        var root = new GameObject("Bare");
        root.transform.position = new Vector3(1, 2, 3);
        var unit = root.AddComponent<ModelUnit>();
        Assert.False(unit.AddSFX(null, "s", 2));
        Assert.Equal(new[] { "添加特效时，特效不存在，key=s" }, Errors);
        Assert.False(unit.AddSFX(null, "t", "attachment_body"));
        Assert.False(unit.AddSFX(new GameObject("fx"), "u", ModelUnit.ATT_Head));
        // An index outside the slots is treated like an empty slot: an error and false, no
        // exception.
        Assert.False(unit.AddSFX(new GameObject("fx"), "u", 42));
        Assert.Null(unit.RemoveSFX("u", ModelUnit.ATT_Head));
        Assert.Null(unit.RemoveSFX("u", "nowhere"));
        // Two calls with a null effect, two on unusable slots and two removals make six errors.
        Assert.Equal(6, Errors.Count);
        ClearLogs();

        Assert.Equal(Vector3.zero, unit.GetWorldPosition(ModelUnit.ATT_Projectile));
        Assert.Equal(Vector3.zero, unit.GetLocalPosition(ModelUnit.ATT_Projectile));
        // Also an index outside the slots; the answer is zero with the same missing-point error.
        Assert.Equal(Vector3.zero, unit.GetPlayerPosition(-1));
        Assert.Equal(3, Errors.Count(e => e.Contains(string.Format(MissingPoint, "Bare"))));
        ClearLogs();
        // Asking by an unknown name gives zero silently, whereas asking by index logs an error.
        Assert.Equal(Vector3.zero, unit.GetWorldPosition("nowhere"));
        Assert.Equal(Vector3.zero, unit.GetLocalPosition("nowhere"));
        Assert.Equal(Vector3.zero, unit.GetPlayerPosition("nowhere"));
        Assert.Empty(Errors);
        // The root is away from the origin, so the zeros above cannot be mistaken for its
        // position.
        Assert.Equal(new Vector3(1, 2, 3), unit.GetWorldPosition(ModelUnit.ATT_FootDummy));
    }

    [Fact]
    public void Positions_are_given_in_world_model_and_parent_space()
    {
        _stage.position = new Vector3(10, 0, 0);
        var unit = Hero();
        unit.transform.localPosition = new Vector3(1, 0, 0);
        // The stage at 10 plus the model at 1 gives x 11 in the world; the model's own space
        // leaves out both, the parent's space only the stage.
        Assert.Equal(new Vector3(11, 2.2f, 0), unit.GetWorldPosition(ModelUnit.ATT_Head));
        Assert.Equal(new Vector3(0, 2.2f, 0), unit.GetLocalPosition(ModelUnit.Name_Head));
        Assert.Equal(new Vector3(1, 2.2f, 0), unit.GetPlayerPosition(ModelUnit.ATT_Head));
    }

    [Fact]
    public void Pause_and_unpause_reach_what_hangs_on_every_attachment()
    {
        var unit = Hero();
        var fx = new GameObject("fx");
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Play();
        unit.AddSFX(fx, "fx", ModelUnit.ATT_Head);
        // Sits on the attachment itself, so the pause must cover the point as well as what is
        // mounted on it.
        var legs = unit.attachments![ModelUnit.ATT_Bip001]!.gameObject.AddComponent<Animator>();
        var anim = new GameObject("ground").AddComponent<Animation>();
        anim.AddClip(new AnimationClip { name = "ring" }, "ring");
        anim.AddClip(new AnimationClip { name = "glow" }, "glow");
        // This point hangs outside the model's tree, so a search below the root alone would miss
        // it.
        unit.AddSFX(anim.gameObject, "ground", ModelUnit.ATT_Foot);

        unit.Pause();
        Assert.True(ps.isPaused);
        Assert.Equal(0f, legs.speed);
        Assert.All(anim, s => Assert.Equal(0f, s.speed));
        unit.Unpause();
        // Unpausing sets the speeds to 1.
        Assert.False(ps.isPaused);
        Assert.Equal(1f, legs.speed);
        Assert.All(anim, s => Assert.Equal(1f, s.speed));
    }

    [Fact]
    public void A_fade_steps_by_its_per_frame_delta_and_ends_exactly_on_its_target_with_one_callback()
    {
        var unit = Hero();
        int calls = 0;
        unit.OnAlphaTweenFinish = () => calls++;
        // The fade takes its step from the frame time, so one frame must pass before it starts.
        Loop.Step(1 / 30f);
        Assert.True(unit.AlphaTween(0, 0.5f));
        // Going from 1 to 0 in 0.5 seconds takes 15 frames at 30 per second, hence -1/15 per
        // frame.
        Assert.Equal(-1f / 15f, unit.alphaDelta, 5);
        Loop.Step(1 / 30f);
        Assert.Equal(14f / 15f, unit.alpha, 5);
        int frames = 1;
        // The limit of 30 frames keeps a fade that never ends from hanging the test.
        while (calls == 0 && frames < 30) { Loop.Step(1 / 30f); frames++; }
        // Fifteen float steps of 1/15 may stop just short of zero, which costs one more frame; the
        // value is then set exactly to the target.
        Assert.InRange(frames, 15, 16);
        Assert.Equal(0f, unit.alpha);
        Assert.Equal((0f, 0f), (unit.alphaDelta, unit.alphaTarget));
        for (int i = 0; i < 3; i++) Loop.Step(1 / 30f);
        Assert.Equal(1, calls);

        // The alpha is already 0, so nothing starts and the answer is false.
        Assert.False(unit.AlphaTween(0, 1));
        Assert.True(unit.AlphaTween(1, 1));
        Loop.Step(1 / 30f);
        // Clearing ends the running fade at alpha 1 and does not raise the callback.
        unit.AlphaTweenClear();
        Assert.Equal(1f, unit.alpha);
        Assert.Equal(0f, unit.alphaDelta);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_same_alpha_starts_nothing()
    {
        var unit = Hero();
        Loop.Step(1 / 30f);
        Assert.False(unit.AlphaTween(1, 1));
        Assert.Equal(0f, unit.alphaDelta);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_duration_of_zero_or_less_sets_the_alpha_at_once_and_stops_a_running_fade(float duration)
    {
        var unit = Hero();
        int calls = 0;
        unit.OnAlphaTweenFinish = () => calls++;
        Loop.Step(1 / 30f);
        // A fade towards 0 is under way, so a later change of the alpha would show that it was not
        // stopped.
        unit.AlphaTween(0, 1);
        Loop.Step(1 / 30f);
        // Returns true although no fade runs afterwards; the finish callback is not raised, so a
        // caller must not wait for it.
        Assert.True(unit.AlphaTween(0.5f, duration));
        Assert.Equal(0.5f, unit.alpha);
        // Forty frames are longer than the one-second fade would have needed.
        for (int i = 0; i < 40; i++) Loop.Step(1 / 30f);
        Assert.Equal(0.5f, unit.alpha);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Alpha_goes_to_the_own_material_instances_of_mesh_and_skinned_renderers_only()
    {
        var unit = Hero();
        var mesh = unit.GetComponentInChildren<MeshRenderer>()!;
        var skinned = unit.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // Kept from before the change, because setting the alpha gives each renderer its own
        // material.
        var shared = mesh.sharedMaterial!;
        var spriteMaterial = new Material(Shader.Find(BoxUnitModel.ShaderName));
        var sprite = Child(unit.transform, "badge").gameObject.AddComponent<SpriteRenderer>();
        sprite.sharedMaterial = spriteMaterial;

        unit.SetRendererAlpha(0.5f);
        Assert.Equal(0.5f, unit.alpha);
        foreach (var r in new Renderer[] { mesh, skinned })
        {
            Assert.NotSame(shared, r.sharedMaterial);
            Assert.Equal(0.5f, r.sharedMaterial!.GetFloat("_Alpha"));
        }
        // Nothing was stored in the shared material, so other models that use it keep their look.
        Assert.False(shared.TryGetStored(Shader.PropertyToID("_Alpha"), out _));
        // Sprite renderers are left out: neither a new material nor a written value.
        Assert.Same(spriteMaterial, sprite.sharedMaterial);
        Assert.False(spriteMaterial.TryGetStored(Shader.PropertyToID("_Alpha"), out _));

        // The renderers are collected once: one added later is not faded.
        var late = Child(unit.transform, "late").gameObject;
        late.AddComponent<MeshFilter>().sharedMesh = BoxUnitModel.BoxMesh(Vector3.one, Color.white);
        var lateRenderer = late.AddComponent<MeshRenderer>();
        lateRenderer.sharedMaterial = shared;
        unit.SetRendererAlpha(0.25f);
        // Still the shared material, so the second call did not touch this renderer, while the
        // mesh collected earlier got 0.25.
        Assert.Same(shared, lateRenderer.sharedMaterial);
        Assert.Equal(0.25f, mesh.sharedMaterial!.GetFloat("_Alpha"));
    }

    [Fact]
    public void Scripts_mount_effects_read_points_and_fade_the_model()
    {
        // The types have to be bound before a script can read ModelUnit.ATT_Head or hand in a
        // function as a callback.
        using var script = new BoundState(typeof(ModelUnit), typeof(Vorn.Delegates));
        var unit = Hero();
        script["unit"] = unit;
        script["fx"] = new GameObject("fx");
        Loop.Step(1 / 30f);
        // The script takes the same paths as the tests above: a mount by index, a null effect, a
        // mount by name, a position by name and a fade with a script function as callback.
        script.DoString("""
            finished = 0
            unit.OnAlphaTweenFinish = function() finished = finished + 1 end
            mounted = unit:AddSFX(fx, 'halo', ModelUnit.ATT_Head)
            missing = unit:AddSFX(nil, 's', 2)
            byName = unit:AddSFX(fx, 'halo2', 'attachment_body')
            head = unit:GetWorldPosition('Bip001 HeadNub')
            started = unit:AlphaTween(0, 0.1)
            """);
        Assert.Equal(true, script["mounted"]);
        Assert.Equal(false, script["missing"]);
        Assert.Equal(true, script["byName"]);
        // The same object was mounted twice, and the second mount moved it from the head to the
        // body.
        Assert.Equal("attachment_body", ((GameObject)script["fx"]!).transform.parent!.name);
        // Script numbers are doubles while the position is a float, so 2.2 is compared to three
        // places only.
        Assert.Equal(2.2, (double)script.Run("return head.y")!, 3);
        Assert.Equal(true, script["started"]);
        // A fade of 0.1 seconds needs about three frames at this rate; the extra ones would reveal
        // a second callback.
        for (int i = 0; i < 5; i++) Loop.Step(1 / 30f);
        Assert.Equal(1.0, script["finished"]);
        Assert.Equal(0f, unit.alpha);
        // Only the nil effect logs an error; the script's other calls log none.
        Assert.Equal(new[] { "添加特效时，特效不存在，key=s" }, Errors);
    }
}
