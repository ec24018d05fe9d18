/*
 * Tests the object pools: the generic one with plain items, then the template and component pools
 * with engine objects. Get hands out an element and Release puts it back on a stack. The tests
 * follow this through Count, Active and Inactive, where Count is the sum of the other two.
 */
using Halcyra;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Behavior;

public sealed class PoolTests : AppTest
{
    sealed class Item { public bool reset; public bool destroyed; }

    readonly List<Item> destroyed = new();
    /// <summary>
    /// The callbacks only set flags and record the item, so a test can see which ones the pool
    /// called.
    /// </summary>
    ObjectPool<Item> Pool() => new(() => new Item(), i => { i.destroyed = true; destroyed.Add(i); }, i => i.reset = true);

    [Fact]
    public void Released_elements_are_reused_last_in_first_out_and_reset()
    {
        var pool = Pool();
        var a = pool.Get();
        var b = pool.Get();
        pool.Release(a);
        pool.Release(b);
        Assert.True(a.reset && b.reset);
        Assert.Same(b, pool.Get());
        Assert.Equal((2, 1, 1), (pool.Count, pool.Active, pool.Inactive));
    }

    [Fact]
    public void Releasing_twice_or_releasing_a_stranger_keeps_the_stack_true()
    {
        var pool = Pool();
        var a = pool.Get();
        pool.Release(a);
        pool.Release(a);
        pool.Release(new Item());
        // Of three releases only the first counts; otherwise one item could be handed out twice.
        Assert.Equal(1, pool.Inactive);
    }

    [Fact]
    public void Populate_fills_the_stack_up_to_the_size_whatever_is_handed_out()
    {
        var pool = Pool();
        var out1 = pool.Get();
        // Populate takes a target, not an amount: the stack grows to 2, then by 3 to 5. The
        // element handed out is counted on top, which makes 6.
        pool.Populate(2);
        pool.Populate(5);
        Assert.Equal((5, 6, 1), (pool.Inactive, pool.Count, pool.Active));
        pool.Clear();
        Assert.Equal((0, 0), (pool.Inactive, pool.Count));
        // Clear destroys the five on the stack but not the one handed out, although Count drops to
        // 0.
        Assert.Equal(5, destroyed.Count);
        GC.KeepAlive(out1);
    }

    [Fact]
    public void Template_copies_destroyed_from_outside_are_skipped_and_uncounted()
    {
        Boot();
        var parent = new GameObject("parent");
        var template = new GameObject("row");
        template.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        var pool = new TemplateObjectPool(template, parent.Transform, applyScale: true);
        var a = pool.Get();
        var b = pool.Get();
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.Equal(2f, a.Transform.LocalScale.X);
        pool.Release(a);
        pool.Release(b);
        EngineObject.DestroyImmediate(b); // b is on top of the stack
        // The pool takes b first, finds it destroyed, lowers Count from 2 to 1 and goes on to a.
        var c = pool.Get();
        Assert.Same(a, c);
        Assert.Equal((1, 1, 0), (pool.Count, pool.Active, pool.Inactive));
        EngineObject.DestroyImmediate(c);
        // Releasing a destroyed element does not stack it; it only leaves the count.
        pool.Release(c);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void A_template_pool_without_a_template_reports_the_fault()
    {
        // The constructor logs the fault instead of throwing, so the log is what gets checked.
        _ = new TemplateObjectPool((GameObject?)null);
        Assert.Equal(1, CountLogs("TemplateObjectPool requires template that is not a null reference."));
        _ = new TemplateObjectPool("Pools/Missing");
        Assert.Equal(1, CountLogs("Resource Load Exception. The resource under Pools/Missing can't be found!"));
    }

    [Fact]
    public void A_component_pool_adds_its_elements_to_its_root_object()
    {
        Boot();
        var pool = new ComponentObjectPool<Marker>();
        var m = pool.Get();
        Assert.Same(pool.RootObject, m.GameObject);
        Assert.EndsWith("Root", pool.RootObject.Name, StringComparison.Ordinal);
    }

    public sealed class Marker : Behaviour { }
}
