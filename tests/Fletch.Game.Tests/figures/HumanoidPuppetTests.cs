/*
 * Checks the physical body that HumanoidBuilder makes and the Puppet that ties it to an animated
 * character. Stage sets up the ground and one figure; the tests then change the puppet's life
 * state and weights and step frames. Pin and muscle weight decide how firmly the body follows the
 * character's pose, and mapping weight how far the drawn bones follow the body. A knock sets
 * mapping to 1, lowers the other two and adds force; getting up reverses this, and the puppet
 * moves the character to where the body lies.
 */
using System.Numerics;
using System.Text.Json;
using Fletch.Engine.Animation;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Physics;
using Fletch.Engine.Ragdoll;
using Fletch.Engine.Scene;
using Fletch.Game.Figures;

namespace Fletch.Game.Tests.Figures;

using Scene = Fletch.Engine.Scene.Scene;

public class HumanoidPuppetTests
{
    /// <summary>
    /// Moves the character by script at a steady speed, so that the pinned body has a moving target
    /// to follow.
    /// </summary>
    private sealed class Walk : Component
    {
        public Vector3 Velocity;
        protected override void Update() => Transform.Position += Velocity * Time.DeltaTime;
    }

    /// <summary>
    /// The ground box is 1 high and centred at -0.5, so its top lies at 0, which the height checks
    /// rely on. The Animator goes on the template before Instantiate, so that the instance is
    /// created with it.
    /// </summary>
    private static (Scene Scene, GameObject Enemy, Puppet Puppet) Stage(int seed = 0, bool animated = false)
    {
        var scene = new Scene(seed: seed);
        scene.Layers.SetName(6, "Character");
        scene.Layers.SetName(7, "Groud");
        GameObject ground = scene.CreateObject("Ground");
        ground.Layer = 7;
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
        GameObject template = HumanoidBuilder.Build(new HumanoidOptions { Layer = 6, HeadTag = "Head", ArmTag = "Arm", LegTag = "Leg" });
        if (animated) template.Transform.Find("Character")!.GameObject.AddComponent<Animator>().Controller = HumanoidClips.EnemyController(footstepMethod: null);
        GameObject enemy = scene.Instantiate(template);
        return (scene, enemy, enemy.GetComponentInChildren<Puppet>()!);
    }

    /// <summary>
    /// The largest distance between a muscle and the character bone it should follow, so one
    /// straying limb is enough to fail a check.
    /// </summary>
    private static float WorstTrackingError(Puppet puppet) =>
        puppet.Muscles.Max(m => Vector3.Distance(m.Transform.Position, m.Target!.Position));

    /// <summary>
    /// Throws when no body has this exact name, so a renamed part fails here and not in some later
    /// check.
    /// </summary>
    private static Rigidbody Part(GameObject enemy, string name) =>
        enemy.GetComponentsInChildren<Rigidbody>().First(r => r.Name == name);

    [Fact]
    public void Builder_MakesTheMuscleTreeBelowThePuppet_RootFirst_WithTagsLayersAndHalfUnitHeight()
    {
        (Scene scene, GameObject enemy, Puppet puppet) = Stage();
        // The order counts too: the other tests take Muscles[0] to be the pelvis.
        Assert.Equal(HumanoidBuilder.PartNames, puppet.Muscles.Select(m => m.Name));
        Assert.Same(puppet.Transform.GetChild(0).GameObject, puppet.Muscles[0].GameObject);
        Muscle head = puppet.Muscles.Single(m => m.Name.Contains("Head"));
        Assert.Equal("Head", head.Tag);
        Assert.Equal("Leg", puppet.Muscles.Single(m => m.Name == "LowerLeg.R").Tag);
        Assert.All(puppet.Muscles, m => Assert.Equal(6, m.GameObject.Layer));
        float top = head.Transform.Position.Y + 0.05f + head.GetComponent<SphereCollider>()!.Radius;
        Assert.InRange(top, 0.48f, 0.52f);
        // A muscle finds its puppet by searching upward.
        Assert.Same(puppet, head.GetComponentInParent<Puppet>());
        Assert.NotNull(enemy.Transform.Find("Character/Hips/Spine/Head"));
        scene.RunFrames(2);
    }

    [Fact]
    public void PinnedPuppet_TracksAMovingCharacter_WithinASmallError()
    {
        (Scene scene, GameObject enemy, Puppet puppet) = Stage();
        Transform character = puppet.CharacterRoot!;
        character.GameObject.AddComponent<Walk>().Velocity = new Vector3(0, 0, 0.3f);
        // 120 frames of 1/60 s are 2 s, so at 0.3 units a second the character ends near z = 0.6,
        // and the pelvis must end there with it.
        scene.RunFrames(120);
        Assert.InRange(character.Position.Z, 0.55f, 0.65f);
        Assert.True(WorstTrackingError(puppet) < 0.03f, $"worst tracking error {WorstTrackingError(puppet)}");
        Assert.InRange(puppet.Muscles[0].Transform.Position.Z, 0.55f, 0.65f);
    }

    [Fact]
    public void DeadPuppet_GoesLimpAndFalls_ButStaysInOnePiece()
    {
        (Scene scene, GameObject enemy, Puppet puppet) = Stage();
        scene.RunFrames(10);
        Part(enemy, "Spine").AddForce(new Vector3(0, 0, 300));
        puppet.LifeState = PuppetState.Dead;
        puppet.MappingWeight = 1f;
        scene.RunFrames(120);
        Transform pelvis = puppet.Muscles[0].Transform;
        Assert.True(pelvis.Position.Y < 0.12f, $"pelvis at {pelvis.Position.Y}");
        // The root is left out because it has no parent among the muscles. For the others, First
        // throws if the parent transform is not a muscle.
        foreach (Muscle m in puppet.Muscles.Skip(1))
        {
            Muscle parent = puppet.Muscles.First(p => p.Transform == m.Transform.Parent);
            float rest = Vector3.Distance(m.Target!.Parent!.Position, m.Target.Position);
            Assert.True(Vector3.Distance(m.Transform.Position, parent.Transform.Position) < rest + 0.01f, $"{m.Name} came loose");
        }
        // With mapping 1 the drawn bones are the physical body.
        Assert.True(Vector3.Distance(pelvis.Position, puppet.Muscles[0].Target!.Position) < 1e-4f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HeavyHitOnTheHips_LeavesEveryBodyFinite_AndAboveTheGround(bool slowMotion)
    {
        (Scene scene, GameObject enemy, Puppet puppet) = Stage();
        scene.RunFrames(10);
        puppet.MappingWeight = 1f;
        puppet.PinWeight = 0f;
        puppet.MuscleWeight = 0.4f;
        Vector3 d = Vector3.Normalize(new Vector3(0, 0, 1));
        // Mostly a lift: 13000 upward and 1300 forward, while the head gets a purely forward push.
        Part(enemy, "Hips").AddForce((d / 10f + Vector3.UnitY) * 13000f);
        Part(enemy, "Head").AddForce(d * 1500f);
        // The blow first plays 12 frames at full speed. Scale and step then drop together, so 60
        // frames advance the game by only 0.1 s in steps of 0.002, and both are restored before
        // the flight is watched.
        if (slowMotion)
        {
            scene.RunFrames(12);
            scene.Clock.TimeScale = 0.1f;
            scene.Clock.FixedDeltaTime = 0.002f;
            scene.RunFrames(60);
            scene.Clock.TimeScale = 1f;
            scene.Clock.FixedDeltaTime = 0.02f;
        }
        float highest = 0f;
        for (int i = 0; i < 240; i++)
        {
            scene.RunFrame(1f / 60f);
            highest = MathF.Max(highest, puppet.Muscles[0].Transform.Position.Y);
        }
        // Shows that the blow took effect; a body that never left the ground would pass the checks
        // below without proving anything.
        Assert.True(highest > 0.5f, $"the hit should throw the body up, highest {highest}");
        foreach (Rigidbody rb in enemy.GetComponentsInChildren<Rigidbody>())
        {
            // One sum covers three coordinates, since a NaN or an infinity in any of them cannot
            // cancel out to a finite number.
            Assert.True(float.IsFinite(rb.Position.X + rb.Position.Y + rb.Position.Z), $"{rb.Name} not finite");
            Assert.True(rb.Position.Y > -0.05f, $"{rb.Name} below the ground at {rb.Position}");
            Assert.True(new Vector2(rb.Position.X, rb.Position.Z).Length() < 8f, $"{rb.Name} flew off to {rb.Position}");
        }
        var world = scene.GetSystem<PhysicsWorld>();
        // Has to be set before WriteReport, so that the fellThrough count is taken against this
        // height.
        world.FellThroughHeight = -0.5f;
        using var stream = new MemoryStream();
        // The writer is disposed at the end of this statement, which flushes it; read earlier, the
        // stream could hold incomplete JSON.
        using (var writer = new Utf8JsonWriter(stream)) world.WriteReport(writer);
        using JsonDocument report = JsonDocument.Parse(stream.ToArray());
        Assert.Equal(11, report.RootElement.GetProperty("bodies").GetInt32());
        Assert.Equal(0, report.RootElement.GetProperty("nonFinite").GetInt32());
        Assert.Equal(0, report.RootElement.GetProperty("fellThrough").GetInt32());
    }

    [Fact]
    public void AliveAgainAtFullWeights_StandsUpWhereItFell_WithinAboutASecond()
    {
        (Scene scene, GameObject enemy, Puppet puppet) = Stage();
        int moves = 0;
        Vector3 movedTo = default;
        // Counts the moves as well as keeping the last position, because a get-up must move the
        // character once and not on every frame.
        puppet.CharacterMoved += (pos, _) => { moves++; movedTo = pos; };
        scene.RunFrames(10);
        puppet.LifeState = PuppetState.Dead;
        puppet.MappingWeight = 1f;
        puppet.PinWeight = 0f;
        puppet.MuscleWeight = 0.4f;
        Part(enemy, "Hips").AddForce(new Vector3(0, 2000, 9000));
        scene.RunFrames(150);
        Vector3 lying = puppet.Muscles[0].Transform.Position;
        // A precondition: had the body stayed near its start, standing up in the right place would
        // prove nothing.
        Assert.True(lying.Z > 0.3f && lying.Y < 0.15f, $"should lie away from where it stood, at {lying}");

        puppet.LifeState = PuppetState.Alive;
        puppet.PinWeight = 1f;
        puppet.MuscleWeight = 1f;
        puppet.MappingWeight = 0f;
        scene.RunFrames(66);
        Assert.Equal(1, moves);
        Assert.InRange(movedTo.Y, -0.01f, 0.01f);
        Vector3 pelvis = puppet.Muscles[0].Transform.Position;
        // Only the horizontal distance is compared, as the pelvis has to rise while getting up.
        Assert.True(new Vector2(pelvis.X - lying.X, pelvis.Z - lying.Z).Length() < 0.15f, $"stood up at {pelvis}, lay at {lying}");
        Assert.InRange(pelvis.Y, 0.2f, 0.3f);
        Assert.True(WorstTrackingError(puppet) < 0.05f, $"worst tracking error {WorstTrackingError(puppet)}");
    }

    [Fact]
    public void PinWeightRampedInTenths_RaisesTheBodySmoothly()
    {
        (Scene scene, GameObject enemy, Puppet puppet) = Stage();
        scene.RunFrames(10);
        puppet.PinWeight = 0f;
        puppet.MuscleWeight = 0.4f;
        // Lets the unpinned body sink and settle first, so that its fall is not counted as a jump.
        scene.RunFrames(90);
        float lastY = puppet.Muscles[0].Transform.Position.Y;
        float biggestJump = 0f;
        // Ten raises of 0.1 take the pin weight from 0 to 1, with 12 frames after each. lastY
        // carries over from one raise to the next, so the frame right after a raise is measured as
        // well.
        for (int step = 1; step <= 10; step++)
        {
            puppet.PinWeight += 0.1f;
            for (int f = 0; f < 12; f++)
            {
                scene.RunFrame(1f / 60f);
                float y = puppet.Muscles[0].Transform.Position.Y;
                biggestJump = MathF.Max(biggestJump, MathF.Abs(y - lastY));
                lastY = y;
            }
        }
        Assert.InRange(lastY, 0.2f, 0.3f);
        Assert.True(biggestJump < 0.03f, $"the pelvis jumped {biggestJump} in one frame");
    }

    [Fact]
    public void SameSeed_GivesTheSameBodiesTwice()
    {
        // Builds a whole new scene on each call, so the two runs share no state and can agree only
        // if the simulation is repeatable. The second figure, dead from the start, puts another
        // falling body into the same world.
        string Run()
        {
            (Scene scene, GameObject enemy, Puppet puppet) = Stage(seed: 7);
            scene.Instantiate(HumanoidBuilder.Build(), new Vector3(0.3f, 0.4f, 0.1f), Quaternion.Identity)
                .GetComponentInChildren<Puppet>()!.LifeState = PuppetState.Dead;
            scene.RunFrames(20);
            puppet.LifeState = PuppetState.Dead;
            // The sideways force is drawn from the scene's own random source, so the seed has to
            // fix it for the runs to match.
            Part(enemy, "Hips").AddForce(new Vector3(scene.Random.Range(-5000f, 5000f), 9000, 4000));
            scene.RunFrames(200);
            // The R format writes floats so that they read back exactly, which makes even the
            // smallest drift change the text.
            return string.Join(";", scene.Roots.SelectMany(r => r.GameObject.GetComponentsInChildren<Rigidbody>())
                .Select(rb => $"{rb.Position.X:R},{rb.Position.Y:R},{rb.Position.Z:R},{rb.Rotation.W:R}"));
        }
        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// A figure knocked against a wall and got up the way the enemy does: "Die", limp; a second later the get-up
    /// clip for how it lies, alive, pin weight climbing in tenths to 0.4, a second later to 1, then mapping 0 and
    /// muscle 1. It must stand where it fell, in front of the wall, within four seconds of the knock.
    /// </summary>
    [Theory]
    [InlineData(0.12f, 0f, 3000f)]     // facing the wall, thrown into it
    [InlineData(0.12f, 180f, 3000f)]   // back to the wall, thrown into it
    [InlineData(0.08f, 90f, 3000f)]    // side on, shoulder into it
    [InlineData(0.2f, 0f, 9000f)]      // thrown hard: it may land on or over the wall
    [InlineData(0.12f, 0f, -3000f)]    // knocked away from it
    public void FigureKnockedAgainstAWall_StandsAgainWhereItFell(float gap, float yawDegrees, float knock)
    {
        (Scene scene, GameObject enemy, Puppet puppet) = Stage(animated: true);
        const float wallDepth = 0.22f;
        GameObject wall = scene.CreateObject("Wall");
        wall.Layer = 8;
        // Puts the near face at z = gap and the top at 0.36. A gap of 0.12 gives a wall from 0.12
        // to 0.34.
        wall.Transform.Position = new Vector3(0, 0.18f, gap + wallDepth / 2f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(3, 0.36f, wallDepth);
        puppet.CharacterRoot!.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        Animator animator = puppet.CharacterRoot.GameObject.GetComponent<Animator>()!;
        scene.RunFrames(30);

        puppet.MappingWeight = 1f;
        puppet.PinWeight = 0f;
        puppet.MuscleWeight = 0.4f;
        animator.CrossFade("Die", 0.2f);
        // The lift is positive for either direction of knock; only the push along z changes sign.
        // For -3000 the hips get 3000 up and 300 back, and the spine 900 back.
        Part(enemy, "Hips").AddForce(new Vector3(0, MathF.Abs(knock), knock / 10f));
        Part(enemy, "Spine").AddForce(new Vector3(0, 0, knock * 0.3f));
        scene.RunFrames(60);

        Transform head = puppet.Muscles.Single(m => m.Name == "Head").Transform;
        // Casts a ray out of the face. If it strikes something lower than the head, the figure
        // lies face down; a miss or a higher hit means it lies on its back. The height is read
        // only after a hit.
        bool prone = scene.GetSystem<PhysicsWorld>().Raycast(new Ray(head.Position, Vector3.Transform(Vector3.UnitZ, head.Rotation)), out RaycastHit hit, 100f)
            && head.Position.Y > hit.Point.Y;
        animator.CrossFade(prone ? "GetUpProne" : "GetUpSupine", 0f, 0, 0f);
        Vector3 lying = puppet.Muscles[0].Transform.Position;
        for (int f = 0; f < 180; f++)
        {
            float t = f / 60f;
            // Steps up by 0.1 every 0.2 s, held at 0.4 until 2 s and then going on to 1. At t =
            // 0.5 it is 0.1 · (1 + 2) = 0.3, at t = 1 it is capped at 0.4, and at t = 2.5 it is
            // 0.4 + 0.1 · (1 + 2) = 0.7.
            puppet.PinWeight = t < 2f ? MathF.Min(0.4f, 0.1f * (1 + (int)(t / 0.2f))) : MathF.Min(1f, 0.4f + 0.1f * (1 + (int)((t - 2f) / 0.2f)));
            // Leaves the last 0.2 s of the loop at full muscle weight for the body to close in on
            // the pose before it is checked.
            if (t >= 2.8f)
            {
                puppet.MappingWeight = 0f;
                puppet.MuscleWeight = 1f;
            }
            scene.RunFrame(1f / 60f);
        }

        Vector3 hips = puppet.Muscles[0].Transform.Position;
        // Heights are taken from the character's own root, since a hard throw can leave it
        // standing on the wall, 0.36 up.
        float ground = puppet.CharacterRoot.Position.Y;
        Assert.True(hips.Y - ground > 0.2f, $"hips {hips.Y - ground} above the ground it stands on; lay at {lying}");
        Assert.True(new Vector2(hips.X - lying.X, hips.Z - lying.Z).Length() < 0.15f, $"stood up at {hips}, lay at {lying}");
        Assert.True(WorstTrackingError(puppet) < 0.05f, $"worst tracking error {WorstTrackingError(puppet)}");
        bool onTheWall = ground > 0.3f;
        if (!onTheWall)
        {
            // Not inside the wall: the whole body is in front of it or behind it.
            float nearSide = gap, farSide = gap + wallDepth;
            // The limits lie 0.01 inside the faces and the top, so a part merely touching the wall
            // does not count as inside it.
            Assert.All(puppet.Muscles, m => Assert.False(m.Transform.Position.Z > nearSide + 0.01f && m.Transform.Position.Z < farSide - 0.01f && m.Transform.Position.Y < 0.35f,
                $"{m.Name} inside the wall at {m.Transform.Position}"));
        }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.8f)]   // a tall kind
    [InlineData(0.35f)]
    public void FigureOfAnyHeight_WithClipsOfItsHeight_RunsOnItsFeet(float height)
    {
        using var scene = new Scene();
        GameObject ground = scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
        GameObject template = HumanoidBuilder.Build(new HumanoidOptions { Height = height });
        // Body and clips must be given the same height; otherwise the pose would hold the hips at
        // the wrong level for the legs.
        template.Transform.Find("Character")!.GameObject.AddComponent<Animator>().Controller = HumanoidClips.EnemyController(footstepMethod: null, height: height);
        GameObject figure = scene.Instantiate(template);
        Puppet puppet = figure.GetComponentInChildren<Puppet>()!;
        Animator animator = puppet.CharacterRoot!.GameObject.GetComponent<Animator>()!;
        animator.Play("Run");
        // Scales the limits below with the figure, so that every height is held to the same
        // proportions.
        float k = height / HumanoidSkeleton.Height;
        float lowest = float.MaxValue, worst = 0f;
        for (int f = 0; f < 120; f++)
        {
            scene.RunFrame(1f / 60f);
            // Skips the first half second, in which the body is still settling from its built pose
            // into the run.
            if (f < 30) continue;
            lowest = MathF.Min(lowest, puppet.Muscles.Min(m => m.Transform.Position.Y));
            worst = MathF.Max(worst, WorstTrackingError(puppet));
        }
        Assert.InRange(puppet.Muscles[0].Transform.Position.Y, 0.22f * k, 0.26f * k);
        Assert.True(worst < 0.08f * k, $"the body strays {worst} from the running pose: the pose pushes it into the ground");
        // The ground's top is at 0, so a muscle position at or below that means the part has sunk
        // into it.
        Assert.True(lowest > 0f, $"a part sank to {lowest}");
    }
}
