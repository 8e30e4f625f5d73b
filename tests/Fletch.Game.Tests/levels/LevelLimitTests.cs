/*
 * Drives the level checker, the parser and the loader with layouts generated in code. The Layout
 * helper builds a playable JSON text and lets a test replace one part, so any reported problem
 * comes from that part. Table rows go through Check, which writes the file and runs
 * LevelLibrary.Check over the whole folder, or straight into LevelLayout.Parse for the exact
 * exception message. The last tests follow a broken file through the library and then through a
 * built game scene, where the built-in layout must take over.
 */
using System.Diagnostics;
using System.Text;
using Fletch.Engine.Diagnostics;
using Fletch.Game.Levels;
using Fletch.Game.Setup;

namespace Fletch.Game.Tests.Levels;

/// <summary>Level files at and past each bound of the format, hostile bytes, and the checker's lines for them.</summary>
public sealed class LevelLimitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fletch-limits-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Ten enemies to a row, 0.4 apart: x runs from -2 to 1.6, and the integer division i / 10
    /// gives the row. Enemy 0 stands at (-2, 3) in x and z, enemy 99 at (1.6, 6.6), and the 101st
    /// starts a new row at z 7.
    /// </summary>
    private static string Enemies(int count) =>
        string.Join(",", Enumerable.Range(0, count).Select(i => $"{{\"type\": \"Normal\", \"health\": 3, \"stage\": 1, \"position\": [{i % 10 * 0.4 - 2}, 0, {3 + i / 10 * 0.4}]}}"));

    /// <summary>
    /// Twenty walls to a row, with x from -4 to 3.6 and rows 0.3 apart from z 6. A thousand walls
    /// fill 50 rows up to z 20.7; one more starts a row at z 21.
    /// </summary>
    private static string Walls(int count) =>
        string.Join(",", Enumerable.Range(0, count).Select(i => $"{{\"center\": [{i % 20 * 0.4 - 4}, 0.2, {6 + i / 20 * 0.3}], \"size\": [0.2, 0.4, 0.2], \"color\": \"#C9B28F\"}}"));

    /// <summary>A playable one-stage layout; each argument replaces one part.</summary>
    private static string Layout(string size = "[8, 24]", string walls = "", string stands = "[[0, 0, 0]]", string? enemies = null,
        string deadAreaY = "-2", string health = "3", string yaw = "180", string chestHealth = "20", string name = "\"Test\"") =>
        "{\"name\": " + name + ", \"ground\": {\"size\": " + size + ", \"color\": \"#9BC46A\"}, \"walls\": [" + walls + "], \"deadAreaY\": " + deadAreaY
        + ", \"stands\": " + stands
        + ", \"enemies\": [" + (enemies ?? "{\"type\": \"Normal\", \"health\": " + health + ", \"stage\": 1, \"position\": [0, 0, 4], \"yaw\": " + yaw + "}") + "]"
        + ", \"chest\": {\"position\": [0, 0, 18], \"health\": " + chestHealth + "}}";

    /// <summary>
    /// Stands lie half a unit apart along z, so 20 of them end at 9.5. Each stand adds a stage, so
    /// a layout that must pass needs enemies for all of those stages.
    /// </summary>
    private static string Stands(int count) => "[" + string.Join(",", Enumerable.Range(0, count).Select(i => $"[0, 0, {i * 0.5}]")) + "]";

    /// <summary>
    /// Checks the whole folder after writing, so files a test wrote earlier are reported too.
    /// </summary>
    private (int Problems, string[] Lines) Check(string fileName, string text)
    {
        File.WriteAllText(Path.Combine(_dir, fileName), text);
        return Check();
    }

    private (int Problems, string[] Lines) Check()
    {
        var output = new StringWriter();
        int problems = LevelLibrary.Check(_dir, output);
        // Empty pieces are dropped because the output ends in a newline; the last entry is
        // therefore the summary line.
        return (problems, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    // A checker that opened the FIFO would wait for a writer for ever; fail instead of hanging the run.
    private (int Problems, string[] Lines) CheckWithinBound()
    {
        // LongRunning asks for a thread of its own, so a blocked check does not hold a pool thread
        // that other tests need.
        Task<(int, string[])> check = Task.Factory.StartNew(Check, TaskCreationOptions.LongRunning);
        Assert.True(check.Wait(TimeSpan.FromSeconds(30)), "the checker blocked");
        return check.Result;
    }

    /// <summary>
    /// Columns are a label, the file text and the expected line, where null means the layout must
    /// pass. A row past a bound must break just that bound, since exactly one problem is expected.
    /// The 20-stand row gives stage s an enemy at z 20 + s, which fills all stages and keeps later
    /// ones far from earlier stands. The 21-stand row has enemies for stage 1 alone, so the count
    /// problem must come without a line for each empty stage. Numbers are quoted as written: 1e6,
    /// not 1000000.
    /// </summary>
    public static TheoryData<string, string, string?> Limits => new()
    {
        { "ground at its size", Layout(size: "[50, 200]"), null },
        { "ground too wide", Layout(size: "[50.5, 24]"), "ground.size[0]: 50.5 is out of range (0.01 to 50)" },
        { "ground a million long", Layout(size: "[8, 1e6]"), "ground.size[1]: 1e6 is out of range (0.01 to 200)" },
        { "ground of no size", Layout(size: "[0, 24]"), "ground.size[0]: 0 is out of range (0.01 to 50)" },
        { "walls at their count", Layout(walls: Walls(1000)), null },
        { "one wall too many", Layout(walls: Walls(1001)), "walls: 1001 entries, out of range (0 to 1000)" },
        { "wall at its size", Layout(walls: "{\"center\": [0, 0, 30], \"size\": [200, 200, 200], \"color\": \"#C9B28F\"}"), null },
        { "wall too big", Layout(walls: "{\"center\": [0, 0, 30], \"size\": [1, 201, 1], \"color\": \"#C9B28F\"}"), "walls[0].size[1]: 201 is out of range (0.01 to 200)" },
        { "wall far away", Layout(walls: "{\"center\": [1e9, 0, 30], \"size\": [1, 1, 1], \"color\": \"#C9B28F\"}"), "walls[0].center[0]: 1e9 is out of range (-1000 to 1000)" },
        { "enemies at their count", Layout(enemies: Enemies(100)), null },
        { "one enemy too many", Layout(enemies: Enemies(101)), "enemies: 101 entries, out of range (0 to 100)" },
        { "stands at their count", Layout(size: "[8, 50]", stands: Stands(20), enemies: string.Join(",", Enumerable.Range(1, 20).Select(s => $"{{\"type\": \"Normal\", \"health\": 3, \"stage\": {s}, \"position\": [0, 0, {20 + s}]}}"))), null },
        { "one stand too many", Layout(stands: Stands(21)), "stands: 21 entries, out of range (0 to 20)" },
        { "health at its most", Layout(health: "100000", chestHealth: "100000"), null },
        { "health past it", Layout(health: "100001"), "enemies[0].health: 100001 is out of range (1 to 100000)" },
        { "health past 32 bits", Layout(chestHealth: "1e12"), "chest.health: 1e12 is out of range (1 to 100000)" },
        { "no health", Layout(health: "0"), "enemies[0].health: 0 is out of range (1 to 100000)" },
        { "kill height far below", Layout(deadAreaY: "-1000.5"), "deadAreaY: -1000.5 is out of range (-1000 to 1000)" },
        { "yaw past a turn", Layout(yaw: "361"), "enemies[0].yaw: 361 is out of range (-360 to 360)" },
        { "long name", Layout(name: "\"" + new string('n', 201) + "\""), "name: 201 characters, out of range (0 to 200)" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void TheChecker_PassesALayoutAtEachBound_AndNamesTheBoundPastIt(string what, string text, string? line)
    {
        (int problems, string[] lines) = Check("Level1.json", text);

        if (line == null)
        {
            // The checker's lines go into the failure message, because the count alone would not
            // tell which rule refused the layout.
            Assert.True(problems == 0, $"{what}: {string.Join("\n", lines)}");
            // A single line also proves that no warning was printed.
            Assert.Equal("1 layouts ok", Assert.Single(lines));
        }
        else
        {
            Assert.Equal(1, problems);
            // The problem line comes before the summary, so index 0 holds it.
            Assert.Equal($"{Path.Combine(_dir, "Level1.json")}: {line}", lines[0]);
        }
    }

    public static TheoryData<string, string, string> BadFormats => new()
    {
        { "duplicate key", Layout().Replace("\"deadAreaY\": -2,", "\"deadAreaY\": -2, \"deadAreaY\": 5,"), "deadAreaY: appears twice" },
        { "duplicate nested key", Layout().Replace("\"health\": 20", "\"health\": 20, \"health\": 0"), "chest.health: appears twice" },
        { "short colour", Layout().Replace("#9BC46A", "#9B6"), "ground.color: expected a colour \"#RRGGBB\", got \"#9B6\"" },
        { "colour with alpha", Layout().Replace("#9BC46A", "#9BC46AFF"), "ground.color: expected a colour \"#RRGGBB\", got \"#9BC46AFF\"" },
        { "colour without hash", Layout().Replace("#9BC46A", "9BC46A"), "ground.color: expected a colour \"#RRGGBB\", got \"9BC46A\"" },
        { "colour with sign", Layout().Replace("#9BC46A", "#+BC46A"), "ground.color: expected a colour \"#RRGGBB\", got \"#+BC46A\"" },
        { "lone surrogate in a key", Layout().Replace("\"walls\"", "\"wa\\ud800lls\""), ": a key with a lone surrogate (\"wa\\ud800lls\" as written)" },
        { "lone surrogate in a value", Layout().Replace("\"Test\"", "\"T\\udc00\""), "name: a string with a lone surrogate (\"T\\udc00\" as written)" },
        { "lone surrogate in a nested key", Layout().Replace("\"yaw\": 180", "\"\\ud83d\": 180"), "enemies[0]: a key with a lone surrogate (\"\\ud83d\" as written)" },
        { "control character in a key", Layout().Replace("\"walls\"", "\"wa\\u0007lls\""), "wa\\u0007lls: unknown key" },
        { "a number where a whole one goes", Layout(health: "2.5"), "enemies[0].health: expected a whole number, got 2.5" },
        { "a string where a number goes", Layout(deadAreaY: "\"deep\""), "deadAreaY: expected a number, got \"deep\"" },
    };

    [Theory]
    [MemberData(nameof(BadFormats))]
    public void ABadValue_GivesOneLineNamingTheFileAndTheKey(string what, string text, string line)
    {
        // Parse takes the text and a name to report, so no file is written here.
        var e = Assert.Throws<LevelFormatException>(() => LevelLayout.Parse(text, "Level1.json"));
        // Both forms lead to the same prefix: ": a key with..." is trimmed and joined as
        // "Level1.json: a key with...", while "name: a string..." is joined as it is. StartsWith
        // leaves room for more text after the expected part.
        Assert.True(e.Message.StartsWith("Level1.json: " + line.TrimStart(':', ' '), StringComparison.Ordinal)
            || e.Message.StartsWith("Level1.json" + line, StringComparison.Ordinal), $"{what}: {e.Message}");
        // A key may hold control characters, and these must be escaped in the message so that one
        // problem stays one log line.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void AnyMangledFile_GivesALayoutOrALine_NeverAnotherException()
    {
        string good = Layout(walls: Walls(3), enemies: Enemies(3));
        // The fixed seed makes all 3000 rounds repeat, so a failing text can be produced again.
        var random = new Random(11);
        string[] pieces = ["\\ud800", "\\udfff", "\"", "{", "}", "[", "]", ",", ":", "1e999", "-", "null", "\\u0000", "\u0000", "\uFFFF", "#"];
        for (int round = 0; round < 3000; round++)
        {
            var text = new StringBuilder(good);
            // One to three edits per round keep the text close to valid, so that many rounds get
            // past the first characters of the parser.
            for (int k = random.Next(1, 4); k > 0; k--)
            {
                int at = random.Next(text.Length);
                // About half the edits first cut one to five characters; Math.Min stops the cut at
                // the end of the text.
                if (random.Next(2) == 0) text.Remove(at, Math.Min(random.Next(1, 6), text.Length - at));
                text.Insert(Math.Min(at, text.Length), pieces[random.Next(pieces.Length)]);
            }
            try
            {
                // The result is ignored, since an edit may leave a valid layout. Any exception but
                // LevelFormatException escapes the loop and fails the test.
                LevelLayout.Parse(text.ToString(), "Level1.json");
            }
            catch (LevelFormatException)
            {
            }
        }
    }

    [Fact]
    public void TheCheckerNamesAFileTooBig_NotUtf8_OrNotAFile_AndWarnsOfOneNeverPlayed()
    {
        // Trailing spaces are legal JSON, so size is the one thing wrong with this file.
        File.WriteAllText(Path.Combine(_dir, "Level1.json"), Layout() + new string(' ', LevelLimits.MaxFileBytes));
        // 0xEF opens a three-byte UTF-8 sequence and 0x28 cannot continue it, so decoding must
        // fail before any JSON is judged.
        File.WriteAllBytes(Path.Combine(_dir, "Level2.json"), [.. Encoding.UTF8.GetBytes(Layout()).Take(20), 0xEF, 0x28]);
        // The FIFO comes from the system's mkfifo command, which this test needs on the path.
        // Waiting for its exit makes sure the FIFO exists before the check starts.
        using (var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [Path.Combine(_dir, "Level3.json")]) { UseShellExecute = false })!)
            mkfifo.WaitForExit();
        File.WriteAllText(Path.Combine(_dir, "Level7.json"), Layout());

        (int problems, string[] lines) = CheckWithinBound();

        // Level7 is a valid layout with a number past the loop, so it gets a warning and counts
        // among the 4 layouts but not among the 3 problems.
        Assert.Equal(3, problems);
        Assert.Equal(
        [
            $"{Path.Combine(_dir, "Level1.json")}: {new FileInfo(Path.Combine(_dir, "Level1.json")).Length} bytes, out of range (0 to 1048576)",
            $"{Path.Combine(_dir, "Level2.json")}: not UTF-8 text",
            $"{Path.Combine(_dir, "Level3.json")}: cannot be read (a FIFO, not a regular file)",
            $"{Path.Combine(_dir, "Level7.json")}: warning: never played, the game loops over layouts 1 to {LevelLibrary.LayoutCount}",
            "3 problem(s) in 4 layouts",
        ], lines);
    }

    [Fact]
    public void ABrokenLevel1InTheFolder_FallsBackToTheBuiltInLayout1_WithItsLinesLogged()
    {
        File.WriteAllText(Path.Combine(_dir, "Level1.json"), Layout(size: "[8, 1e6]"));
        var log = new Log();

        LevelLayout? layout = new LevelLibrary(_dir).Load(1, log);

        // The comparison load has a log of its own, because the next assertion compares the
        // complete contents of the first log.
        Assert.Equal(new LevelLibrary().Load(1, new Log())!.Name, layout!.Name);
        Assert.Equal(
        [
            $"[error] {Path.Combine(_dir, "Level1.json")}: ground.size[1]: 1e6 is out of range (0.01 to 200)",
            $"[info] {Path.Combine(_dir, "Level1.json")} is broken; playing the built-in layout 1 instead.",
        ], log.Recent);
    }

    [Fact]
    public void TheGame_OnAFolderWithABrokenLevel1_PlaysTheBuiltInLayout1_AndLogsTheFilesLines()
    {
        File.WriteAllText(Path.Combine(_dir, "Level1.json"), Layout(size: "[8, 1e6]"));
        File.WriteAllText(Path.Combine(_dir, "Level9.json"), Layout());
        var log = new Log();
        // The scene shares this test's log, so lines from the folder check and from level loading
        // arrive in one list, in order.
        using var scene = new Fletch.Engine.Scene.Scene(log, new Fletch.Engine.Storage.StoredSettings(null, log), seed: 1).MakeActive();
        scene.Input.ScreenSize = new System.Numerics.Vector2(540, 960);
        // The folder goes in as the Levels option, the way a host would hand it over, and not
        // straight to a LevelLibrary.
        GameScene.Build(scene, new Fletch.Engine.Hosting.HostOptions { Headless = true }.With(FletchOptions.Levels, _dir));
        scene.RunFrame(1f / 60f);

        Fletch.Game.Core.LevelController levels = scene.FindObjectOfType<Fletch.Game.Core.LevelController>()!;
        Assert.Equal("Level1", levels.Level!.Name);
        Assert.Equal(1, levels.LayoutInScene);
        // Level9's warning comes first, so the folder is looked over before layout 1 is loaded.
        // Level1's error must appear once, not once for the look-over and again for the load. The
        // filter drops log lines that do not mention the folder.
        Assert.Equal(
        [
            $"[info] {Path.Combine(_dir, "Level9.json")}: warning: never played, the game loops over layouts 1 to {LevelLibrary.LayoutCount}",
            $"[error] {Path.Combine(_dir, "Level1.json")}: ground.size[1]: 1e6 is out of range (0.01 to 200)",
            $"[info] {Path.Combine(_dir, "Level1.json")} is broken; playing the built-in layout 1 instead.",
        ], log.Recent.Where(l => l.Contains(_dir)));
        Assert.Equal(1, log.ErrorCount);
    }
}
