using Fletch.Game.Autoplay;

namespace Fletch.Game.Tests.Autoplay;

/// <summary>
/// The targets the built-in levels are tuned to, measured by the person, the bot and the trials of
/// <see cref="PersonTrials"/> at each window size (<c>dotnet run -c Release --project bench/Fletch.Bench -- person</c>
/// prints every figure).
/// </summary>
// Long: --filter "Category!=Soak" leaves it out of a quick local run; CI runs it.
[Trait("Category", "Soak")]
public sealed class DifficultyTargetTests
{
    public static TheoryData<string> Sizes => new(DifficultyPlan.DefaultSizes.Select(static s => s.ToString()));

    public static TheoryData<string> Shapes =>
        new(DifficultyPlan.DefaultShapes.Concat(DifficultyPlan.DefaultSizes).Distinct().Select(static s => s.ToString()));

    // Only what one target needs: every part is on by default.
    private static readonly DifficultyPlan Nothing = new()
    {
        FirstSeeds = [],
        LoopSeeds = [],
        Bot = false,
        Band = false,
        Strokes = false,
    };

    private static void AssertTarget(DifficultyPlan plan, string name)
    {
        DifficultyFigures figures = DifficultyFigures.Measure(plan);
        Target target = figures.Targets().Single(t => t.Name == name);
        Assert.True(target.Holds, $"{name}: {target.Figure}");
    }

    private static WindowSize Size(string size) => WindowSize.TryParse(size, out WindowSize s) ? s : throw new ArgumentException(size);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void ThePerson_WinsLevel1OnItsFirstAttempt_OnNineSeedsOfTen(string size) =>
        AssertTarget(Nothing with { Sizes = [Size(size)], FirstSeeds = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9] }, $"first_wins_{size}");

    [Theory]
    [MemberData(nameof(Sizes))]
    public void ThroughTheFirstLoop_ThePersonNeedsAtMostTwoAttemptsALevelOnAverage_AndNeverMoreThanFour(string size) =>
        AssertTarget(Nothing with { Sizes = [Size(size)], LoopSeeds = [0, 1, 2] }, $"loop_attempts_{size}");

    [Theory]
    [MemberData(nameof(Sizes))]
    public void ThroughTheFirstLoop_EachLevelAsksThePersonForMoreStrokes(string size) =>
        AssertTarget(Nothing with { Sizes = [Size(size)], LoopSeeds = [0, 1, 2] }, $"loop_strokes_rise_{size}");

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheBot_WinsEveryLevelOfTheFirstLoop_OnItsFirstAttempt(string size) =>
        AssertTarget(Nothing with { Sizes = [Size(size)], Bot = true }, $"bot_first_{size}");

    [Theory]
    [MemberData(nameof(Shapes))]
    public void AtEachStagesStart_EveryEnemyOfTheStageShowsInsideTheDrawingBand(string shape) =>
        AssertTarget(Nothing with { Sizes = [], Shapes = [Size(shape)], Band = true }, $"band_{shape}");

    [Theory]
    [MemberData(nameof(Sizes))]
    public void AStraightStrokeThroughAStandingRunnersBody_LaysAnArrowOnIt(string size) =>
        AssertTarget(Nothing with { Sizes = [Size(size)], Strokes = true }, $"stroke_hits_{size}");
}
