using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Game.Enemies;

namespace Fletch.Game.Tests.Enemies;

[Collection(AllocationCollection.Name)]
public sealed class ReactionAllocationTests
{
    /// <summary>
    /// The same hit reaction, again and again, on a figure that touches nothing (its muscle times out, so no pin is
    /// made): once warm, its delayed calls are ended ones run again with kept delegates, its pin-weight climbs run
    /// in the enemy's kept ramp and routines, and the head's slow motion climbs back in the scene's kept tween, so a
    /// whole reaction makes nothing. What a reaction makes it makes every time, so the fewest bytes of several count: now
    /// and then something else of the stage grows by 160 bytes or so in a reaction's time. Every call and climb made
    /// anew came to 1.1-1.3 KB.
    /// </summary>
    [Theory]
    [InlineData("LowerLeg.L", 0)]   // armed half a second late, by a delayed call that carries the muscle
    [InlineData("Head", 0)]         // slows the game down, in the scene's kept climb back
    public void AHitReactionAgain_MakesNothing(string part, long most)
    {
        using ReactionStage stage = ReactionStage.Make(ground: false, gravity: 0f);
        EnemyController enemy = stage.Figure(new Vector3(0f, 1f, 0f), health: 100);
        stage.Frames(10);
        Rigidbody body = ReactionStage.Part(enemy, part);
        long allocated = FewestOf(() => ReactionBytes(stage, enemy, body));
        Assert.InRange(allocated, 0, most);
        Assert.Equal("", stage.Errors);
    }

    /// <summary>
    /// A figure's first hit reaction, once another figure's reactions have warmed the code and the scene's ended calls:
    /// what a reaction calls and runs (its delegates, its pin-weight ramp and routines) is made with the figure, so its
    /// first reaction makes nothing either. Made at the first hit, they came to about 1 KB a figure, which every fresh
    /// stage (a retry, the next level) paid again.
    /// </summary>
    [Fact]
    public void AFreshFiguresFirstReaction_MakesNothing()
    {
        using ReactionStage stage = ReactionStage.Make(ground: false, gravity: 0f);
        long FirstReaction()
        {
            EnemyController enemy = stage.Figure(new Vector3(0f, 1f, 0f), health: 100);
            stage.Frames(10);
            long bytes = ReactionBytes(stage, enemy, ReactionStage.Part(enemy, "LowerLeg.L"));
            stage.Scene.DestroyImmediate(enemy.GameObject);
            return bytes;
        }
        long allocated = FewestOf(FirstReaction);
        Assert.Equal(0, allocated);
        Assert.Equal("", stage.Errors);
    }

    // What one hit on body allocates, from the hit until the enemy is down, up again and handed back to the animation.
    private static long ReactionBytes(ReactionStage stage, EnemyController enemy, Rigidbody body)
    {
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        enemy.Damage(body, false, 1);
        stage.Seconds(10f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(enemy.IsHurt);
        return bytes;
    }

    // The first runs also compile and re-compile the code they run; of the runs after, the fewest bytes count.
    private static long FewestOf(Func<long> run)
    {
        for (int i = 0; i < 6; i++) run();
        long fewest = long.MaxValue;
        for (int i = 0; i < 4; i++) fewest = Math.Min(fewest, run());
        return fewest;
    }
}
