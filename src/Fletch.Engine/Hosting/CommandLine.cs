using System.Globalization;

namespace Fletch.Engine.Hosting;

/// <summary>The outcome of <see cref="CommandLine.Parse"/>: the options, or one line saying what is wrong.</summary>
public sealed record CommandLineResult(HostOptions? Options, string? Error)
{
    public bool Ok => Options != null;
}

/// <summary>
/// Reads the command line (exit code 2 and one line on standard error for anything it rejects):
/// <code>
/// fletch [--headless] [--size WxH] [--fps N] [--seconds S] [--until win|fail|level:N]
///        [--data DIR] [--seed N] [--script FILE] [--autoplay] [--report FILE] [--screenshot FILE]
///        [--demo NAME] [--debug-ui] [--levels DIR] [--check-levels [DIR]]
/// </code>
/// Each option may be given once; values follow as the next argument and never start with "--".
/// </summary>
public static class CommandLine
{
    /// <summary>Highest --fps accepted.</summary>
    public const int MaxFps = 1000;

    public const string Usage = """
        usage: fletch [--headless] [--size WxH] [--fps N] [--seconds S] [--until win|fail|level:N]
                      [--data DIR] [--seed N] [--script FILE] [--autoplay] [--report FILE] [--screenshot FILE]
                      [--demo NAME] [--debug-ui] [--levels DIR] [--check-levels [DIR]]

          (no options)         a 540x960 window in real time until it is closed
          --headless           no window: each frame advances 1/fps unscaled seconds, as fast as possible
          --size WxH           screen size in pixels (default 540x960)
          --fps N              frames per second, 1 to 1000 (default 60)
          --seconds S          stop after S unscaled seconds (headless default 60; window: until closed)
          --until COND         stop early when the win panel shows (win), the fail panel shows (fail)
                               or the level number reaches N (level:N)
          --data DIR           folder for settings.json and fletch.log (default $XDG_DATA_HOME/fletch,
                               else ~/.local/share/fletch)
          --seed N             seed for every random draw (headless default 0)
          --script FILE        timed input: "TIME down X Y", "move X Y", "up", "tap X Y",
                               "drag X1 Y1 X2 Y2 SECONDS", "key K", "click NAME"; pixels from the bottom-left
          --autoplay           a bot plays through the same input path as a person
          --report FILE        write the state report (JSON) at exit
          --screenshot FILE    write a PNG of the last frame at exit (window only)
          --demo NAME          an engine sandbox scene instead of the game
          --debug-ui           show the debug buttons
          --levels DIR         load level files from DIR
          --check-levels [DIR] check the level files and exit
          --help               this text

        exit codes: 0 done, 2 bad command line or script, 1 an unhandled error (logged)
        """;

    /// <summary>Parses <paramref name="args"/>; never throws for bad input.</summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new HostOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) && arg != "-h")
                return Fail($"unexpected argument '{arg}'");
            string name = arg == "-h" ? "--help" : arg;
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
                case "--help": options = options with { Help = true }; takesValue = false; break;
                case "--headless": options = options with { Headless = true }; takesValue = false; break;
                case "--autoplay": options = options with { Autoplay = true }; takesValue = false; break;
                case "--debug-ui": options = options with { DebugUi = true }; takesValue = false; break;
                case "--check-levels":
                    takesValue = value != null;
                    if (value == null) options = options with { CheckLevels = true };
                    else error = PathValue(name, value, "folder", v => options = options with { CheckLevels = true, CheckLevelsDir = v });
                    break;
                case "--size":
                    if (TryParseSize(value, out int w, out int h)) options = options with { Width = w, Height = h };
                    else error = $"--size expects WxH with positive whole numbers, got {Shown(value)}";
                    break;
                case "--fps":
                    if (TryParseWhole(value, out int fps) && fps >= 1 && fps <= MaxFps) options = options with { Fps = fps };
                    else error = $"--fps expects a whole number from 1 to {MaxFps}, got {Shown(value)}";
                    break;
                case "--seconds":
                    if (value != null && double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s)
                        && double.IsFinite(s) && s > 0)
                        options = options with { Seconds = s };
                    else error = $"--seconds expects a positive number of seconds, got {Shown(value)}";
                    break;
                case "--until":
                    if (value != null && UntilCondition.TryParse(value, out UntilCondition until)) options = options with { Until = until };
                    else error = $"--until expects win, fail or level:N (N from 1), got {Shown(value)}";
                    break;
                case "--seed":
                    if (value != null && int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        options = options with { Seed = seed };
                    else error = $"--seed expects a whole number, got {Shown(value)}";
                    break;
                case "--data": error = PathValue(name, value, "folder", v => options = options with { DataDir = v }); break;
                case "--levels": error = PathValue(name, value, "folder", v => options = options with { LevelsDir = v }); break;
                case "--script": error = PathValue(name, value, "file", v => options = options with { ScriptPath = v }); break;
                case "--report": error = PathValue(name, value, "file", v => options = options with { ReportPath = v }); break;
                case "--screenshot": error = PathValue(name, value, "file", v => options = options with { ScreenshotPath = v }); break;
                case "--demo": error = PathValue(name, value, "name", v => options = options with { Demo = v }); break;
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
        return new CommandLineResult(options, null);
    }

    private static readonly string[] KnownOptions =
    [
        "--help", "--headless", "--size", "--fps", "--seconds", "--until", "--data", "--seed", "--script", "--autoplay",
        "--report", "--screenshot", "--demo", "--debug-ui", "--levels", "--check-levels",
    ];

    private static bool IsKnown(string name) => Array.IndexOf(KnownOptions, name) >= 0;

    private static CommandLineResult Fail(string error) => new(null, error);

    private static string Shown(string? value) => value == null ? "nothing" : value.Length == 0 ? "an empty value" : value;

    private static string? PathValue(string name, string? value, string what, Action<string> set)
    {
        if (string.IsNullOrWhiteSpace(value))
            return $"{name} expects a {what}, got {Shown(value)}";
        set(value);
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
        return TryParseWhole(text[..x], out width) && TryParseWhole(text[(x + 1)..], out height) && width > 0 && height > 0;
    }
}
