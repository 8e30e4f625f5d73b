/*
 * Checks JoinOrderList, which keeps each item once, in the order of joining. One test walks
 * through a fixed sequence, one compares random operations with a plain List, and one bounds the
 * storage, as SlotCount may exceed the number of items.
 */
using Fletch.Engine.Collections;

namespace Fletch.Engine.Tests.Collections;

public class JoinOrderListTests
{
    /// <summary>
    /// Equality is by reference, so two items with the same name are still different.
    /// </summary>
    private sealed class Item(string name)
    {
        public override string ToString() => name;
    }

    [Fact]
    public void ItemsKeepTheOrderTheyJoined_OnceEach_AndARejoinerGoesToTheEnd()
    {
        Item a = new("a"), b = new("b"), c = new("c"), d = new("d");
        var list = new JoinOrderList<Item>();
        list.Add(a);
        list.Add(b);
        list.Add(a);
        list.Add(c);
        list.Add(d);
        list.Remove(b);
        // Removing an item that has already left, or was never in, changes nothing.
        list.Remove(b);
        list.Remove(new Item("never in"));
        Assert.Equal([a, c, d], list);

        list.Remove(a);
        list.Add(b);
        list.Add(a);
        Assert.Equal(4, list.Count);
        Assert.Equal([c, d, b, a], Enumerable.Range(0, list.Count).Select(i => list[i]));
        list.Remove(d);
        Assert.Equal([c, b, a], list);
    }

    [Fact]
    public void ManyJoinsAndLeaves_InterleavedWithReads_MatchAPlainList()
    {
        // The fixed seed repeats the same sequence on each run. Reads come at random among the
        // changes, so several joins and leaves can pile up between two of them.
        var random = new Random(5);
        Item[] pool = Enumerable.Range(0, 50).Select(i => new Item(i.ToString())).ToArray();
        var list = new JoinOrderList<Item>();
        var expected = new List<Item>();
        for (int step = 0; step < 5000; step++)
        {
            Item item = pool[random.Next(pool.Length)];
            switch (random.Next(3))
            {
                case 0:
                    list.Add(item);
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
        // Checked before the list is enumerated, so the bound must hold without any read. Keeping
        // a slot for each item that left would give about 100,001.
        Assert.InRange(list.SlotCount, 1, 4);
        Assert.Equal([kept], list);
    }
}
