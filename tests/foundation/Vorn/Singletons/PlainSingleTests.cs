/*
 * Tests singletons that are plain objects and the registry, PlainSingleMgr, that disposes them
 * together. The three sample types append their letter to one static list, which lets tests check
 * both the order and the number of disposals. Because the registry, the list and the hook are
 * static, the fixture resets them before and after a test.
 */
namespace Vorn.Tests.Singletons;

public sealed class PlainA : PlainSingle<PlainA>
{
    public static readonly List<string> Disposals = new();
    /// <summary>
    /// Runs once in the middle of PlainA's disposal, letting a test change the registry while it is
    /// being walked.
    /// </summary>
    public static Action? OnDispose;

    public override void Dispose()
    {
        Disposals.Add("A");
        var hook = OnDispose;
        // Cleared before the call so that a nested disposal can't run the hook again.
        OnDispose = null;
        hook?.Invoke();
        base.Dispose();
    }
}

public sealed class PlainB : PlainSingle<PlainB>
{
    public override void Dispose()
    {
        PlainA.Disposals.Add("B");
        base.Dispose();
    }
}

public sealed class PlainC : PlainSingle<PlainC>
{
    public override void Dispose()
    {
        PlainA.Disposals.Add("C");
        base.Dispose();
    }
}

public sealed class PlainSingleTests : IDisposable
{
    public PlainSingleTests()
    {
        // The registry goes first because disposing leftovers appends to Disposals, which the next
        // line empties.
        PlainSingleMgr.Dispose();
        PlainA.Disposals.Clear();
        PlainA.OnDispose = null;
    }

    public void Dispose()
    {
        // The hook is dropped before the registry is disposed, so teardown doesn't run a test's
        // callback.
        PlainA.OnDispose = null;
        PlainSingleMgr.Dispose();
    }

    [Fact]
    public void Instance_is_made_once_and_registered()
    {
        var a = PlainA.Instance;
        Assert.Same(a, PlainA.Instance);
        Assert.True(PlainA.HasInstance);
        Assert.Equal(new IPlainSingle[] { a }, PlainSingleMgr.instanceList!);
    }

    [Fact]
    public void A_second_object_fails_while_one_is_live()
    {
        _ = PlainA.Instance;
        var ex = Assert.Throws<InvalidOperationException>(() => new PlainA());
        Assert.Equal("类PlainA为单例,请勿重复创建,获取方法:PlainA.Instance", ex.Message);
    }

    [Fact]
    public void A_directly_disposed_object_is_replaced_and_the_registry_disposes_only_the_new_one()
    {
        var old = PlainA.Instance;
        old.Dispose();
        Assert.False(PlainA.HasInstance);
        var fresh = PlainA.Instance;
        Assert.NotSame(old, fresh);
        // Discards the "A" recorded by old.Dispose, so the one expected below can come from the
        // fresh object alone.
        PlainA.Disposals.Clear();
        PlainSingleMgr.Dispose();
        Assert.Equal(new[] { "A" }, PlainA.Disposals);
        Assert.True(fresh.disposed);
        Assert.Null(PlainSingleMgr.instanceList);
    }

    [Fact]
    public void DisposeInstance_unregisters_and_disposes()
    {
        var a = PlainA.Instance;
        PlainA.DisposeInstance();
        Assert.True(a.GetDisposed());
        Assert.False(PlainA.HasInstance);
        // Unregistering the last instance leaves an empty list, whereas disposing the registry
        // sets the list to null.
        Assert.Empty(PlainSingleMgr.instanceList!);
        // A repeated call with no live instance does nothing, so the log still holds one "A".
        PlainA.DisposeInstance();
        Assert.Equal(new[] { "A" }, PlainA.Disposals);
    }

    [Fact]
    public void Registry_disposes_in_registration_order()
    {
        _ = PlainB.Instance;
        _ = PlainA.Instance;
        _ = PlainC.Instance;
        PlainSingleMgr.Dispose();
        Assert.Equal(new[] { "B", "A", "C" }, PlainA.Disposals);
        Assert.False(PlainA.HasInstance || PlainB.HasInstance || PlainC.HasInstance);
    }

    [Fact]
    public void A_disposal_that_unregisters_another_or_creates_a_new_one_keeps_the_walk_sound()
    {
        _ = PlainA.Instance;
        _ = PlainB.Instance;
        // The walk reaches A first. Its hook disposes B, which must then be skipped, and registers
        // C, which the same walk must still reach; hence A, B, C with B recorded once.
        PlainA.OnDispose = () =>
        {
            PlainB.DisposeInstance();
            _ = PlainC.Instance;
        };
        PlainSingleMgr.Dispose();
        Assert.Equal(new[] { "A", "B", "C" }, PlainA.Disposals);
        Assert.False(PlainC.HasInstance);
        Assert.Null(PlainSingleMgr.instanceList);
    }
}
