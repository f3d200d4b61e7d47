/*
 * Pins down the life cycle of component singletons: creation on first access, the shared
 * "MonoSingle" root object, disposal, refusal of duplicates and engine shutdown. Two singleton
 * types are declared so that state kept per type can be told apart from the root they share.
 * Loop.Step lets a pending destruction finish, and Loop.Shutdown delivers the quit notice.
 */
using Vorn.Engine;

namespace Vorn.Tests.Singletons;

public sealed class FirstSingle : MonoSingle<FirstSingle>
{
    public int awakened;
    /// <summary>
    /// Counts awakenings, so a test can tell reuse of the component from a second creation. It
    /// doesn't call the base Awake, and duplicates must be refused all the same.
    /// </summary>
    protected override void Awake() => awakened++;
}

public sealed class SecondSingle : MonoSingle<SecondSingle>
{
}

public sealed class MonoSingleTests : EngineTest
{
    /// <summary>
    /// An object has one Transform, so counting transforms by name counts root objects.
    /// </summary>
    private static int RootCount() => EngineObject.FindObjectsOfType<Transform>(true).Count(t => t.name == "MonoSingle");

    [Fact]
    public void Two_singleton_types_share_one_persistent_root()
    {
        var a = FirstSingle.Instance;
        var b = SecondSingle.Instance;
        Assert.Same(a.gameObject, b.gameObject);
        Assert.Equal("MonoSingle", a.gameObject.name);
        Assert.Equal(1, RootCount());
        Assert.Equal("DontDestroyOnLoad", a.gameObject.scene.name);
        Assert.Same(a, FirstSingle.Instance);
        Assert.Equal(1, a.awakened);
        Assert.True(FirstSingle.HasInstance);
    }

    [Fact]
    public void A_root_already_in_the_scene_is_used_as_it_is()
    {
        var existing = new GameObject("MonoSingle");
        var a = FirstSingle.Instance;
        Assert.Same(existing, a.gameObject);
        Assert.Same(existing, FirstSingle.singleRoot);
        // An adopted root stays in its own scene; it is not moved to the persistent one as a newly
        // made root is.
        Assert.NotEqual("DontDestroyOnLoad", existing.scene.name);
    }

    [Fact]
    public void Dispose_forgets_at_once_and_the_next_instance_is_fresh_on_the_same_root()
    {
        var a = FirstSingle.Instance;
        var root = a.gameObject;
        FirstSingle.DisposeInstance();
        Assert.False(FirstSingle.HasInstance);
        Loop.Step(0.1f);
        // The C# reference still exists; the comparison is true because the engine treats a
        // destroyed component as equal to null.
        Assert.True(a == null);
        var b = FirstSingle.Instance;
        Assert.NotSame(a, b);
        Assert.Same(root, b.gameObject);
        Assert.Single(root.GetComponents<FirstSingle>());
    }

    [Fact]
    public void Instance_asked_before_the_disposed_component_is_gone_is_a_new_one()
    {
        var a = FirstSingle.Instance;
        FirstSingle.DisposeInstance();
        // No step has run since the disposal, so the old component still awaits destruction. It
        // must not be handed out again, and its later removal must not clear the record of b.
        var b = FirstSingle.Instance;
        Assert.NotSame(a, b);
        Loop.Step(0.1f);
        Assert.True(a == null);
        Assert.Same(b, FirstSingle.Instance);
        Assert.True(FirstSingle.HasInstance);
    }

    [Fact]
    public void A_second_component_fails_with_the_type_name()
    {
        var a = FirstSingle.Instance;
        var ex = Assert.Throws<InvalidOperationException>(() => a.gameObject.AddComponent<FirstSingle>());
        Assert.Equal("类FirstSingle为单例,请勿重复创建,获取方法:FirstSingle.Instance", ex.Message);
        // The refused component must not stay behind on the root.
        Assert.Single(a.gameObject.GetComponents<FirstSingle>());
        Assert.Same(a, FirstSingle.Instance);
    }

    [Fact]
    public void After_the_quit_notice_nothing_is_created()
    {
        _ = FirstSingle.Instance;
        Loop.Shutdown();
        Assert.True(FirstSingle.applicationQuited);
        // The quit flag is kept per singleton type, and SecondSingle had no instance to receive
        // the notice.
        Assert.False(SecondSingle.applicationQuited);
        Assert.False(FirstSingle.HasInstance);
        Assert.True(FirstSingle.Instance == null);
        Assert.Equal(0, RootCount());
    }

    [Fact]
    public void A_new_loop_starts_without_the_quit_flag()
    {
        _ = FirstSingle.Instance;
        Loop.Shutdown();
        // The flag is static and outlives the loop that set it, so starting a new loop has to
        // reset it.
        EngineLoop.StartNew();
        Assert.False(FirstSingle.applicationQuited);
        Assert.True(FirstSingle.Instance != null);
    }
}
