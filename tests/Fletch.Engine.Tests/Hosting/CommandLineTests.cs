/*
 * Checks how command line arguments become host options or a one-line error, using a shared parser
 * that knows the engine's options and three sample game options: a switch, one with a required
 * value and one with an optional value. Tests that expect success mostly go through Parse, which
 * fails with the parser's own message. Those that expect a refusal compare the error text word for
 * word, so a reworded message has to be changed here too. Other tests cover the usage text, random
 * argument mixes, parsing on many threads, and output paths that would land on a file the run
 * needs.
 */
using Fletch.Engine.Hosting;

namespace Fletch.Engine.Tests.Hosting;

public class CommandLineTests
{
    // Options a game might add: a switch placed after --seed in the usage, a folder that must exist, an optional folder.
    private static readonly CommandLineOption Bots = new("--bots", "bots play") { After = "--seed" };

    /// <summary>
    /// Check returns an error line or null. It compares with the word "missing" and never looks at
    /// the disk, so tests can pass a folder such as L that need not exist. Reads names the files a
    /// run takes from the folder, here Map1.json, and the parser refuses to let an output overwrite
    /// them.
    /// </summary>
    private static readonly CommandLineOption Maps = new("--maps", "maps from DIR")
    {
        Value = OptionValue.Required,
        ValueName = "DIR",
        ValueKind = "folder",
        Check = dir => dir == "missing" ? "--maps expects a folder that exists, got missing" : null,
        Reads = dir => [Path.Combine(dir, "Map1.json")],
    };

    /// <summary>
    /// The line break in the description is there to test how the usage text lays out a second
    /// line.
    /// </summary>
    private static readonly CommandLineOption Lint = new("--lint", "check the maps\nand exit")
    {
        Value = OptionValue.Optional,
        ValueName = "DIR",
        ValueKind = "folder",
    };

    private static readonly CommandLine Line = TestGame.CommandLine(Bots, Maps, Lint);

    [Fact]
    public void NoArguments_GiveA540x960WindowAt60FpsUntilClosed()
    {
        HostOptions o = Parse();
        Assert.False(o.Headless);
        Assert.Equal((540, 960, 60), (o.Width, o.Height, o.Fps));
        Assert.Null(o.Seconds);
        // Null means no time limit: a window runs until it is closed.
        Assert.Null(o.RunSeconds);
        Assert.Null(o.Seed);
        Assert.False(o.Has(Bots) || o.Has(Maps) || o.Has(Lint) || o.Help);
        Assert.Null(o.ValueOf(Maps));
    }

    [Fact]
    public void Headless_RunsSixtySecondsByDefault()
    {
        HostOptions o = Parse("--headless");
        Assert.True(o.Headless);
        // Seconds holds only what was typed, while RunSeconds is the length the run will use, so
        // the default of 60 shows in the second alone.
        Assert.Null(o.Seconds);
        Assert.Equal(60.0, o.RunSeconds);
    }

    [Fact]
    public void EveryOption_IsRead()
    {
        // --screenshot is left out because the parser refuses it together with --headless. The -7
        // shows that a single dash does not stop a word from being a value.
        HostOptions o = Parse("--headless", "--size", "1080x1920", "--fps", "30", "--seconds", "2.5",
            "--data", "d", "--seed", "-7", "--script", "s.txt", "--bots", "--report", "r.json", "--demo", "ragdoll",
            "--maps", "L", "--lint", "C");
        Assert.True(o.Headless);
        Assert.Equal((1080, 1920, 30), (o.Width, o.Height, o.Fps));
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(2.5, o.RunSeconds);
        Assert.Equal(("d", -7, "s.txt", "r.json", "ragdoll", "L", "C"),
            (o.DataDir, o.Seed, o.ScriptPath, o.ReportPath, o.Demo, o.ValueOf(Maps), o.ValueOf(Lint)));
        Assert.True(o.Has(Bots) && o.Has(Maps) && o.Has(Lint));
        // A switch has no value even when it was given, so Has is the way to ask for it.
        Assert.Null(o.ValueOf(Bots));
    }

    [Fact]
    public void Window_TakesScreenshotAndSeconds()
    {
        HostOptions o = Parse("--seconds", "3", "--screenshot", "out/s.png");
        Assert.Equal("out/s.png", o.ScreenshotPath);
        Assert.Equal(3.0, o.RunSeconds);
    }

    /// <summary>
    /// In the second case --headless follows --lint but is read as an option of its own, since no
    /// value starts with two dashes.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--lint" }, null, false)]
    [InlineData(new[] { "--lint", "--headless" }, null, true)]
    [InlineData(new[] { "--lint", "levels/", "--headless" }, "levels/", true)]
    public void AnOptionalValue_IsTakenOnlyWhenOneFollows(string[] args, string? folder, bool headless)
    {
        HostOptions o = Parse(args);
        Assert.True(o.Has(Lint));
        Assert.Equal(folder, o.ValueOf(Lint));
        Assert.Equal(headless, o.Headless);
    }

    [Fact]
    public void GameOptions_AreListedInTheUsage_WhereTheyAskToBe()
    {
        string[] lines = Line.Usage.Split('\n');
        Assert.StartsWith("usage: fletch [--headless] [--size WxH]", lines[0]);
        // The synopsis is wrapped over several lines and ends at the first blank one. Joining the
        // trimmed lines lets the checks below find a run of options wherever the wrap falls.
        string synopsis = string.Join(" ", lines.TakeWhile(l => l.Length > 0).Select(l => l.Trim()));
        Assert.Contains("[--seed N] [--bots] [--script FILE]", synopsis);
        // Without After, game options come behind the engine's in the order they were passed in.
        // The inner brackets around DIR mark a value that may be left out.
        Assert.EndsWith("[--demo NAME] [--maps DIR] [--lint [DIR]]", synopsis);
        // The line itself is passed as the failure message, so a line that is too long is shown.
        Assert.All(lines.TakeWhile(l => l.Length > 0), l => Assert.True(l.Length <= CommandLine.SynopsisWidth, l));
        Assert.Contains("  --bots               bots play", lines);
        Assert.Contains("  --maps DIR           maps from DIR", lines);
        // If the line is missing, IndexOf gives -1 and the next check compares the synopsis line
        // with "and exit", so it still fails.
        int lint = Array.IndexOf(lines, "  --lint [DIR]         check the maps");
        Assert.Equal("                       and exit", lines[lint + 1]);
        Assert.Equal("  --help               this text", lines[lint + 2]);
        // Game options belong to the command line they were passed to, so one built without them
        // does not list --bots.
        Assert.DoesNotContain("--bots", new CommandLine().Usage);
    }

    /// <summary>
    /// --bots clashes with the game option beside it, --fps and --help with the engine's own, and
    /// the last name has no dashes.
    /// </summary>
    [Theory]
    [InlineData("--bots")]
    [InlineData("--fps")]
    [InlineData("--help")]
    [InlineData("bots")]
    public void GameOptions_CannotTakeANameInUse_OrLackTheDashes(string name)
    {
        Assert.Throws<ArgumentException>(() => new CommandLine(Bots, new CommandLineOption(name, "again")));
    }

    [Fact]
    public void GameOptions_FollowOnlyOptionsThatExist() =>
        Assert.Throws<ArgumentException>(() => new CommandLine(new CommandLineOption("--bots", "x") { After = "--nope" }));

    [Fact]
    public void Report_GoesToAFileInAFolderThatExists()
    {
        string folder = Directory.CreateTempSubdirectory("fletch-cli-").FullName;
        try
        {
            // The file is not created: only its folder has to exist. The "gone" folder below is
            // never made.
            string report = Path.Combine(folder, "r.json");
            Assert.Equal(report, Parse("--report", report).ReportPath);
            Assert.Equal($"--report expects a file in a folder that exists, got {Path.Combine(folder, "gone", "r.json")}",
                Line.Parse(["--report", Path.Combine(folder, "gone", "r.json")]).Error);
            Assert.Equal($"--report expects a file, got the folder {folder}", Line.Parse(["--report", folder]).Error);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_IsRecognised(string arg) => Assert.True(Parse(arg).Help);

    /// <summary>
    /// The first string is the expected message and the rest are the arguments. An option that
    /// needs a value does not take a following option for it, so "--fps --headless" got nothing.
    /// 1e308 is a valid number but over the limit, and 1e-400 is too small for a double and reads
    /// as 0, yet the message repeats the text as typed. "./s.png" and "s.png" count as one file, so
    /// paths are compared and not their spelling.
    /// </summary>
    [Theory]
    [InlineData("unknown option --foo; did you mean --fps?", "--foo")]
    [InlineData("unknown option --x", "--x")]
    [InlineData("unexpected argument 'stray'", "--headless", "stray")]
    [InlineData("--headless given twice", "--headless", "--headless")]
    [InlineData("--fps given twice", "--fps", "30", "--fps", "60")]
    [InlineData("--size expects WxH, each a whole number from 1 to 16384, got 12x", "--size", "12x")]
    [InlineData("--size expects WxH, each a whole number from 1 to 16384, got 0x960", "--size", "0x960")]
    [InlineData("--size expects WxH, each a whole number from 1 to 16384, got 540x-960", "--size", "540x-960")]
    [InlineData("--size expects WxH, each a whole number from 1 to 16384, got 540", "--size", "540")]
    [InlineData("--size expects WxH, each a whole number from 1 to 16384, got 5.5x9", "--size", "5.5x9")]
    [InlineData("--size expects WxH, each a whole number from 1 to 16384, got nothing", "--size")]
    [InlineData("--size expects WxH, each a whole number from 1 to 16384, got 100000x100000", "--size", "100000x100000")]
    [InlineData("--size expects WxH, each a whole number from 1 to 16384, got 540x16385", "--size", "540x16385")]
    [InlineData("--fps expects a whole number from 1 to 1000, got 0", "--fps", "0")]
    [InlineData("--fps expects a whole number from 1 to 1000, got 1001", "--fps", "1001")]
    [InlineData("--fps expects a whole number from 1 to 1000, got 2.5", "--fps", "2.5")]
    [InlineData("--fps expects a whole number from 1 to 1000, got nothing", "--fps", "--headless")]
    [InlineData("--seconds expects a number of seconds above 0 and at most 1000000, got 0", "--seconds", "0")]
    [InlineData("--seconds expects a number of seconds above 0 and at most 1000000, got -1", "--seconds", "-1")]
    [InlineData("--seconds expects a number of seconds above 0 and at most 1000000, got soon", "--seconds", "soon")]
    [InlineData("--seconds expects a number of seconds above 0 and at most 1000000, got 1e308", "--seconds", "1e308")]
    [InlineData("--seconds expects a number of seconds above 0 and at most 1000000, got 1e-400", "--seconds", "1e-400")]
    [InlineData("--seconds expects a number of seconds above 0 and at most 1000000, got Infinity", "--seconds", "Infinity")]
    [InlineData("unknown option --until", "--until", "win")]
    [InlineData("--seed expects a whole number from -2147483648 to 2147483647, got 1.5", "--seed", "1.5")]
    [InlineData("--seed expects a whole number from -2147483648 to 2147483647, got 99999999999", "--seed", "99999999999")]
    [InlineData("--seed expects a whole number from -2147483648 to 2147483647, got -2147483649", "--seed", "-2147483649")]
    [InlineData("--data expects a folder, got nothing", "--data")]
    [InlineData("--data expects a folder, got an empty value", "--data", "")]
    [InlineData("--lint expects a folder, got an empty value", "--lint", "")]
    [InlineData("--maps expects a folder, got nothing", "--maps")]
    [InlineData("--maps expects a folder that exists, got missing", "--maps", "missing")]
    [InlineData("--bots given twice", "--bots", "--bots")]
    [InlineData("unexpected argument 'x'", "--bots", "x")]
    [InlineData("--report expects a file, got nothing", "--report", "--headless")]
    [InlineData("--script expects a file, got nothing", "--script")]
    [InlineData("--demo expects a name, got nothing", "--demo")]
    [InlineData("--screenshot needs the window; it cannot be used with --headless", "--headless", "--screenshot", "s.png")]
    [InlineData("--screenshot expects a PNG file name ending in .png, got out", "--screenshot", "out")]
    [InlineData("--screenshot expects a PNG file name ending in .png, got shot.jpg", "--screenshot", "shot.jpg")]
    [InlineData("--report would overwrite the --script file; write the report to another file", "--script", "s.txt", "--report", "s.txt")]
    [InlineData("--screenshot would overwrite the --script file; save the screenshot to another file", "--script", "s.png", "--screenshot", "./s.png")]
    [InlineData("--report and --screenshot name the same file", "--report", "a.png", "--screenshot", "a.png")]
    [InlineData("--record and --screenshot name the same file", "--screenshot", "a.png", "--record", "a.png")]
    public void BadArguments_GiveOneLineSayingWhat(string message, params string[] args)
    {
        CommandLineResult result = Line.Parse(args);
        Assert.False(result.Ok);
        // A refused line gives no partial options, so a caller cannot start a run with half of
        // them read.
        Assert.Null(result.Options);
        Assert.Equal(message, result.Error);
    }

    // A value after "=" reads as the value in the next argument: the same options, and not the defaults.
    [Theory]
    [InlineData("--fps=30", "--fps 30")]
    [InlineData("--size=1080x1920", "--size 1080x1920")]
    [InlineData("--seed=-5", "--seed -5")]
    [InlineData("--seed:-5", "--seed -5")]
    [InlineData("--seconds=1e3", "--seconds 1000")]
    [InlineData("--data=a=b", "--data a=b")]
    [InlineData("--report=r.json --headless", "--headless --report r.json")]
    [InlineData("--maps=L --lint=C", "--maps L --lint C")]
    [InlineData("--lint=levels/ --headless", "--lint levels/ --headless")]
    [InlineData("--script=s.txt --demo=a:b", "--script s.txt --demo a:b")]
    public void AValueAfterAnEqualsSign_IsTheValue(string joined, string apart)
    {
        // The value starts after the first mark, so --data=a=b gives a=b and --demo=a:b gives a:b.
        // Cases are split at spaces, so none of them can hold a value with a space in it.
        string read = Shown(Parse(joined.Split(' ')));
        Assert.Equal(Shown(Parse(apart.Split(' '))), read);
        // Without this check the test would pass if both spellings were silently ignored.
        Assert.NotEqual(Shown(Parse()), read);
    }

    /// <summary>
    /// Covers both ends of the int range, where the minus sign must not make the value look like an
    /// option.
    /// </summary>
    [Theory]
    [InlineData("-5", -5)]
    [InlineData("-2147483648", int.MinValue)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("0", 0)]
    public void Seed_TakesNegativeValues_ApartOrAfterEquals(string text, int seed)
    {
        Assert.Equal(seed, Parse("--seed", text).Seed);
        Assert.Equal(seed, Parse("--seed=" + text).Seed);
    }

    /// <summary>
    /// The short form -h is reported under its long name, --help. In "--lint --foo" the second word
    /// is not taken as the optional folder, so it is refused as an unknown option. "-fps" has a
    /// single dash and counts as a stray argument, but still gets a suggestion.
    /// </summary>
    [Theory]
    // An empty value is refused, and the next argument does not stand in for it.
    [InlineData("--data expects a folder, got an empty value", "--data=")]
    [InlineData("--fps expects a whole number from 1 to 1000, got an empty value", "--fps=", "30")]
    [InlineData("--seed expects a whole number from -2147483648 to 2147483647, got an empty value", "--seed=")]
    [InlineData("--lint expects a folder, got an empty value", "--lint=")]
    [InlineData("--maps expects a folder, got an empty value", "--maps:")]
    [InlineData("--fps expects a whole number from 1 to 1000, got 0", "--fps=0")]
    [InlineData("--maps expects a folder that exists, got missing", "--maps=missing")]
    // No value starts with "--", after "=" either.
    [InlineData("--data takes no value that starts with \"--\", got --fps", "--data=--fps")]
    [InlineData("--lint takes no value that starts with \"--\", got --x", "--lint=--x")]
    // A switch takes no value, not even after "=".
    [InlineData("--headless takes no value, got yes", "--headless=yes")]
    [InlineData("--bots takes no value, got an empty value", "--bots=")]
    [InlineData("--help takes no value, got 1", "-h=1")]
    // Each option once, however its value is written.
    [InlineData("--fps given twice", "--fps=30", "--fps", "60")]
    [InlineData("--help given twice", "-h", "--help")]
    // A mistyped option gets the names it is near, the game's as well as the engine's.
    [InlineData("unknown option --fsp; did you mean --fps?", "--fsp", "30")]
    [InlineData("unknown option --fsp; did you mean --fps?", "--fsp=30")]
    [InlineData("unknown option --headles; did you mean --headless?", "--headles")]
    [InlineData("unknown option --map; did you mean --maps?", "--headless", "--map", "L")]
    [InlineData("unknown option --screen; did you mean --script or --seed?", "--screen", "a.png")]
    [InlineData("unexpected argument '-fps'; did you mean --fps?", "-fps", "30")]
    [InlineData("unknown option --foo; did you mean --fps?", "--lint", "--foo")]
    // The first problem in argument order is the one told.
    [InlineData("--fps expects a whole number from 1 to 1000, got 0", "--fps", "0", "--fsp", "1")]
    [InlineData("unexpected argument '40'", "--fps=30", "40")]
    // Words nothing else on this command line gives a meaning to.
    [InlineData("unexpected argument 'fletch'", "fletch", "--headless")]
    [InlineData("unexpected argument '/usr/bin/fletch'", "/usr/bin/fletch")]
    [InlineData("unexpected argument '@args.txt'", "@args.txt")]
    [InlineData("unexpected argument '[diagram]'", "[diagram]", "--headless")]
    [InlineData("unknown option --", "--", "--headless")]
    [InlineData("unexpected argument '-x'", "-x")]
    public void NewForms_AreReadOrRefused_InOneLine(string message, params string[] args)
    {
        // The problem reported is the first one in argument order, so a case with two faults has
        // one right answer.
        CommandLineResult result = Line.Parse(args);
        Assert.False(result.Ok);
        Assert.Equal(message, result.Error);
    }

    [Fact]
    public void Help_ListsTheDemos_AndEveryOptionWithItsRange()
    {
        // Built apart from the shared Line because it has demo names. Line has none, and its
        // --demo entry ends without the colon and list.
        var line = new CommandLine(TestGame.Name, Bots, Maps, Lint) { Demos = ["alpha", "beta"] };
        string[] lines = line.Usage.Split('\n');
        Assert.Contains("  --demo NAME          an engine sandbox scene instead of the game: alpha, beta", lines);
        Assert.Contains("  --demo NAME          an engine sandbox scene instead of the game", Line.Usage.Split('\n'));
        // The expected limits come from the parser's own constants, so a changed limit has to show
        // in the help text as well.
        Assert.Contains(lines, l => l.StartsWith("  --size WxH ", StringComparison.Ordinal) && l.Contains($"each side 1 to {CommandLine.MaxSize}"));
        Assert.Contains(lines, l => l.StartsWith("  --fps N ", StringComparison.Ordinal) && l.Contains($"1 to {CommandLine.MaxFps}"));
        Assert.Contains(lines, l => l.StartsWith("  --seconds S ", StringComparison.Ordinal) && l.Contains("above 0 and at most 1000000"));
        Assert.Contains(lines, l => l.StartsWith("  --seed N ", StringComparison.Ordinal) && l.Contains("-2147483648 to 2147483647"));
        string[] names = ["--headless", "--size", "--fps", "--seconds", "--data", "--seed", "--bots", "--script", "--report",
            "--screenshot", "--record", "--demo", "--maps", "--lint", "--help"];
        // The space after the name stops a longer option that begins the same way from passing for
        // it.
        Assert.All(names, n => Assert.Contains(lines, l => l.StartsWith("  " + n + " ", StringComparison.Ordinal)));
        Assert.Contains("a value follows its option or an '=' after it (--fps 30, --fps=30); each option once", lines);
    }

    // Any mix of the forms a person might type: options with and without values, "=" and ":", empty and stray
    // words, repeats. Each gives the options or one line, and the same args the same answer.
    [Fact]
    public void AnyArguments_GiveTheOptionsOrOneLine_NeverAnException()
    {
        // Valid options stand beside broken ones: empty words, lone dashes, marks without a name
        // and names without a value.
        string[] words =
        [
            "--headless", "--headless=", "--headless=1", "--fps", "--fps=30", "--fps:7", "--fps=", "30", "-5", "0",
            "--seed", "--seed=-5", "--size=2x3", "--size", "4x4", "--bots", "--maps", "--maps=L", "--lint", "--lint=",
            "--lint=C", "C", "", " ", "--", "-", "-h", "--help", "--fsp", "--fsp=1", "-fps", "x", "x=y", "[x]", "@f",
            "fletch", "--data", "--data=d", "d", "--demo", "n", "--seconds=1e3", "--seconds", "--report=r.json",
            "--script=s.txt", "--x=", "=", ":", "--=", "--:x",
        ];
        // The fixed seed gives the same 3000 argument lists on each run, so a failure can be
        // repeated.
        var random = new Random(22);
        for (int run = 0; run < 3000; run++)
        {
            // Next(0, 6) gives 0 to 5 words, drawn with repeats, so the empty command line and
            // options given twice both turn up.
            string[] args = [.. Enumerable.Range(0, random.Next(0, 6)).Select(_ => words[random.Next(words.Length)])];
            CommandLineResult result = Line.Parse(args);
            string shown = string.Join(" ", args.Select(a => $"'{a}'"));
            // Exactly one of the two must hold: the options were read, or there is an error. The
            // arguments are shown if it fails.
            Assert.True(result.Ok ^ (result.Error != null), shown);
            if (!result.Ok)
                Assert.False(result.Error.Contains('\n') || result.Error.Length == 0, shown);
            // Parsing the same arguments again must give the same answer, so a parse may leave
            // nothing behind in the command line.
            Assert.Equal(result.Error, Line.Parse(args).Error);
        }
    }

    // The program keeps one command line for every run; tests in parallel, and a first parse from many threads at
    // once, read it alike.
    [Fact]
    public void OneCommandLine_ParsesOnManyThreadsAtOnce_AsOnOne()
    {
        // A mix of good and refused lines, so threads that shared state by mistake would give one
        // case the answer of another.
        string[][] cases =
        [
            ["--headless", "--fps=30", "--seed", "-5"], ["--fsp", "1"], ["--maps=L", "--lint"], ["--fps", "0"], ["--bots", "--bots"],
        ];
        // A new command line that nothing has parsed with yet, so anything set up on the first
        // parse is set up while threads compete for it. The shared Line may have been used by
        // other tests already.
        var line = new CommandLine(TestGame.Name, Bots, Maps, Lint);
        var answers = new string?[64];
        // Each call writes only its own place in answers, so no lock is needed. The 64 calls go
        // round the five cases, 12 or 13 times each.
        Parallel.For(0, answers.Length, new ParallelOptions { MaxDegreeOfParallelism = 16 }, n =>
        {
            CommandLineResult result = line.Parse(cases[n % cases.Length]);
            answers[n] = result.Ok ? $"{result.Options.Fps} {result.Options.Seed} {result.Options.ValueOf(Maps)}" : result.Error;
        });
        for (int n = 0; n < answers.Length; n++)
        {
            // The answers to compare with come from Line on this one thread, after the parallel
            // work has ended.
            CommandLineResult alone = Line.Parse(cases[n % cases.Length]);
            Assert.Equal(alone.Ok ? $"{alone.Options.Fps} {alone.Options.Seed} {alone.Options.ValueOf(Maps)}" : alone.Error, answers[n]);
        }
    }

    /// <summary>
    /// "=" and ":" end a name when a value is joined to it, as in --fps=30, so an option named
    /// "--a=b" would be read as --a with the value b.
    /// </summary>
    [Theory]
    [InlineData("=")]
    [InlineData(":")]
    [InlineData(" ")]
    public void GameOptions_CannotHoldWhatEndsAName(string mark) =>
        Assert.Throws<ArgumentException>(() => new CommandLine(new CommandLineOption("--a" + mark + "b", "x")));

    /// <summary>
    /// Puts options into one string so that two parses can be compared. A difference in a property
    /// missing here, such as ScreenshotPath, goes unseen, so extend it when a new joined form is
    /// tested. Has(Lint) is listed beside its value because the value is null both when --lint is
    /// absent and when it stands alone.
    /// </summary>
    private static string Shown(HostOptions o) =>
        $"{o.Headless} {o.Width}x{o.Height} {o.Fps} {o.Seconds} {o.Seed} {o.DataDir} {o.ScriptPath} {o.ReportPath} {o.Demo} {o.ValueOf(Maps)} {o.Has(Lint)} {o.ValueOf(Lint)}";

    /// <summary>
    /// The last case is the upper limit itself, which is still allowed.
    /// </summary>
    [Theory]
    [InlineData("2.5", 2.5)]
    [InlineData("1e3", 1000.0)]
    [InlineData("1E-2", 0.01)]
    [InlineData("1000000", 1e6)]
    public void Seconds_AreReadInDecimalOrExponentNotation(string text, double seconds) =>
        Assert.Equal(seconds, Parse("--seconds", text).Seconds);

    /// <summary>
    /// Both limits are inclusive: 16384 passes here, while 16385 and 0 are refused in the table of
    /// bad arguments.
    /// </summary>
    [Theory]
    [InlineData("1x1", 1, 1)]
    [InlineData("16384x16384", 16384, 16384)]
    public void Size_TakesEverySideFromOneToTheLimit(string text, int width, int height) =>
        Assert.Equal((width, height), (Parse("--size", text).Width, Parse("--size", text).Height));

    // {d} is a folder holding s.txt, a link and a hard link to it, a data folder with the game's files, and a maps folder.
    [Theory]
    [InlineData("--report would overwrite the --script file; write the report to another file", "--script {d}/s.txt --report {d}/s.txt")]
    [InlineData("--report would overwrite the --script file; write the report to another file", "--script {d}/s.txt --report {d}/maps/../s.txt")]
    [InlineData("--report would overwrite the --script file; write the report to another file", "--script {d}/s.txt --report {d}/link.txt")]
    [InlineData("--record would overwrite the --script file; record to another file", "--script {d}/link.txt --record {d}/hard.txt")]
    [InlineData("--screenshot would overwrite the --script file; save the screenshot to another file", "--script {d}/s.txt --screenshot {d}/hard.png")]
    [InlineData("--record would overwrite the game's settings.json in the data folder; record to another file", "--data {d}/data --record {d}/data/settings.json")]
    [InlineData("--report would overwrite the game's settings.json in the data folder; write the report to another file", "--data {d}/data --report {d}/settings-link.json")]
    [InlineData("--report would overwrite the game's settings.json.tmp in the data folder; write the report to another file", "--data {d}/data --report {d}/data/settings.json.tmp")]
    [InlineData("--report would overwrite the game's fletch.log in the data folder; write the report to another file", "--data {d}/data --report {d}/data/fletch.log")]
    [InlineData("--screenshot would overwrite the game's fletch.lock in the data folder; save the screenshot to another file", "--data {d}/data --screenshot {d}/lock.png")]
    [InlineData("--report would overwrite {d}/maps/Map1.json, which --maps reads; write the report to another file", "--maps {d}/maps --report {d}/maps/Map1.json")]
    [InlineData("--record and --report name the same file", "--report {d}/out.txt --record {d}/out-link.txt")]
    [InlineData("--screenshot expects a file in a folder, but {d}/s.txt is a file", "--screenshot {d}/s.txt/shot.png")]
    [InlineData(null, "--data {d}/data --maps {d}/maps --script {d}/s.txt --report {d}/data/report.json --record {d}/maps/Map2.json --screenshot {d}/new/shot.png")]
    public void Outputs_NeverNameWhatTheRunReads_TheGamesOwnFiles_OrEachOther(string? message, string args)
    {
        // Disposed at the end of each case, so the links and files are made afresh for the next
        // one.
        using var temp = new TempFolder();
        string d = temp.Path;
        File.WriteAllText(temp.File("s.txt"), "0 tap 1 1\n");
        File.CreateSymbolicLink(temp.File("link.txt"), temp.File("s.txt"));
        // A hard link has no target to follow, so comparing resolved paths is not enough to see
        // that it is the same file as s.txt.
        Link(temp.File("s.txt"), temp.File("hard.txt"));
        // The same link again with a .png ending, since --screenshot refuses other endings and
        // would report that instead.
        Link(temp.File("s.txt"), temp.File("hard.png"));
        Directory.CreateDirectory(temp.File("data"));
        Directory.CreateDirectory(temp.File("maps"));
        File.WriteAllText(temp.File("maps/Map1.json"), "{}");
        File.WriteAllText(temp.File("data/settings.json"), "{\"Money\": 777}");
        // Created so that a hard link can be made to it. settings.json.tmp and fletch.log are not
        // created, so their cases show that the game's files are protected before they exist.
        File.WriteAllText(temp.File("data/fletch.lock"), "");
        File.CreateSymbolicLink(temp.File("settings-link.json"), temp.File("data/settings.json"));
        Link(temp.File("data/fletch.lock"), temp.File("lock.png"));
        // Points to out.txt, which does not exist. The link must still be followed to see that
        // --record and --report would write to one file.
        File.CreateSymbolicLink(temp.File("out-link.txt"), temp.File("out.txt"));

        // The folder path goes in before the split at spaces, so this needs a temporary folder
        // whose path has no space.
        CommandLineResult result = Line.Parse(args.Replace("{d}", d).Split(' '));

        // The case with a null message must succeed. It writes new names next to the protected
        // files, data/report.json and maps/Map2.json, and a screenshot into a folder that is not
        // there yet, so the refusals are not too broad.
        Assert.Equal(message?.Replace("{d}", d), result.Error);
        Assert.Equal(message == null, result.Ok);
    }

    /// <summary>
    /// Limits count bytes and not characters: 128 letters of two bytes each in UTF-8 plus ".txt"
    /// make 260 bytes from 132 characters. The screenshot name is 252 + 4 = 256, one over the
    /// limit.
    /// </summary>
    public static TheoryData<string, string, string> LongNames()
    {
        // Each folder name has 200 bytes and passes on its own, but 21 of them with their slashes
        // and the file name make 4228, over the limit for a whole path.
        string deep = "/" + string.Join("/", Enumerable.Repeat(new string('d', 200), 21)) + "/r.json";
        return new()
        {
            { "--report", new string('r', 5000), "--report expects file and folder names of at most 255 bytes, got one of 5000" },
            { "--record", "/tmp/" + new string('\u00e9', 128) + ".txt", "--record expects file and folder names of at most 255 bytes, got one of 260" },
            { "--screenshot", new string('s', 252) + ".png", "--screenshot expects file and folder names of at most 255 bytes, got one of 256" },
            { "--report", deep, $"--report expects a path of at most 4095 bytes, got one of {deep.Length}" },
        };
    }

    [Theory]
    [MemberData(nameof(LongNames))]
    public void OutputNamesTheSystemCannotTake_AreRefusedBeforeTheRun(string option, string path, string message) =>
        Assert.Equal(message, Line.Parse([option, path]).Error);

    /// <summary>
    /// Makes a hard link by running ln, so the machine needs that program and the first file must
    /// exist already. The exit code is checked so that a failed link stops the test here and does
    /// not show up later as a wrong parser answer.
    /// </summary>
    private static void Link(string existing, string link)
    {
        using var ln = System.Diagnostics.Process.Start("ln", [existing, link]);
        ln.WaitForExit();
        Assert.Equal(0, ln.ExitCode);
    }

    /// <summary>
    /// For arguments that should be accepted. The parser's error is the assertion message, so a
    /// failing test tells why the line was refused, and past that check the options are present.
    /// </summary>
    private static HostOptions Parse(params string[] args)
    {
        CommandLineResult result = Line.Parse(args);
        Assert.True(result.Ok, result.Error);
        return result.Options!;
    }
}
