/*
 * Checks how a puppet's physical muscles and its animated character follow one another while
 * pinned, dead and getting up. Figure builds a template with two parallel hierarchies, bones and
 * muscles, and Stage instantiates it above a ground whose top is at y = 0. The tests then change
 * the puppet's state and weights between runs of frames and compare muscle positions with their
 * target bones.
 */
using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Ragdoll;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tests.Ragdoll;

using Scene = Fletch.Engine.Scene.Scene;

/// <summary>The puppet on a small three-part figure of its own: a pelvis, a trunk on a ball socket and a head on a hinge.</summary>
public class PuppetTests
{
    private sealed class Walk : Component
    {
        public Vector3 Velocity;
        protected internal override void Update() => Transform.Position += Velocity * Time.DeltaTime;
    }

    /// <summary>
    /// Parents must come before their children, because Figure looks each parent up by name as it
    /// goes. The parts form a single chain in the order of Puppet.Muscles, and the joint check
    /// below relies on both. Local is the offset from the parent, so the head starts at 0.2 + 0.1 +
    /// 0.16 = 0.46.
    /// </summary>
    private static readonly (string Name, string? Parent, Vector3 Local, Vector3 Box)[] Parts =
    [
        ("Pelvis", null, new Vector3(0f, 0.2f, 0f), new Vector3(0.14f, 0.1f, 0.1f)),
        ("Trunk", "Pelvis", new Vector3(0f, 0.1f, 0f), new Vector3(0.12f, 0.14f, 0.08f)),
        ("Head", "Trunk", new Vector3(0f, 0.16f, 0f), new Vector3(0.08f, 0.08f, 0.08f)),
    ];

    /// <summary>The figure's template: "Character" with one bone per part, "Puppet" with a muscle per bone, root first.</summary>
    private static GameObject Figure()
    {
        var root = new GameObject("Figure");
        var character = new GameObject("Character", root.Transform);
        var puppetObject = new GameObject("Puppet", root.Transform);
        puppetObject.AddComponent<Puppet>().CharacterRoot = character.Transform;
        var bones = new Dictionary<string, Transform>();
        var muscles = new Dictionary<string, GameObject>();
        foreach ((string name, string? parent, Vector3 local, Vector3 box) in Parts)
        {
            var bone = new GameObject(name, parent == null ? character.Transform : bones[parent]);
            bone.Transform.LocalPosition = local;
            bones[name] = bone.Transform;
            var muscle = new GameObject(name, parent == null ? puppetObject.Transform : muscles[parent].Transform);
            muscle.Transform.LocalPosition = local;
            muscles[name] = muscle;
            var collider = muscle.AddComponent<BoxCollider>();
            collider.Size = box;
            // A jointed part has its origin at the joint, so its box is raised by half its height
            // to start there: the trunk's centre is 0.07 up. The pelvis has no joint and is
            // centred on its origin.
            collider.Center = parent == null ? Vector3.Zero : new Vector3(0f, box.Y / 2f, 0f);
            muscle.AddComponent<Rigidbody>().Mass = 5f;
            muscle.AddComponent<Muscle>().Target = bone.Transform;
            // The root has no parent body to be joined to.
            if (parent == null) continue;
            Rigidbody parentBody = muscles[parent].GetComponent<Rigidbody>()!;
            if (name == "Trunk")
            {
                var socket = muscle.AddComponent<BallSocketJoint>();
                socket.ConnectedBody = parentBody;
                socket.SwingLimitDegrees = 40f;
            }
            else
            {
                var hinge = muscle.AddComponent<HingeJoint>();
                hinge.ConnectedBody = parentBody;
                hinge.UseLimits = true;
                hinge.MinDegrees = -40f;
                hinge.MaxDegrees = 40f;
            }
        }
        return root;
    }

    private static (Scene Scene, Puppet Puppet) Stage()
    {
        var scene = new Scene();
        GameObject ground = scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
        // The tests must use the puppet of this copy, not the template's. They also count on its
        // CharacterRoot and Targets leading to the copied character, which is the one the scene
        // updates.
        GameObject figure = scene.Instantiate(Figure());
        return (scene, figure.GetComponentInChildren<Puppet>()!);
    }

    /// <summary>
    /// The largest distance between a muscle and its bone. Position only: a muscle twisted in place
    /// counts as no error.
    /// </summary>
    private static float WorstTrackingError(Puppet puppet) =>
        puppet.Muscles.Max(m => Vector3.Distance(m.Transform.Position, m.Target!.Position));

    /// <summary>
    /// The list is read before any frame has run, so it must be complete as soon as the figure is
    /// instantiated. The two frames at the end only have to pass without an exception.
    /// </summary>
    [Fact]
    public void Muscles_AreFoundBelowThePuppet_RootFirst_EachFindingItsPuppetUpward()
    {
        (Scene scene, Puppet puppet) = Stage();
        Assert.Equal(["Pelvis", "Trunk", "Head"], puppet.Muscles.Select(m => m.Name));
        Assert.All(puppet.Muscles, m => Assert.Same(puppet, m.GetComponentInParent<Puppet>()));
        Assert.Equal(PuppetState.Alive, puppet.LifeState);
        scene.RunFrames(2);
    }

    [Fact]
    public void Pinned_TracksItsMovingCharacter_AndMappingZeroLeavesTheAnimatedPose()
    {
        (Scene scene, Puppet puppet) = Stage();
        puppet.CharacterRoot!.GameObject.AddComponent<Walk>().Velocity = new Vector3(0.3f, 0f, 0f);
        scene.RunFrames(120);
        // 0.3 units per second over 120 frames, about two seconds, gives 0.6.
        Assert.InRange(puppet.CharacterRoot.Position.X, 0.55f, 0.65f);
        Assert.True(WorstTrackingError(puppet) < 0.03f, $"worst tracking error {WorstTrackingError(puppet)}");
        // Compared without tolerance: at mapping zero the physics must not write to the bone at
        // all.
        Assert.Equal(new Vector3(0f, 0.2f, 0f), puppet.Muscles[0].Target!.LocalPosition);
    }

    [Fact]
    public void Dead_GoesLimpAndFalls_TheJointsHold_AndMappingOneDrawsTheBody()
    {
        (Scene scene, Puppet puppet) = Stage();
        scene.RunFrames(10);
        puppet.LifeState = PuppetState.Dead;
        puppet.MappingWeight = 1f;
        // VelocityChange ignores mass, so the trunk gets 3 units per second along z and the figure
        // topples instead of sinking on the spot.
        puppet.Muscles[1].Rigidbody!.AddForce(new Vector3(0f, 0f, 3f), ForceMode.VelocityChange);
        scene.RunFrames(120);
        Transform pelvis = puppet.Muscles[0].Transform;
        Assert.True(pelvis.Position.Y < 0.12f, $"pelvis at {pelvis.Position.Y}");
        for (int i = 1; i < puppet.Muscles.Count; i++)
        {
            // A muscle's origin is its joint, fixed in the parent's frame, so its distance to the
            // parent's origin stays the same however the joint bends. For the trunk that is 0.1,
            // give or take 0.01.
            float rest = Parts[i].Local.Length();
            float now = Vector3.Distance(puppet.Muscles[i].Transform.Position, puppet.Muscles[i - 1].Transform.Position);
            Assert.True(MathF.Abs(now - rest) < 0.01f, $"{puppet.Muscles[i].Name} came loose: {now} against {rest}");
        }
        Assert.All(puppet.Muscles, m => Assert.True(Vector3.Distance(m.Transform.Position, m.Target!.Position) < 1e-4f, $"{m.Name} is not drawn where it lies"));
    }

    [Fact]
    public void PinRisingFromZero_AwayFromTheCharacter_MovesTheCharacterUnderTheBody_OnceAndOnTheGround()
    {
        (Scene scene, Puppet puppet) = Stage();
        var moves = new List<Vector3>();
        puppet.CharacterMoved += (at, _) => moves.Add(at);
        scene.RunFrames(10);
        puppet.MappingWeight = 1f;
        puppet.PinWeight = 0f;
        puppet.MuscleWeight = 0f;
        // The same push for every part throws the limp figure clear without straining its joints.
        foreach (Muscle m in puppet.Muscles) m.Rigidbody!.AddForce(new Vector3(0f, 1f, 2.5f), ForceMode.VelocityChange);
        scene.RunFrames(120);
        Vector3 lying = puppet.Muscles[0].Transform.Position;
        // Guards the setup: if the body still lay near its character, the move expected below
        // would prove little.
        Assert.True(lying.Z > 0.3f, $"should lie away from where it stood, at {lying}");
        Assert.Empty(moves);

        // Raising the pin from zero is what triggers the move. The 60 frames leave time to stand
        // up and would also reveal a second move.
        puppet.PinWeight = 1f;
        puppet.MuscleWeight = 1f;
        puppet.MappingWeight = 0f;
        scene.RunFrames(60);
        Assert.Single(moves);
        Assert.InRange(moves[0].Y, -0.01f, 0.01f);
        Assert.Equal(moves[0], puppet.CharacterRoot!.Position);
        Vector3 pelvis = puppet.Muscles[0].Transform.Position;
        // Height is left out, since the pelvis rises as the figure stands up.
        Assert.True(new Vector2(pelvis.X - lying.X, pelvis.Z - lying.Z).Length() < 0.1f, $"stood up at {pelvis}, lay at {lying}");
        Assert.True(WorstTrackingError(puppet) < 0.03f, $"worst tracking error {WorstTrackingError(puppet)}");
    }

    /// <summary>
    /// Here PinWeight stays at 1 throughout, so no rise from zero can announce the recovery. The
    /// change from Dead to Alive alone must move the character under the body, and only once.
    /// </summary>
    [Fact]
    public void DeadWithItsPinsUp_ThenAlive_StillGetsUpWhereItFell()
    {
        (Scene scene, Puppet puppet) = Stage();
        int moves = 0;
        puppet.CharacterMoved += (_, _) => moves++;
        scene.RunFrames(10);
        puppet.LifeState = PuppetState.Dead;
        puppet.MappingWeight = 1f;
        foreach (Muscle m in puppet.Muscles) m.Rigidbody!.AddForce(new Vector3(0f, 1f, 2.5f), ForceMode.VelocityChange);
        scene.RunFrames(120);
        Vector3 lying = puppet.Muscles[0].Transform.Position;
        // The pins were never lowered: the body died standing and is revived as it lies.
        Assert.Equal(1f, puppet.PinWeight);
        puppet.LifeState = PuppetState.Alive;
        scene.RunFrames(60);
        Assert.Equal(1, moves);
        Vector3 pelvis = puppet.Muscles[0].Transform.Position;
        Assert.True(new Vector2(pelvis.X - lying.X, pelvis.Z - lying.Z).Length() < 0.1f, $"stood up at {pelvis}, lay at {lying}");
    }
}
