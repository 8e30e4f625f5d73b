using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Game.Enemies;

namespace Fletch.Game.Tests.Enemies;

[Collection(AllocationCollection.Name)]
public sealed class ReactionAllocationTests
{
    /// <summary>
    /// The same hit reaction, again and again, on a figure that touches nothing (its muscle times out, so no pin is
    /// made): once warm, the delayed calls of the reaction are the ended ones run again and their callbacks kept
    /// delegates, so a whole reaction makes only its two pin-weight routines and, on the head, the slow motion's
    /// recovery (about 430-610 bytes; every delayed call a new tween and closure came to 1.1-1.3 KB).
    /// </summary>
    [Theory]
    [InlineData("LowerLeg.L")]  // armed half a second late, by a delayed call that carries the muscle
    [InlineData("Head")]        // slows the game down
    public void AHitReactionAgain_MakesOnlyItsRoutinesAndTheSlowMotion(string part)
    {
        using ReactionStage stage = ReactionStage.Make(ground: false, gravity: 0f);
        EnemyController enemy = stage.Figure(new Vector3(0f, 1f, 0f), health: 100);
        stage.Frames(10);
        Rigidbody body = ReactionStage.Part(enemy, part);
        long Reaction()
        {
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            enemy.Damage(body, false, 1);
            stage.Seconds(10f); // down, timed out, up and handed back to the animation
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.False(enemy.IsHurt);
            return bytes;
        }
        // The first reactions also compile and re-compile the code they run.
        for (int i = 0; i < 6; i++) Reaction();
        long most = 0;
        for (int i = 0; i < 4; i++) most = Math.Max(most, Reaction());
        Assert.InRange(most, 1, 700);
        Assert.Equal("", stage.Errors);
    }
}
