/*
 * Pins down the MultiMap container, which keeps a list of values per key in key order, and two
 * small helpers, MyComparer and Singleton. The map tests cover lookups of absent keys, which
 * results are copies and which are live, and the pool that takes in the lists of removed keys.
 */
namespace Main.Tests.util;

public class ContainerTests
{
    [Fact]
    public void Remove_takes_one_occurrence_and_drops_the_key_when_empty()
    {
        var map = new MultiMap<int, int>();
        // Adding the same pair twice stores it twice, so it takes two removals to empty the key.
        map.Add(5, 1);
        map.Add(5, 1);
        Assert.True(map.Remove(5, 1));
        Assert.Equal(new[] { 1 }, map.GetAll(5));
        Assert.True(map.Remove(5, 1));
        Assert.Equal(0, map.Count);
        // The indexer gives null for an absent key, whereas GetAll gives an empty list.
        Assert.Null(map[5]);
        Assert.False(map.Remove(5, 1));
        Assert.False(map.Remove(5));
    }

    [Fact]
    public void Keys_are_walked_in_ascending_order()
    {
        var map = new MultiMap<long, long>();
        map.Add(3, 30);
        map.Add(1, 10);
        map.Add(1, 11);
        Assert.Equal(1, map.First().Key);
        Assert.Equal(new long[] { 10, 11 }, map.First().Value);
        Assert.Equal(new long[] { 1, 3 }, map.GetDictionary().Keys.ToArray());
        Assert.Equal(new long[] { 1, 3 }, map.Keys.ToArray());
        // Counts keys, not values: three values lie under two keys.
        Assert.Equal(2, map.Count);
    }

    [Fact]
    public void Absent_keys_give_defaults_and_empty_map_has_no_first()
    {
        var map = new MultiMap<long, long>();
        Assert.Equal(0L, map.GetOne(7));
        Assert.Empty(map.GetAll(7));
        // GetOne returns 0 for an absent key, which looks like a stored 0; Contains tells the two
        // apart.
        Assert.False(map.Contains(7, 0));
        Assert.Throws<InvalidOperationException>(() => map.First());
        var refs = new MultiMap<string, string>();
        Assert.Null(refs.GetOne("x"));
        Assert.ThrowsAny<ArgumentException>(() => refs.Add(null!, "v"));
    }

    [Fact]
    public void GetAll_is_a_copy_and_the_indexer_is_live()
    {
        var map = new MultiMap<int, string>();
        map.Add(1, "a");
        var copy = map.GetAll(1);
        copy[0] = "changed";
        Assert.Equal("a", map.GetOne(1));
        // Adding through the indexer's list changes the map itself, while the write to the copy
        // above did not.
        map[1]!.Add("b");
        Assert.True(map.Contains(1, "b"));
    }

    [Fact]
    public void Removed_lists_are_pooled_up_to_101_and_reused()
    {
        var map = new MultiMap<int, int>();
        for (int i = 0; i < 150; i++) map.Add(i, i);
        // Kept to recognise the list later: key 0 is removed first, so its list is the first into
        // the pool.
        var oldest = map[0];
        for (int i = 0; i < 75; i++) map.Remove(i, i);       // through the value path
        for (int i = 75; i < 150; i++) map.Remove(i);        // through the key path
        // Of the 150 released lists 101 are kept and the other 49 dropped.
        Assert.Equal(101, map.PooledLists);

        map.Add(1000, 1);
        Assert.Equal(100, map.PooledLists);
        // The pool hands out its oldest list first, and that list must come back without its
        // former value 0.
        Assert.Same(oldest, map[1000]);
        Assert.Equal(new[] { 1 }, map.GetAll(1000));
    }

    [Fact]
    public void MyComparer_holds_everything_equal()
    {
        Assert.Equal(0, new MyComparer<int>().Compare(1, 2));
        Assert.Equal(0, new MyComparer<double>().Compare(-1.5, 3.0));
        Assert.Equal(0, new MyComparer<object>().Compare(new object(), null));
        // An equal-everything comparer keeps a stable sort in insertion order.
        var items = new List<long> { 3, 1, 2 };
        var sorted = items.OrderBy(x => x, new MyComparer<long>()).ToList();
        Assert.Equal(items, sorted);
    }

    private sealed class Counter
    {
        /// <summary>
        /// Static, so it counts constructions over the whole run; nothing else in this class
        /// creates a Counter.
        /// </summary>
        public static int Created;
        public Counter() => Interlocked.Increment(ref Created);
    }

    [Fact]
    public void Singleton_creates_once_and_returns_the_same_instance()
    {
        var first = Singleton<Counter>.Instance;
        Assert.Same(first, Singleton<Counter>.Instance);
        Assert.Equal(1, Counter.Created);
    }
}
