namespace Fletch.Engine.Animation;

/// <summary>A named state of a controller: a clip played at a speed, and at most one exit-time transition.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(int index, string name, AnimationClip clip, float speed)
    {
        Index = index;
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public int Index { get; }
    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Clip seconds per second of game time (1 normal, 0 holds the pose).</summary>
    public float Speed { get; }

    public AnimatorTransition? ExitTransition { get; internal set; }

    /// <summary>Game seconds of one pass at this state's speed; the clip length when the speed is 0.</summary>
    public float DurationSeconds => Speed > 0f ? Clip.Length / Speed : Clip.Length;
}

/// <summary>
/// Content: when the state <see cref="From"/> reaches normalized time <see cref="ExitTime"/> (1 = the end of its
/// first pass), cross-fade to <see cref="To"/> over <see cref="Duration"/> (a fraction of the source state's length)
/// starting it at <see cref="Offset"/> (normalized).
/// </summary>
public sealed record AnimatorTransition(AnimatorState From, AnimatorState To, float ExitTime, float Duration, float Offset);

/// <summary>
/// Shared animation content: named states, the default state and the exit-time transitions between them. Built once
/// by content code and referenced by every animator that uses it (copies of a template share it); it becomes
/// read-only when an animator first binds it. One layer.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private string? _defaultState;

    public AnimatorController(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => _states;

    public bool IsFrozen { get; private set; }

    /// <summary>The state an animator enters when it binds; the first state added unless set.</summary>
    public string? DefaultState
    {
        get => _defaultState ?? (_states.Count > 0 ? _states[0].Name : null);
        set
        {
            ThrowIfFrozen();
            if (value != null && !_byName.ContainsKey(value))
                throw new ArgumentException($"Controller '{Name}' has no state '{value}'.", nameof(value));
            _defaultState = value;
        }
    }

    public AnimatorController AddState(string name, AnimationClip clip, float speed = 1f)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (!(speed >= 0f) || !float.IsFinite(speed))
            throw new ArgumentOutOfRangeException(nameof(speed), speed, $"Controller '{Name}': state '{name}' needs a finite speed >= 0.");
        if (_byName.ContainsKey(name)) throw new ArgumentException($"Controller '{Name}' already has a state '{name}'.", nameof(name));
        _byName.Add(name, _states.Count);
        _states.Add(new AnimatorState(_states.Count, name, clip, speed));
        return this;
    }

    /// <summary>
    /// Declares that <paramref name="from"/>, on reaching normalized time <paramref name="exitTime"/>, cross-fades to
    /// <paramref name="to"/> over <paramref name="duration"/> of its own length (0: switches at once), starting
    /// <paramref name="to"/> at normalized time <paramref name="offset"/>. A state has at most one such transition.
    /// </summary>
    public AnimatorController AddExitTransition(string from, string to, float exitTime = 1f, float duration = 0.25f, float offset = 0f)
    {
        ThrowIfFrozen();
        AnimatorState source = _states[IndexOfOrThrow(from)];
        AnimatorState target = _states[IndexOfOrThrow(to)];
        if (!(exitTime >= 0f) || !float.IsFinite(exitTime)) throw new ArgumentOutOfRangeException(nameof(exitTime), exitTime, "Exit time must be finite and >= 0.");
        if (!(duration >= 0f) || !float.IsFinite(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "Duration must be finite and >= 0.");
        if (!(offset >= 0f) || !float.IsFinite(offset)) throw new ArgumentOutOfRangeException(nameof(offset), offset, "Offset must be finite and >= 0.");
        if (source.ExitTransition != null) throw new ArgumentException($"Controller '{Name}': state '{from}' already has an exit transition.", nameof(from));
        if (source.Speed <= 0f) throw new ArgumentException($"Controller '{Name}': state '{from}' has speed 0 and would never reach its exit time.", nameof(from));
        source.ExitTransition = new AnimatorTransition(source, target, exitTime, duration, offset);
        return this;
    }

    /// <summary>The index of a state, or -1.</summary>
    public int IndexOf(string name) => _byName.TryGetValue(name, out int i) ? i : -1;

    public bool HasState(string name) => _byName.ContainsKey(name);

    internal void Freeze()
    {
        if (IsFrozen) return;
        if (_states.Count == 0) throw new InvalidOperationException($"Controller '{Name}' has no states.");
        IsFrozen = true;
        foreach (AnimatorState s in _states) s.Clip.Freeze();
    }

    private int IndexOfOrThrow(string name)
    {
        int i = IndexOf(name);
        if (i < 0) throw new ArgumentException($"Controller '{Name}' has no state '{name}'.", nameof(name));
        return i;
    }

    private void ThrowIfFrozen()
    {
        if (IsFrozen) throw new InvalidOperationException($"Controller '{Name}' is bound by an animator and can no longer change.");
    }

    public override string ToString() => $"AnimatorController({Name}, {_states.Count} states)";
}
