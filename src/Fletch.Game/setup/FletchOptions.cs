using System.Globalization;
using Fletch.Engine.Hosting;
using Fletch.Game.Levels;

namespace Fletch.Game.Setup;

/// <summary>
/// The command-line options the game adds to the engine's. <see cref="FletchGame.CommandLine"/> hands <see cref="All"/> to
/// <see cref="CommandLine"/>; the game reads them with <see cref="HostOptions.Has"/> and <see cref="HostOptions.ValueOf"/>.
/// </summary>
public static class FletchOptions
{
    /// <summary>Ends the run early: the win panel shows and its coins have landed, the fail panel shows, or the level number reaches N.</summary>
    public static readonly CommandLineOption Until = new("--until", "stop early when the win panel shows (win), the fail panel shows (fail)\nor the level number reaches N (level:N, N from 1)")
    {
        After = "--seconds",
        Value = OptionValue.Required,
        ValueName = "COND",
        SynopsisValue = "win|fail|level:N",
        ValueKind = "condition",
        Check = value => UntilCondition.TryParse(value, out _) ? null : $"--until expects win, fail or level:N (N from 1), got {value}",
    };

    /// <summary>The --until condition given, or null.</summary>
    public static UntilCondition? UntilOf(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return options.ValueOf(Until) is { } text && UntilCondition.TryParse(text, out UntilCondition until) ? until : null;
    }

    /// <summary>
    /// The bot plays; with the value <see cref="PersonValue"/> a model of a person's play does instead (it sees only
    /// the screen, late, and draws through where it saw the runners).
    /// </summary>
    public static readonly CommandLineOption Autoplay = new("--autoplay", "a bot plays through the same input path as a person;\n"
        + "person: a model of a newcomer's play instead (sees the screen 0.3 s late)")
    {
        After = "--script",
        Value = OptionValue.Optional,
        ValueName = "person",
        Check = value => value == PersonValue ? null : $"--autoplay takes no value or {PersonValue}, got {value}",
    };

    /// <summary>The value of <see cref="Autoplay"/> that picks the person over the bot.</summary>
    public const string PersonValue = "person";

    /// <summary>Lets the bot of <see cref="Autoplay"/> buy the upgrades it can afford; without it the bot buys none.</summary>
    public static readonly CommandLineOption AutoplayUpgrades = new("--autoplay-upgrades", "the bot buys the upgrades it can afford");

    public static readonly CommandLineOption DebugUi = new("--debug-ui", "show the debug buttons");

    /// <summary>A folder of level files played in place of the built-in layouts; it must exist.</summary>
    public static readonly CommandLineOption Levels = new("--levels", "load level files from DIR")
    {
        Value = OptionValue.Required,
        ValueName = "DIR",
        ValueKind = "folder",
        Check = dir => Directory.Exists(dir) ? null : $"--levels expects a folder that exists, got {dir}",
        Reads = dir => Enumerable.Range(1, LevelLibrary.LayoutCount).Select(n => Path.Combine(dir, $"Level{n}.json")),
    };

    /// <summary>Checks the built-in layouts, or those in the folder given, and exits instead of playing.</summary>
    public static readonly CommandLineOption CheckLevels = new("--check-levels", "check the level files and exit")
    {
        Value = OptionValue.Optional,
        ValueName = "DIR",
        ValueKind = "folder",
    };

    /// <summary>Prints "Fletch" and the version (<see cref="FletchVersion"/>) and exits instead of playing.</summary>
    public static readonly CommandLineOption Version = new("--version", "print the version and exit");

    /// <summary>The highest layout number --edit takes (the level number's own bound).</summary>
    public const int MaxLayoutNumber = Core.LevelController.MaxLevelNumber;

    /// <summary>
    /// <c>--edit N</c>: opens layout N in the editor instead of playing: the --levels folder's LevelN.json (else a
    /// "levels" folder in the data folder), else the built-in layout N, else a new level; saved there as LevelN.json.
    /// </summary>
    public static readonly CommandLineOption Edit = new("--edit", "edit layout N in the level editor, saved as LevelN.json in the\n"
        + "--levels folder (default: a levels folder in the data folder)")
    {
        Value = OptionValue.Required,
        ValueName = "N",
        ValueKind = "layout number",
        Check = value => TryParseLayoutNumber(value, out _) ? null : $"--edit expects a layout number from 1 to {MaxLayoutNumber}, got {value}",
    };

    /// <summary>Reads a layout number, 1 to <see cref="MaxLayoutNumber"/>.</summary>
    public static bool TryParseLayoutNumber(string text, out int number) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out number) && number >= 1 && number <= MaxLayoutNumber;

    /// <summary>Every option of the game, in the order --help lists them.</summary>
    public static readonly IReadOnlyList<CommandLineOption> All = [Until, Autoplay, DebugUi, Levels, CheckLevels, Edit, AutoplayUpgrades, Version];

    /// <summary>
    /// The line that refuses a --demo run given an option only the game uses (one of <see cref="All"/>), or null: a
    /// demo would silently ignore it.
    /// </summary>
    public static string? NotForDemos(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string? unused = All.FirstOrDefault(options.Has)?.Name;
        return unused == null ? null : $"{unused} does nothing in a demo (--demo runs an engine sandbox, not the game); leave it out";
    }
}
