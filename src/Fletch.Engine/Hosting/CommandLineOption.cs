namespace Fletch.Engine.Hosting;

/// <summary>Whether an option is followed by a value.</summary>
public enum OptionValue
{
    /// <summary>A switch: <c>--verbose</c>.</summary>
    None,

    /// <summary>The next argument, or what follows "=", is the value: <c>--maps DIR</c>, <c>--maps=DIR</c>.</summary>
    Required,

    /// <summary>
    /// The next argument is the value unless it is missing or another option, and what follows "=" always is:
    /// <c>--lint [DIR]</c>, <c>--lint=DIR</c>.
    /// </summary>
    Optional,
}

/// <summary>
/// One command-line option: its name, whether it takes a value, the text <c>--help</c> shows for it, and how its
/// value is checked. The engine declares its own options this way for the usage text; a game declares the options
/// it adds and hands them to <see cref="CommandLine"/>, then reads them with <see cref="HostOptions.Has"/> and
/// <see cref="HostOptions.ValueOf"/>.
/// </summary>
/// <param name="Name">The option as typed, starting with "--"; no "=", ":" or space, which end a name.</param>
/// <param name="Help">What the option does, for <c>--help</c>; "\n" starts a continuation line.</param>
public sealed record CommandLineOption(string Name, string Help)
{
    /// <summary>Whether the option takes a value.</summary>
    public OptionValue Value { get; init; } = OptionValue.None;

    /// <summary>The value's placeholder in the help, e.g. "DIR".</summary>
    public string? ValueName { get; init; }

    /// <summary>The value as the synopsis line shows it when that differs from <see cref="ValueName"/> ("win|fail|level:N").</summary>
    public string? SynopsisValue { get; init; }

    /// <summary>What the value is, for the error when it is missing or empty: "--maps expects a folder, got nothing".</summary>
    public string ValueKind { get; init; } = "value";

    /// <summary>
    /// Checks a given (non-empty) value: returns the one line that rejects it, or null to accept it. Runs while the
    /// command line is read, so a bad value ends the program with code 2 before anything runs.
    /// </summary>
    public Func<string, string?>? Check { get; init; }

    /// <summary>
    /// The files the game reads from a given value (a folder's layout files), so that --report, --record and
    /// --screenshot are refused when they name one of them; null when the value names nothing the game reads.
    /// </summary>
    public Func<string, IEnumerable<string>>? Reads { get; init; }

    /// <summary>The option this one follows in the usage text; null puts it after the engine's options, before --help.</summary>
    public string? After { get; init; }

    /// <summary>The option as the synopsis shows it: "[--maps DIR]", "[--lint [DIR]]".</summary>
    internal string Synopsis => Value switch
    {
        OptionValue.None => $"[{Name}]",
        OptionValue.Optional => $"[{Name} [{SynopsisValue ?? ValueName}]]",
        _ => $"[{Name} {SynopsisValue ?? ValueName}]",
    };

    /// <summary>The option as the help's first column shows it: "--maps DIR", "--lint [DIR]".</summary>
    internal string HelpColumn => Value switch
    {
        OptionValue.None => Name,
        OptionValue.Optional => $"{Name} [{ValueName}]",
        _ => $"{Name} {ValueName}",
    };
}
