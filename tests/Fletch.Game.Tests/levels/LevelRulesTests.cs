/*
 * Covers the rules that make a well-formed layout playable: a stage needs enemies, a chest must
 * follow the last stage, and enemies of a later stage must stand beyond arrow reach of an earlier
 * stand. Small JSON layouts go through the checker and the loader, which must report the same
 * rules. The remaining tests call LevelRules directly, to hold the built-in layouts to the rules
 * and the README's figures to the computed reach.
 */
using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Game.Enemies;
using Fletch.Game.Figures;
using Fletch.Game.Levels;
using Fletch.Game.Shooting;
using Fletch.Game.UI;

namespace Fletch.Game.Tests.Levels;

public sealed class LevelRulesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fletch-rules-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Leaves out the name and the walls, which the first case in Cases shows to be optional.
    /// </summary>
    private static string Layout(string stands, string enemies, bool chest = true) =>
        "{\"ground\": {\"size\": [8, 40], \"color\": \"#9BC46A\"}, \"deadAreaY\": -2, \"stands\": " + stands + ", \"enemies\": [" + enemies + "]"
        + (chest ? ", \"chest\": {\"position\": [0, 0, 30]}" : "") + "}";

    /// <summary>
    /// Stage counts from 1, while the reported indexes count from 0: stage 2 belongs to stands[1].
    /// </summary>
    private static string Enemy(int stage, float z, float x = 0f) =>
        "{\"type\": \"Normal\", \"health\": 3, \"stage\": " + stage + ", \"position\": [" + x + ", 0, " + z + "]}";

    /// <summary>
    /// A null problem means the layout passes. Distance is measured in a straight line from the
    /// earlier stand: an enemy at x 3, z 7 is sqrt(9 + 49) = 7.6 units from stand 1 at the origin.
    /// At z 14 a stage 2 enemy is out of reach and passes.
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        { Layout("[[0,0,0],[0,0,10]]", Enemy(1, 3) + "," + Enemy(2, 14)), null },
        { Layout("[[0,0,0],[0,0,10]]", Enemy(1, 3)), "stands[1]: stage 2 has no enemies, so it could never be cleared" },
        { Layout("[[0,0,0]]", Enemy(1, 3), chest: false), "chest: missing; the hand walks to a chest after the last stage" },
        { Layout("[[0,0,0],[0,0,6]]", Enemy(1, 3) + "," + Enemy(2, 8)), "enemies[1].position: an enemy of stage 2 stands 8.0 units from stand 1, within arrow reach" },
        { Layout("[[0,0,0],[0,0,6]]", Enemy(1, 3) + "," + Enemy(2, 7, x: 3)), "enemies[1].position: an enemy of stage 2 stands 7.6 units from stand 1, within arrow reach" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheChecker_NamesEachBrokenRule_WithItsField(string json, string? problem)
    {
        File.WriteAllText(Path.Combine(_dir, "Level1.json"), json);
        var output = new StringWriter();
        int problems = LevelLibrary.Check(_dir, output);
        if (problem == null)
        {
            Assert.True(problems == 0, output.ToString());
        }
        else
        {
            Assert.Equal(1, problems);
            // Contains is enough because the file's path stands before the problem and a summary
            // follows it.
            Assert.Contains(problem, output.ToString());
        }
    }

    [Fact]
    public void TheLoader_RefusesALayoutThatCannotBePlayed_AndSaysWhy()
    {
        // Layout 9 has no built-in to fall back to.
        File.WriteAllText(Path.Combine(_dir, "Level9.json"), Layout("[[0,0,0],[0,0,10]]", Enemy(1, 3), chest: false));
        var log = new Log();
        Assert.Null(new LevelLibrary(_dir).Load(9, log));
        // Two errors show that the rules are all reported together, not just the first one broken.
        Assert.Equal(2, log.ErrorCount);
        Assert.Contains(log.Recent, l => l.Contains("Level9.json: stands[1]: stage 2 has no enemies"));
        Assert.Contains(log.Recent, l => l.Contains("Level9.json: chest: missing"));
    }

    [Fact]
    public void ArrowReach_IsWhereTheTopOfTheDrawingBandMeetsTheFloor_AndTheBuiltInLayoutsKeepLaterStagesBeyondIt()
    {
        float reach = LevelRules.ArrowReach(Vector3.Zero);
        Assert.InRange(reach, 8f, 12f);
        // Moving the stand must not change its reach, compared to three decimals because the
        // larger coordinates cost float precision.
        Assert.Equal(reach, LevelRules.ArrowReach(new Vector3(3f, 0f, 40f)), 3);
        foreach (int n in LevelLibrary.BuiltInNumbers)
        {
            LevelLayout layout = new LevelLibrary().Load(n, new Log())!;
            Assert.Empty(LevelRules.Advice(layout));
            // The built template is checked as well as the layout, so a fault brought in by the
            // builder would show here.
            Assert.Empty(LevelRules.TemplateProblems(LevelTemplateBuilder.Build(layout, n)));
            Assert.True(layout.Stands.Count >= 2);
            Assert.Equal(3, layout.Enemies.Select(e => e.Type).Distinct().Count());
        }
    }

    [Fact]
    public void TheReadme_GivesTheReachStraightAheadThatTheCheckerAndTheBackstopsUse()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Fletch.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string readme = File.ReadAllText(Path.Combine(dir!.FullName, "README.md"));
        VolleyReach reach = LevelRules.ReachAt(Vector3.Zero, ScreenFit.NarrowestAspect);
        // One decimal and the invariant culture, so the text matches the README on a machine that
        // writes decimals with a comma.
        string Ahead(float height) => reach.FloorReachAhead(Vector3.Zero, height).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains($"| the floor (a body lying on it) | {Ahead(0f)} units |", readme);
        Assert.Contains($"| a runner's middle (Normal, Elite) | {Ahead(EnemyFigure.MiddleOf(EnemyType.Normal))}, {Ahead(EnemyFigure.MiddleOf(EnemyType.Elite))} units |", readme);
        Assert.Contains($"| a boss's middle | {Ahead(EnemyFigure.MiddleOf(EnemyType.Boss))} units |", readme);
        // The format 0 rounds to whole seconds, so the README must give the rounded number.
        Assert.Contains($"{EnemyController.OutOfReachSeconds:0} seconds", readme);
    }
}
