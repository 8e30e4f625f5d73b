namespace Fletch.Engine.Animation;

/// <summary>A snapshot of one playing state of an <see cref="Animator"/>. The default value (no state) has an empty name.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float normalizedTime, float lengthSeconds, bool loop, float speed)
    {
        _name = name;
        NormalizedTime = normalizedTime;
        LengthSeconds = lengthSeconds;
        Loop = loop;
        Speed = speed;
    }

    private readonly string? _name;

    public string Name => _name ?? "";

    /// <summary>Clip time over clip length; the whole part counts finished passes (a held non-looping state goes on past 1).</summary>
    public float NormalizedTime { get; }

    /// <summary>Game seconds of one pass at the state's speed.</summary>
    public float LengthSeconds { get; }

    public bool Loop { get; }
    public float Speed { get; }

    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);

    public override string ToString() => $"{Name} @ {NormalizedTime:0.###}";
}
