using Fletch.Engine.Scene;
using Fletch.Game.Figures;

namespace Fletch.Game.Tests.Figures;

public sealed class PlayWarmupTests
{
    [Fact]
    public void Warmup_HitsAFigure_AndLeavesTheGamesSceneActive()
    {
        using Scene game = new Scene().MakeActive();
        int hits = PlayWarmup.Exercise();
        Assert.Same(game, Scene.Active);
        // The arrow's path went through the standing figure: the contact and hook paths ran.
        Assert.True(hits > 0);
    }
}
