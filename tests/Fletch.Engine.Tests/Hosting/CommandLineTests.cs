/*
 * Pins down how command-line arguments become host options, including options a game adds to the
 * built-in ones. A shared command line is built from three sample game options; successful cases
 * go through a helper that asserts success and unwraps the options, while failing cases call the
 * parser directly and compare the exact error line. Other tests cover the usage text and the rules
 * for declaring options. Error wording and usage layout are compared literally, so changing either
 * means changing the expectations here.
 */
using Fletch.Engine.Hosting;

namespace Fletch.Engine.Tests.Hosting;

public class CommandLineTests
{
    // Options a game might add: a switch placed after --seed in the usage, a folder that must exist, an optional folder.
    private static readonly CommandLineOption Bots = new("--bots", "bots play") { After = "--seed" };

    /// <summary>
    /// Check returns null to accept a value, or the complete error line to refuse it. Comparing
    /// with a fixed word keeps the test off the disk.
    /// </summary>
    private static readonly CommandLineOption Maps = new("--maps", "maps from DIR")
    {
        Value = OptionValue.Required,
        ValueName = "DIR",
        ValueKind = "folder",
        Check = dir => dir == "missing" ? "--maps expects a folder that exists, got missing" : null,
    };

    private static readonly CommandLineOption Lint = new("--lint", "check the maps\nand exit")
    {
        Value = OptionValue.Optional,
        ValueName = "DIR",
        ValueKind = "folder",
    };

    /// <summary>
    /// Static fields initialise in textual order, so this must stay below the three options; moved
    /// above them, it would be handed nulls. The order of the arguments also matters: Maps and Lint
    /// name no position and appear in the usage in this order.
    /// </summary>
    private static readonly CommandLine Line = new(Bots, Maps, Lint);

    [Fact]
    public void NoArguments_GiveA540x960WindowAt60FpsUntilClosed()
    {
        HostOptions o = Parse();
        Assert.False(o.Headless);
        Assert.Equal((540, 960, 60), (o.Width, o.Height, o.Fps));
        Assert.Null(o.Seconds);
        // With a window and no --seconds there is no time limit, unlike the headless case, where
        // RunSeconds falls back to 60.
        Assert.Null(o.RunSeconds);
        Assert.Null(o.Seed);
        Assert.Null(o.Until);
        Assert.False(o.Has(Bots) || o.Has(Maps) || o.Has(Lint) || o.Help);
        Assert.Null(o.ValueOf(Maps));
    }

    [Fact]
    public void Headless_RunsSixtySecondsByDefault()
    {
        HostOptions o = Parse("--headless");
        Assert.True(o.Headless);
        // Seconds keeps what the user typed, here nothing, while RunSeconds adds the default. Code
        // that needs the real duration must read RunSeconds.
        Assert.Null(o.Seconds);
        Assert.Equal(60.0, o.RunSeconds);
    }

    [Fact]
    public void EveryOption_IsRead()
    {
        // The values differ from the defaults, so an option that was parsed but not stored would
        // show up. The seed -7 also proves that a leading single dash does not stop a token from
        // being taken as a value.
        HostOptions o = Parse("--headless", "--size", "1080x1920", "--fps", "30", "--seconds", "2.5", "--until", "level:3",
            "--data", "d", "--seed", "-7", "--script", "s.txt", "--bots", "--report", "r.json", "--demo", "ragdoll",
            "--maps", "L", "--lint", "C");
        Assert.True(o.Headless);
        Assert.Equal((1080, 1920, 30), (o.Width, o.Height, o.Fps));
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(2.5, o.RunSeconds);
        Assert.Equal(new UntilCondition(UntilKind.Level, 3), o.Until);
        Assert.Equal(("d", -7, "s.txt", "r.json", "ragdoll", "L", "C"),
            (o.DataDir, o.Seed, o.ScriptPath, o.ReportPath, o.Demo, o.ValueOf(Maps), o.ValueOf(Lint)));
        Assert.True(o.Has(Bots) && o.Has(Maps) && o.Has(Lint));
        // A plain switch carries no value, so its presence must be asked with Has; ValueOf gives
        // null even when it was given.
        Assert.Null(o.ValueOf(Bots));
    }

    [Fact]
    public void Window_TakesScreenshotAndSeconds()
    {
        HostOptions o = Parse("--seconds", "3", "--screenshot", "out/s.png");
        Assert.Equal("out/s.png", o.ScreenshotPath);
        Assert.Equal(3.0, o.RunSeconds);
    }

    [Theory]
    [InlineData("win", UntilKind.Win, 0)]
    [InlineData("fail", UntilKind.Fail, 0)]
    [InlineData("level:1", UntilKind.Level, 1)]
    [InlineData("level:250", UntilKind.Level, 250)]
    public void Until_ReadsItsThreeForms(string text, UntilKind kind, int level)
    {
        UntilCondition until = Parse("--until", text).Until!.Value;
        Assert.Equal(new UntilCondition(kind, level), until);
        // The round trip through ToString fixes the text form too: "level:250" must come back
        // unchanged, and win and fail must not print their level of 0.
        Assert.Equal(text, until.ToString());
    }

    /// <summary>
    /// In the second row --headless follows --lint and must be read as its own option, not
    /// swallowed as the folder. In the third, "levels/" is taken and parsing goes on to --headless.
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
        // The synopsis may wrap over several lines and ends at the first blank one. Trimming and
        // joining its lines lets the order of options be checked regardless of where the wraps
        // fall.
        string synopsis = string.Join(" ", lines.TakeWhile(l => l.Length > 0).Select(l => l.Trim()));
        // Bots sits directly after --seed because its After names that option; Maps and Lint have
        // no After, so they go to the end.
        Assert.Contains("[--seed N] [--bots] [--script FILE]", synopsis);
        Assert.EndsWith("[--demo NAME] [--maps DIR] [--lint [DIR]]", synopsis);
        Assert.All(lines.TakeWhile(l => l.Length > 0), l => Assert.True(l.Length <= CommandLine.SynopsisWidth, l));
        Assert.Contains("  --bots               bots play", lines);
        Assert.Contains("  --maps DIR           maps from DIR", lines);
        // Descriptions start at column 23, counting from zero. The newline in Lint's help must
        // continue at that same column, hence the 23 spaces in front of "and exit".
        int lint = Array.IndexOf(lines, "  --lint [DIR]         check the maps");
        Assert.Equal("                       and exit", lines[lint + 1]);
        Assert.Equal("  --help               this text", lines[lint + 2]);
        // Game options belong to the instance they were passed to; a command line built without
        // them must not list them.
        Assert.DoesNotContain("--bots", new CommandLine().Usage);
    }

    /// <summary>
    /// The first row collides with the Bots option passed alongside, the next two with built-in
    /// names, and the last lacks the leading dashes.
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

    /// <summary>
    /// The target of After is checked at construction, so a misspelt name fails at once instead of
    /// when the usage is printed.
    /// </summary>
    [Fact]
    public void GameOptions_FollowOnlyOptionsThatExist() =>
        Assert.Throws<ArgumentException>(() => new CommandLine(new CommandLineOption("--bots", "x") { After = "--nope" }));

    [Fact]
    public void Report_GoesToAFileInAFolderThatExists()
    {
        // The parser looks at the disk for --report, so a real folder is needed: "r.json" inside
        // it is accepted before the file exists, while a path through the absent "gone" folder is
        // refused.
        string folder = Directory.CreateTempSubdirectory("fletch-cli-").FullName;
        try
        {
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
    /// The expected message comes first because the arguments fill a params array, which must be
    /// last. Rows worth noting: "--fps --headless" reports nothing, since a following option is not
    /// taken as a value, while "--seconds -1" does read -1 and then rejects it. 99999999999 is a
    /// whole number but overflows an int. An empty string is reported differently from a missing
    /// value.
    /// </summary>
    [Theory]
    [InlineData("unknown option --foo", "--foo")]
    [InlineData("unknown option --fps=30", "--fps=30")]
    [InlineData("unexpected argument 'stray'", "--headless", "stray")]
    [InlineData("--headless given twice", "--headless", "--headless")]
    [InlineData("--fps given twice", "--fps", "30", "--fps", "60")]
    [InlineData("--size expects WxH with positive whole numbers, got 12x", "--size", "12x")]
    [InlineData("--size expects WxH with positive whole numbers, got 0x960", "--size", "0x960")]
    [InlineData("--size expects WxH with positive whole numbers, got 540x-960", "--size", "540x-960")]
    [InlineData("--size expects WxH with positive whole numbers, got 540", "--size", "540")]
    [InlineData("--size expects WxH with positive whole numbers, got 5.5x9", "--size", "5.5x9")]
    [InlineData("--size expects WxH with positive whole numbers, got nothing", "--size")]
    [InlineData("--fps expects a whole number from 1 to 1000, got 0", "--fps", "0")]
    [InlineData("--fps expects a whole number from 1 to 1000, got 1001", "--fps", "1001")]
    [InlineData("--fps expects a whole number from 1 to 1000, got 2.5", "--fps", "2.5")]
    [InlineData("--fps expects a whole number from 1 to 1000, got nothing", "--fps", "--headless")]
    [InlineData("--seconds expects a positive number of seconds, got 0", "--seconds", "0")]
    [InlineData("--seconds expects a positive number of seconds, got -1", "--seconds", "-1")]
    [InlineData("--seconds expects a positive number of seconds, got soon", "--seconds", "soon")]
    [InlineData("--until expects win, fail or level:N (N from 1), got lose", "--until", "lose")]
    [InlineData("--until expects win, fail or level:N (N from 1), got level:0", "--until", "level:0")]
    [InlineData("--until expects win, fail or level:N (N from 1), got level:", "--until", "level:")]
    [InlineData("--seed expects a whole number, got 1.5", "--seed", "1.5")]
    [InlineData("--seed expects a whole number, got 99999999999", "--seed", "99999999999")]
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
    public void BadArguments_GiveOneLineSayingWhat(string message, params string[] args)
    {
        // Calls the parser directly, because the Parse helper below fails the test on any error.
        CommandLineResult result = Line.Parse(args);
        Assert.False(result.Ok);
        Assert.Null(result.Options);
        Assert.Equal(message, result.Error);
    }

    private static HostOptions Parse(params string[] args)
    {
        CommandLineResult result = Line.Parse(args);
        // The parser's own error is passed as the assertion message, so an unexpected refusal
        // explains itself in the test output.
        Assert.True(result.Ok, result.Error);
        return result.Options!;
    }
}
