/*
 * Shoots arrows at bodies and chests placed in front of the camera and checks what happens on
 * touch: the arrow sticks and does damage, bounces and hides, or flies past. Targets are usually
 * placed first, since the Shoot helper taps at Aim and then lets the time run. The ObjController
 * sits on a child, so its Transform.Parent is the arrow's root, the object that is moved, hidden
 * and hung under whatever it hit. The second class uses the same kind of game to check the trail's
 * colour.
 */
using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Game.Core;
using Fletch.Game.Enemies;
using Fletch.Game.Shooting;

namespace Fletch.Game.Tests.Shooting;

public class ObjControllerTests
{
    private static readonly Vector2 Aim = new(540, 900);

    /// <summary>Starts the attempt, lays one arrow at <see cref="Aim"/>, releases, and runs until the flight is well on.</summary>
    private static ObjController Shoot(ShootingGame g, float seconds = 1.5f)
    {
        g.Tap(Aim);
        // The arrow is looked up before its flight, while it is still the pool's first child: once
        // it sticks, it hangs under the body it hit. With includeInactive it is found even while
        // its object is hidden.
        ObjController arrow = g.Pool.Transform.GetChild(0).GameObject.GetComponentInChildren<ObjController>(includeInactive: true)!;
        g.Seconds(seconds);
        return arrow;
    }

    /// <summary>
    /// The attempt starts at (100, 600), about 530 pixels from Aim, so the rule that an arrow needs
    /// more than 50 pixels from the last one can't hold back the tap there.
    /// </summary>
    private static ShootingGame Started(int damage = 1)
    {
        ShootingGame g = ShootingGame.Make(damage: damage);
        g.StartAttempt(new Vector2(100, 600));
        return g;
    }

    [Fact]
    public void AnArrow_SticksInTheFirstBodyItTouches_AtItsOrigin_AndDamagesOnlyThatEnemy()
    {
        using ShootingGame g = Started();
        EnemyController near = g.Enemy("Near");
        EnemyController far = g.Enemy("Far");
        Rigidbody first = g.BodyAt(Aim, 5f, "Spine", near, size: 0.3f);
        g.BodyAt(Aim, 5.5f, "Spine", far, size: 0.3f);
        ObjController arrow = Shoot(g);

        Assert.True(arrow.isTouch);
        Transform root = arrow.Transform.Parent!;
        Assert.Same(first.Transform, root.Parent);
        // The root snaps to the body's own origin, whatever point of the body it touched.
        Assert.Equal(Vector3.Zero, root.LocalPosition);
        Assert.True(root.GameObject.ActiveSelf, "a stuck arrow stays visible");
        Assert.False(arrow.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(arrow.Transform.Find("2")!.GameObject.GetComponent<TrailRenderer>()!.Enabled);
        Assert.Equal(49, near.health);
        // Far's body lies on the same path, half a unit behind; the arrow ends at the first one,
        // so Far keeps its 50.
        Assert.Equal(50, far.health);

        g.Seconds(3f); // the killed flight's end never hides it
        Assert.True(root.GameObject.ActiveSelf);
        Assert.Same(first.Transform, root.Parent);
    }

    /// <summary>
    /// "Head" is matched by exact case anywhere in the name: "Bip_Head_01" counts as a head, "HEAD"
    /// does not. With damage 1, a head costs 2 of the 10 health points and another body 1.
    /// </summary>
    [Theory]
    [InlineData("Head", 2)]
    [InlineData("Bip_Head_01", 2)]
    [InlineData("head", 1)]
    [InlineData("HEAD", 1)]
    [InlineData("Spine", 1)]
    public void ABodyNamedWithHead_TakesDoubleDamage_CaseSensitively(string name, int lost)
    {
        using ShootingGame g = Started();
        EnemyController enemy = g.Enemy("Runner", health: 10);
        g.BodyAt(Aim, 5f, name, enemy);
        Shoot(g);
        Assert.Equal(10 - lost, enemy.health);
    }

    [Theory]
    [InlineData("Head", GameLayers.Character, true)]
    [InlineData("UpperHead", GameLayers.Character, true)]
    [InlineData("head", GameLayers.Character, false)]
    [InlineData("Head", GameLayers.Default, false)]
    [InlineData("Head", GameLayers.Wall, false)]
    public void TheHeadRay_FlagsTheEnemyAndLogs_WithoutDamage_WhenTheArrowNeverGetsThere(string name, int layer, bool flagged)
    {
        using ShootingGame g = Started();
        EnemyController enemy = g.Enemy("Runner", health: 10);
        // Beyond the 15 units the arrow flies, within the ray's 100.
        g.BodyAt(Aim, 40f, name, enemy, size: 1f, layer: layer);
        Shoot(g, seconds: 4f);
        Assert.Equal(flagged, enemy.rayCheckHeadShot);
        // A flagged shot logs exactly once. The health stays at 10 because the ray only marks the
        // enemy; damage needs a touch.
        Assert.Equal(flagged ? 1 : 0, g.LogLines.Infos.Count(l => l == ObjController.HeadShotLog));
        Assert.Equal(10, enemy.health);
    }

    [Fact]
    public void TheHeadRay_ReachesTheHeadBehindAnotherLayer()
    {
        using ShootingGame g = Started();
        EnemyController enemy = g.Enemy("Runner", health: 10);
        // The crate stands in front of the head but on another layer, so it does not block the
        // ray.
        g.BodyAt(Aim, 30f, "Crate", null, size: 2f, layer: GameLayers.Default);
        g.BodyAt(Aim, 40f, "Head", enemy, size: 1f);
        Shoot(g, seconds: 1f);
        Assert.True(enemy.rayCheckHeadShot);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(180f)] // as the layouts turn their chests, to face the stands
    [InlineData(90f)]
    public void AnArrow_BouncesOffAChest_ShortlyBackAndToASide_StayingByIt_ThenHides_AndHurtsNothingBehindIt(float yaw)
    {
        using ShootingGame g = Started();
        GameObject chest = g.ChestAt(Aim, 5f);
        chest.Transform.Rotation = Fletch.Engine.Mathematics.Euler.ToQuaternion(0f, yaw, 0f);
        EnemyController behind = g.Enemy("Behind");
        g.BodyAt(Aim, 7f, "Spine", behind);
        g.Tap(Aim);
        ObjController arrow = g.Pool.Transform.GetChild(0).GameObject.GetComponentInChildren<ObjController>(includeInactive: true)!;
        // Stops on the frame of the touch, so that start below is the place where the bounce
        // begins. An arrow that misses fails the test after 120 frames (2 s).
        Assert.True(g.Scene.RunUntil(() => arrow.isTouch, 120, ShootingGame.Dt), "the arrow never reached the chest");
        Transform root = arrow.Transform.Parent!;
        Assert.Same(chest.Transform, root.Parent);
        Vector3 start = root.Position;
        // A laid arrow faces the camera, so it flies against its own Forward. The direction is
        // read now because the tumble turns the root.
        Vector3 flight = -root.Forward;

        // The whole bounce, frame by frame: a hop and a tumble beside the chest, never off into the sky.
        float highest = 0f, farthest = 0f;
        for (int frame = 0; frame < 120 && root.GameObject.ActiveSelf; frame++)
        {
            g.Frames(1);
            highest = MathF.Max(highest, root.Position.Y - start.Y);
            farthest = MathF.Max(farthest, Vector3.Distance(root.Position, start));
        }
        Assert.False(root.GameObject.ActiveSelf, "the bounced arrow is hidden at the end");
        Assert.InRange(highest, 0.05f, 0.5f);
        Assert.InRange(farthest, 0.2f, 1.2f);
        Vector3 moved = root.Position - start;
        Assert.True(Vector3.Dot(moved, flight) < -0.2f, $"it springs back the way it came, not on through the chest ({moved})");
        // The cross product with up gives the level axis across the flight. Its sign is dropped
        // below, because the arrow may go to either side.
        Vector3 side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flight));
        Assert.InRange(MathF.Abs(Vector3.Dot(moved, side)), 0.1f, 0.6f);
        Assert.Equal(50, behind.health);
        Assert.False(arrow.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void AnArrowThatStuck_IgnoresAChestItMeetsLater_AndTheOtherWayRound()
    {
        using ShootingGame g = Started();
        EnemyController enemy = g.Enemy("Runner");
        Rigidbody body = g.BodyAt(Aim, 5f, "Spine", enemy);
        ObjController arrow = Shoot(g);
        Transform root = arrow.Transform.Parent!;
        GameObject chest = g.ChestAt(Aim, 5f); // the chest now overlaps the stuck arrow
        g.Seconds(0.5f);
        Assert.Same(body.Transform, root.Parent);

        using ShootingGame h = Started();
        GameObject box = h.ChestAt(Aim, 5f);
        ObjController bounced = Shoot(h, seconds: 0.9f);
        EnemyController later = h.Enemy("Later");
        // The new body covers the place of the chest. The arrow already belongs to the chest, so
        // it keeps that parent and the new enemy keeps its 50 health.
        h.BodyAt(Aim, 5f, "Spine", later, size: 2f);
        h.Seconds(0.5f);
        Assert.Same(box.Transform, bounced.Transform.Parent!.Parent);
        Assert.Equal(50, later.health);
        _ = chest;
    }

    [Fact]
    public void AnUpgradeBetweenVolleys_ReachesEveryArrowOfThePool_TheOnesThatFlewBeforeToo()
    {
        using ShootingGame g = ShootingGame.Make(amount: 2, damage: 1);
        g.StartAttempt(new Vector2(100, 600));
        EnemyController enemy = g.Enemy("Runner", health: 50);
        g.BodyAt(new Vector2(300, 900), 5f, "Spine", enemy, size: 0.6f);
        // The second child is the second arrow laid, the one at (800, 1300) that meets nothing and
        // returns to the pool.
        ObjController veteran = g.Pool.Transform.GetChild(1).GameObject.GetComponentInChildren<ObjController>(includeInactive: true)!;

        // Volley 1: one arrow sticks (and is replaced), the other misses and goes back to the pool.
        g.Hold(new Vector2(300, 900));
        g.Hold(new Vector2(800, 1300));
        g.Release(new Vector2(800, 1300));
        g.UntilRefilled();
        Assert.Equal(49, enemy.health);
        Assert.False(veteran.isTouch);
        Assert.Equal(1, veteran.damageValue);

        g.Scene.Settings.SetInt(SettingKeys.Damage, 3);
        // ArrowLevelUp takes no level as an argument, so the new setting has to be stored before
        // the call.
        g.Pool.ArrowLevelUp();

        // Volley 2: the veteran (shot before, read damage 1 on its first frame) and the new arrow made after volley 1
        // both show look 3 and both deal 3.
        g.Hold(new Vector2(300, 900));
        // 60 pixels on is more than the 50 an arrow needs and still on the body: both arrows hit
        // for 3, and 49 falls to 43.
        g.Hold(new Vector2(300, 960));
        g.Release(new Vector2(300, 960));
        g.UntilRefilled();
        Assert.Equal(49 - 3 - 3, enemy.health);
    }

    [Fact]
    public void TheScaleIn_GrowsTheVisibleArrowFromNothing_AndSettlesOnItsScale()
    {
        using ShootingGame g = Started();
        g.Tap(Aim);
        ObjController arrow = g.Pool.Transform.GetChild(0).GameObject.GetComponentInChildren<ObjController>(includeInactive: true)!;
        Assert.True(arrow.Transform.LocalScale.X < 0.2f, "one step into the scale-in");
        float peak = 0f;
        // 40 frames are about 0.67 s, long enough for the scale-in to end, so the final scale can
        // be compared exactly.
        for (int k = 0; k < 40; k++)
        {
            g.Frame();
            peak = MathF.Max(peak, arrow.Transform.LocalScale.X);
        }
        Assert.True(peak > 1.02f, "OutBack overshoots a little");
        Assert.Equal(Vector3.One, arrow.Transform.LocalScale);
    }
}

public class ArrowLookTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void AShownArrow_LeavesATrailInTheColourOfItsLook_AndAnUpgradeInFlightRetintsIt(int damage)
    {
        using ShootingGame g = ShootingGame.Make(damage: damage);
        g.StartAttempt(new Vector2(100, 600));
        g.Tap(new Vector2(540, 900));
        // Find looks up the trail by name, while GetChild below picks a look by index, which here
        // equals the damage level.
        Transform looks = g.Pool.Transform.GetChild(0).GetChild(0);
        TrailRenderer trail = looks.Find("2")!.GameObject.GetComponent<TrailRenderer>()!;
        Assert.Equal(looks.GetChild(damage).GameObject.GetComponent<Fletch.Game.Figures.ArrowLookTint>()!.trailColor, trail.StartColor);

        g.Seconds(0.8f);                                  // flying
        g.Scene.Settings.SetInt(SettingKeys.Damage, 5);
        g.Pool.ArrowLevelUp();
        Assert.Equal(looks.GetChild(5).GameObject.GetComponent<Fletch.Game.Figures.ArrowLookTint>()!.trailColor, trail.StartColor);
        // In the row with damage 1 this proves that the colour really left that of the first look.
        Assert.NotEqual(looks.GetChild(1).GameObject.GetComponent<Fletch.Game.Figures.ArrowLookTint>()!.trailColor, trail.StartColor);
    }
}
