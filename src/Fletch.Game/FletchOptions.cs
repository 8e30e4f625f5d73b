using Fletch.Engine.Hosting;

namespace Fletch.Game;

/// <summary>
/// The command-line options the game adds to the engine's. The executable hands <see cref="All"/> to
/// <see cref="CommandLine"/>; the game reads them with <see cref="HostOptions.Has"/> and <see cref="HostOptions.ValueOf"/>.
/// </summary>
public static class FletchOptions
{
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
        Reads = dir => Enumerable.Range(1, Content.LevelLibrary.LayoutCount).Select(n => Path.Combine(dir, $"Level{n}.json")),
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

    /// <summary>Every option of the game, in the order --help lists them.</summary>
    public static readonly IReadOnlyList<CommandLineOption> All = [Autoplay, DebugUi, Levels, CheckLevels, Editor.EditorScene.Edit, AutoplayUpgrades, Version];

    /// <summary>
    /// The line that refuses a --demo run given an option only the game uses (the game's own, or --until, whose
    /// conditions are the game's panels and levels), or null: a demo would silently ignore it.
    /// </summary>
    public static string? NotForDemos(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string? unused = options.Until != null ? "--until" : All.FirstOrDefault(options.Has)?.Name;
        return unused == null ? null : $"{unused} does nothing in a demo (--demo runs an engine sandbox, not the game); leave it out";
    }
}
