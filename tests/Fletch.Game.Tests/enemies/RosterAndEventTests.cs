/*
 * Plays the real game and checks rules that span several of its objects: the roster's counts per
 * stage, who runs when a stage is shown, the end of the chest's shake, the hand's pose under a
 * selected control, and a restart during a pending jump. Each test starts its own game with
 * RealGame.Play and drives it by pointer, by damage or by direct calls.
 */
using System.Numerics;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Economy;
using Fletch.Game.Enemies;

namespace Fletch.Game.Tests.Enemies;

public sealed class RosterAndEventTests
{
    [Fact]
    public void TheRoster_CountsAStagesEnemiesDeadOrAlive_AndItsNormals()
    {
        RealGame g = RealGame.Play(level: 2); // three stages: 3, 3 and 3 enemies
        EnemysManager roster = g.Roster;
        Assert.Equal(3, roster.GetLiveEnemys(1));
        EnemyController first = g.Enemies[0];
        first.Damage(first.hips!, false, 100);
        Assert.Equal(3, roster.GetLiveEnemys(1));
        // A stage number that has no enemies, below or above the level's range, counts as 0.
        Assert.Equal(0, roster.GetLiveEnemys(0));
        Assert.Equal(0, roster.GetLiveEnemys(9));
        Assert.Equal(g.Enemies.Count(e => e.enemyType == EnemyType.Normal), roster.GetNormalEnemyAmount());
    }

    [Fact]
    public void ShowingAStage_LeavesTheOtherStagesAlone()
    {
        RealGame g = RealGame.Play(level: 2);
        g.Roster.ShowEnemy(2);
        foreach (EnemyController e in g.Enemies)
        {
            // A boss stands still even in the stage shown; enemies of the other stages must have
            // no speed either.
            bool runs = e.stage == 2 && e.enemyType != EnemyType.Boss;
            Assert.Equal(runs, e.moveSpeed > 0f);
        }
    }

    [Fact]
    public void ShakeOver_ClearsTheShakeOfTheChestOnTheSiblingHitBox()
    {
        RealGame g = RealGame.Play();
        Fletch.Engine.Scene.Transform chest = g.Hand.chest!;
        ChestController box = chest.Find("HitBox")!.GameObject.GetComponent<ChestController>()!;
        box.isShake = true;
        // The event sits on Render and the flag on HitBox, both children of the chest, so the call
        // has to reach across to its sibling.
        chest.Find("Render")!.GameObject.GetComponent<AnimEvent>()!.ShakeOver();
        Assert.False(box.isShake);
        Assert.Equal("Chest", box.GameObject.Tag);
        Assert.False(box.GameObject.GetComponent<Fletch.Engine.Physics.BoxCollider>()!.Enabled); // hittable only once shown
    }

    [Fact]
    public void WhileAControlIsSelected_TheHandDoesNotMove_ButStillTurnsBackToRestOnRelease()
    {
        RealGame g = RealGame.Play();
        g.Tap(RealGame.Field);
        HandController hand = g.Hand;
        // Taken before the press, so that both later comparisons are against the resting place.
        Vector3 rest = hand.Transform.Position;
        g.Pointer(true, RealGame.Field);
        Assert.True(hand.drawHand!.ActiveSelf);
        Assert.NotEqual(rest, hand.Transform.Position);

        // A bare object will do, since what counts is that something is selected.
        var selected = g.Scene.CreateObject("Selected");
        g.Scene.GetSystem<EventSystem>().SetSelectedGameObject(selected);
        g.Pointer(false, RealGame.Field);
        Assert.True(hand.normalHand!.ActiveSelf); // the look comes back
        Assert.False(hand.drawHand.ActiveSelf);
        Assert.NotEqual(rest, hand.Transform.Position); // but HandMove did not run to put it back
    }

    [Fact]
    public void ARestartWhileTheRigWaitsToJump_DropsTheJump()
    {
        RealGame g = RealGame.Play();
        g.Tap(RealGame.Field);
        // Killing all of stage 1 raises CurrentStage at once, while the rig's move comes later.
        foreach (EnemyController e in g.Enemies.Where(e => e.stage == 1)) e.Damage(e.hips!, false, 100);
        Assert.Equal(2, g.Hand.CurrentStage);
        g.Seconds(1f);
        LevelController.Instance!.RestartLevel();
        MainPanel.Instance!.InitMainUI();
        // Long enough for a jump that outlived the restart to show itself in the rig's position.
        g.Seconds(4f);
        // Looked up again because the restart replaces the level's hand.
        HandController fresh = g.Hand;
        Assert.Equal(1, fresh.CurrentStage);
        Assert.Equal(Vector3.Zero, fresh.Transform.Parent!.Position);
        Assert.Equal(0, g.Lines.Entries.Count(l => l.Level == Fletch.Engine.Diagnostics.LogLevel.Error));
    }
}
