using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Fletch.Engine.Input;
using Fletch.Engine.Storage;

namespace Fletch.Engine.Hosting;

/// <summary>The outcome of <see cref="CommandLine.Parse"/>: the options, or one line saying what is wrong.</summary>
public sealed record CommandLineResult(HostOptions? Options, string? Error)
{
    [MemberNotNullWhen(true, nameof(Options))]
    [MemberNotNullWhen(false, nameof(Error))]
    public bool Ok => Options != null;
}

/// <summary>
/// Reads the command line (exit code 2 and one line on standard error for anything it rejects). The engine's own
/// options are
/// <code>
/// [--headless] [--size WxH] [--fps N] [--seconds S]
/// [--data DIR] [--seed N] [--script FILE] [--report FILE] [--screenshot FILE] [--record FILE] [--demo NAME] [--help]
/// </code>
/// and a game adds its own as <see cref="CommandLineOption"/>s: they are read, checked and listed in
/// <see cref="Usage"/> like the engine's, and the game finds them with <see cref="HostOptions.Has"/> and
/// <see cref="HostOptions.ValueOf"/>. Each option may be given once; values follow as the next argument and never
/// start with "--". Path values are checked here, before anything runs: a report goes into a folder that exists.
/// </summary>
public sealed class CommandLine
{
    /// <summary>Highest --fps accepted.</summary>
    public const int MaxFps = 1000;

    /// <summary>Largest --size side: what every desktop GL driver can draw, and well inside what X11 can open.</summary>
    public const int MaxSize = 16384;

    /// <summary>Longest --seconds accepted (about eleven and a half days).</summary>
    public const double MaxSeconds = 1_000_000;

    // The longest file or folder name and the longest path Linux takes, in bytes.
    private const int MaxNameBytes = 255;
    private const int MaxPathBytes = 4095;

    /// <summary>The synopsis wraps before an option that would take its line past this column.</summary>
    public const int SynopsisWidth = 102;

    // The help's first column: two spaces and the option, padded so descriptions start at this column.
    private const int HelpIndent = 23;

    private const string Help = "--help";

    // The engine's options in usage order; --data, which names the game's files, comes after --seconds.
    private static CommandLineOption[] HostOptionList(GameName name) =>
    [
        new("--headless", "no window: each frame advances 1/fps unscaled seconds, as fast as possible"),
        Valued("--size", "WxH", "size", "screen size in pixels (default 540x960)"),
        Valued("--fps", "N", "number", $"frames per second, 1 to {MaxFps} (default 60)"),
        Valued("--seconds", "S", "number", "stop after S unscaled seconds (headless default 60; window: until closed)"),
        Valued("--data", "DIR", "folder", $"folder for {DataFolder.SettingsFileName} and {name.LogFileName} (default $XDG_DATA_HOME/{name.FileStem},\nelse ~/.local/share/{name.FileStem})"),
        Valued("--seed", "N", "number", "seed for every random draw (headless default 0)"),
        Valued("--script", "FILE", "file", "timed input: \"TIME down X Y\", \"move X Y\", \"up\", \"tap X Y\",\n\"drag X1 Y1 X2 Y2 SECONDS\", \"key K\", \"click NAME\"; pixels from the bottom-left;\n\"frame SECONDS\": frames from then on last SECONDS (headless)"),
        Valued("--report", "FILE", "file", "write the state report (JSON) at exit"),
        Valued("--screenshot", "FILE", "file", "write a PNG of the last frame at exit (window only)"),
        Valued("--record", "FILE", "file", "write the run's input (window, script or bot) as a script that --script\nplays back headless with the same --seed to the same report; a window's\nscript keeps each frame's length (\"TIME frame SECONDS\")"),
        Valued("--demo", "NAME", "name", "an engine sandbox scene instead of the game"),
    ];

    // Every option in usage order, --help last; and the game's by name.
    private readonly List<CommandLineOption> _options;
    private readonly Dictionary<string, CommandLineOption> _gameOptions = new(StringComparer.Ordinal);
    private readonly GameName _name;

    /// <summary>A command line of a game that gave no name (<see cref="GameName.Unnamed"/>), with <paramref name="gameOptions"/>.</summary>
    public CommandLine(params IReadOnlyList<CommandLineOption> gameOptions)
        : this(GameName.Unnamed, gameOptions)
    {
    }

    /// <summary>
    /// A command line with the engine's options and <paramref name="gameOptions"/>, of the game <paramref name="name"/>
    /// (its program, data folder and files; every parse hands it on in <see cref="HostOptions.Name"/>).
    /// </summary>
    /// <exception cref="ArgumentException">An option's name does not start with "--", is taken, or follows an unknown option.</exception>
    public CommandLine(GameName name, params IReadOnlyList<CommandLineOption> gameOptions)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(gameOptions);
        _name = name;
        _options = [.. HostOptionList(name)];
        int end = _options.Count;
        foreach (CommandLineOption option in gameOptions)
        {
            ArgumentNullException.ThrowIfNull(option);
            if (!option.Name.StartsWith("--", StringComparison.Ordinal) || option.Name.Length < 3)
                throw new ArgumentException($"Option '{option.Name}' must start with \"--\".", nameof(gameOptions));
            if (option.Name == Help || _options.Exists(o => o.Name == option.Name))
                throw new ArgumentException($"Option {option.Name} is already taken.", nameof(gameOptions));
            int at = end;
            if (option.After != null)
            {
                int after = _options.FindIndex(o => o.Name == option.After);
                if (after < 0)
                    throw new ArgumentException($"Option {option.Name} follows {option.After}, which is not an option.", nameof(gameOptions));
                at = after + 1;
            }
            _options.Insert(at, option);
            if (at <= end) end++;
            _gameOptions.Add(option.Name, option);
        }
        Usage = BuildUsage();
    }

    /// <summary>The text --help prints: the synopsis, one line per option and the exit codes.</summary>
    public string Usage { get; }

    /// <summary>Parses <paramref name="args"/>; never throws for bad input.</summary>
    public CommandLineResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new HostOptions { Name = _name };
        var seen = new HashSet<string>(StringComparer.Ordinal);

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) && arg != "-h")
                return Fail($"unexpected argument '{arg}'");
            string name = arg == "-h" ? Help : arg;
            if (!IsKnown(name))
                return Fail($"unknown option {arg}");
            if (!seen.Add(name))
                return Fail($"{name} given twice");

            // The value, if the next argument is one; options never take a value that starts with "--".
            string? value = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[i + 1] : null;
            string? error = null;
            bool takesValue = true;

            switch (name)
            {
                case Help: options = options with { Help = true }; takesValue = false; break;
                case "--headless": options = options with { Headless = true }; takesValue = false; break;
                case "--size":
                    if (TryParseSize(value, out int w, out int h)) options = options with { Width = w, Height = h };
                    else error = $"--size expects WxH, each a whole number from 1 to {MaxSize}, got {Shown(value)}";
                    break;
                case "--fps":
                    if (TryParseWhole(value, out int fps) && fps >= 1 && fps <= MaxFps) options = options with { Fps = fps };
                    else error = $"--fps expects a whole number from 1 to {MaxFps}, got {Shown(value)}";
                    break;
                case "--seconds":
                    if (value != null && double.TryParse(value, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out double s)
                        && s > 0 && s <= MaxSeconds)
                        options = options with { Seconds = s };
                    else error = $"--seconds expects a number of seconds above 0 and at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)}, got {Shown(value)}";
                    break;
                case "--seed":
                    if (value != null && int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        options = options with { Seed = seed };
                    else error = $"--seed expects a whole number from {int.MinValue} to {int.MaxValue}, got {Shown(value)}";
                    break;
                case "--data": error = PathValue(name, value, "folder", v => options = options with { DataDir = v }); break;
                case "--script": error = PathValue(name, value, "file", v => options = options with { ScriptPath = v }); break;
                case "--report":
                    error = PathValue(name, value, "file", v => options = options with { ReportPath = v }) ?? OutputFileProblem(name, value!, folderMustExist: true);
                    break;
                case "--screenshot":
                    error = PathValue(name, value, "file", v => options = options with { ScreenshotPath = v })
                        ?? (value!.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? null : $"--screenshot expects a PNG file name ending in .png, got {value}")
                        ?? OutputFileProblem(name, value, folderMustExist: false);
                    break;
                case "--record":
                    error = PathValue(name, value, "file", v => options = options with { RecordPath = v }) ?? OutputFileProblem(name, value!, folderMustExist: true);
                    break;
                case "--demo": error = PathValue(name, value, "name", v => options = options with { Demo = v }); break;
                default:
                    CommandLineOption option = _gameOptions[name];
                    takesValue = option.Value == OptionValue.Required || (option.Value == OptionValue.Optional && value != null);
                    if (!takesValue)
                        options = options.With(option);
                    else
                        error = PathValue(name, value, option.ValueKind, v => options = options.With(option, v)) ?? option.Check?.Invoke(value!);
                    break;
            }

            if (error != null)
                return Fail(error);
            if (takesValue)
                i++;
        }

        if (options.Help)
            return new CommandLineResult(options, null);
        if (options.Headless && options.ScreenshotPath != null)
            return Fail("--screenshot needs the window; it cannot be used with --headless");
        string? clash = OutputClash(options);
        return clash != null ? Fail(clash) : new CommandLineResult(options, null);
    }

    /// <summary>
    /// Why an output would replace something the run needs: the --script being played, a file a game option reads,
    /// a file the game keeps in its data folder, or another output; null when every output has a file of its own.
    /// </summary>
    private string? OutputClash(HostOptions options)
    {
        (string Name, string? Path, string Advice)[] outputs =
        [
            ("--record", options.RecordPath, "record to another file"),
            ("--report", options.ReportPath, "write the report to another file"),
            ("--screenshot", options.ScreenshotPath, "save the screenshot to another file"),
        ];
        string? dataFolder = null;
        for (int i = 0; i < outputs.Length; i++)
        {
            (string name, string? path, string advice) = outputs[i];
            if (path == null) continue;
            if (options.ScriptPath != null && FileKinds.SameFile(path, options.ScriptPath))
                return $"{name} would overwrite the --script file; {advice}";
            foreach ((string option, CommandLineOption game) in _gameOptions)
            {
                if (game.Reads == null || options.ValueOf(game) is not { } value) continue;
                foreach (string read in game.Reads(value))
                {
                    if (FileKinds.SameFile(path, read))
                        return $"{name} would overwrite {read}, which {option} reads; {advice}";
                }
            }
            dataFolder ??= DataFolder.Choose(options.DataDir, _name.FileStem);
            foreach (string kept in _name.KeptFiles)
            {
                if (FileKinds.SameFile(path, System.IO.Path.Combine(dataFolder, kept)))
                    return $"{name} would overwrite the game's {kept} in the data folder; {advice}";
            }
            for (int j = 0; j < i; j++)
            {
                if (outputs[j].Path is { } other && FileKinds.SameFile(path, other))
                    return $"{outputs[j].Name} and {name} name the same file";
            }
        }
        return null;
    }

    private static CommandLineOption Valued(string name, string valueName, string kind, string help) =>
        new(name, help) { Value = OptionValue.Required, ValueName = valueName, ValueKind = kind };

    private bool IsKnown(string name) => name == Help || _options.Exists(o => o.Name == name);

    private static CommandLineResult Fail(string error) => new(null, error);

    private static string Shown(string? value) => value == null ? "nothing" : value.Length == 0 ? "an empty value" : value;

    private static string? PathValue(string name, string? value, string what, Action<string> set)
    {
        if (string.IsNullOrWhiteSpace(value))
            return $"{name} expects a {what}, got {Shown(value)}";
        set(value);
        return null;
    }

    // A file written during or at the end of the run: a name the system cannot take, or a folder that is missing
    // (where the output does not make its own), would lose the whole run at the end.
    private static string? OutputFileProblem(string name, string value, bool folderMustExist)
    {
        string full;
        try
        {
            full = Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{name} expects a file, got {ScriptToken.Show(value)}: {e.Message}";
        }
        foreach (string part in full.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            int bytes = Encoding.UTF8.GetByteCount(part);
            if (bytes > MaxNameBytes)
                return $"{name} expects file and folder names of at most {MaxNameBytes} bytes, got one of {bytes}";
        }
        int pathBytes = Encoding.UTF8.GetByteCount(full);
        if (pathBytes > MaxPathBytes)
            return $"{name} expects a path of at most {MaxPathBytes} bytes, got one of {pathBytes}";
        if (Directory.Exists(full))
            return $"{name} expects a file, got the folder {value}";
        string? folder = Path.GetDirectoryName(full);
        if (folderMustExist)
        {
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
                return $"{name} expects a file in a folder that exists, got {value}";
            return null;
        }
        // The folder is made when the file is written: whatever part of it exists must be folders.
        for (string? at = folder; !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
        {
            if (Directory.Exists(at)) break;
            if (File.Exists(at))
                return $"{name} expects a file in a folder, but {at} is a file";
        }
        return null;
    }

    private static bool TryParseWhole(string? text, out int value)
    {
        value = 0;
        return text != null && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (text == null)
            return false;
        int x = text.IndexOf('x');
        if (x < 0)
            return false;
        return TryParseWhole(text[..x], out width) && TryParseWhole(text[(x + 1)..], out height)
            && width is > 0 and <= MaxSize && height is > 0 and <= MaxSize;
    }

    private string BuildUsage()
    {
        var text = new StringBuilder();
        string lead = "usage: " + _name.FileStem;
        string indent = new(' ', lead.Length + 1);
        text.Append(lead);
        int column = lead.Length;
        foreach (CommandLineOption option in _options)
        {
            string shown = option.Synopsis;
            if (column > indent.Length && column + 1 + shown.Length > SynopsisWidth)
            {
                text.Append('\n').Append(indent).Append(shown);
                column = indent.Length + shown.Length;
            }
            else
            {
                text.Append(' ').Append(shown);
                column += 1 + shown.Length;
            }
        }
        text.Append("\n\n");
        AppendHelpLine(text, "(no options)", "a 540x960 window in real time until it is closed");
        foreach (CommandLineOption option in _options)
            AppendHelpLine(text, option.HelpColumn, option.Help);
        AppendHelpLine(text, Help, "this text");
        text.Append("\nexit codes: 0 done, 2 bad command line or script, 1 an unhandled error (logged)");
        return text.ToString();
    }

    private static void AppendHelpLine(StringBuilder text, string column, string help)
    {
        string first = "  " + column;
        text.Append(first.PadRight(HelpIndent - 1)).Append(' ');
        string[] lines = help.Split('\n');
        text.Append(lines[0]).Append('\n');
        for (int i = 1; i < lines.Length; i++)
            text.Append(' ', HelpIndent).Append(lines[i]).Append('\n');
    }
}
