using System.Collections.Immutable;

namespace Fletch.Engine.Hosting;

/// <summary>
/// The settings of one run, as the command line gave them (see <see cref="CommandLine"/>): the engine's options as
/// properties, the options a game added through <see cref="Has"/> and <see cref="ValueOf"/>.
/// </summary>
public sealed record HostOptions
{
    /// <summary>Width of a run without --size.</summary>
    public const int DefaultWidth = 540;

    /// <summary>Height of a run without --size (portrait).</summary>
    public const int DefaultHeight = 960;

    /// <summary>Frames per second without --fps.</summary>
    public const int DefaultFps = 60;

    /// <summary>Unscaled seconds a headless run lasts without --seconds.</summary>
    public const double DefaultHeadlessSeconds = 60;

    /// <summary>The game the run is of, as the game gave it to <see cref="CommandLine"/>.</summary>
    public GameName Name { get; init; } = GameName.Unnamed;

    /// <summary>No window: fixed frames of 1/<see cref="Fps"/> unscaled seconds, as fast as the machine allows.</summary>
    public bool Headless { get; init; }

    /// <summary>
    /// Window width in pixels: the window's first size, or the window a headless run pretends to have. The scene's
    /// screen is this window, or the centred view of it that the game supports (<see cref="IGameSetup.ViewShape"/>).
    /// </summary>
    public int Width { get; init; } = DefaultWidth;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; init; } = DefaultHeight;

    /// <summary>Headless: frames per unscaled second. Window: the target frame rate.</summary>
    public int Fps { get; init; } = DefaultFps;

    /// <summary>Unscaled seconds to run as given by --seconds; null when not given.</summary>
    public double? Seconds { get; init; }

    /// <summary>The --data folder; null for the default data folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>The --seed; null when not given (the host then uses 0 headless, a clock-based seed in the window).</summary>
    public int? Seed { get; init; }

    public string? ScriptPath { get; init; }

    public string? ReportPath { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>The --record file: the run's input is written there as a script that --script plays back.</summary>
    public string? RecordPath { get; init; }

    public string? Demo { get; init; }

    public bool Help { get; init; }

    private ImmutableDictionary<string, string?> _gameOptions = ImmutableDictionary.Create<string, string?>(StringComparer.Ordinal);

    /// <summary>True when the game's <paramref name="option"/> was given.</summary>
    public bool Has(CommandLineOption option)
    {
        ArgumentNullException.ThrowIfNull(option);
        return _gameOptions.ContainsKey(option.Name);
    }

    /// <summary>The value given with the game's <paramref name="option"/>; null when it was not given or came without one.</summary>
    public string? ValueOf(CommandLineOption option)
    {
        ArgumentNullException.ThrowIfNull(option);
        return _gameOptions.GetValueOrDefault(option.Name);
    }

    /// <summary>A copy with the game's <paramref name="option"/> given, with <paramref name="value"/> (null for a switch).</summary>
    public HostOptions With(CommandLineOption option, string? value = null)
    {
        ArgumentNullException.ThrowIfNull(option);
        return this with { _gameOptions = _gameOptions.SetItem(option.Name, value) };
    }

    /// <summary>
    /// How long the run lasts in unscaled seconds: --seconds if given, else 60 headless; null for a window that runs
    /// until it is closed.
    /// </summary>
    public double? RunSeconds => Seconds ?? (Headless ? DefaultHeadlessSeconds : null);
}
