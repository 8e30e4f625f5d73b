/*
 * Supplies the fixtures that physics tests share: a component that logs collision and trigger
 * hooks, builders for simple bodies, and a helper that runs a scene for a length of time. A test
 * creates a scene, adds objects, attaches a HookRecorder where it wants to listen, runs frames and
 * then reads the log.
 */
using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tests.Physics;

using Scene = Fletch.Engine.Scene.Scene;

/// <summary>Records the physics hooks an object receives, with the fixed step they came in.</summary>
internal sealed class HookRecorder : Component
{
    public readonly List<(string Hook, string Other, long Step, Vector3 Normal, Vector3 Point, int Points)> Events = new();

    private long StepNow => Scene.GetSystem<PhysicsWorld>().StepCount;

    protected internal override void OnCollisionEnter(Collision c) => Add("enter", c);
    protected internal override void OnCollisionStay(Collision c) => Add("stay", c);
    protected internal override void OnCollisionExit(Collision c) => Add("exit", c);
    protected internal override void OnTriggerEnter(Collider other) => Events.Add(("trigger-enter", other.Name, StepNow, default, default, 0));
    protected internal override void OnTriggerExit(Collider other) => Events.Add(("trigger-exit", other.Name, StepNow, default, default, 0));

    /// <summary>
    /// Only the first contact's normal and point are kept. With no contacts both stay at default,
    /// so check Points before trusting a zero vector.
    /// </summary>
    private void Add(string hook, Collision c) =>
        Events.Add((hook, c.GameObject.Name, StepNow, c.ContactCount > 0 ? c.GetContact(0).Normal : default, c.ContactCount > 0 ? c.GetContact(0).Point : default, c.ContactCount));

    /// <summary>
    /// A null name selects the events of every partner. The query is lazy and reads the live list,
    /// so clearing Events changes what an earlier result yields.
    /// </summary>
    public IEnumerable<string> Hooks(string? other = null) => Events.Where(e => other == null || e.Other == other).Select(e => e.Hook);
}

internal static class PhysicsTestKit
{
    public static Scene NewScene()
    {
        var scene = new Scene();
        scene.Layers.SetName(6, "Character");
        scene.Layers.SetName(7, "Groud");
        scene.Layers.SetName(8, "Wall");
        return scene;
    }

    /// <summary>
    /// The box is 1 high and centred at -0.5, which puts its top at y = 0: a ball of radius 0.25
    /// rests with its centre at 0.25. It reaches 10 units from the origin along x and z.
    /// </summary>
    public static GameObject Ground(Scene scene, string name = "Ground", int layer = 7)
    {
        GameObject g = scene.CreateObject(name);
        g.Layer = layer;
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        return g;
    }

    public static GameObject Ball(Scene scene, string name, Vector3 position, float radius = 0.1f, float mass = 1f, int layer = 0)
    {
        GameObject b = scene.CreateObject(name);
        b.Layer = layer;
        b.Transform.Position = position;
        b.AddComponent<SphereCollider>().Radius = radius;
        b.AddComponent<Rigidbody>().Mass = mass;
        return b;
    }

    /// <summary>
    /// Adds no Rigidbody; a test that wants the box to move as a body adds one itself.
    /// </summary>
    public static GameObject Box(Scene scene, string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        GameObject b = scene.CreateObject(name);
        b.Layer = layer;
        b.Transform.Position = position;
        var box = b.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return b;
    }

    /// <summary>
    /// Rounds instead of truncating, since a float quotient just under a whole number would
    /// otherwise lose a frame. A quarter second at the default dt gives 15 frames.
    /// </summary>
    public static void RunSeconds(this Scene scene, float seconds, float dt = 1f / 60f) =>
        scene.RunFrames((int)MathF.Round(seconds / dt), dt);
}
