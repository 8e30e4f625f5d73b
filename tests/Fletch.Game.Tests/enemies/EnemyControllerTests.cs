/*
 * Checks how an enemy behaves inside a real running game: damage and death, running, turning and
 * attacking toward the hand, and the health number above the figure. Each test calls Make, which
 * writes Level1.json into the instance's own temporary directory and starts the game from it. The
 * test then drives the game with taps, pointer input and frames, and reads the state of g.Enemies
 * and g.Hand. Enemies are picked by index, so the order of the entries in the layout is part of
 * what the tests rely on.
 */
using System.Numerics;
using Fletch.Engine.Animation;
using Fletch.Engine.Navigation;
using Fletch.Engine.Ragdoll;
using Fletch.Engine.Rendering;
using Fletch.Game.Core;
using Fletch.Game.Enemies;

namespace Fletch.Game.Tests.Enemies;

public sealed class EnemyControllerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so each case writes its level
    /// into a directory that no other case reads, and Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("fletch-enemies-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // One layout: three enemies of stage 1 (one of each kind) and one of stage 2 that is never shown here.
    private RealGame Make(int health = 5)
    {
        string E(string type, int stage, float x, float z) =>
            "{\"type\": \"" + type + "\", \"health\": " + health + ", \"stage\": " + stage + ", \"position\": [" + x + ", 0, " + z + "]}";
        // The order here fixes the indexes the tests use: 0 is the Normal, 1 the Elite, 2 the
        // Boss, and 3 the Normal of stage 2. New enemies belong at the end, or those indexes
        // shift.
        File.WriteAllText(Path.Combine(_dir, "Level1.json"),
            "{\"ground\": {\"size\": [8, 30], \"color\": \"#9BC46A\"}, \"deadAreaY\": -2, \"stands\": [[0,0,0],[0,0,12]], \"enemies\": ["
            + string.Join(",", E("Normal", 1, -1, 3), E("Elite", 1, 0, 4), E("Boss", 1, 1, 5), E("Normal", 2, 0, 20))
            + "], \"chest\": {\"position\": [0, 0, 26], \"yaw\": 180}}");
        return RealGame.Play(levelsDir: _dir);
    }

    [Theory]
    [InlineData(5, 3, true, 0, false)]    // a head hit of 3 on 5 costs 6: 0 and dead
    [InlineData(7, 3, true, 1, true)]     // on 7 it leaves 1
    [InlineData(2, 5, false, 0, false)]   // never below 0
    [InlineData(5, 1, false, 4, true)]
    public void Damage_DoublesOnTheHead_StopsAt0_AndKillsThere(int health, int value, bool head, int left, bool alive)
    {
        // The game is not tapped here, so the hit lands before the attempt starts, and the damage
        // rules have to hold then too.
        RealGame g = Make(health);
        EnemyController enemy = g.Enemies[0];
        enemy.Damage(enemy.hips!, head, value);
        Assert.Equal(left, enemy.health);
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), enemy.healthText!.Text);
        Assert.Equal(alive, enemy.isLiving);
        // The number floats over the living only: no "0" over a corpse.
        Assert.Equal(alive, enemy.healthText.IsActiveAndEnabled);
        // The kill is counted on the hand at the moment of death, with no frame run in between.
        Assert.Equal(alive ? 0 : 1, g.Hand.enemyKillAmount);
    }

    [Fact]
    public void Death_GreysTheBody_ShowsTheDeadFace_GoesLimp_AndCountsOnce()
    {
        // With health 2 the first hit of 5 already kills. The second hit and the direct call of
        // Dead then reach a corpse, and neither may raise the count to 2.
        RealGame g = Make(health: 2);
        g.Tap(RealGame.Field);
        EnemyController enemy = g.Enemies[0];
        enemy.Damage(enemy.hips!, false, 5);
        enemy.Damage(enemy.hips!, false, 5);
        enemy.Dead();
        Assert.Equal(1, g.Hand.enemyKillAmount);
        // Compared by reference: the renderer has to hold the enemy's own dead material object,
        // and an equal copy would fail.
        Assert.Same(enemy.deadMaterial, enemy.skinnedMeshRenderer!.Materials);
        Assert.True(enemy.deadFace!.ActiveSelf);
        Assert.False(enemy.normalFace!.ActiveSelf);
        Assert.Equal(PuppetState.Dead, enemy.puppetController!.LifeState);
        Assert.False(enemy.Character!.GameObject.GetComponent<Animator>()!.Enabled);
        IReadOnlyList<TextLabel3D> drawn = g.Scene.GetSystem<RenderRegistry>().Labels;
        Assert.DoesNotContain(enemy.healthText!, drawn);
        // The living neighbour is the control: it shows that the registry still lists labels, so
        // the absence above means something.
        Assert.Contains(g.Enemies[1].healthText!, drawn);
        // Until hit reactions exist, the killing hit stops the body where it falls.
        Assert.Equal(0f, enemy.moveSpeed);
        Assert.Equal(1f, enemy.puppetController.MappingWeight);
        Assert.Equal(0f, enemy.puppetController.PinWeight);

        // A runner at 0.2 units per second would cover 0.6 units in these three seconds, far
        // beyond the tolerance, so a body that kept on running would be noticed.
        Vector3 at = enemy.Character.Position;
        g.Seconds(3f);
        Assert.True(Vector3.Distance(at, enemy.Character.Position) < 1e-4f);
        Assert.False(enemy.IsAttacking);
    }

    [Fact]
    public void FallingBelowTheDeadArea_Kills_AndAFallAfterDeathIsNotCountedAgain()
    {
        // Health stays at its full 5 throughout, so the fall alone is what kills.
        RealGame g = Make();
        EnemyController enemy = g.Enemies[0];
        // Only the puppet's first child is moved, not the character, because the fall is judged by
        // where the physical body is. The layout's deadAreaY is -2: at -1.9 the enemy lives, at
        // -2.1 it dies.
        Fletch.Engine.Scene.Transform rootMuscle = enemy.puppetController!.Transform.GetChild(0);
        rootMuscle.Position = new Vector3(0f, -1.9f, 3f);
        enemy.CheckFalling();
        Assert.True(enemy.isLiving);
        rootMuscle.Position = new Vector3(0f, -2.1f, 3f);
        enemy.CheckFalling();
        // The body is still below the limit on this second check, which must not count another
        // kill.
        enemy.CheckFalling();
        Assert.False(enemy.isLiving);
        Assert.False(enemy.healthText!.IsActiveAndEnabled, "a body that fell keeps no health number either");
        Assert.Equal(1, g.Hand.enemyKillAmount);
    }

    [Fact]
    public void ShowingAStage_RunsNormalAndEliteAtTheirSpeeds_AndTheBossStays()
    {
        RealGame g = Make();
        List<EnemyController> e = g.Enemies;
        Assert.All(e, x => Assert.Equal(0f, x.moveSpeed)); // 50 until the first frame, then 0
        // The tap starts the game and shows stage 1, which is what sets the speeds and arrive
        // positions read below.
        g.Tap(RealGame.Field);

        Assert.Equal(0.2f, e[0].moveSpeed);
        Assert.Equal(0.3f, e[1].moveSpeed);
        Assert.Equal(0f, e[2].moveSpeed);
        Assert.Equal(0f, e[3].moveSpeed); // stage 2 is not shown yet
        Vector3 arrive = g.Hand.ArrivePoint!.Position;
        NavAgent Agent(EnemyController x) => x.Character!.GameObject.GetComponent<NavAgent>()!;
        Assert.Equal(arrive, Agent(e[0]).Destination);
        Assert.Equal(arrive, Agent(e[1]).Destination);
        Assert.False(Agent(e[2]).HasDestination); // the boss's event is not raised
        Assert.Equal(Vector3.Zero, e[3].ArrivePosition);
        // The boss is given the same arrive position as the others, although it gets no speed and
        // no destination.
        Assert.Equal(arrive, e[2].ArrivePosition);

        Vector3 bossAt = e[2].Character!.Position;
        Vector3 p0 = e[0].Character!.Position, p1 = e[1].Character!.Position;
        g.Seconds(1f);
        Assert.Equal("Run", e[0].Character!.GameObject.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal(0.2f, Agent(e[0]).Speed);
        Assert.Equal(bossAt, e[2].Character!.Position);
        // A second of game time at 0.2 and 0.3 units per second, straight toward the hand.
        Assert.Equal(0.2f, Vector3.Distance(p0, e[0].Character!.Position), 3);
        Assert.Equal(0.3f, Vector3.Distance(p1, e[1].Character!.Position), 3);
    }

    [Fact]
    public void TheHealthNumber_FloatsClearOfTheTopOfEveryKind_HairHelmetAndCrown()
    {
        RealGame g = Make();
        g.Frames(2);
        Camera camera = g.Scene.FindObjectOfType<Camera>()!;
        // The first three enemies cover one of each kind; the fourth is a second Normal and would
        // add nothing.
        foreach (EnemyController enemy in g.Enemies.Take(3))
        {
            // The body as drawn at rest: the mesh is built in the character's space.
            float top = enemy.Character!.Position.Y + enemy.skinnedMeshRenderer!.Mesh!.GetBounds().Max.Y;
            Vector3 label = enemy.healthText!.Transform.Position;
            Assert.True(label.Y >= top + 0.02f, $"{enemy.enemyType}: the number sits at {label.Y:0.000}, the figure's top at {top:0.000}");
            // Drawn from its bottom edge up, so on screen too it starts above the figure.
            Vector3 above = camera.WorldToScreenPoint(new Vector3(label.X, top, label.Z));
            // Screen Y grows upward here, so a larger value is higher, and the margin is more than
            // one pixel.
            Assert.True(camera.WorldToScreenPoint(label).Y > above.Y + 1f, $"{enemy.enemyType}: the number touches the figure on screen");
        }
    }

    [Fact]
    public void OnceStarted_EveryEnemyTurnsToTheHand_AboutTheVerticalAxisOnly()
    {
        RealGame g = Make();
        // The enemy of stage 2 is not running, so its rotation can only come from the turn toward
        // the hand. That it turns at all shows that turning does not wait for the enemy's stage.
        EnemyController waiting = g.Enemies[3];
        Fletch.Engine.Scene.Transform character = waiting.Character!;
        // A yaw of 0.3 radians, about 17 degrees, gives a rotation that a turn made too early
        // would visibly change.
        character.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
        Quaternion before = character.Rotation;
        g.Frame();
        Assert.Equal(before, character.Rotation); // not before the game starts

        g.Tap(RealGame.Field);
        Vector3 look = g.Hand.Transform.Parent!.Find("HandLookPoint")!.Position;
        Vector3 forward = character.Forward;
        Assert.Equal(0f, forward.Y, 5);
        // The height difference is dropped before normalizing, since the enemy may only yaw. The
        // dot product limit of 0.9999 allows an error of about 0.8 degrees.
        Vector3 want = Vector3.Normalize(new Vector3(look.X - character.Position.X, 0f, look.Z - character.Position.Z));
        Assert.True(Vector3.Dot(forward, want) > 0.9999f);
        Assert.Equal(0f, character.Up.X, 5);
        Assert.Equal(0f, character.Up.Z, 5);
    }

    [Theory]
    [InlineData(0.199f, true)]
    [InlineData(0.201f, false)]
    public void TheAttackStarts_WhenTheSquaredDistanceToTheArrivePointIsBelow0_2(float squared, bool attacks)
    {
        RealGame g = Make();
        EnemyController enemy = g.Enemies[3];
        // Stage 2 is not shown, so the arrive position is fetched by hand; otherwise it would
        // still be zero. This enemy also has no walking speed, so it stays at the distance set on
        // the next line.
        enemy.GetArrivePos();
        // The offset is the root of the squared distance: 0.199 gives about 0.4461 units and 0.201
        // about 0.4483, on either side of the limit at about 0.4472.
        enemy.Character!.Position = enemy.ArrivePosition + new Vector3(MathF.Sqrt(squared), 0f, 0f);
        g.Frame();
        Assert.False(enemy.IsAttacking); // not before the game starts
        // The press alone starts the game, and the attack check has run by the time the call
        // returns.
        g.Pointer(true, RealGame.Field);
        Assert.Equal(attacks, enemy.IsAttacking);
        Assert.Equal(attacks ? 1 : 0, g.Lines.Entries.Count(l => l.Message == EnemyController.AttackLog));
        g.Frames(3);
        Assert.Equal(attacks ? 1 : 0, g.Lines.Entries.Count(l => l.Message == EnemyController.AttackLog)); // once
        if (attacks)
        {
            Animator animator = enemy.Character.GameObject.GetComponent<Animator>()!;
            // The attack state may still be fading in, in which case it is the next state and not
            // yet the current one.
            Assert.Equal("Attack", animator.IsInTransition() ? animator.GetNextAnimatorStateInfo().Name : animator.CurrentStateName);
        }
    }

    [Fact]
    public void BeforeItsStageIsShown_AnEnemyNearTheWorldOriginAttacks()
    {
        RealGame g = Make();
        EnemyController enemy = g.Enemies[3];
        Assert.Equal(Vector3.Zero, enemy.ArrivePosition);
        // The squared distance to the origin is 0.09 + 0.09 = 0.18, below the limit of 0.2. The
        // arrive position is still zero, so the origin counts as the place to attack from.
        enemy.Character!.Position = new Vector3(0.3f, 0f, 0.3f);
        g.Tap(RealGame.Field);
        Assert.True(enemy.IsAttacking);
        Assert.True(GameManager.Instance!.isGameStart);
    }
}
