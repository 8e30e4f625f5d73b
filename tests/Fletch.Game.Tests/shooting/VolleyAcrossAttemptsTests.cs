/*
 * Runs volleys whose attempt ends or is replaced before the pool has its arrows back. Each test
 * builds a game with ShootingGame.Make and calls StartAttempt first, because the first tap of an
 * attempt lays no arrow. Holds and a release, or a single tap, then draw the volley. Restart
 * destroys the layout together with any arrow stuck in it, while the pool lives outside the layout
 * and has to finish its refill across that break. UntilRefilled waits for this before the checks
 * on arrow count, colliders and scale.
 */
using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Scene;
using Fletch.Game.Enemies;
using Fletch.Game.Shooting;

namespace Fletch.Game.Tests.Shooting;

/// <summary>Volleys that outlive their attempt: a retry after the hand took control away, a restart while arrows fly.</summary>
public class VolleyAcrossAttemptsTests
{
    [Fact]
    public void ARetry_AfterControlWasTakenAway_ShowsTheDrawingPanelAgainAfterTheFirstVolley()
    {
        using ShootingGame g = ShootingGame.Make();
        g.StartAttempt();
        // The hand's death takes control away as its RemoveControl does.
        g.Pool.notShowDraw = true;
        // With both handlers removed, the volley further down also shows that drawing and shooting
        // were connected again after the retry.
        g.Pool.action -= g.Pool.ArrowEvent;
        g.Paint.action -= g.Paint.Paint;
        g.Hud.InitMainUI();                          // the retry

        // This tap is spent on starting the attempt, so the next one is the first that can lay an
        // arrow.
        g.StartAttempt();
        Assert.False(g.Pool.notShowDraw);
        g.Tap(new Vector2(500, 900));
        Assert.True(g.Pool.isShoot);
        g.UntilRefilled();
        Assert.True(g.Hud.drawPanel!.ActiveSelf, "the drawing panel must come back after the volley");
    }

    [Fact]
    public void ARestartWhileArrowsAreStuck_EndsTheRefill_WithAFullPoolOfLiveArrows()
    {
        using ShootingGame g = ShootingGame.Make(amount: 4);
        g.StartAttempt();
        EnemyController enemy = g.Enemy("Runner");
        // The third hold, at (540, 1300), has no body under it, and the fourth arrow is not laid.
        // Of the three arrows fired, two stick.
        Vector2 a = new(300, 900), b = new(800, 900);
        g.BodyAt(a, 5f, "Spine", enemy, size: 0.5f);
        g.BodyAt(b, 5f, "Hips", enemy, size: 0.5f);
        g.Hold(a);
        g.Hold(b);
        g.Hold(new Vector2(540, 1300));
        g.Release(new Vector2(540, 1300));
        // Arrows wait 0.6 s before launch, so 1.2 s leaves time to fly and stick.
        g.Seconds(1.2f);
        Assert.Equal(2, enemy.GetComponentsInChildren<ObjController>(includeInactive: true).Length);

        g.LogLines.Clear();
        g.Restart();                                 // the stuck arrows go with the old layout
        g.UntilRefilled();

        Assert.False(g.Pool.isShoot);
        Assert.True(g.Pool.hasArrow);
        // Two of the four arrows were children of the enemy and died with the layout, so a count
        // of 4 needs two replacements under the pool.
        Assert.Equal(4, g.Pool.AvailableCount);
        Assert.Equal(4, g.Pool.Transform.ChildCount);
        foreach (Transform arrow in g.Pool.Transform.Children) Assert.False(arrow.IsDestroyed);
        Assert.True(g.LogLines.Errors.Count == 0, string.Join("\n", g.LogLines.Errors));

        // The pool works on: the next volley lays and fires all four.
        foreach (float x in new[] { 200f, 300f, 400f, 500f }) g.Hold(new Vector2(x, 1000));
        g.Release(new Vector2(500, 1000));
        g.Frames(4);
        Assert.Equal(4, g.ShownArrows());
    }

    [Fact]
    public void ARestartThatKillsTheFlights_LeavesNoArrowWithItsColliderOn_WhenTheyAreShownAgain()
    {
        using ShootingGame g = ShootingGame.Make(amount: 3);
        g.StartAttempt();
        foreach (float x in new[] { 300f, 500f, 700f }) g.Hold(new Vector2(x, 1000));
        g.Release(new Vector2(700, 1000));
        g.Seconds(1f);                               // flying, colliders on
        Assert.All(g.AllArrows(), o => Assert.True(o.GetComponent<BoxCollider>()!.Enabled));

        g.Restart();
        g.UntilRefilled();
        Assert.Equal(3, g.Pool.AvailableCount);
        // The restart kills the tweens without completing them, so a flight's normal ending cannot
        // be what switches these colliders off.
        Assert.All(g.AllArrows(), o => Assert.False(o.GetComponent<BoxCollider>()!.Enabled));

        // Shown again, they wait 0.6 s for their launch with their colliders off.
        foreach (float x in new[] { 300f, 500f, 700f }) g.Hold(new Vector2(x, 1200));
        g.Release(new Vector2(700, 1200));
        // Thirty frames at 1/60 s make 0.5 s, which stays inside the 0.6 s wait.
        for (int k = 0; k < 30; k++)
        {
            g.Frame();
            Assert.All(g.AllArrows(), o => Assert.False(o.GetComponent<BoxCollider>()!.Enabled));
        }
    }

    [Fact]
    public void ARestartDuringTheScaleIn_DoesNotLeaveTheArrowSmallForItsNextVolley()
    {
        using ShootingGame g = ShootingGame.Make(amount: 1);
        // A pool of one makes the second volley use the very arrow whose scale-in was cut short.
        g.StartAttempt();
        g.Tap(new Vector2(500, 1000));
        g.Frames(5);
        ObjController arrow = g.AllArrows()[0];
        Assert.True(arrow.Transform.LocalScale.X < 0.95f);
        g.Restart();                                 // the scale-in stops part way
        g.UntilRefilled();

        g.Tap(new Vector2(500, 700));
        g.Seconds(0.8f);
        Assert.Equal(Vector3.One, arrow.Transform.LocalScale);
    }
}
