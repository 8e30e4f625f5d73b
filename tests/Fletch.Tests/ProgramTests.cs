/*
 * Tests the command line as a user meets it: exit codes, the exact text on stdout and stderr, and
 * the files a run leaves behind. Most tests call Program.Run in this process through the Run
 * helper, which captures both streams; the last starts the built program as a separate process.
 * They cover help and version, rejected options, level checking, bad scripts, and short headless
 * games whose JSON report is read back. Each test keeps its files in a temporary folder that is
 * removed afterwards. Message texts are compared closely, so rewording one in the program means
 * changing it here too.
 */
using System.Text.Json;
using Fletch.Engine.Hosting;

using Fletch.Engine.Tests.Hosting;

namespace Fletch.Tests;

public sealed class ProgramTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Passes in-memory writers instead of the console, so tests can check the two streams
    /// separately and without starting a process.
    /// </summary>
    private static (int Code, string Stdout, string Stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    // The command line is a contract that tools and people rely on: the engine's options and the game's, word for word.
    private const string Usage = """
        usage: fletch [--headless] [--size WxH] [--fps N] [--seconds S] [--until win|fail|level:N]
                      [--data DIR] [--seed N] [--script FILE] [--autoplay [person]] [--report FILE]
                      [--screenshot FILE] [--record FILE] [--demo NAME] [--debug-ui] [--levels DIR]
                      [--check-levels [DIR]] [--edit N] [--autoplay-upgrades] [--version]

          (no options)         a 540x960 window in real time until it is closed
          --headless           no window: each frame advances 1/fps unscaled seconds, as fast as possible
          --size WxH           screen size in pixels, each side 1 to 16384 (default 540x960)
          --fps N              frames per second, 1 to 1000 (default 60)
          --seconds S          stop after S unscaled seconds, above 0 and at most 1000000
                               (headless default 60; window: until closed)
          --until COND         stop early when the win panel shows (win), the fail panel shows (fail)
                               or the level number reaches N (level:N, N from 1)
          --data DIR           folder for settings.json and fletch.log (default $XDG_DATA_HOME/fletch,
                               else ~/.local/share/fletch)
          --seed N             seed for every random draw, -2147483648 to 2147483647 (headless default 0)
          --script FILE        timed input: "TIME down X Y", "move X Y", "up", "tap X Y",
                               "drag X1 Y1 X2 Y2 SECONDS", "key K", "click NAME"; pixels from the bottom-left;
                               "frame SECONDS": frames from then on last SECONDS (headless)
          --autoplay [person]  a bot plays through the same input path as a person;
                               person: a model of a newcomer's play instead (sees the screen 0.3 s late)
          --report FILE        write the state report (JSON) at exit
          --screenshot FILE    write a PNG of the last frame at exit (window only)
          --record FILE        write the run's input (window, script or bot) as a script that --script
                               plays back headless with the same --seed to the same report; a window's
                               script keeps each frame's length ("TIME frame SECONDS")
          --demo NAME          an engine sandbox scene instead of the game: ragdoll, showcase
          --debug-ui           show the debug buttons
          --levels DIR         load level files from DIR
          --check-levels [DIR] check the level files and exit
          --edit N             edit layout N in the level editor, saved as LevelN.json in the
                               --levels folder (default: a levels folder in the data folder)
          --autoplay-upgrades  the bot buys the upgrades it can afford
          --version            print the version and exit
          --help               this text

        a value follows its option or an '=' after it (--fps 30, --fps=30); each option once
        exit codes: 0 done, 2 bad command line or script, 1 an unhandled error (logged)
        """;

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_PrintsTheUsageAndExits0(string arg)
    {
        var (code, stdout, stderr) = Run(arg);
        Assert.Equal(0, code);
        // The literal takes its line ends from this source file, so they are made \n first; only
        // the final line end is the platform's own.
        Assert.Equal(Usage.ReplaceLineEndings("\n") + Environment.NewLine, stdout);
        Assert.Equal("", stderr);
    }

    /// <summary>
    /// The three rows show that the version is printed alone, after another option, and after
    /// options written with an equals sign.
    /// </summary>
    [Theory]
    [InlineData("--version")]
    [InlineData("--headless", "--version")]
    [InlineData("--size=540x960", "--seed=-5", "--version")]
    public void Version_PrintsTheNumberFromTheBuildProperties_AndExits0(params string[] args)
    {
        string data = _temp.File("data");
        // A data folder is named as well, so that the last assertion can show it was not created.
        var (code, stdout, stderr) = Run([.. args, "--data", data]);
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // The one place the version is kept.
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(RepoRoot(), "Directory.Build.props"));
        // Single throws if the properties file holds no Version element or more than one, which
        // keeps the number in one place.
        string version = props.Descendants("Version").Single().Value;
        // Requires three numeric parts at the start; the pattern has no end anchor, so a suffix
        // after them is accepted.
        Assert.Matches(@"^\d+\.\d+\.\d+", version);
        Assert.Equal($"Fletch {version}" + Environment.NewLine, stdout);
        // Printing the version must leave the disk alone, even with --data on the command line.
        Assert.False(Directory.Exists(data));
    }

    /// <summary>
    /// The test binaries lie somewhere below the repository, so this climbs parent by parent until
    /// it finds the solution file, and fails the test if there is none.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Fletch.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return dir!.FullName;
    }

    /// <summary>
    /// In each row the first string is the whole expected message and the rest are the arguments.
    /// The rows cover misspelt options with a suggestion, values out of range or malformed, options
    /// that need or exclude each other, paths that do not exist or collide, and game options given
    /// to a demo. A new rule on the command line belongs here with its exact wording.
    /// </summary>
    [Theory]
    [InlineData("unknown option --foo; did you mean --fps?", "--foo")]
    [InlineData("unknown option --autoplay-upgrade; did you mean --autoplay-upgrades?", "--headless", "--autoplay-upgrade")]
    [InlineData("unknown option --check-level; did you mean --check-levels?", "--check-level")]
    [InlineData("--fps expects a whole number from 1 to 1000, got 0", "--headless", "--fps=0")]
    [InlineData("--until expects a condition, got an empty value", "--headless", "--until=")]
    [InlineData("--until expects win, fail or level:N (N from 1), got level:0", "--headless", "--until=level:0")]
    [InlineData("--version takes no value, got 2", "--version=2")]
    [InlineData("--size expects WxH, each a whole number from 1 to 16384, got 12x", "--headless", "--size", "12x")]
    [InlineData("--fps expects a whole number from 1 to 1000, got 0", "--fps", "0")]
    [InlineData("unknown demo 'nope' (available: ragdoll, showcase)", "--headless", "--demo", "nope")]
    [InlineData("--autoplay-upgrades needs --autoplay: only the bot buys upgrades by itself", "--headless", "--autoplay-upgrades")]
    [InlineData("--autoplay takes no value or person, got bot", "--headless", "--autoplay", "bot")]
    [InlineData("--autoplay-upgrades is for the bot: the person buys what it can pay anyway", "--headless", "--autoplay", "person", "--autoplay-upgrades")]
    [InlineData("--levels expects a folder that exists, got /nonexistent/levels", "--headless", "--levels", "/nonexistent/levels")]
    [InlineData("--report expects a file in a folder that exists, got /nonexistent/out/r.json", "--headless", "--report", "/nonexistent/out/r.json")]
    [InlineData("--record expects a file in a folder that exists, got /nonexistent/out/input.txt", "--headless", "--record", "/nonexistent/out/input.txt")]
    [InlineData("--record would overwrite the --script file; record to another file", "--headless", "--script", "in.txt", "--record", "./in.txt")]
    [InlineData("--record and --report name the same file", "--headless", "--report", "out.txt", "--record", "out.txt")]
    [InlineData("--report would overwrite the --script file; write the report to another file", "--headless", "--seconds", "2", "--script", "s.txt", "--report", "s.txt")]
    [InlineData("--screenshot expects a PNG file name ending in .png, got out", "--screenshot", "out")]
    [InlineData("--seconds expects a number of seconds above 0 and at most 1000000, got 1e308", "--headless", "--seconds", "1e308")]
    [InlineData("--autoplay does nothing in a demo (--demo runs an engine sandbox, not the game); leave it out", "--headless", "--demo", "ragdoll", "--autoplay")]
    [InlineData("--levels does nothing in a demo (--demo runs an engine sandbox, not the game); leave it out", "--demo", "showcase", "--levels", ".")]
    [InlineData("--until does nothing in a demo (--demo runs an engine sandbox, not the game); leave it out", "--headless", "--demo", "ragdoll", "--until", "win")]
    public void RejectedRuns_PrintOneLineAndExit2_BeforeTouchingTheDataFolder(string message, params string[] args)
    {
        string data = _temp.File("data");
        // The --data pair goes last, after the faulty arguments, so the row's own mistake is still
        // the one that must be reported.
        var (code, stdout, stderr) = Run([.. args, "--data", data]);
        Assert.Equal(2, code);
        // Full equality, not Contains: one line only, with neither the usage text nor a second
        // complaint after it.
        Assert.Equal(message + Environment.NewLine, stderr);
        Assert.Equal("", stdout);
        // The folder would exist if the run had got as far as opening its settings or log, so its
        // absence shows the refusal came first.
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void CheckLevels_PassesTheBuiltInLayouts_AndNamesEachProblemInAFolder()
    {
        // With no folder given, the check covers the built-in layouts. Only the end of the output
        // is compared, so the number of layouts can change freely.
        var (code, stdout, _) = Run("--check-levels");
        Assert.Equal(0, code);
        Assert.EndsWith("layouts ok" + Environment.NewLine, stdout);

        string dir = Directory.CreateDirectory(_temp.File("levels")).FullName;
        // Three kinds of trouble: a layout that parses but lacks fields, one that is not valid
        // JSON, and a file whose name is not that of a layout.
        _temp.Write("levels/Level1.json", "{\"deadAreaY\": 0}");
        _temp.Write("levels/Level2.json", "{");
        _temp.Write("levels/level-three.json", "{}");
        (code, stdout, _) = Run("--check-levels", dir);
        // Problems found in the levels exit with 1; code 2 is kept for a bad command line or
        // script.
        Assert.Equal(1, code);
        string[] lines = stdout.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Four lines for Level1, one each for Level2 and level-three, and the summary make seven.
        // The assertions below go by index, so the order of the report matters too.
        Assert.Equal(7, lines.Length);
        // Every problem of a file, not only its first.
        Assert.EndsWith("Level1.json: ground: missing", lines[0]);
        Assert.EndsWith("Level1.json: stands: missing", lines[1]);
        // Zero is the boundary case: a dead area exactly level with the ground's top is already
        // refused. The check still runs although the ground itself is missing from this file.
        Assert.EndsWith("Level1.json: deadAreaY: 0 is at or above the ground (its top is at y = 0), so every body would die where it stands", lines[2]);
        Assert.EndsWith("Level1.json: chest: missing; the hand walks to a chest after the last stage", lines[3]);
        // The file is a single brace, so the text ends at column 2, just past it. What follows the
        // colon is left open because only the position is fixed here.
        Assert.Contains("Level2.json: not valid JSON at line 1, column 2: ", lines[4]);
        // The empty object in this file would lack fields as well, but only its name is reported,
        // as the count of seven lines shows.
        Assert.Contains("level-three.json: not a layout name", lines[5]);
        // The misnamed file adds to the problems, 4 + 1 + 1 = 6, but not to the layouts, which are
        // only Level1 and Level2.
        Assert.Equal("6 problem(s) in 2 layouts", lines[6]);
    }

    [Fact]
    public void MalformedScript_PrintsTheLineAndExits2()
    {
        // The first line is valid, so the error must point to the second; script lines are counted
        // from 1.
        string script = _temp.Write("s.txt", "0.1 tap 10 10\n0.2 tap ten 10\n");
        var (code, _, stderr) = Run("--headless", "--script", script, "--data", _temp.File("data"));
        Assert.Equal(2, code);
        Assert.StartsWith("script line 2: ", stderr);
    }

    [Fact]
    public void HeadlessGame_RunsAndWritesItsReport()
    {
        string report = _temp.File("r.json");
        // One second at 30 frames a second makes exactly 30 frames, because headless time advances
        // by a fixed step and not by the clock.
        var (code, _, stderr) = Run("--headless", "--seconds", "1", "--fps", "30", "--data", _temp.File("data"), "--report", report);

        Assert.Equal(0, code);
        // No size or seed was given, so this line also pins the headless defaults of 540x960 and
        // seed 0.
        Assert.Contains("[info] Fletch headless 540x960 at 30 fps, seed 0", stderr);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Equal(30, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(Fletch.Game.Core.FletchVersion.Number, doc.RootElement.GetProperty("version").GetString());
        Assert.Equal(1, doc.RootElement.GetProperty("level").GetProperty("layout").GetInt32());
        // The game lists its stored keys, null where absent: a first run has chosen no sound setting yet.
        JsonElement settings = doc.RootElement.GetProperty("settings");
        // Compares the names in order and as a complete list, so adding, removing or reordering a
        // stored key fails here.
        Assert.Equal(["Money", "Damage", "Amount", "LevelNumber", "Sound"], settings.EnumerateObject().Select(p => p.Name));
        // The data folder is new, so 10 is the starting value and not one read from disk.
        Assert.Equal(10, settings.GetProperty("Amount").GetInt32());
        Assert.Equal(JsonValueKind.Null, settings.GetProperty("Sound").ValueKind);
    }

    [Fact]
    public void ValuesAfterEqualsSigns_RunTheSameGame()
    {
        string report = _temp.File("r.json");
        // The negative seed matters: after an equals sign, -5 must be read as a value and not as
        // another option.
        var (code, _, stderr) = Run("--headless", "--seconds=0.5", "--fps=30", "--seed=-5", "--size=600x1000",
            $"--data={_temp.File("data")}", $"--report={report}");

        Assert.True(code == 0, stderr);
        Assert.Contains("[info] Fletch headless 600x1000", stderr);
        Assert.Contains("at 30 fps, seed -5", stderr);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(report));
        // 0.5 s at 30 frames a second gives 15 frames, so both values were read and used.
        Assert.Equal(15, doc.RootElement.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void Escape_OpensThePauseMenu_AndItsQuitButton_EndsTheRunWithTheProgressSaved()
    {
        // Q skips a level: progress that must be on disk after the quit.
        string script = _temp.Write("quit.txt", "0.5 key Q\n1.0 key Escape\n1.5 click QuitBtn\n");
        string report = _temp.File("r.json");
        string data = _temp.File("data");
        // The limit of 30 s would mean 1800 frames at the default rate; the far smaller frame
        // count below shows that the button ended the run.
        var (code, _, stderr) = Run("--headless", "--seconds", "30", "--script", script, "--data", data, "--report", report);

        Assert.True(code == 0, stderr);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(report));
        JsonElement r = doc.RootElement;
        // The click's release comes a frame after its press, the 91st frame at 1.5 s.
        Assert.Equal(92, r.GetProperty("frames").GetInt32());
        // Quitting does not close the menu first: the report is written with the game still paused
        // and the panel showing.
        Assert.True(r.GetProperty("flow").GetProperty("paused").GetBoolean());
        Assert.True(r.GetProperty("ui").GetProperty("pausePanel").GetProperty("active").GetBoolean());
        using JsonDocument saved = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "settings.json")));
        // Read from the settings file and not from the report, since the point is what reached the
        // disk. A new game starts at level 1 and the skip makes it 2.
        Assert.Equal(2, saved.RootElement.GetProperty("LevelNumber").GetInt32());
    }

    [Fact]
    public void ProcessEndToEnd_HeadlessRunExits0AndWritesValidJson()
    {
        // One real process: the built executable, as CI and tools run it.
        string exe = Path.Combine(AppContext.BaseDirectory, "fletch.dll");
        // The path doubles as the failure message, so a missing build output shows where it was
        // looked for.
        Assert.True(File.Exists(exe), exe);
        string report = _temp.File("p.json");
        // The built file is a dll, so the dotnet host runs it. ArgumentList passes each entry as
        // one argument, so a temporary path with spaces needs no quoting.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            ArgumentList = { exe, "--headless", "--seconds", "0.5", "--data", _temp.File("data"), "--report", report },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // Takes away the X display that the test machine may have, so the run must manage without
        // one.
        start.Environment.Remove("DISPLAY");
        using var process = System.Diagnostics.Process.Start(start)!;
        string stderr = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();

        // The child's stderr becomes the failure message; otherwise only a bare exit code would be
        // seen.
        Assert.True(process.ExitCode == 0, stderr);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(report));
        // No --fps was given, so 0.5 s at the default 60 frames a second makes 30 frames.
        Assert.Equal(30, doc.RootElement.GetProperty("frames").GetInt32());
    }
}
