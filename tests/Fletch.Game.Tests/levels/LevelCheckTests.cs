/*
 * Writes level files into a temporary folder and checks what LevelLibrary makes of them. Enemy and
 * File assemble JSON text from raw fragments, BrokenFiles pairs such texts with the expected
 * messages, and Check prints one line per problem and returns their number. Several tests then
 * give the same folder to Load, which logs the problems and falls back to the built-in layout. The
 * second class does this through a whole RealGame, counting the enemies in the level to tell which
 * layout was played.
 */
using Fletch.Game.Figures;
using Fletch.Game.Levels;


namespace Fletch.Game.Tests.Levels;

/// <summary>Broken level files and every line the checker prints for each, in one pass.</summary>
public sealed class LevelCheckTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own empty folder and a
    /// Level1.json from one case cannot reach another. Dispose removes it with its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("fletch-check-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// This size is behind the bounds in the expected messages: width 8 gives x from -4 to 4, and
    /// length 24 gives z from -2 to 22, so the ground begins 2 units behind the origin.
    /// </summary>
    private const string Ground = "\"ground\": {\"size\": [8, 24], \"color\": \"#9BC46A\"}";
    private const string Chest = "\"chest\": {\"position\": [0, 0, 18], \"health\": 20}";

    /// <summary>
    /// Values other than the type are pasted in unquoted, so a caller can pass a wrong number or a
    /// malformed array. The extra text goes right after the position and must bring its own leading
    /// comma.
    /// </summary>
    private static string Enemy(string type = "Normal", string health = "3", string stage = "1", string position = "[0, 0, 4]", string extra = "") =>
        $"{{\"type\": \"{type}\", \"health\": {health}, \"stage\": {stage}, \"position\": {position}{extra}}}";

    /// <summary>
    /// An empty chest string drops the key and its comma, which keeps the JSON valid while the
    /// chest is missing. Inside this class the method hides System.IO.File, which is why file calls
    /// here are written with the full name.
    /// </summary>
    private static string File(string enemies, string stands = "[[0, 0, 0]]", string chest = Chest, string ground = Ground, string deadAreaY = "-2") =>
        "{" + ground + ", \"deadAreaY\": " + deadAreaY + ", \"stands\": " + stands + ", \"enemies\": [" + enemies + "]" + (chest.Length > 0 ? ", " + chest : "") + "}";

    // Straight ahead of a stand, where the top of the drawing band comes down to a boss's middle.
    private static float BossReach => LevelRules.ReachAt(System.Numerics.Vector3.Zero, Fletch.Game.UI.ScreenFit.NarrowestAspect)
        .FloorReachAhead(System.Numerics.Vector3.Zero, EnemyFigure.MiddleOf(Fletch.Game.Enemies.EnemyType.Boss));

    public static TheoryData<string, string, string[]> BrokenFiles => new()
    {
        {
            "malformed JSON, with its line and column",
            "{\n  \"ground\": {\"size\": [8, 24] \"color\": \"#9BC46A\"}\n}",
            ["not valid JSON at line 2, column 30: '\"' is invalid after a value. Expected either ',', '}', or ']'"]
        },
        {
            "a misspelt key is unknown and the real one missing",
            File(Enemy().Replace("\"health\"", "\"helth\"")),
            ["enemies[0].helth: unknown key (allowed here: type, health, stage, position, yaw)", "enemies[0].health: missing"]
        },
        {
            "mistyped keys, each on its line",
            File(Enemy(), ground: "\"ground\": {\"size\": [8], \"color\": 7}", deadAreaY: "\"low\""),
            ["ground.size: expected [x, y], got an array of 1", "ground.color: expected a string, got 7", "deadAreaY: expected a number, got \"low\""]
        },
        {
            "an unknown type and no health in one enemy, a negative one in the next",
            File(Enemy() + ", " + Enemy(type: "Ninja", health: "0") + ", " + Enemy(health: "-2")),
            ["enemies[1].type: expected Normal, Elite or Boss, got \"Ninja\"", "enemies[1].health: 0 is out of range (1 to 100000)", "enemies[2].health: -2 is out of range (1 to 100000)"]
        },
        {
            "a stage with no stand point",
            File(Enemy() + ", " + Enemy(stage: "3", position: "[0, 0, 14]"), stands: "[[0, 0, 0], [0, 0, 9]]"),
            ["enemies[1].stage: 3 has no stand point (stands holds 2, one per stage)", "stands[1]: stage 2 has no enemies, so it could never be cleared"]
        },
        {
            "a stage with no enemies",
            File(Enemy(), stands: "[[0, 0, 0], [0, 0, 9], [0, 0, 14]]"),
            ["stands[1]: stage 2 has no enemies, so it could never be cleared", "stands[2]: stage 3 has no enemies, so it could never be cleared"]
        },
        {
            "an enemy beside the ground, one above it, and the chest beyond its end",
            File(Enemy() + ", " + Enemy(position: "[5, 0, 4]") + ", " + Enemy(position: "[0, 2, 4]"), chest: "\"chest\": {\"position\": [0, 0, 30]}"),
            [
                "enemies[1].position: [5, 0, 4] is off the ground (x from -4 to 4, z from -2 to 22, y within 0.25 of 0)",
                "enemies[2].position: [0, 2, 4] is off the ground (x from -4 to 4, z from -2 to 22, y within 0.25 of 0)",
                "chest.position: [0, 0, 30] is off the ground (x from -4 to 4, z from -2 to 22, y within 0.25 of 0)",
            ]
        },
        {
            "a missing chest",
            File(Enemy(), chest: ""),
            ["chest: missing; the hand walks to a chest after the last stage"]
        },
        {
            "the dead line above the ground",
            File(Enemy(), deadAreaY: "0.5"),
            ["deadAreaY: 0.5 is at or above the ground (its top is at y = 0), so every body would die where it stands"]
        },
        {
            "the dead line above an enemy standing low on the ground",
            File(Enemy() + ", " + Enemy(position: "[1, -0.2, 4]"), deadAreaY: "-0.1"),
            ["enemies[1].position: it stands at y -0.2, at or below deadAreaY (-0.1), so it would die where it stands"]
        },
        {
            "a boss beyond arrow reach of his stand, and one beside the drawing band",
            File(Enemy() + ", " + Enemy(type: "Boss", position: "[0, 0, 8]") + ", " + Enemy(type: "Boss", stage: "2", position: "[2.5, 0, 14]"), stands: "[[0, 0, 0], [0, 0, 9]]"),
            [
                FormattableString.Invariant($"enemies[1].position: a boss 8.0 units from stand 1 is out of arrow reach: his middle shows above the drawing band (a boss's reach ends {BossReach:0.0} units ahead of the stand); bring him nearer"),
                "enemies[2].position: a boss 5.6 units from stand 2 is out of arrow reach: his middle shows beside the drawing band on the narrowest screen (9:19.5); bring him toward the middle",
            ]
        },
        {
            "problems of format and of rules together",
            File(Enemy(extra: ", \"speed\": 2") + ", " + Enemy(position: "[0, 0, -9]"), stands: "[[0, 0, 0], [0, 0, 9]]", chest: ""),
            [
                "enemies[0].speed: unknown key (allowed here: type, health, stage, position, yaw)",
                "stands[1]: stage 2 has no enemies, so it could never be cleared",
                "enemies[1].position: [0, 0, -9] is off the ground (x from -4 to 4, z from -2 to 22, y within 0.25 of 0)",
                "chest: missing; the hand walks to a chest after the last stage",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void TheChecker_PrintsEveryProblemOfAFile_OneLineEach(string what, string text, string[] expected)
    {
        string path = Path.Combine(_dir, "Level1.json");
        System.IO.File.WriteAllText(path, text);
        var output = new StringWriter();
        int problems = LevelLibrary.Check(_dir, output);
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The whole output has to match, in order and with the closing count, so an extra or
        // repeated message fails as surely as a missing one. The label and output go into the
        // failure text because SequenceEqual alone says only true or false.
        Assert.True(expected.Select(l => $"{path}: {l}").Append($"{expected.Length} problem(s) in 1 layouts").SequenceEqual(lines), what + ":\n" + output);
        Assert.Equal(expected.Length, problems);
    }

    /// <summary>A level file the checker once passed and the game could not finish, kept in levels/Unwinnable.</summary>
    internal static string Unwinnable(string name) => System.IO.File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "levels", "Unwinnable", name));

    [Fact]
    public void TheFilesThatCouldNotBeWon_AreRefused_ByTheCheckerAndByTheLoader()
    {
        System.IO.File.WriteAllText(Path.Combine(_dir, "Level1.json"), Unwinnable("DeadLineAboveTheGround.json"));
        System.IO.File.WriteAllText(Path.Combine(_dir, "Level2.json"), Unwinnable("BossBeyondReach.json"));
        var output = new StringWriter();
        // One problem per file: each must be refused for its single fault and for nothing else.
        Assert.Equal(2, LevelLibrary.Check(_dir, output));
        Assert.Contains("Level1.json: deadAreaY: 1 is at or above the ground", output.ToString());
        Assert.Contains("Level2.json: enemies[1].position: a boss 8.0 units from stand 1 is out of arrow reach", output.ToString());

        var log = new Fletch.Engine.Diagnostics.Log();
        var library = new LevelLibrary(_dir);
        // Load does not return null for a refused file; it gives the built-in layout of the same
        // number, recognised here by its name.
        Assert.Equal("Meadow", library.Load(1, log)!.Name);
        Assert.Equal("Courtyard", library.Load(2, log)!.Name);
        Assert.Contains(log.Recent, l => l.Contains("Level1.json is broken; playing the built-in layout 1 instead."));
        Assert.Contains(log.Recent, l => l.Contains("Level2.json is broken; playing the built-in layout 2 instead."));
    }

    [Theory]
    [InlineData("folder", "cannot be read (a folder, not a regular file)")]
    [InlineData("fifo", "cannot be read (a FIFO, not a regular file)")]
    public void TheChecker_NamesALayoutThatIsNoFile_InTheWordsAPlayRunLogs(string what, string problem)
    {
        string path = Path.Combine(_dir, "Level1.json");
        // The path is made into something other than a regular file. Opening a FIFO for reading
        // normally blocks until a writer appears, so the kind has to be found before reading.
        // Waiting for mkfifo to exit ensures that the path exists before the check; the command
        // must be available on the machine.
        if (what == "folder") Directory.CreateDirectory(path);
        else using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
        var output = new StringWriter();

        Assert.Equal(1, LevelLibrary.Check(_dir, output));
        // Line endings are normalised because StringWriter uses the platform's newline by default.
        Assert.Equal($"{path}: {problem}\n1 problem(s) in 1 layouts\n", output.ToString().ReplaceLineEndings("\n"));

        var log = new Fletch.Engine.Diagnostics.Log();
        var sink = new Fletch.Engine.Diagnostics.MemoryLogSink();
        log.AddSink(sink);
        new LevelLibrary(_dir).Load(1, log);
        // The loader's error must be the same text as the checker's line, path included, so the
        // wording has to change in both together.
        Assert.Contains($"{path}: {problem}", sink.Errors);
    }

    [Fact]
    public void TheChecker_GivenAFile_SaysItTakesAFolder()
    {
        string file = Path.Combine(_dir, "Level1.json");
        // The content is a layout without problems, so the one problem reported comes from passing
        // a file's path where a folder's is expected.
        System.IO.File.WriteAllText(file, File(Enemy()));
        var output = new StringWriter();
        Assert.Equal(1, LevelLibrary.Check(file, output));
        Assert.StartsWith($"{file}: a file, not a folder; --check-levels takes the folder that holds the LevelN.json files\n", output.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void TheChecker_GoesOnToTheNextFile_AfterABrokenOne()
    {
        System.IO.File.WriteAllText(Path.Combine(_dir, "Level1.json"), File(Enemy(health: "0")));
        System.IO.File.WriteAllText(Path.Combine(_dir, "Level2.json"), File(Enemy(type: "Ghost")));
        var output = new StringWriter();
        // One problem from each file adds up to 2; stopping after Level1.json would give 1.
        Assert.Equal(2, LevelLibrary.Check(_dir, output));
        Assert.Contains("Level1.json: enemies[0].health: 0 is out of range", output.ToString());
        Assert.Contains("Level2.json: enemies[0].type: expected Normal, Elite or Boss, got \"Ghost\"", output.ToString());
    }
}

/// <summary>A folder of level files in the real game: it replaces the layouts it holds and leaves the others.</summary>
public sealed class CustomLevelFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fletch-custom-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Counts the direct children of "Enemys" in the running level, so each enemy has to be one
    /// child there.
    /// </summary>
    private static int EnemiesIn(RealGame game) => game.Levels.Level!.Transform.Find("Enemys")!.ChildCount;

    /// <summary>
    /// A library made without a folder reads only the built-in layouts, which gives the expected
    /// count independently of the custom files.
    /// </summary>
    private static int BuiltInEnemies(int number) => new LevelLibrary().Load(number, new Fletch.Engine.Diagnostics.Log())!.Enemies.Count;

    [Fact]
    public void AFolderWithOneLayout_PlaysItForThatLevel_AndTheBuiltInOnesForTheRest()
    {
        // A valid layout with a single enemy. Built-in layouts are required by BuiltInLevelTests
        // to hold both an Elite and a Boss, so a count of 1 can only come from this file.
        File.WriteAllText(Path.Combine(_dir, "Level3.json"), """
            {"ground": {"size": [6, 12], "color": "#A8CF7E"}, "deadAreaY": -2, "stands": [[0, 0, 0]],
             "enemies": [{"type": "Boss", "health": 4, "stage": 1, "position": [0, 0, 4]}], "chest": {"position": [0, 0, 8]}}
            """);
        for (int level = 1; level <= 7; level++)
        {
            using RealGame game = RealGame.Start(storedLevel: level, levelsDir: _dir);
            // Levels repeat after six layouts: level 3 gives 2 % 6 + 1 = 3, and level 7 gives 6 %
            // 6 + 1 = 1. Running to 7 covers the first repeat.
            int layout = (level - 1) % 6 + 1;
            Assert.Equal(layout == 3 ? 1 : BuiltInEnemies(layout), EnemiesIn(game));
            Assert.Equal(0, game.Log.ErrorCount);
        }
    }

    [Fact]
    public void ABrokenFileInTheFolder_IsLoggedLineByLine_AndTheBuiltInLayoutPlays()
    {
        // Four problems at once: a colour that is not hex, an unknown type, health below 1 and no
        // chest.
        File.WriteAllText(Path.Combine(_dir, "Level2.json"), """
            {"ground": {"size": [6, 12], "color": "green"}, "deadAreaY": -2, "stands": [[0, 0, 0]],
             "enemies": [{"type": "Ghost", "health": 0, "stage": 1, "position": [0, 0, 4]}]}
            """);
        using RealGame game = RealGame.Start(storedLevel: 2, levelsDir: _dir);
        Assert.Equal(BuiltInEnemies(2), EnemiesIn(game));
        string file = Path.Combine(_dir, "Level2.json");
        // Entries are filtered by path and compared in order: the problems are errors, and the
        // fallback that follows is only info. A bad type does not stop the health of the same
        // enemy from being checked.
        Assert.Equal(
            [
                $"[error] {file}: ground.color: expected a colour \"#RRGGBB\", got \"green\"",
                $"[error] {file}: enemies[0].type: expected Normal, Elite or Boss, got \"Ghost\"",
                $"[error] {file}: enemies[0].health: 0 is out of range (1 to 100000)",
                $"[error] {file}: chest: missing; the hand walks to a chest after the last stage",
                $"[info] {file} is broken; playing the built-in layout 2 instead.",
            ],
            game.Log.Recent.Where(l => l.Contains(file)));
    }
}
