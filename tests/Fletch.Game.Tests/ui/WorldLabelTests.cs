/*
 * Checks which enemies' health numbers are registered for drawing as result panels come and go.
 * One test loses a level and retries it; the other switches panels with the debug buttons after
 * killing one enemy. Both count through DrawnHealthNumbers, before, during and after the panel.
 */
using Fletch.Engine.Rendering;
using Fletch.Game.Enemies;
using Fletch.Game.Tests.Enemies;

namespace Fletch.Game.Tests.UI;

/// <summary>
/// The health numbers hang in the world, under the canvas; a result panel only dims the world, so they go while one
/// shows: a dimmed "5" just under LEVEL FAILED still read as part of the panel.
/// </summary>
public sealed class WorldLabelTests
{
    /// <summary>
    /// Counts by what the render registry holds, not by flags on the enemies, so a number counts
    /// only while it is registered to be drawn.
    /// </summary>
    private static int DrawnHealthNumbers(Fletch.Engine.Scene.Scene scene, IEnumerable<EnemyController> enemies)
    {
        IReadOnlyList<TextLabel3D> drawn = scene.GetSystem<RenderRegistry>().Labels;
        return enemies.Count(e => drawn.Contains(e.healthText!));
    }

    [Fact]
    public void TheAttackersNumbers_AreGoneUnderTheFailPanel_AndARetryBringsAFreshSet()
    {
        RealGame g = RealGame.Play();
        g.Tap(RealGame.Field);
        List<EnemyController> enemies = g.Enemies;
        Assert.Equal(enemies.Count, DrawnHealthNumbers(g.Scene, enemies));
        Assert.True(g.RunUntil(() => g.Hud.failedPanel!.ActiveInHierarchy, 40f), "nobody reached the hand");
        // Makes sure the next check means something: living attackers remain, so their numbers
        // went because of the panel and not because they died.
        Assert.Contains(enemies, e => e.isLiving && e.IsAttacking);
        Assert.Equal(0, DrawnHealthNumbers(g.Scene, enemies));

        UiTestKit.Tap(g.Scene, g.Hud.failedPanel!.Transform.Find("RetryBtn")!.GameObject);
        g.Frames(2);
        List<EnemyController> fresh = g.Enemies;
        // Retry has to build new enemies; if old ones were reused, the final count would prove
        // nothing about a fresh set.
        Assert.DoesNotContain(fresh, enemies.Contains);
        Assert.Equal(fresh.Count, DrawnHealthNumbers(g.Scene, fresh));
    }

    [Theory]
    [InlineData("DebugFailed")]
    [InlineData("DebugWin")]
    public void APanelShownByTheDebugButtons_TakesTheNumbersAway_AndTheHudBringsBackOnlyTheLivingOnes(string panel)
    {
        using RealGame g = RealGame.Start(debugUi: true);
        List<EnemyController> enemies = g.Scene.FindObjectsOfType<EnemyController>();
        EnemyController dead = enemies[0];
        // One blow of 100 kills this enemy, so from here on one number fewer is expected.
        dead.Damage(dead.hips!, false, 100);
        Assert.Equal(enemies.Count - 1, DrawnHealthNumbers(g.Scene, enemies));

        g.Click(panel);
        g.Frames(1);
        Assert.Equal(0, DrawnHealthNumbers(g.Scene, enemies));

        g.Click("DebugMain");
        g.Frames(1);
        // Count - 1 again, not Count: switching all the labels back on would revive the dead
        // enemy's number.
        Assert.Equal(enemies.Count - 1, DrawnHealthNumbers(g.Scene, enemies));
        Assert.False(dead.healthText!.IsActiveAndEnabled);
        Assert.Equal("", g.Errors);
    }
}
