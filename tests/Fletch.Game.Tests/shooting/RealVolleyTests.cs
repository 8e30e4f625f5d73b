using System.Numerics;
using Fletch.Engine.Rendering;
using Fletch.Game.Enemies;
using Fletch.Game.Shooting;
using Fletch.Game.Tests.Enemies;

namespace Fletch.Game.Tests.Shooting;

/// <summary>The volley in the real game and its first layout, aimed at the runners as a player would.</summary>
public class RealVolleyTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStrokeThroughTheStageOneRunners_LowersTheirHealth_AndThePoolRefillsToItsSize(bool stroke)
    {
        PlayGame g = PlayGame.Make(level: 1);
        g.Tap(PlayGame.Field);                         // starts the attempt, lays nothing
        g.Seconds(1f);
        List<EnemyController> runners = g.Enemies.FindAll(e => e.stage == 1);
        Assert.NotEmpty(runners);
        int before = runners.Sum(e => e.health);
        PoolController pool = g.Scene.FindObjectOfType<PoolController>()!;

        if (stroke)
        {
            // One quick stroke that passes over each runner's hips: more than 50 pixels apart, so one arrow each.
            Camera camera = Camera.Main!;
            foreach (EnemyController e in runners)
            {
                Vector3 at = camera.WorldToScreenPoint(e.hips!.Transform.Position);
                g.Pointer(true, new Vector2(at.X, at.Y));
            }
            g.Pointer(false, g.Scene.Input.PointerPosition);
            Assert.True(pool.isShoot);
        }
        g.Seconds(6f);

        int after = runners.Sum(e => e.health);
        if (stroke) Assert.True(after < before, $"health {before} -> {after}");
        else Assert.Equal(before, after);
        Assert.False(pool.isShoot);
        Assert.True(pool.hasArrow);
        Assert.Equal(pool.objectCount, pool.AvailableCount);
        Assert.True(g.Logs.Errors.Count == 0, string.Join("\n", g.Logs.Errors));
    }
}
