/*
 * Checks how the hand moves through a level: clearing stages by kills, jumping from stand to
 * stand, walking to the chest, dying and retrying. Each test writes a small layout through
 * WithLayout, taps to start, kills enemies with Kill, and then lets the game run for the sum of
 * the delays involved. The state read back is mostly the hand's: CurrentStage, enemyKillAmount,
 * the position of its rig, and action, which is null while the player has no control. Kills are
 * matched to stages by number alone, so the number of enemies per stage in each layout decides
 * when a stage is cleared.
 */
using System.Numerics;
using Fletch.Engine.Animation;
using Fletch.Engine.Scene;
using Fletch.Game.Enemies;
using Fletch.Game.Levels;
using Fletch.Game.Shooting;
using Fletch.Game.Tests.UI;
using Fletch.Game.UI;

namespace Fletch.Game.Tests.Enemies;

public sealed class HandStageTests : IDisposable
{
    /// <summary>
    /// Each test case runs on its own instance and therefore on its own directory, so layouts never
    /// mix.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("fletch-stages-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The layouts give every enemy 3 health, so 1000 kills with one body hit, through the same
    /// path as a shot.
    /// </summary>
    private static void Kill(EnemyController enemy) => enemy.Damage(enemy.hips!, false, 1000);

    /// <summary>
    /// Both arguments are pasted into the level as JSON text: enemies is a comma-separated list
    /// without brackets, stands a complete array with one point for each stage.
    /// </summary>
    private RealGame WithLayout(string enemies, string stands)
    {
        File.WriteAllText(Path.Combine(_dir, "Level1.json"),
            "{\"ground\": {\"size\": [8, 30], \"color\": \"#9BC46A\"}, \"deadAreaY\": -2, \"stands\": " + stands
            + ", \"enemies\": [" + enemies + "], \"chest\": {\"position\": [0, 0, 24], \"yaw\": 180}}");
        return RealGame.Play(levelsDir: _dir);
    }

    /// <summary>
    /// In this raw string the single braces are JSON and the doubled ones insert values. The
    /// default x of 0 puts the enemy on the line between the stands and the chest.
    /// </summary>
    private static string Enemy(int stage, float z, string type = "Normal", float x = 0f) =>
        $$"""{"type": "{{type}}", "health": 3, "stage": {{stage}}, "position": [{{x}}, 0, {{z}}]}""";

    [Fact]
    public void AnEarlyKillOfALaterStagesEnemy_CountsTowardTheCurrentStage_AndCanClearIt()
    {
        // Two enemies in each stage: e[0] and e[1] belong to stage 1, e[2] and e[3] to stage 2.
        RealGame g = WithLayout($"{Enemy(1, 3f, x: -1f)},{Enemy(1, 3f, x: 1f)},{Enemy(2, 14f)},{Enemy(2, 15f, x: 1f)}", "[[0,0,0],[0,0,10]]");
        g.Tap(RealGame.Field);
        HandController hand = g.Hand;
        List<EnemyController> e = g.Enemies;

        Kill(e[0]);
        Kill(e[2]); // a stage-2 enemy, shot from stand 1
        Assert.Equal(2, hand.CurrentStage); // stage 1 is cleared although e[1] still runs
        // Clearing a stage that has a successor sets the count back to 0, so the early kill is
        // used up here and is not carried into stage 2.
        Assert.Equal(0, hand.enemyKillAmount);
        Assert.True(e[1].isLiving);
        Assert.Null(hand.action); // control is gone while the rig waits and jumps

        // The rig first waits for the clear delay and then jumps; the extra 0.1 s makes sure the
        // landing has been handled.
        g.Seconds(HandController.StageClearDelay + HandController.JumpSeconds + 0.1f);
        Assert.Equal(new Vector3(0, 0, 10), hand.Transform.Parent!.Position);
        // Exactly one handler: if control were given back twice, each input would be handled
        // twice.
        Assert.Single(hand.action!.GetInvocationList()); // control back on landing
        // The running speed shows that landing has shown stage 2, since its enemies stand still
        // until then.
        Assert.Equal(0.2f, e[3].moveSpeed);

        // Stage 2 still needs two deaths: the early one does not count again, the survivor of stage 1 can give one.
        Kill(e[3]);
        // One death out of the two needed, so the last stage is not cleared yet.
        Assert.Equal(2, hand.CurrentStage);
        Kill(e[1]);
        Assert.Equal(2, hand.CurrentStage);
        Assert.Equal(2, hand.enemyKillAmount); // the last stage cleared: the count stays, the walk is on its way
        Assert.Null(hand.action);
    }

    /// <summary>
    /// The first value spreads three bodies over the path as x, -x and half of x, and the second
    /// places the pinned one. In the second row they lie at 0.3, -0.3, 0.15 and 0.4; in the first
    /// all four lie exactly in the hand's way.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.4f)]
    [InlineData(-0.2f, -0.5f)]
    public void OnTheWalkToTheChest_TheHandPassesNoCorpse_TheBodiesInItsWayAreSweptAside(float x, float pinnedX)
    {
        // Bodies lying along the way, one of them pinned to the floor.
        RealGame g = WithLayout($"{Enemy(1, 4f, x: x)},{Enemy(1, 6f, x: -x)},{Enemy(1, 8.5f, x: x * 0.5f)},{Enemy(1, 5f, x: pinnedX)}", "[[0,0,0]]");
        g.Tap(RealGame.Field);
        HandController hand = g.Hand;
        List<EnemyController> e = g.Enemies;
        // Standing still keeps the bodies where the layout put them; otherwise they would run
        // toward the hand before they die.
        foreach (EnemyController enemy in e) enemy.moveSpeed = 0f;
        g.Seconds(0.5f);
        // A hit that leaves it alive knocks it down and pins it where it lands; it dies there, still pinned.
        e[3].Damage(e[3].hips!, false, 1);
        Assert.True(g.RunUntil(() => e[3].stickNets.Count > 0, 3f), "the body was never pinned");
        // Dead is called directly, which adds no new hit forces. The four deaths clear the only
        // stage and so start the walk.
        foreach (EnemyController enemy in e) enemy.Dead();
        g.Seconds(0.5f);
        Assert.All(e, x => Assert.False(x.isLiving));
        // The case depends on the pins still being there when the walk begins, since a pinned body
        // is the harder one to move aside.
        Assert.NotEmpty(e[3].stickNets);

        Fletch.Engine.Rendering.Camera camera = g.Scene.FindObjectOfType<Fletch.Engine.Rendering.Camera>()!;
        Animator center = hand.Transform.Find(HandController.CenterPointName)!.GameObject.GetComponent<Animator>()!;
        Assert.True(g.RunUntil(() => center.CurrentStateName == "HandWalk", 3f), "the walk never began");
        // Frame by frame from the first step of the walk to a moment after the arrival.
        for (float t = 0f; t < HandController.WalkSeconds + 0.8f; t += GameKit.Dt)
        {
            g.Frame();
            // Hand and camera both move during the walk, so the rectangle is measured anew in each
            // frame.
            Fletch.Engine.UI.Rect under = HandOnScreen(camera, hand);
            float handDepth = Vector3.Distance(camera.Transform.Position, hand.Transform.Position);
            foreach (EnemyController enemy in e)
            {
                // Each rigid part is tested on its own, because a body can be clear of the hand at
                // its hips and still have a limb under it.
                foreach (Fletch.Engine.Physics.Rigidbody part in enemy.puppetController!.GameObject.GetComponentsInChildren<Fletch.Engine.Physics.Rigidbody>())
                {
                    Vector3 s = camera.WorldToScreenPoint(part.Transform.Position);
                    if (s.Z <= handDepth) continue; // nearer than the hand, or behind: off the bottom of the view
                    Assert.False(under.Contains(new Vector2(s.X, s.Y)),
                        $"{t:0.00} s into the walk {enemy.Name}'s {part.Name} lies under the hand on screen ({s.X:0}, {s.Y:0}) in {under}");
                }
            }
        }
        Assert.Single(hand.action!.GetInvocationList());
    }

    // The hand's look on screen: the corners of its mesh's bounds, projected.
    private static Fletch.Engine.UI.Rect HandOnScreen(Fletch.Engine.Rendering.Camera camera, HandController hand)
    {
        // Either the resting or the drawing look is active, and the bounds have to come from the
        // one that is shown.
        GameObject look = hand.normalHand!.ActiveInHierarchy ? hand.normalHand : hand.drawHand!;
        (Vector3 min, Vector3 max) = look.GetComponent<Fletch.Engine.Rendering.MeshFilter>()!.Mesh!.GetBounds();
        // Starting from the opposite extremes lets the first corner set all four values.
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // The three lowest bits of i choose min or max on x, y and z. For example i = 5 is
            // binary 101, which gives max.X, min.Y, max.Z; 0 to 7 covers the eight corners.
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            // The bounds are in the mesh's own space, so each corner goes to world space before it
            // is projected. All eight are needed, since any of them can be outermost once the hand
            // is turned.
            Vector3 s = camera.WorldToScreenPoint(look.Transform.TransformPoint(corner));
            xMin = MathF.Min(xMin, s.X);
            xMax = MathF.Max(xMax, s.X);
            yMin = MathF.Min(yMin, s.Y);
            yMax = MathF.Max(yMax, s.Y);
        }
        return new Fletch.Engine.UI.Rect(xMin, yMin, xMax - xMin, yMax - yMin);
    }

    [Fact]
    public void DeathsWhileTheRigMovesOn_AreCounted_AndClearTheNextStageOnLanding_OneMoveAtATime()
    {
        RealGame g = WithLayout($"{Enemy(1, 3f, x: -1f)},{Enemy(1, 3f, x: 1f)},{Enemy(2, 14f)},{Enemy(2, 15f, x: 1f)}", "[[0,0,0],[0,0,10]]");
        g.Tap(RealGame.Field);
        HandController hand = g.Hand;
        List<EnemyController> e = g.Enemies;
        Kill(e[0]);
        Kill(e[1]);
        // The second death clears stage 1, and the hand counts as away from its stand from that
        // moment, not just when the jump starts.
        Assert.False(hand.IsAtStand);
        // This has to stay shorter than the clear delay, so that the next two deaths fall into the
        // wait before the jump.
        g.Seconds(1f);
        Kill(e[2]); // the last stage's enemies die while the rig waits to jump to them
        Kill(e[3]);
        // Both deaths are counted for stage 2, but the clearing is only acted on when the rig
        // lands. Starting the walk now would have two moves pulling at the same rig.
        Assert.Equal(2, hand.enemyKillAmount);

        Fletch.Engine.Scene.Transform rig = hand.Transform.Parent!;
        // One second of the clear delay has already passed, so only the rest of it is waited for,
        // then the jump.
        g.Seconds(HandController.StageClearDelay - 1f + HandController.JumpSeconds + 0.1f);
        Assert.Equal(new Vector3(0, 0, 10), rig.Position); // landed where the jump went, not pulled toward the chest
        Assert.Null(hand.action); // the landing found the stage cleared: control went again at once

        // The second move follows the same pattern, a clear delay and then the walk, and only its
        // end gives control back.
        g.Seconds(HandController.StageClearDelay + HandController.WalkSeconds + 0.1f);
        Vector3 endPos = hand.chest!.Find(HandController.EndPosName)!.Position;
        Assert.True(Vector3.Distance(endPos, hand.cam!.Position) < 1e-3f, $"camera {hand.cam.Position}, EndPos {endPos}");
        Assert.Single(hand.action!.GetInvocationList());
    }

    [Fact]
    public void ALevelOfOneStage_WalksStraightToTheChest_AndBringsTheCameraOntoEndPos()
    {
        // One stand and one stage: there is no next stand, so clearing the stage leads to the
        // chest without a jump.
        RealGame g = WithLayout($"{Enemy(1, 3f)},{Enemy(1, 3.5f, x: 1f)}", "[[0,0,0]]");
        g.Tap(RealGame.Field);
        HandController hand = g.Hand;
        Assert.Equal(1, hand.maxStage);
        foreach (EnemyController enemy in g.Enemies) Kill(enemy);
        // The stage number stays at 1, because the last stage has no successor to advance to.
        Assert.Equal(1, hand.CurrentStage);

        // Just past the clear delay the walk is under way, so its animation must be playing while
        // the rig still has most of the way to go.
        g.Seconds(HandController.StageClearDelay + 0.1f);
        Animator center = hand.Transform.Find(HandController.CenterPointName)!.GameObject.GetComponent<Animator>()!;
        Assert.Equal("HandWalk", center.CurrentStateName);

        g.Seconds(HandController.WalkSeconds + 0.1f);
        Vector3 endPos = hand.chest!.Find(HandController.EndPosName)!.Position;
        Vector3 camera = hand.cam!.Position;
        Assert.True(Vector3.Distance(endPos, camera) < 1e-3f, $"camera {camera}, EndPos {endPos}");
        // The hand's stored original position has to move along with the rig; a value left over
        // from the stand would no longer match where the hand is.
        Assert.Equal(hand.Transform.Position, hand.OriginalPosition);
        Assert.Single(hand.action!.GetInvocationList());
        // The walk animation may still be fading out on arrival, so a running transition is
        // accepted as well as the resting state.
        Assert.True(center.IsInTransition() || center.CurrentStateName == "Normal");
    }

    [Fact]
    public void ADeathAfterTheLastStageIsCleared_NeitherWalksAgainNorGivesControlBackAfterTheChestBreaks()
    {
        // A straggler of stage 1 still runs when the early kill of the stage-2 enemy clears the last stage.
        RealGame g = WithLayout($"{Enemy(1, 3f, x: -1f)},{Enemy(1, 3f, x: 1f)},{Enemy(2, 14f)}", "[[0,0,0],[0,0,10]]");
        g.Tap(RealGame.Field);
        HandController hand = g.Hand;
        List<EnemyController> e = g.Enemies;
        Kill(e[0]);
        // Two deaths clear stage 1 by number, which leaves e[1] alive as the straggler.
        Kill(e[2]);
        g.Seconds(HandController.StageClearDelay + HandController.JumpSeconds + 0.1f);
        // Stage 2 has one enemy, so this single death clears it, although the enemy belongs to
        // stage 1.
        Kill(e[1]); // stage 2 cleared: the walk to the chest is on its way
        g.Seconds(HandController.StageClearDelay + HandController.WalkSeconds + 0.1f);
        Assert.Single(hand.action!.GetInvocationList());

        hand.RemoveControl(); // as the chest's breaking hit does
        hand.enemyKillAmount += 1; // a later death (a body falling off the map) counts as every death does
        // The last stage keeps its count, so this check sees 2 deaths where 1 was needed. That
        // still meets the condition for clearing, and only the fact that the stage is already
        // cleared can prevent a second walk.
        hand.CheckEnemyAmount();
        // This is as long as a whole second walk would take, including the moment at which it
        // would give control back.
        g.Seconds(HandController.StageClearDelay + HandController.WalkSeconds + 0.1f);
        Assert.Null(hand.action);
        Assert.True(PoolController.Instance!.notShowDraw);
    }

    [Fact]
    public void AHandKilledWhileTheRigWaitsToMoveOn_StaysWhereItDied_WithoutControl()
    {
        RealGame g = WithLayout($"{Enemy(1, 3f, x: -1f)},{Enemy(1, 3f, x: 1f)},{Enemy(2, 14f)}", "[[0,0,0],[0,0,10]]");
        g.Tap(RealGame.Field);
        HandController hand = g.Hand;
        List<EnemyController> e = g.Enemies;
        Kill(e[0]);
        Kill(e[1]);
        // Half the delay puts the death between the clearing of the stage and the jump.
        g.Seconds(HandController.StageClearDelay / 2f);
        hand.PlayerDead();

        // The sum covers the cancelled jump as well as the delay before the fail panel, so both
        // outcomes are settled when they are checked.
        g.Seconds(HandController.StageClearDelay + HandController.JumpSeconds + HandController.FailDelay);
        Assert.Null(hand.action);
        Assert.True(PoolController.Instance!.notShowDraw);
        Assert.Equal(Vector3.Zero, hand.Transform.Parent!.Position); // the rig stays at the stand where the hand died
        Assert.Equal(0f, e[2].moveSpeed);                           // and the next stage never starts
        Assert.True(g.Hud.failedPanel!.ActiveInHierarchy);
        Assert.False(g.Hud.drawPanel!.ActiveInHierarchy);
    }

    [Fact]
    public void AStrokeHeldWhenTheHandDies_GivesItsArrowsBack_AndTheRetrysFirstVolleyFiresOnlyItsOwn()
    {
        // At 12 units away and 0.2 units per second the enemies cannot reach the hand during the
        // test, so the only death is the one called for below.
        RealGame g = WithLayout($"{Enemy(1, 12f, x: -1f)},{Enemy(1, 12f, x: 1f)}", "[[0,0,0]]");
        g.Tap(RealGame.Field);
        PoolController pool = PoolController.Instance!;
        int full = pool.objectCount;
        // The presses are at x = 100, 180, 260 and 340, far enough apart for each one to lay an
        // arrow.
        for (int k = 0; k < 4; k++) g.Pointer(true, new Vector2(100 + 80 * k, 480));
        Assert.Equal(4, pool.LaidCount);

        g.Hand.PlayerDead();                         // the finger is still down
        Assert.Equal(0, pool.LaidCount);
        // The arrows go back to the pool at the death itself, without waiting for the finger to be
        // lifted.
        Assert.Equal(full, pool.AvailableCount);
        // The late release finds no stroke to fire; the count after the retry would show if it had
        // launched something.
        g.Pointer(false, new Vector2(340, 480));
        g.Seconds(HandController.FailDelay + 0.5f);
        Assert.True(g.Hud.failedPanel!.ActiveInHierarchy);
        UiTestKit.Tap(g.Scene, g.Hud.failedPanel.Transform.Find("RetryBtn")!.GameObject);
        g.Frames(2);

        g.Tap(RealGame.Field);                       // the retry starts
        Assert.Equal(full, pool.AvailableCount);
        g.Pointer(true, new Vector2(100, 560));
        g.Pointer(true, new Vector2(300, 560));
        // Two points 200 pixels apart make a stroke of two arrows, and the release sends them off
        // after the launch delay.
        g.Pointer(false, new Vector2(300, 560));
        g.Seconds(PoolController.LaunchDelay + 0.2f);
        int shown = 0;
        // Active children are the arrows that are out. Arrows kept from the stroke before the
        // death would appear here on top of the two.
        foreach (Transform arrow in pool.Transform.Children) if (arrow.GameObject.ActiveSelf) shown++;
        Assert.Equal(2, shown);
        Assert.Equal(full - 2, pool.AvailableCount);
    }

    [Fact]
    public void TwoAttackers_KillTheHandOnce_AndTheFailPanelShows2_5sLater()
    {
        // Both enemies start at the same distance, mirrored about the middle, so they arrive and
        // strike at nearly the same time.
        RealGame g = WithLayout($"{Enemy(1, 2f, x: -0.3f)},{Enemy(1, 2f, x: 0.3f)}", "[[0,0,0]]");
        g.Tap(RealGame.Field);
        HandController hand = g.Hand;
        Assert.True(g.RunUntil(() => !hand.isLiving, 30f));
        g.Frames(2); // the second attacker's blow lands too
        Assert.True(g.Enemies.TrueForAll(e => e.IsAttacking));
        // One log line for each attacker: both attack, and neither starts its attack twice.
        Assert.Equal(2, g.Lines.Entries.Count(l => l.Message == EnemyController.AttackLog));
        Assert.False(g.Hud.failedPanel!.ActiveInHierarchy);
        Assert.Null(hand.action);
        Assert.True(PoolController.Instance!.notShowDraw);
        Assert.True(hand.cam!.GameObject.GetComponent<Animator>()!.Enabled); // the camera's death move runs

        // A later blow does nothing: the hand's death move is not restarted.
        Animator center = hand.Transform.Find(HandController.CenterPointName)!.GameObject.GetComponent<Animator>()!;
        g.Seconds(0.5f);
        float before = center.GetCurrentAnimatorStateInfo().NormalizedTime;
        // Raises the blow's animation event directly, as a further hit on a hand that is already
        // dead.
        g.Enemies[1].Character!.GameObject.GetComponent<AnimEvent>()!.PlayerDead();
        g.Frame();
        Assert.Equal("HandMove", center.CurrentStateName);
        // A restarted animation would fall back to a normalized time near 0, so a value above the
        // earlier one means it simply went on.
        Assert.True(center.GetCurrentAnimatorStateInfo().NormalizedTime > before);

        // Part of the delay has already passed since the death, so the panel has to appear within
        // one full FailDelay from here.
        Assert.True(g.RunUntil(() => g.Hud.failedPanel!.ActiveInHierarchy, HandController.FailDelay));
        Assert.False(hand.isLiving);
    }

    [Fact]
    public void AStageClearedAfterAnAttackKilledTheHand_ClearsNothing_AndTheFailureStands()
    {
        // The first enemy starts at 1.5 units and reaches the hand long before the second, which
        // is still on its way from 6 when the hand dies.
        RealGame g = WithLayout($"{Enemy(1, 1.5f)},{Enemy(1, 6f, x: 1f)},{Enemy(2, 16f)}", "[[0,0,0],[0,0,10]]");
        g.Tap(RealGame.Field);
        HandController hand = g.Hand;
        Assert.True(g.RunUntil(() => !hand.isLiving, 20f));
        // Both deaths would be enough to clear stage 1 if the hand were alive. The stage number
        // must stay at 1 all the same.
        foreach (EnemyController e in g.Enemies.Where(e => e.stage == 1)) Kill(e);
        Assert.Equal(1, hand.CurrentStage);

        // Enough time for a jump to have finished, so an unmoved rig shows that none was started.
        g.Seconds(HandController.StageClearDelay + HandController.JumpSeconds + 0.1f);
        Assert.True(g.Hud.failedPanel!.ActiveInHierarchy);
        Assert.Equal(Vector3.Zero, hand.Transform.Parent!.Position);
        Assert.Null(hand.action);
        Assert.False(g.Hud.drawPanel!.ActiveInHierarchy);
        Assert.Equal(0f, g.Enemies[2].moveSpeed);
    }

    [Theory]
    [InlineData(0, 0, true)]       // the bounds themselves count as inside
    [InlineData(1, 0, true)]
    [InlineData(0, 1, true)]
    [InlineData(1, 1, true)]
    [InlineData(-1, 0, false)]     // one pixel beyond any bound leaves the hand where it is
    [InlineData(0, -1, false)]
    [InlineData(1, 2, false)]
    [InlineData(2, 1, false)]
    public void TheHandFollowsTheFinger_OnlyInsideTheDrawingArea(int corner, int edge, bool follows)
    {
        RealGame g = RealGame.Play();
        g.Tap(RealGame.Field); // the press starts the attempt, the release switches on the hand's movement
        HandController hand = g.Hand;
        Vector3 rest = hand.Transform.Position;
        // corner 0/1 picks the min/max bound on x; edge 0/1 the min/max on y; -1 and 2 step one pixel outside.
        int x = corner switch { -1 => ScreenFit.minRangeX - 1, 0 => ScreenFit.minRangeX, 1 => ScreenFit.maxRangeX, _ => ScreenFit.maxRangeX + 1 };
        int y = edge switch { -1 => ScreenFit.minRangeY - 1, 0 => ScreenFit.minRangeY, 1 => ScreenFit.maxRangeY, _ => ScreenFit.maxRangeY + 1 };
        // The two values are mapped separately: corner 1 with edge 2 is the largest allowed x and
        // one pixel too much y, and one coordinate outside is enough to be ignored.
        g.Pointer(true, new Vector2(x, y));

        Assert.Equal(follows, hand.drawHand!.ActiveSelf);
        Assert.Equal(!follows, hand.normalHand!.ActiveSelf);
        if (follows)
        {
            // The finger's pixel is projected to a point at FollowDepth in front of the camera,
            // and the hand must sit at that point.
            Vector3 expected = hand.cam!.GameObject.GetComponent<Fletch.Engine.Rendering.Camera>()!.ScreenToWorldPoint(new Vector3(x, y, HandController.FollowDepth));
            Assert.True(Vector3.Distance(expected, hand.Transform.Position) < 1e-4f, $"{expected} vs {hand.Transform.Position}");
        }
        else
        {
            Assert.Equal(rest, hand.Transform.Position);
        }

        g.Pointer(false, new Vector2(x, y));
        // On release the hand returns exactly to its resting place and look, whether or not it had
        // followed the finger.
        Assert.Equal(rest, hand.Transform.Position);
        Assert.True(hand.normalHand.ActiveSelf);
        Assert.False(hand.drawHand.ActiveSelf);
    }

    [Fact]
    public void AStandPointMissingFromTheHand_LeavesItWithoutControl_AndTheCheckerNamesIt()
    {
        RealGame g = WithLayout($"{Enemy(1, 3f)},{Enemy(2, 14f)}", "[[0,0,0],[0,0,10]]");
        g.Tap(RealGame.Field);
        HandController hand = g.Hand;
        // Only the first stand point is kept, so stage 1 still works and stage 2 has nowhere to
        // go.
        hand.arrivePos = hand.arrivePos[..1];
        Assert.Contains(LevelRules.TemplateProblems(hand.Transform.Root.GameObject), p => p.Contains("no stand point for stage 2"));

        Kill(g.Enemies[0]);
        g.Seconds(HandController.StageClearDelay + HandController.JumpSeconds + 0.5f);
        // The stage number has already advanced when the stand turns out to be missing; the rig
        // stays put and control is not given back.
        Assert.Equal(2, hand.CurrentStage);
        Assert.Equal(Vector3.Zero, hand.Transform.Parent!.Position);
        Assert.Null(hand.action);
    }
}
