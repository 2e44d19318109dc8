/*
 * Checks PriorityQueue, a heap that keeps the greatest element at the top, both with plain ints
 * and with items that carry their own QueueIndex. The item tests pass Item.Compare, which looks at
 * Rank alone, and rely on QueueIndex being -1 while an item is not queued. The random test
 * compares the queue with a plain list after each operation.
 */
using Tarn.Client.World;

namespace Tarn.Client.Tests.World;

public sealed class PriorityQueueTests
{
    private sealed class Item(string name, int rank) : IPriorityQueueItem
    {
        public string Name { get; } = name;
        public int Rank { get; set; } = rank;
        public int QueueIndex { get; set; } = -1;
        public static int Compare(Item a, Item b) => a.Rank.CompareTo(b.Rank);
    }

    [Fact]
    public void Pops_in_rank_order_and_fails_when_empty()
    {
        var q = new PriorityQueue<int>();
        foreach (var v in new[] { 5, 1, 3 }) q.Push(v);
        Assert.Equal([5, 3, 1], new[] { q.Pop(), q.Pop(), q.Pop() });
        Assert.Equal(0, q.Count);
        Assert.Equal("优先队列为空", Assert.Throws<InvalidOperationException>(() => q.Pop()).Message);
        Assert.Equal("优先队列为空", Assert.Throws<InvalidOperationException>(() => q.Top()).Message);
    }

    /// <summary>
    /// The seed is fixed, so a failure repeats. Two of five draws push, one pops, one changes a
    /// rank and one removes, so the size wanders up and down. Only 50 ranks exist, which makes ties
    /// common, and the small starting capacity of 4 makes growth part of the test.
    /// </summary>
    [Fact]
    public void Heap_order_holds_under_random_pushes_pops_and_rank_changes()
    {
        var rng = new Random(3);
        var q = new PriorityQueue<Item>(4, Item.Compare);
        var live = new List<Item>();
        for (int step = 0; step < 3000; step++)
        {
            int op = rng.Next(5);
            if (op <= 1 || live.Count == 0)
            {
                var it = new Item("i" + step, rng.Next(50));
                q.Push(it); live.Add(it);
            }
            else if (op == 2)
            {
                var top = q.Pop();
                // Compares ranks, not items, since any of several items sharing the top rank may
                // come out first.
                Assert.Equal(live.Max(i => i.Rank), top.Rank);
                Assert.Equal(-1, top.QueueIndex);
                live.Remove(top);
            }
            else if (op == 3)
            {
                var it = live[rng.Next(live.Count)];
                // Changing Rank does not move the item in the heap by itself; Update must follow
                // before the next operation, or the order would be broken.
                it.Rank = rng.Next(50);
                Assert.True(q.Update(it));
            }
            else
            {
                var it = live[rng.Next(live.Count)];
                Assert.True(q.Remove(it));
                Assert.False(q.Contains(it));
                live.Remove(it);
            }
            Assert.Equal(live.Count, q.Count);
        }
        var drained = new List<int>();
        while (q.Count > 0) drained.Add(q.Pop().Rank);
        Assert.Equal(live.Select(i => i.Rank).OrderByDescending(r => r), drained);
    }

    [Fact]
    public void Grows_by_doubling_and_from_zero_capacity()
    {
        var q = new PriorityQueue<int>();
        for (int i = 0; i < 16; i++) q.Push(i);
        Assert.Equal(16, q.Capacity);
        q.Push(16);
        Assert.Equal(32, q.Capacity);

        // Doubling a capacity of 0 would give 0 again, so the first push needs growth that does
        // not rest on doubling alone.
        var empty = new PriorityQueue<int>(0);
        empty.Push(7);
        empty.Push(9);
        Assert.Equal(9, empty.Pop());
        Assert.Equal(7, empty.Pop());
    }

    [Fact]
    public void Equal_ranks_keep_the_first_at_the_top()
    {
        var q = new PriorityQueue<Item>(Item.Compare);
        var first = new Item("first", 1);
        q.Push(first);
        // A later item of equal rank must not climb over the first; only a strictly greater one
        // may take the top.
        q.Push(new Item("second", 1));
        Assert.Same(first, q.Top());
    }

    [Fact]
    public void Removing_an_element_not_queued_changes_nothing()
    {
        var q = new PriorityQueue<Item>(Item.Compare);
        var a = new Item("a", 1);
        q.Push(a);
        // The new items have the same rank as a, so this shows that membership depends on the item
        // itself and not on how it compares.
        Assert.False(q.Remove(new Item("b", 1)));
        Assert.False(q.Update(new Item("c", 1)));
        Assert.Same(a, q.Pop());
        Assert.False(q.Remove(a));
    }
}
