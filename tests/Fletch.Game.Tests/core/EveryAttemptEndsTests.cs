using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Ragdoll;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Game.Autoplay;
using Fletch.Game.Enemies;
using Fletch.Game.Levels;
using Fletch.Game.Tests.Levels;
using Fletch.Game.Shooting;
using Fletch.Game.Tests.Reliability;

namespace Fletch.Game.Tests.Core;

/// <summary>
/// Layouts that once left the player with neither a win nor a fail, played by the bot to the end of the attempt. They
/// are built in code, past the loader that refuses such files, as a layout made by a tool or a test can be.
/// </summary>
public sealed class EveryAttemptEndsTests
{
    // The real game playing layout 1 as given, from its start screen.
    private static RealGame Playing(string json)
    {
        LevelLayout layout = LevelLayout.Parse(json, "Level1.json");
        RealGame game = RealGame.Start();
        game.Scene.Resources.Register<GameObject>(LevelResources.PathPrefix + "1", () => LevelTemplateBuilder.Build(layout, 1));
        game.Levels.RestartLevel();
        game.Hud.InitMainUI();
        game.Frames(1);
        return game;
    }

    // Runs the bot until the win panel or the fail panel shows; false if neither did within the time.
    private static bool EndsWithin(RealGame game, float seconds, out bool won)
    {
        var run = new GameRun(game, new AutoPlayer(game.Scene, buyUpgrades: false));
        for (int frame = 0; frame < seconds / GameKit.Dt; frame++)
        {
            run.Frame();
            won = game.Hud.winPanel!.ActiveInHierarchy;
            if (won || game.Hud.failedPanel!.ActiveInHierarchy) return true;
        }
        won = false;
        return false;
    }

    [Fact]
    public void EnemiesBelowTheDeadLine_DieThere_AndEachDeathCountsForItsStage_SoTheAttemptIsWon()
    {
        // The dead line above the ground: every body of both stages is below it from the first frame.
        using RealGame game = Playing(LevelCheckTests.Unwinnable("DeadLineAboveTheGround.json"));
        HandController hand = game.Scene.FindObjectOfType<HandController>()!;
        Assert.True(EndsWithin(game, 120f, out bool won), $"neither won nor failed: stage {hand.CurrentStage}, {hand.enemyKillAmount} kills");
        Assert.True(won);
        Assert.All(game.Scene.FindObjectsOfType<EnemyController>(), e => Assert.False(e.isLiving));
        Assert.Equal(2, hand.CurrentStage);
        // The stages cleared before the first touch, so the hand gave control before the game did: once is all it has.
        Assert.Null(hand.action);
    }

    [Fact]
    public void ABossOutOfReachFromTheStart_IsKnockedOutOfTheFight_SoTheAttemptIsWon()
    {
        using RealGame game = Playing(LevelCheckTests.Unwinnable("BossBeyondReach.json"));
        Assert.True(EndsWithin(game, 120f, out bool won));
        Assert.True(won);
        Assert.Contains(game.Lines.Entries, l => l.Message.Contains("(Boss, stage 1)' stayed out of arrow reach") && l.Message.Contains("above the drawing band"));
    }

    // One stage between walls close in at the sides: a boss in reach, a runner, the chest far down the arena.
    private const string LongArena = "{\"ground\": {\"size\": [8, 34], \"color\": \"#9BC46A\"}, \"deadAreaY\": -2, \"stands\": [[0, 0, 0]], \"walls\": ["
        + "{\"center\": [-3.25, 0.6, 15], \"size\": [0.5, 1.2, 34], \"color\": \"#C9B28F\"}, {\"center\": [3.25, 0.6, 15], \"size\": [0.5, 1.2, 34], \"color\": \"#C9B28F\"}],"
        + "\"enemies\": [{\"type\": \"Boss\", \"health\": 40, \"stage\": 1, \"position\": [0, 0, 5]},"
        + "{\"type\": \"Normal\", \"health\": 40, \"stage\": 1, \"position\": [1.5, 0, 3.5]}], \"chest\": {\"position\": [0, 0, 28], \"health\": 4}}";

    private sealed record Arena(RealGame Game, HandController Hand, EnemyController Boss, EnemyController Runner) : IDisposable
    {
        public void Dispose() => Game.Dispose();
    }

    private static Arena Started()
    {
        RealGame game = Playing(LongArena);
        game.Touch();
        game.Frames(30);
        List<EnemyController> enemies = game.Scene.FindObjectsOfType<EnemyController>();
        return new Arena(game, game.Scene.FindObjectOfType<HandController>()!, enemies.Single(e => e.enemyType == EnemyType.Boss),
            enemies.Single(e => e.enemyType == EnemyType.Normal));
    }

    // A hit (so the body goes limp and reacts), then a throw at the given speed.
    private static void Knock(EnemyController enemy, Vector3 velocity)
    {
        enemy.Damage(enemy.hips!, false, 1);
        foreach (Muscle m in enemy.puppetController!.Muscles) m.Rigidbody!.Velocity = velocity;
    }

    private static Vector3 Middle(EnemyController enemy) => enemy.puppetController!.Transform.GetChild(0).Position;

    private static bool InReach(Arena a, EnemyController enemy) =>
        VolleyReach.OfDrawingPose(a.Hand.cam!.GameObject.GetComponent<Camera>()!, a.Hand.cam.GameObject.GetComponent<CamController>()!).Covers(Middle(enemy));

    [Fact]
    public void ABodyKnockedFarDownTheArena_IsHeldAtTheStandsBackstop_WhereStrokesStillReachIt_LyingOrStanding()
    {
        using Arena a = Started();
        float line = a.Hand.arrivePos[0].Find(HandController.BackstopName)!.Position.Z;
        Assert.Equal(line, a.Hand.BackstopZ);
        Assert.InRange(line, 5.6f, 7f);
        Assert.True(InReach(a, a.Boss));

        Knock(a.Boss, new Vector3(0f, 4f, 12f)); // flown freely, this lands some 7 units farther on
        float farthest = 0f;
        bool stood = false;
        for (float t = 0f; t < EnemyController.OutOfReachSeconds + 2f; t += GameKit.Dt)
        {
            a.Game.Frames(1);
            farthest = MathF.Max(farthest, Middle(a.Boss).Z);
            stood |= !a.Boss.IsHurt;
            if (t > 2f) Assert.True(InReach(a, a.Boss), $"{t:0.0} s after the knock the body is at {Middle(a.Boss)}, out of reach");
        }
        Assert.True(farthest < line + 0.3f, $"the body reached z {farthest}, the backstop stands at {line}");
        Assert.True(stood, "the boss never got up");
        Assert.True(a.Boss.isLiving);
    }

    [Fact]
    public void ABossKnockedBesideTheDrawingBand_IsKnockedOutOfTheFightAfterAWhile_AndTheAttemptIsWon()
    {
        using Arena a = Started();
        // Against the side wall, where at 540x960 no stroke reaches; he gets up and stands his ground there.
        Knock(a.Boss, new Vector3(9f, 2f, 0f));
        a.Game.Frames(120);
        Assert.False(InReach(a, a.Boss), $"the body lies at {Middle(a.Boss)}, still in reach");
        Assert.True(a.Boss.isLiving);

        // Not at once: a body flying through or lying a moment out of reach stays in the fight.
        a.Game.Frames((int)((EnemyController.OutOfReachSeconds - 2.5f) / GameKit.Dt));
        Assert.True(a.Boss.isLiving);
        a.Game.Frames((int)(3f / GameKit.Dt));
        Assert.False(a.Boss.isLiving);
        Assert.Equal(1, a.Hand.enemyKillAmount);
        Assert.Contains(a.Game.Lines.Entries, l => l.Message.Contains("out of arrow reach") && l.Message.Contains("knocked out of the fight"));

        // The runner is still to beat, then the chest: the bot finishes the attempt.
        Assert.True(EndsWithin(a.Game, 240f, out bool won));
        Assert.True(won);
    }

    [Fact]
    public void ARunnerKnockedOutOfReach_GetsUpAndRunsBackIn_AndStaysInTheFight()
    {
        using Arena a = Started();
        Knock(a.Runner, new Vector3(9f, 2f, 0f));
        a.Game.Frames(120);
        Assert.False(InReach(a, a.Runner), $"the runner lies at {Middle(a.Runner)}, still in reach");
        bool ranIn = false;
        for (float t = 0f; t < 60f && !ranIn; t += GameKit.Dt)
        {
            a.Game.Frames(1);
            Assert.True(a.Runner.isLiving, $"the runner was knocked out at {Middle(a.Runner)} after {t:0.0} s");
            ranIn = InReach(a, a.Runner) && !a.Runner.IsHurt;
        }
        Assert.True(ranIn, $"the runner never came back into reach: it is at {Middle(a.Runner)}");
    }
}
