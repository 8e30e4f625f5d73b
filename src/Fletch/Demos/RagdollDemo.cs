using System.Numerics;
using Fletch.Engine.Hosting;
using Fletch.Engine.Physics;
using Fletch.Engine.Ragdoll;
using Fletch.Engine.Scene;

namespace Fletch.Demos;

using Scene = Fletch.Engine.Scene.Scene;

/// <summary>The ragdoll sandbox as a setup the host can run with <c>--demo ragdoll</c>.</summary>
public sealed class RagdollDemoSetup : IGameSetup
{
    public void Build(Scene scene, HostOptions options) => RagdollDemo.Build(scene);
}

/// <summary>
/// Ragdolls dropped on a ground beside a wall. One stands on its pins; a knock (a click's screen ray) throws the
/// part it hits, and a standing figure that was knocked gets up again where it fell.
/// </summary>
public sealed class RagdollDemo : Component
{
    public const int GroundLayer = 7;
    public const int WallLayer = 8;
    public const int CharacterLayer = 6;

    /// <summary>Seconds a knocked figure lies before it gets up.</summary>
    public float GetUpDelay = 2.5f;

    private readonly List<(Puppet Puppet, float Timer)> _down = new();

    public static RagdollDemo Build(Scene scene)
    {
        scene.Layers.SetName(CharacterLayer, "Character");
        scene.Layers.SetName(GroundLayer, "Groud");
        scene.Layers.SetName(WallLayer, "Wall");
        var world = scene.GetSystem<PhysicsWorld>();
        world.FellThroughHeight = -0.5f;

        using (scene.Batch())
        {
            GameObject ground = scene.CreateObject("Ground");
            ground.Layer = GroundLayer;
            ground.Transform.Position = new Vector3(0, -0.25f, 2f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(6f, 0.5f, 8f);

            GameObject wall = scene.CreateObject("Wall");
            wall.Layer = WallLayer;
            wall.Transform.Position = new Vector3(0, 0.4f, 4.5f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.8f, 0.2f);

            GameObject template = HumanoidBuilder.Build(new HumanoidOptions
            {
                Name = "Enemy",
                CharacterName = "character (1)",
                Layer = CharacterLayer,
                HeadTag = "Head",
                ArmTag = "Arm",
                LegTag = "Leg",
            });
            // A standing figure held by its pins, and a few limp ones dropped from above.
            scene.Instantiate(template, new Vector3(0, 0, 1.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
            for (int i = 0; i < 4; i++)
            {
                var at = new Vector3(-1.2f + 0.8f * i, 0.6f + 0.3f * i, 2.5f + 0.4f * (i % 2));
                Quaternion turn = Quaternion.CreateFromYawPitchRoll(0.7f * i, 0.4f + 0.3f * i, 0.2f * i);
                GameObject limp = scene.Instantiate(template, at, turn);
                Puppet p = limp.GetComponentInChildren<Puppet>()!;
                p.State = PuppetState.Dead;
                p.MappingWeight = 1f;
                p.PinWeight = 0f;
                p.MuscleWeight = 0f;
            }
        }
        GameObject controller = scene.CreateObject("RagdollDemo");
        return controller.AddComponent<RagdollDemo>();
    }

    /// <summary>
    /// Knocks what the ray hits (a click's screen ray): an impulse along the ray on the hit body part. A figure that
    /// was standing goes limp and gets up where it fell after <see cref="GetUpDelay"/> seconds. False if nothing was hit.
    /// </summary>
    public bool KnockAlong(Ray ray, float impulse = 30f)
    {
        if (!Scene.GetSystem<PhysicsWorld>().Raycast(ray, out RaycastHit hit, 100f, Scene.Layers.GetMask("Character"))) return false;
        if (hit.Rigidbody is not Rigidbody body) return false;
        Knock(body, hit.Point, Vector3.Normalize(ray.Direction) * impulse);
        return true;
    }

    /// <summary>Knocks one body part with an impulse at a world point.</summary>
    public void Knock(Rigidbody hitBody, Vector3 point, Vector3 impulse)
    {
        Puppet? puppet = hitBody.GetComponentInParent<Puppet>();
        if (puppet != null && puppet.State == PuppetState.Alive)
        {
            puppet.MappingWeight = 1f;
            puppet.PinWeight = 0f;
            puppet.MuscleWeight = 0.4f;
            _down.RemoveAll(d => d.Puppet == puppet);
            _down.Add((puppet, GetUpDelay));
        }
        hitBody.AddForceAtPosition(impulse, point, ForceMode.Impulse);
    }

    protected override void Update()
    {
        for (int i = _down.Count - 1; i >= 0; i--)
        {
            (Puppet puppet, float timer) = _down[i];
            timer -= Time.DeltaTime;
            if (timer > 0f)
            {
                _down[i] = (puppet, timer);
                continue;
            }
            _down.RemoveAt(i);
            puppet.PinWeight = 1f;
            puppet.MuscleWeight = 1f;
            puppet.MappingWeight = 0f;
        }
    }
}
