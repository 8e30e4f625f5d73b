using System.Numerics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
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
        RealGame g = RealGame.Play(level: 1);
        g.Tap(RealGame.Field);                         // starts the attempt, lays nothing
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
        Assert.True(g.Lines.Errors.Count == 0, string.Join("\n", g.Lines.Errors));
    }
}

public class RealHeadRayTests
{
    [Fact]
    public void AnArrowAimedAtARunnersHead_FindsItWithItsRay_AndMarksThatRunner()
    {
        RealGame g = RealGame.Play(level: 1);
        g.Tap(RealGame.Field);
        g.Seconds(1f);
        EnemyController runner = g.Enemies.Find(e => e.stage == 1)!;
        Transform head = runner.head!;
        // Aim where the head will be at the launch, 0.6 s and a few frames after the tap. The runner's own
        // position gives its speed; the head bobs with the run.
        Transform body = runner.Character!;
        Vector3 from = body.Position;
        g.Seconds(0.5f);
        Vector3 velocity = (body.Position - from) / 0.5f;
        Vector3 ahead = head.Position + velocity * (0.6f + 3 * GameKit.Dt);
        Vector3 at = Camera.Main!.WorldToScreenPoint(ahead);
        g.Tap(new Vector2(at.X, at.Y));
        g.Seconds(1f);

        Assert.True(runner.rayCheckHeadShot);
        Assert.Contains(ObjController.HeadShotLog, g.Lines.Infos);
        Assert.All(g.Enemies.FindAll(e => e != runner), e => Assert.False(e.rayCheckHeadShot));
    }
}
