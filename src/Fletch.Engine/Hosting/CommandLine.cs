using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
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
/// <see cref="HostOptions.ValueOf"/>. A value follows as the next argument or after "=" (<c>--fps 30</c>,
/// <c>--fps=30</c>) and never starts with "--"; each option may be given once. Path values are checked here, before
/// anything runs: a report goes into a folder that exists.
/// </summary>
/// <remarks>
/// System.CommandLine splits the arguments, matches them to the options and finds the names a mistyped option is
/// near; the checks and every message are this class's own, and the first problem in argument order is the one
/// reported.
/// </remarks>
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

    // No response files ("@FILE" is a file name like any other) and no bundling of one-letter options.
    private static readonly ParserConfiguration Parsing = new() { EnablePosixBundling = false, ResponseFileTokenReplacer = null };

    // The engine's options in usage order; --data, which names the game's files, comes after --seconds.
    private static CommandLineOption[] HostOptionList(GameName name) =>
    [
        new("--headless", "no window: each frame advances 1/fps unscaled seconds, as fast as possible"),
        Valued("--size", "WxH", "size", $"screen size in pixels, each side 1 to {MaxSize} (default 540x960)"),
        Valued("--fps", "N", "number", $"frames per second, 1 to {MaxFps} (default 60)"),
        Valued("--seconds", "S", "number", $"stop after S unscaled seconds, above 0 and at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)}\n(headless default 60; window: until closed)"),
        Valued("--data", "DIR", "folder", $"folder for {DataFolder.SettingsFileName} and {name.LogFileName} (default $XDG_DATA_HOME/{name.FileStem},\nelse ~/.local/share/{name.FileStem})"),
        Valued("--seed", "N", "number", $"seed for every random draw, {int.MinValue} to {int.MaxValue} (headless default 0)"),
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

    // The same options in System.CommandLine's model, and each of them by every name it answers to.
    private readonly Command _command;
    private readonly Dictionary<string, Entry> _byName = new(StringComparer.Ordinal);
    private readonly Option<bool> _help, _headless;
    private readonly Option<(int Width, int Height)> _size;
    private readonly Option<int> _fps, _seed;
    private readonly Option<double> _seconds;
    private readonly Option<string?> _data, _script, _report, _screenshot, _record, _demo;
    private readonly List<(CommandLineOption Declared, Option Parsed)> _gameParsed = [];

    private string? _usage;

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
        CommandLineOption[] engine = HostOptionList(name);
        CommandLineOption Engine(string option) => Array.Find(engine, o => o.Name == option)!;
        _options = [.. engine];
        int end = _options.Count;
        foreach (CommandLineOption option in gameOptions)
        {
            ArgumentNullException.ThrowIfNull(option);
            if (!option.Name.StartsWith("--", StringComparison.Ordinal) || option.Name.Length < 3)
                throw new ArgumentException($"Option '{option.Name}' must start with \"--\".", nameof(gameOptions));
            if (option.Name.AsSpan(2).IndexOfAny('=', ':') >= 0 || option.Name.Any(char.IsWhiteSpace))
                throw new ArgumentException($"Option '{option.Name}' cannot hold '=', ':' or a space: they end an option's name.", nameof(gameOptions));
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

        // A name no argument can be taken for: System.CommandLine drops a first argument that names its root command.
        _command = new Command("/");
        _help = Switch(new CommandLineOption(Help, "this text"), "-h");
        _headless = Switch(Engine("--headless"));
        _size = Typed<(int, int)>(Engine("--size"), text => TryParseSize(text, out int w, out int h)
            ? ((w, h), null)
            : (default, $"--size expects WxH, each a whole number from 1 to {MaxSize}, got {Shown(text)}"));
        _fps = Typed<int>(Engine("--fps"), text => TryParseWhole(text, out int fps) && fps >= 1 && fps <= MaxFps
            ? (fps, null)
            : (0, $"--fps expects a whole number from 1 to {MaxFps}, got {Shown(text)}"));
        _seconds = Typed<double>(Engine("--seconds"), text => text != null
            && double.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out double s)
            && s > 0 && s <= MaxSeconds
            ? (s, null)
            : (0, $"--seconds expects a number of seconds above 0 and at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)}, got {Shown(text)}"));
        _data = Text(Engine("--data"));
        _seed = Typed<int>(Engine("--seed"), text => text != null && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)
            ? (seed, null)
            : (0, $"--seed expects a whole number from {int.MinValue} to {int.MaxValue}, got {Shown(text)}"));
        _script = Text(Engine("--script"));
        _report = Text(Engine("--report"), file => OutputFileProblem("--report", file, folderMustExist: true));
        _screenshot = Text(Engine("--screenshot"), file => (file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? null : $"--screenshot expects a PNG file name ending in .png, got {file}")
            ?? OutputFileProblem("--screenshot", file, folderMustExist: false));
        _record = Text(Engine("--record"), file => OutputFileProblem("--record", file, folderMustExist: true));
        _demo = Text(Engine("--demo"));
        foreach (CommandLineOption option in _gameOptions.Values)
            _gameParsed.Add((option, option.Value == OptionValue.None ? Switch(option) : (Option)Text(option, option.Check)));
    }

    /// <summary>The sandbox scenes --demo can run, named in <see cref="Usage"/>; none unless the program gives them.</summary>
    public IReadOnlyCollection<string> Demos { get; init; } = [];

    /// <summary>The text --help prints: the synopsis, one line per option with its range, the demos and the exit codes.</summary>
    public string Usage => _usage ??= BuildUsage();

    /// <summary>Parses <paramref name="args"/>; never throws for bad input.</summary>
    public CommandLineResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        ParseResult parsed = _command.Parse(args, Parsing);
        if (FirstProblem(args, parsed) is { } problem)
            return Fail(problem);

        var options = new HostOptions
        {
            Name = _name,
            Help = Given(parsed, _help),
            Headless = Given(parsed, _headless),
            DataDir = parsed.GetValue(_data),
            ScriptPath = parsed.GetValue(_script),
            ReportPath = parsed.GetValue(_report),
            ScreenshotPath = parsed.GetValue(_screenshot),
            RecordPath = parsed.GetValue(_record),
            Demo = parsed.GetValue(_demo),
        };
        if (Given(parsed, _size)) options = options with { Width = parsed.GetValue(_size).Width, Height = parsed.GetValue(_size).Height };
        if (Given(parsed, _fps)) options = options with { Fps = parsed.GetValue(_fps) };
        if (Given(parsed, _seconds)) options = options with { Seconds = parsed.GetValue(_seconds) };
        if (Given(parsed, _seed)) options = options with { Seed = parsed.GetValue(_seed) };
        foreach ((CommandLineOption declared, Option option) in _gameParsed)
        {
            if (Given(parsed, option))
                options = options.With(declared, option is Option<string?> valued ? parsed.GetValue(valued) : null);
        }

        if (options.Help)
            return new CommandLineResult(options, null);
        if (options.Headless && options.ScreenshotPath != null)
            return Fail("--screenshot needs the window; it cannot be used with --headless");
        string? clash = OutputClash(options);
        return clash != null ? Fail(clash) : new CommandLineResult(options, null);
    }

    /// <summary>
    /// The first argument that is wrong, in the order given, as one line: an unknown option (with the names it is near),
    /// a stray word, an option given twice, a value an option does not take or a value it rejects; null when all are right.
    /// </summary>
    private string? FirstProblem(IReadOnlyList<string> args, ParseResult parsed)
    {
        IReadOnlyList<Token> tokens = parsed.Tokens;
        var seen = new HashSet<Option>();
        // Every token comes from one argument, and "--fps=30" gives two: the option and its value.
        int arg = 0;
        for (int i = 0; i < tokens.Count; i++, arg++)
        {
            Token token = tokens[i];
            string given = Follows(args, arg, token);
            if (token.Type != TokenType.Option || !_byName.TryGetValue(token.Value, out Entry? entry))
                return Unmatched(given);

            CommandLineOption declared = entry.Declared;
            if (!seen.Add(entry.Parsed))
                return $"{declared.Name} given twice";
            OptionResult result = parsed.GetResult(entry.Parsed)!;
            if (given.Length > token.Value.Length)
            {
                string value = given[(token.Value.Length + 1)..];
                if (declared.Value == OptionValue.None)
                    return $"{declared.Name} takes no value, got {Shown(value)}";
                if (value.Length == 0)
                    return entry.Read("");
                // The rule holds after "=" too, so a value means the same in both forms.
                if (value.StartsWith("--", StringComparison.Ordinal))
                    return $"{declared.Name} takes no value that starts with \"--\", got {value}";
                i++;
            }
            else if (i + 1 < tokens.Count && result.Tokens.Any(t => ReferenceEquals(t, tokens[i + 1])))
            {
                string value = Follows(args, ++arg, tokens[++i]);
                // An option that needs a value does not take another option for one; one whose value is optional
                // leaves a following word that starts with "--", which no option answers to, as the unknown option it is.
                if (value.StartsWith("--", StringComparison.Ordinal))
                    return declared.Value == OptionValue.Required ? entry.Read(null) : Unmatched(value);
            }
            if (result.IdentifierTokenCount == 1 && result.Errors.FirstOrDefault() is { } error)
                return error.Message;
        }
        return null;
    }

    // The argument a token was read from: the token itself, or for an option, "--name=value" or "--name:value".
    private static string Follows(IReadOnlyList<string> args, int arg, Token token)
    {
        if (arg < args.Count)
        {
            string given = args[arg];
            if (given == token.Value)
                return given;
            if (token.Type == TokenType.Option && given.Length > token.Value.Length && given.StartsWith(token.Value, StringComparison.Ordinal)
                && given[token.Value.Length] is '=' or ':')
                return given;
        }
        throw new InvalidOperationException($"System.CommandLine read the token '{token.Value}' where the arguments hold something else");
    }

    // A word no option answers to: an unknown option, with the nearest names System.CommandLine finds, or a stray word.
    private string Unmatched(string word)
    {
        if (!word.StartsWith('-') || word == "-")
            return $"unexpected argument '{word}'";
        int split = word.AsSpan(1).IndexOfAny('=', ':');
        string name = split < 0 ? word : word[..(split + 1)];
        string[] near = NearNames(name);
        string suggestion = near.Length == 0 ? "" : $"; did you mean {string.Join(" or ", near)}?";
        return word.StartsWith("--", StringComparison.Ordinal) ? $"unknown option {name}{suggestion}" : $"unexpected argument '{word}'{suggestion}";
    }

    // The options System.CommandLine's typo correction finds nearest to an unknown name, as it writes them.
    private string[] NearNames(string name)
    {
        ParseResult probe = _command.Parse([name], Parsing);
        if (probe.Action is not ParseErrorAction action)
            return [];
        action.ShowHelp = false;
        action.ShowTypoCorrections = true;
        using var written = new StringWriter();
        probe.Invoke(new InvocationConfiguration { Output = written, Error = TextWriter.Null, EnableDefaultExceptionHandler = false });
        // The first line says the name was not matched; each line after it is one option it is near.
        return [.. written.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Skip(1).Where(n => n.StartsWith("--", StringComparison.Ordinal) && _byName.ContainsKey(n)).Distinct()];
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

    // An option as System.CommandLine knows it, and how its value is read: the line that rejects a value (null for
    // none given), or null when the value is right.
    private sealed record Entry(CommandLineOption Declared, Option Parsed, Func<string?, string?> Read);

    private Option<bool> Switch(CommandLineOption declared, params string[] aliases)
    {
        var option = new Option<bool>(declared.Name, aliases) { Arity = ArgumentArity.Zero };
        return Register(declared, option, _ => null, aliases);
    }

    // A value is optional to System.CommandLine even where the option needs one, so that an option is never taken
    // as another's value ("--fps --headless" is a missing value) and a missing one gets this class's message.
    private Option<T> Typed<T>(CommandLineOption declared, Func<string?, (T Value, string? Error)> read)
    {
        var option = new Option<T>(declared.Name)
        {
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = result =>
            {
                string? text = result.Tokens.Count > 0 ? result.Tokens[0].Value : null;
                if (text == null && declared.Value == OptionValue.Optional)
                    return default;
                (T value, string? error) = read(text);
                if (error != null)
                    result.AddError(error);
                return value;
            },
        };
        return Register(declared, option, text => read(text).Error);
    }

    // A folder, file, name or game value: anything but blank, then what <paramref name="check"/> says of it.
    private Option<string?> Text(CommandLineOption declared, Func<string, string?>? check = null) =>
        Typed<string?>(declared, text => string.IsNullOrWhiteSpace(text)
            ? (null, $"{declared.Name} expects a {declared.ValueKind}, got {Shown(text)}")
            : (text, check?.Invoke(text)));

    private TOption Register<TOption>(CommandLineOption declared, TOption option, Func<string?, string?> read, params string[] aliases)
        where TOption : Option
    {
        _command.Add(option);
        var entry = new Entry(declared, option, read);
        _byName.Add(declared.Name, entry);
        foreach (string alias in aliases)
            _byName.Add(alias, entry);
        return option;
    }

    private static bool Given(ParseResult parsed, Option option) => parsed.GetResult(option) is { Implicit: false };

    private static CommandLineResult Fail(string error) => new(null, error);

    private static string Shown(string? value) => value == null ? "nothing" : value.Length == 0 ? "an empty value" : value;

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
        {
            string help = option.Name == "--demo" && Demos.Count > 0 ? $"{option.Help}: {string.Join(", ", Demos)}" : option.Help;
            AppendHelpLine(text, option.HelpColumn, help);
        }
        AppendHelpLine(text, Help, "this text");
        text.Append("\na value follows its option or an '=' after it (--fps 30, --fps=30); each option once");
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
