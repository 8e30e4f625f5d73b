namespace Fletch.Engine.Collections;

/// <summary>
/// Items in the order they joined, each at most once, where joining and leaving cost O(1) (amortised): a leaver leaves a
/// hole that the next read, or enough further holes, sweeps out, keeping the order of the rest. Loading or removing a layout of n renderers is then O(n),
/// where searching a list before each add and shifting it after each removal was O(n²). Used by the render registry
/// and the physics world, whose lists keep an order that drawing and stepping rely on.
/// </summary>
internal sealed class JoinOrderList<T> : IReadOnlyList<T> where T : class
{
    private readonly List<T?> _items = new();
    private readonly Dictionary<T, int> _slots = new(ReferenceEqualityComparer.Instance);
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

    /// <summary>Adds <paramref name="item"/> at the end unless it is already in.</summary>
    public void Add(T item)
    {
        if (!_slots.TryAdd(item, _items.Count)) return;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        if (!_slots.Remove(item, out int slot)) return;
        _items[slot] = null;
        _holes++;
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
            _slots[item] = kept;
            kept++;
        }
        _items.RemoveRange(kept, _items.Count - kept);
        _holes = 0;
    }
}
