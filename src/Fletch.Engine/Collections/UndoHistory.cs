namespace Fletch.Engine.Collections;

/// <summary>
/// Undo and redo over whole states: each change records the state it replaced, so an undo gives back exactly that
/// state (no inverse is computed, nothing drifts). States should be immutable values.
/// </summary>
/// <remarks>
/// <see cref="Record"/> is called with the state before a change: it becomes the next undo and clears the redos (a
/// change after an undo starts a new branch). <see cref="TryUndo"/> hands back the last recorded state and keeps the
/// current one as the next redo; <see cref="TryRedo"/> is its mirror. Beyond <see cref="Capacity"/> changes the
/// oldest is forgotten.
/// </remarks>
public sealed class UndoHistory<T>
{
    private readonly LinkedList<T> _undos = new();
    private readonly Stack<T> _redos = new();

    /// <summary>An empty history that keeps at most <paramref name="capacity"/> undos (1 or more).</summary>
    public UndoHistory(int capacity = 1000)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    public int Capacity { get; }

    public bool CanUndo => _undos.Count > 0;

    public bool CanRedo => _redos.Count > 0;

    public int UndoCount => _undos.Count;

    public int RedoCount => _redos.Count;

    /// <summary>Records <paramref name="before"/>, the state a change replaces; the redos are cleared.</summary>
    public void Record(T before)
    {
        _undos.AddLast(before);
        if (_undos.Count > Capacity) _undos.RemoveFirst();
        _redos.Clear();
    }

    /// <summary>The state before the last change, with <paramref name="current"/> kept for a redo; false (and <paramref name="current"/> back) when there is none.</summary>
    public bool TryUndo(T current, out T previous)
    {
        if (_undos.Last is not { } last)
        {
            previous = current;
            return false;
        }
        _undos.RemoveLast();
        _redos.Push(current);
        previous = last.Value;
        return true;
    }

    /// <summary>The state the last undo left, with <paramref name="current"/> kept for an undo; false (and <paramref name="current"/> back) when there is none.</summary>
    public bool TryRedo(T current, out T next)
    {
        if (!_redos.TryPop(out T? redone))
        {
            next = current;
            return false;
        }
        _undos.AddLast(current);
        if (_undos.Count > Capacity) _undos.RemoveFirst();
        next = redone;
        return true;
    }

    /// <summary>Forgets every undo and redo.</summary>
    public void Clear()
    {
        _undos.Clear();
        _redos.Clear();
    }
}
