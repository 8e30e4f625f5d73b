using Fletch.Game.Autoplay;

namespace Fletch.Game.Tests.Reliability;

/// <summary>The bot playing the game for a long while: nothing goes wrong and nothing but the stroke lines piles up.</summary>
[Collection(AllocationCollection.Name)]
// Long: --filter "Category!=Soak" leaves it out of a quick local run; CI runs it.
[Trait("Category", "Soak")]
public sealed class SoakTests
{
    [Fact]
    public void TheBotPlaysThirtyLevels_WithoutAnError_OrABodyLost_OrTheHeapGrowing()
    {
        using RealGame game = RealGame.Start();
        var bot = new AutoPlayer(game.Scene, buyUpgrades: false);
        var run = new GameRun(game, bot);
        long heapAfterFive = 0;
        int linesAfterFive = 0;
        for (int frame = 0; run.Level <= 30; frame++)
        {
            // Fifteen minutes of game time per level is far more than the bot needs.
            Assert.True(frame < 30 * 60 * 60 * 15, $"the bot is stuck on level {run.Level}");
            int level = run.Level;
            run.Frame();
            if (frame % 600 == 0 || run.Level != level)
            {
                run.AssertNoErrors($"level {level}, frame {frame}");
                run.AssertBodiesSound($"level {level}, frame {frame}");
            }
            if (run.Level == 6 && level == 5)
            {
                heapAfterFive = GameRun.Heap();
                linesAfterFive = run.StrokeLines;
            }
        }
        long heapAfterThirty = GameRun.Heap();
        int lines = run.StrokeLines;
        long withoutLines = run.HeapWithoutStrokeLines();
        double perLine = (heapAfterThirty - withoutLines) / (double)lines;
        double fiveWithoutLines = heapAfterFive - perLine * linesAfterFive;
        Console.WriteLine($"soak: {bot.Strokes} strokes, {lines} lines, {perLine:F0} bytes per line; heap without lines {fiveWithoutLines:F0} after level 5, {withoutLines} after level 30");
        Assert.True(withoutLines < fiveWithoutLines * 1.1,
            $"heap without the stroke lines grew from {fiveWithoutLines:F0} after level 5 to {withoutLines} after level 30");
    }
}
