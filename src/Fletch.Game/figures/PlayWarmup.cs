using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Ragdoll;
using Fletch.Engine.Scene;

namespace Fletch.Game.Figures;

/// <summary>
/// Runs the physics and puppet paths once in a throwaway scene while the game loads: a standing and a limp figure on
/// a floor, and a thin kinematic box flying through them as an arrow does, reporting its hits. Code the runtime
/// compiles on first use (the physics library's step above all, 80-200 ms) is then compiled before the first frame
/// instead of stalling the second one. Once a process.
/// </summary>
public static class PlayWarmup
{
    private const float Dt = 1f / 60f;
    private const int Frames = 12;
    private static bool s_done;

    public static void Run()
    {
        if (s_done) return;
        s_done = true;
        Exercise();
    }

    /// <summary>The warm-up itself, every call; the scene active before is active again after. Returns the arrow's hits.</summary>
    internal static int Exercise()
    {
        Scene? active = Scene.Active;
        using var scene = new Scene();
        GameObject floor = scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(6f, 1f, 6f);
        GameObject figure = HumanoidBuilder.Build();
        scene.Instantiate(figure, new Vector3(-0.3f, 0f, 0f), Quaternion.Identity);
        scene.Instantiate(figure, new Vector3(0.3f, 0f, 0f), Quaternion.Identity).GetComponentInChildren<Puppet>()!.LifeState = PuppetState.Dead;

        GameObject arrow = scene.CreateObject("Arrow");
        arrow.Transform.Position = new Vector3(-0.3f, 0.25f, -1f);
        arrow.AddComponent<BoxCollider>().Size = new Vector3(0.02f, 0.02f, 0.3f);
        var body = arrow.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        Hits hits = arrow.AddComponent<Hits>();
        for (int i = 0; i < Frames; i++)
        {
            arrow.Transform.Position += new Vector3(0f, 0f, 2f / Frames);
            scene.RunFrame(Dt);
        }
        scene.DestroyImmediate(floor);
        active?.MakeActive();
        return hits.Count;
    }

    // A hit hook of its own, so the contact read-back and the hook calls run too.
    private sealed class Hits : Component
    {
        public int Count;
        protected override void OnCollisionEnter(Collision collision) => Count++;
    }
}
