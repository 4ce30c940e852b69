/*
 * Checks the static ReferencePool: reuse, clearing, counts per type and refusals. The pool is
 * shared by the whole process, so the counting test has a private type to itself and other tests
 * cannot shift its numbers.
 */
using Framework.Pooling;

namespace Framework.Tests.Pooling;

public sealed class ReferencePoolTests
{
    private sealed class Item : IReference
    {
        public string? Value;
        public void Clear() => Value = null;
    }

    private sealed class Counted : IReference
    {
        public void Clear() { }
    }

    [Fact]
    public void Release_clears_and_the_next_acquire_reuses_with_counts_per_type()
    {
        var first = ReferencePool.Acquire<Counted>();
        var second = ReferencePool.Acquire<Counted>();
        var before = ReferencePool.GetInfo<Counted>();
        Assert.Equal(2, before.UsingCount);

        ReferencePool.Release(first);
        var after = ReferencePool.GetInfo<Counted>();
        // One of two instances is back, so one is in use and one is free. ReleaseCount is compared
        // with the earlier snapshot, not with a fixed number.
        Assert.Equal((1, 1, before.ReleaseCount + 1), (after.UsingCount, after.UnusedCount, after.ReleaseCount));
        // Acquiring by Type draws from the same store as the generic call, so it returns the
        // instance just released.
        Assert.Same(first, ReferencePool.Acquire(typeof(Counted)));
        ReferencePool.Release(first);
        ReferencePool.Release(second);

        var item = ReferencePool.Acquire<Item>();
        item.Value = "held";
        ReferencePool.Release(item);
        Assert.Null(item.Value);
    }

    [Fact]
    public void Releasing_one_instance_twice_is_an_error()
    {
        var item = ReferencePool.Acquire<Item>();
        ReferencePool.Release(item);
        Assert.Throws<InvalidOperationException>(() => ReferencePool.Release(item));
        // The refused release kept one copy only: two owners never share the instance.
        Assert.NotSame(ReferencePool.Acquire<Item>(), ReferencePool.Acquire<Item>());
    }

    [Fact]
    public void Acquire_by_type_refuses_types_that_are_not_references()
        => Assert.Throws<ArgumentException>(() => ReferencePool.Acquire(typeof(string)));
}
