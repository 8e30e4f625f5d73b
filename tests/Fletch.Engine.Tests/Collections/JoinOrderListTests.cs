/*
 * Checks a list that keeps items in the order they joined, ignores repeated joins and lets an item
 * leave from any place. Removing an item can leave a hole in the slots, which a later read sweeps
 * out, so the tests mix reads and removals in different ways and watch SlotCount as well as the
 * contents. A plain List is kept in step as the model of the right order in the longer tests.
 */
using Fletch.Engine.Collections;

namespace Fletch.Engine.Tests.Collections;

public class JoinOrderListTests
{
    private sealed class Item(string name) : IJoinOrderItem
    {
        /// <summary>
        /// The item itself carries its slot, and there is room for one number only, so an item
        /// belongs to one list at a time.
        /// </summary>
        public int JoinSlot { get; set; }

        public override string ToString() => name;
    }

    [Fact]
    public void ItemsKeepTheOrderTheyJoined_OnceEach_AndARejoinerGoesToTheEnd()
    {
        Item a = new("a"), b = new("b"), c = new("c"), d = new("d");
        var list = new JoinOrderList<Item>();
        list.Add(a);
        list.Add(b);
        // A second Add of an item already in the list keeps its first place, so a stays ahead of
        // c.
        list.Add(a);
        list.Add(c);
        list.Add(d);
        list.Remove(b);
        // Removing an item that has left, or one that never joined, changes nothing and does not
        // throw.
        list.Remove(b);
        list.Remove(new Item("never in"));
        Assert.Equal([a, c, d], list);

        list.Remove(a);
        list.Add(b);
        list.Add(a);
        Assert.Equal(4, list.Count);
        // Reads through the indexer, where the other checks enumerate. Both have to skip the holes
        // left by a and the earlier b.
        Assert.Equal([c, d, b, a], Enumerable.Range(0, list.Count).Select(i => list[i]));
        list.Remove(d);
        Assert.Equal([c, b, a], list);
    }

    [Fact]
    public void ManyJoinsAndLeaves_InterleavedWithReads_MatchAPlainList()
    {
        // A fixed seed gives the same 5000 steps on each run, so a failure can be repeated.
        var random = new Random(5);
        Item[] pool = Enumerable.Range(0, 50).Select(i => new Item(i.ToString())).ToArray();
        var list = new JoinOrderList<Item>();
        var expected = new List<Item>();
        for (int step = 0; step < 5000; step++)
        {
            Item item = pool[random.Next(pool.Length)];
            // About one step in three reads, so holes pile up for a few steps and are then swept
            // at irregular moments.
            switch (random.Next(3))
            {
                case 0:
                    list.Add(item);
                    // A plain List takes duplicates, so the model needs this guard to match Add.
                    if (!expected.Contains(item)) expected.Add(item);
                    break;
                case 1:
                    list.Remove(item);
                    expected.Remove(item);
                    break;
                default:
                    Assert.Equal(expected, list);
                    break;
            }
        }
    }

    [Fact]
    public void AListNobodyReads_DoesNotGrowWithJoinsAndLeaves()
    {
        var list = new JoinOrderList<Item>();
        var kept = new Item("kept");
        list.Add(kept);
        for (int i = 0; i < 100_000; i++)
        {
            var passing = new Item(i.ToString());
            list.Add(passing);
            list.Remove(passing);
        }
        // After 100,000 joins and leaves with no read between them, the slots must still be reused
        // or trimmed. One is the least, as kept stays in.
        Assert.InRange(list.SlotCount, 1, 4);
        Assert.Equal([kept], list);
    }

    [Theory]
    [InlineData("forward", 0)]
    [InlineData("reverse", 0)]
    [InlineData("halves", 0)]
    [InlineData("holes, then from the back", 0)]
    [InlineData("shuffled", 1)]
    [InlineData("shuffled", 2)]
    [InlineData("shuffled", 3)]
    public void LeavesInAnyOrder_KeepTheRestInJoinOrder_AndLeaveNoSlotsBehind(string order, int seed)
    {
        Item[] items = Enumerable.Range(0, 300).Select(i => new Item(i.ToString())).ToArray();
        var list = new JoinOrderList<Item>();
        foreach (Item item in items) list.Add(item);
        var shuffle = new Random(seed);
        // The holes case removes items 1 to 99, then 299 down to 100, then item 0, so a long run
        // of holes lies behind the first item when the end reaches it. The default arm serves
        // "halves": odd positions from the front, then even ones from the back. Only "shuffled"
        // uses the seed.
        List<Item> leaving = order switch
        {
            "forward" => items.ToList(),
            "reverse" => items.Reverse().ToList(),
            "shuffled" => items.OrderBy(_ => shuffle.Next()).ToList(),
            "holes, then from the back" => items[1..100].Concat(items[100..].Reverse()).Append(items[0]).ToList(),
            _ => items.Where((_, i) => i % 2 == 1).Concat(items.Where((_, i) => i % 2 == 0).Reverse()).ToList(),
        };
        var expected = items.ToList();
        for (int i = 0; i < leaving.Count; i++)
        {
            list.Remove(leaving[i]);
            expected.Remove(leaving[i]);
            Assert.False(list.Contains(leaving[i]));
            // Holes are never more than half the slots.
            Assert.InRange(list.SlotCount, expected.Count, 2 * expected.Count);
            // A read sweeps the holes; that order is about the holes left unread.
            if (i % 37 == 0 && !order.StartsWith("holes", StringComparison.Ordinal)) Assert.Equal(expected, list);
        }
        Assert.Equal(0, list.SlotCount);
        Assert.Empty(list);
        // Every slot was handed back: joining again starts from the front.
        list.Add(items[5]);
        // Item 5 joins before item 2, so the result shows join order and not the old positions.
        list.Add(items[2]);
        Assert.Equal([items[5], items[2]], list);
    }

    [Fact]
    public void AnItemInAnotherList_IsNotInThisOne_AndMovesBetweenListsOneAtATime()
    {
        Item a = new("a"), b = new("b"), c = new("c");
        var first = new JoinOrderList<Item>();
        var second = new JoinOrderList<Item>();
        first.Add(a);
        first.Add(b);
        second.Add(c);
        // c sits in slot 0 of the other list, as a does here: neither list mistakes the other's item for its own.
        Assert.False(first.Contains(c));
        // Trusting the slot number alone would remove a here, since both items have slot 0 in
        // their own lists.
        first.Remove(c);
        Assert.Equal([a, b], first);
        Assert.Equal([c], second);

        first.Remove(a);
        // The item leaves the first list before it joins the second, because its single slot
        // number is rewritten on joining.
        second.Add(a);
        Assert.Equal([b], first);
        Assert.Equal([c, a], second);
        second.Remove(c);
        second.Remove(a);
        first.Add(a);
        Assert.Equal([b, a], first);
        Assert.Empty(second);
    }
}
