/*
 * Sends a kinematic box at 40 units per second through two thin capsules 0.3 apart, to check which
 * limb a speculative sweep reports and in what order. Build sets up the scene, the tests run it
 * for half a second, and the names the arrow collected are compared with what a recorder on the
 * farther limb received.
 */
using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Scene;
using static Fletch.Engine.Tests.Physics.PhysicsTestKit;

namespace Fletch.Engine.Tests.Physics;

using Scene = Fletch.Engine.Scene.Scene;

public class FastArrowTests
{
    /// <summary>Flies like a tweened arrow and, on its first contact, switches its collider off and remembers whom it hit.</summary>
    private sealed class Arrow : Component
    {
        public Vector3 Velocity;
        public readonly List<string> Hits = new();
        public bool SwitchOff = true;

        protected internal override void Update() => Transform.Position += Velocity * Time.DeltaTime;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            Hits.Add(collision.GameObject.Name);
            // Runs inside the hook itself. One frame's travel of 0.667 can span both limbs, so the
            // far contact must not be reported once the collider is off.
            if (SwitchOff) GetComponent<BoxCollider>()!.Enabled = false;
        }
    }

    private static (Scene Scene, Arrow Arrow, HookRecorder Second) Build(float startZ, bool switchOff)
    {
        Scene scene = NewScene();
        // Nothing supports the limbs, so without this they would fall out of the arrow's path.
        scene.GetSystem<PhysicsWorld>().Gravity = Vector3.Zero;
        foreach ((string name, float z) in new[] { ("Near", 1.0f), ("Far", 1.3f) })
        {
            GameObject limb = scene.CreateObject(name);
            limb.Layer = 6;
            limb.Transform.Position = new Vector3(0, 0, z);
            var capsule = limb.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.05f;
            capsule.Height = 0.4f;
            limb.AddComponent<Rigidbody>().Mass = 1f;
        }
        GameObject arrowObject = scene.CreateObject("Arrow");
        arrowObject.Transform.Position = new Vector3(0, 0.05f, startZ);
        arrowObject.AddComponent<BoxCollider>().Size = new Vector3(0.01f, 0.01f, 0.3f);
        var rb = arrowObject.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        var arrow = arrowObject.AddComponent<Arrow>();
        arrow.Velocity = new Vector3(0, 0, 40f);
        arrow.SwitchOff = switchOff;
        var second = scene.FindObjectOrNull("Far").AddComponent<HookRecorder>();
        return (scene, arrow, second);
    }

    /// <summary>
    /// The starts shift where the frames land. From -2.0 the centre goes from 0.667 to 1.333 in one
    /// frame, so the 0.3 long box ends at 0.817 and next begins at 1.183: it skips Near (0.95 to
    /// 1.05) and overlaps Far, and an overlap test alone would name the wrong limb.
    /// </summary>
    [Theory]
    [InlineData(-2.0f)]
    [InlineData(-2.13f)]
    [InlineData(-2.27f)]
    [InlineData(-2.4f)]
    [InlineData(-2.55f)]
    public void FastArrow_ReportsTheThinLimbFirst_AndNotTheNextOneAfterSwitchingOff(float startZ)
    {
        (Scene scene, Arrow arrow, HookRecorder second) = Build(startZ, switchOff: true);
        scene.RunSeconds(0.5f);
        Assert.Equal(new[] { "Near" }, arrow.Hits);
        Assert.Empty(second.Events);
    }

    [Fact]
    public void FastArrow_LeftOn_MeetsBothLimbsInOrder()
    {
        (Scene scene, Arrow arrow, _) = Build(-2.2f, switchOff: false);
        scene.RunSeconds(0.5f);
        Assert.Equal(new[] { "Near", "Far" }, arrow.Hits);
    }
}

internal static class SceneFindExtensions
{
    /// <summary>
    /// Looks at root transforms only, not at their children. A missing name throws with that name
    /// as the message, so callers can use the result unchecked.
    /// </summary>
    public static GameObject FindObjectOrNull(this Scene scene, string name)
    {
        foreach (Transform root in scene.Roots)
        {
            if (root.Name == name) return root.GameObject;
        }
        throw new InvalidOperationException(name);
    }
}
