/*
 * Plays the simulated-person trials on tiny levels written to a temporary folder and checks the
 * outcomes, counts and printed figures. A test writes its Level files through Levels, or directly
 * when it needs two stands, then passes the folder to PersonTrials or DifficultyFigures. xUnit
 * builds a new instance for each test, so tests share no folder, and Dispose deletes it with its
 * contents afterwards.
 */
using Fletch.Game.Autoplay;

namespace Fletch.Game.Tests.Autoplay;

/// <summary>The trials the difficulty figures come from, on small levels of known outcome.</summary>
public sealed class PersonTrialsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fletch-trials-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Members without outer braces: each level string adds the braces and the comma that follows.
    /// </summary>
    private const string Ground = "\"ground\": {\"size\": [8, 24], \"color\": \"#9BC46A\"}, \"deadAreaY\": -2";

    private string Levels(params string[] enemiesOfEach)
    {
        // Numbering starts at 1, so the first argument becomes Level1.json. Each argument is
        // spliced inside the enemies array, so one string may hold several enemies joined by
        // commas.
        for (int i = 0; i < enemiesOfEach.Length; i++)
            File.WriteAllText(Path.Combine(_dir, $"Level{i + 1}.json"),
                "{" + Ground + ", \"stands\": [[0, 0, 0]], \"enemies\": [" + enemiesOfEach[i] + "], \"chest\": {\"position\": [0, 0, 8], \"health\": 2}}");
        return _dir;
    }

    /// <summary>
    /// The loop test moves this runner by replacing its position text. If the spacing or numbers
    /// here change, that Replace finds nothing and both runners stand on the same spot.
    /// </summary>
    private const string Easy = "{\"type\": \"Normal\", \"health\": 1, \"stage\": 1, \"position\": [0, 0, 4.5]}";

    [Fact]
    public void AFirstAttempt_IsWonOnALevelThePersonCanWin_AndStuckWhereNothingEnds()
    {
        LevelFigure won = PersonTrials.FirstAttempt(540, 960, 0, 1, Levels(Easy));
        Assert.Equal(Outcome.Won, won.Outcome);
        Assert.Equal(1, won.Attempts);
        Assert.InRange(won.Strokes, 2, 30); // the runner, then the chest
        // A stroke may release no volley, so volleys may be fewer than strokes but not more.
        Assert.True(won.Volleys <= won.Strokes && won.Seconds > 5, won.ToString());

        // A boss stands and takes far more than anyone could give: neither a win nor a fail.
        LevelFigure stuck = PersonTrials.FirstAttempt(540, 960, 0, 1, Levels("{\"type\": \"Boss\", \"health\": 100000, \"stage\": 1, \"position\": [0, 0, 5]}"), cap: 20);
        Assert.Equal(Outcome.Stuck, stuck.Outcome);
        // Time past the cap of 20 shows the attempt ran to its limit, and a stroke count above
        // zero shows the person was shooting meanwhile.
        Assert.True(stuck.Seconds > 20 && stuck.Strokes > 0, stuck.ToString());
    }

    [Fact]
    public void ALoop_PlaysLevelAfterLevel_CountingEachOnItsOwn()
    {
        // Level 1 holds one runner, level 2 the same runner plus a copy moved to [1, 0, 5].
        IReadOnlyList<LevelFigure> loop = PersonTrials.Loop(540, 960, 1, 2, Levels(Easy, Easy + ", " + Easy.Replace("[0, 0, 4.5]", "[1, 0, 5]")));
        Assert.Equal([1, 2], loop.Select(f => f.Level));
        Assert.All(loop, f => Assert.Equal(Outcome.Won, f.Outcome));
        Assert.All(loop, f => Assert.True(f.Attempts >= 1 && f.Strokes >= 2, f.ToString()));
    }

    [Fact]
    public void StageStarts_AreTakenAtEachStagesOwnStand()
    {
        // Stage 2's runner is beyond the band from the first stand (the checker keeps later stages out of reach) and
        // inside it from its own.
        File.WriteAllText(Path.Combine(_dir, "Level1.json"), "{" + Ground + ", \"stands\": [[0, 0, 0], [0, 0, 8]], \"enemies\": ["
            + "{\"type\": \"Normal\", \"health\": 2, \"stage\": 1, \"position\": [-0.5, 0, 3.5]},"
            + "{\"type\": \"Normal\", \"health\": 2, \"stage\": 2, \"position\": [0.5, 0, 11.5]}], \"chest\": {\"position\": [0, 0, 16]}}");
        // The folder is passed directly because Levels would overwrite Level1.json with a
        // single-stand layout.
        IReadOnlyList<StageStart> starts = PersonTrials.StageStarts(540, 960, 1, _dir);
        Assert.Equal([1, 2], starts.Select(s => s.Stage));
        Assert.All(starts, s => Assert.True(s.WhollyInside && s.BodyInside && s.Margin > 0, s.ToString()));
    }

    [Fact]
    public void StraightStrokes_CrossAStandingRunnerFromSeveralStarts_AndSeeTheirHits()
    {
        IReadOnlyList<BodyStroke> strokes = PersonTrials.StraightStrokes(540, 960, 1, offsets: 4, levels: Levels(
            "{\"type\": \"Normal\", \"health\": 50, \"stage\": 1, \"position\": [0, 0, 3.5]}"));
        Assert.Equal(4, strokes.Count);
        // Distinct offsets prove four separate starts, not one stroke repeated.
        Assert.Equal(4, strokes.Select(s => s.Offset).Distinct().Count());
        // 300 pixels of a 1080-wide view and more: five arrows or so each.
        Assert.All(strokes, s => Assert.True(s.InBand && s.Laid >= 4, s.ToString()));
        // One hit is enough, since a stroke started to the side may miss the runner.
        Assert.Contains(strokes, s => s.Hit);
    }

    [Fact]
    public void TheFigures_PrintEveryPart_AndReadTheTargetsFromThem()
    {
        string levels = Levels(Easy);
        // The plan fixes the totals below: two first seeds give wins=2/2, one loop seed gives
        // won=1/1, and one layout with one stage gives 1/1 wholly inside.
        DifficultyFigures figures = DifficultyFigures.Measure(new DifficultyPlan
        {
            Sizes = [new WindowSize(540, 960)],
            FirstSeeds = [0, 1],
            LoopSeeds = [0],
            Layouts = 1,
            Shapes = [new WindowSize(1080, 1440)],
            Levels = levels,
        });
        string[] lines = [.. figures.Lines()];
        Assert.Contains("person_first_540x960_wins=2/2", lines);
        Assert.Contains("person_loop_540x960_level1_won=1/1", lines);
        Assert.Contains(lines, l => l.StartsWith("bot_first_540x960_level1=won, 1 attempt,", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("band_1080x1440_layout1_stage1=1/1 wholly inside", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("stroke_540x960_layout1_hits_in_band=", StringComparison.Ordinal));
        // The key before the first equals sign is limited to lowercase letters, digits and
        // underscores.
        Assert.All(lines, l => Assert.Matches("^[a-z0-9_x]+=", l));

        Target[] targets = [.. figures.Targets()];
        // Order counts here. The band is judged at the window size from Sizes as well as at the
        // extra shape, hence two band targets.
        Assert.Equal(["first_wins_540x960", "loop_attempts_540x960", "loop_strokes_rise_540x960", "bot_first_540x960", "stroke_hits_540x960",
            "band_1080x1440", "band_540x960"], targets.Select(t => t.Name));
        // Only targets this easy level settles must hold; the rest are checked by name alone.
        Assert.True(targets.Single(t => t.Name == "first_wins_540x960").Holds);
        Assert.True(targets.Single(t => t.Name == "bot_first_540x960").Holds);
        Assert.True(targets.Single(t => t.Name == "loop_attempts_540x960").Holds);
    }
}
