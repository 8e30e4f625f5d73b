namespace Fletch.Engine.Scene;

/// <summary>Keeps multicast callback lists from outliving the objects they call into.</summary>
public static class LiveCallbacks
{
    /// <summary>
    /// <paramref name="callbacks"/> without the entries whose target is a destroyed object or component; the same
    /// instance when there are none. Such an entry can only call into something that is gone, and it keeps the whole
    /// destroyed tree reachable. Entries of live targets keep their order and their count (an entry added twice stays
    /// twice). Allocates only when it drops something.
    /// </summary>
    public static T? WithoutDestroyedTargets<T>(this T? callbacks) where T : Delegate
    {
        if (callbacks == null) return null;
        T? result = callbacks;
        foreach (T entry in Delegate.EnumerateInvocationList(callbacks))
        {
            if (entry.Target is IDestroyable { IsDestroyed: true })
                result = (T?)Delegate.Remove(result, entry);
        }
        return result;
    }
}
