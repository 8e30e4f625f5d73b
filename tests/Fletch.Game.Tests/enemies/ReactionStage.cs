using System.Numerics;
using Fletch.Engine.Animation;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Physics;
using Fletch.Engine.Ragdoll;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Game.Core;
using Fletch.Game.Enemies;
using Fletch.Game.Figures;

namespace Fletch.Game.Tests.Enemies;

using Scene = Fletch.Engine.Scene.Scene;

/// <summary>
/// A small arena for hit reactions, stepped at 1/60 s: a level object holding a floor on "Groud" (top at y = 0),
/// optional walls on "Wall", the dead area at y = -2 and a hand the knock-back pushes away from; the "Constraint"
/// template is registered. Enemies are the game's own figures, or bare bodies for measuring forces.
/// </summary>
internal sealed class ReactionStage : IDisposable
{
    public const float Dt = 1f / 60f;

    private ReactionStage(Scene scene, GameObject level, HandController hand, MemoryLogSink logs)
    {
        Scene = scene;
        Level = level;
        Hand = hand;
        Logs = logs;
    }

    public Scene Scene { get; }

    public void Dispose() => Scene.Dispose();
    public GameObject Level { get; }
    public HandController Hand { get; }
    public MemoryLogSink Logs { get; }
    public PhysicsWorld Physics => Scene.GetSystem<PhysicsWorld>();
    public PinPool Pins => Scene.GetSystem<PinPool>();
    public float Time => Scene.Clock.Time;

    public static ReactionStage Make(bool ground = true, Vector3? handAt = null, float gravity = -9.81f)
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var scene = new Scene(log, new StoredSettings(null, log), seed: 1).MakeActive();
        GameLayers.Register(scene.Layers);
        scene.Resources.Register(ConstraintTemplate.ResourcePath, ConstraintTemplate.Build);
        scene.GetSystem<PhysicsWorld>().Gravity = new Vector3(0f, gravity, 0f);

        GameObject level = scene.CreateObject("Level");
        if (ground)
        {
            GameObject floor = scene.CreateObject("Ground", level.Transform);
            floor.Layer = GameLayers.Groud;
            floor.Transform.Position = new Vector3(0f, -0.25f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 0.5f, 20f);
        }
        GameObject deadArea = scene.CreateObject("DeadArea", level.Transform);
        deadArea.Tag = GameTags.DeadArea;
        deadArea.Transform.Position = new Vector3(0f, -2f, 0f);
        GameObject handObject = scene.CreateObject("Hand", level.Transform);
        handObject.Transform.Position = handAt ?? new Vector3(0f, 0.5f, -3f);
        HandController hand = handObject.AddComponent<HandController>();
        return new ReactionStage(scene, level, hand, sink);
    }

    public GameObject Wall(Vector3 center, Vector3 size)
    {
        GameObject wall = Scene.CreateObject("Wall", Level.Transform);
        wall.Layer = GameLayers.Wall;
        wall.Transform.Position = center;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    /// <summary>The game's enemy figure standing at <paramref name="at"/>, turned <paramref name="yaw"/> degrees, counted by no hand.</summary>
    public EnemyController Figure(Vector3 at, float yaw = 180f, int health = 10, EnemyType type = EnemyType.Normal)
    {
        EnemyController template = EnemyFigure.Build(type, hand: null, "Enemy");
        template.health = health;
        GameObject copy = Scene.Instantiate(template.GameObject, at, Euler.ToQuaternion(0f, yaw, 0f), Level.Transform);
        return copy.GetComponent<EnemyController>()!;
    }

    /// <summary>
    /// An enemy made of two free bodies without gravity a unit apart, its hips and one hittable muscle with <paramref name="tag"/>, and
    /// an animator with the reaction states (empty clips): forces show undisturbed as velocity changes.
    /// </summary>
    public (EnemyController Enemy, Rigidbody Hips, Rigidbody Muscle) Bodies(string tag, Vector3 muscleAt, float hipsMass = 13f, float muscleMass = 2f)
    {
        GameObject root = Scene.CreateObject("Enemy", Level.Transform);
        GameObject puppetObject = Scene.CreateObject("Puppet", root.Transform);
        Puppet puppet = puppetObject.AddComponent<Puppet>();
        Rigidbody hips = FreeBody("Hips", puppetObject.Transform, muscleAt + new Vector3(-1f, 0f, 0f), hipsMass);
        Rigidbody muscle = FreeBody(tag == GameTags.Head ? "Head" : "Part", hips.Transform, muscleAt, muscleMass);
        muscle.GameObject.Tag = tag;
        Animator animator = Scene.CreateObject(EnemyController.CharacterName, root.Transform).AddComponent<Animator>();
        animator.Controller = ReactionStates();
        EnemyController enemy = root.AddComponent<EnemyController>();
        enemy.health = 10;
        enemy.puppetController = puppet;
        enemy.hips = hips;
        enemy.myAnimator = animator;
        enemy.head = muscle.Transform;
        EnemyMuscles.Equip(enemy);
        return (enemy, hips, muscle);
    }

    private Rigidbody FreeBody(string name, Transform parent, Vector3 at, float mass)
    {
        GameObject body = Scene.CreateObject(name, parent);
        body.Layer = GameLayers.Character;
        body.Transform.Position = at;
        body.AddComponent<SphereCollider>().Radius = 0.03f;
        Rigidbody rb = body.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = false;
        rb.Drag = 0f;
        rb.AngularDrag = 0f;
        body.AddComponent<Muscle>();
        return rb;
    }

    private static AnimatorController ReactionStates()
    {
        var controller = new AnimatorController("Reactions");
        foreach (string state in new[] { "Idle", "Run", "Die", "HeadShot", "GetUpProne", "GetUpSupine" })
            controller.AddState(state, new AnimationClip(state, 1f, loop: state is "Idle" or "Run"));
        controller.DefaultState = "Idle";
        return controller;
    }

    public static Rigidbody Part(EnemyController enemy, string name) =>
        enemy.GetComponentsInChildren<Rigidbody>().First(r => r.Name == name);

    /// <summary>The state the animator is in, or is fading into.</summary>
    public static string StateOf(Animator animator) =>
        animator.IsInTransition() ? animator.GetNextAnimatorStateInfo().Name : animator.CurrentStateName ?? "";

    public void Frames(int n) => Scene.RunFrames(n, Dt);

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Dt));

    /// <summary>Steps frames until <paramref name="done"/> holds; the game time then, or null after <paramref name="maxSeconds"/>.</summary>
    public float? Until(Func<bool> done, float maxSeconds)
    {
        for (float t = 0f; t < maxSeconds; t += Dt)
        {
            Scene.RunFrame(Dt);
            if (done()) return Time;
        }
        return null;
    }

    public string Errors => string.Join("\n", Logs.Errors);
}
