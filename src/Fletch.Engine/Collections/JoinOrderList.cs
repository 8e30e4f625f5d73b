namespace Fletch.Engine.Collections;

/// <summary>
/// Something that can sit in a <see cref="JoinOrderList{T}"/>: the list keeps the item's place in it here, so a leave
/// finds its slot without a look-up. An item sits in at most one such list at a time.
/// </summary>
internal interface IJoinOrderItem
{
    /// <summary>The item's slot in the list that holds it; meaningless while it is in none (the list checks).</summary>
    int JoinSlot { get; set; }
}

/// <summary>
/// Items in the order they joined, each at most once, where joining and leaving cost O(1) (amortised): a leaver leaves a
/// hole that the next read, or enough further holes, sweeps out, keeping the order of the rest; the last item leaves
/// without a hole. Each item carries its own slot (<see cref="IJoinOrderItem"/>), so a leave touches the item and its
/// slot and nothing else: no table keyed by the item, whose scattered entries made removing a big layout slower per
/// item the bigger it was. Loading or removing a layout of n renderers is then O(n), where searching a list before
/// each add and shifting it after each removal was O(n²). Used by the render registry and the physics world, whose
/// lists keep an order that drawing and stepping rely on.
/// </summary>
internal sealed class JoinOrderList<T> : IReadOnlyList<T> where T : class, IJoinOrderItem
{
    private readonly List<T?> _items = new();
    private int _holes;

    public int Count
    {
        get
        {
            Sweep();
            return _items.Count;
        }
    }

    public T this[int index]
    {
        get
        {
            Sweep();
            return _items[index]!;
        }
    }

    /// <summary>Slots in use, holes included (for tests of the sweeping).</summary>
    internal int SlotCount => _items.Count;

    /// <summary>Whether <paramref name="item"/> is in this list.</summary>
    public bool Contains(T item)
    {
        int slot = item.JoinSlot;
        return (uint)slot < (uint)_items.Count && ReferenceEquals(_items[slot], item);
    }

    /// <summary>Adds <paramref name="item"/> at the end unless it is already in.</summary>
    public void Add(T item)
    {
        if (Contains(item)) return;
        item.JoinSlot = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        if (!Contains(item)) return;
        int slot = item.JoinSlot;
        item.JoinSlot = -1;
        if (slot == _items.Count - 1)
        {
            // The last one leaves no hole, nor do holes it uncovers at the end.
            _items.RemoveAt(slot);
            while (_items.Count > 0 && _items[^1] == null)
            {
                _items.RemoveAt(_items.Count - 1);
                _holes--;
            }
        }
        else
        {
            _items[slot] = null;
            _holes++;
        }
        // Swept on reads too, but a list nobody reads (headless drawing, a registry kept only for membership) must
        // not grow without end: once holes are half the slots, sweeping costs no more than the leaves that made them.
        if (_holes * 2 > _items.Count) Sweep();
    }

    public IEnumerator<T> GetEnumerator()
    {
        Sweep();
        for (int i = 0; i < _items.Count; i++) yield return _items[i]!;
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    private void Sweep()
    {
        if (_holes == 0) return;
        int kept = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            T? item = _items[i];
            if (item == null) continue;
            _items[kept] = item;
            item.JoinSlot = kept;
            kept++;
        }
        _items.RemoveRange(kept, _items.Count - kept);
        _holes = 0;
    }
}
