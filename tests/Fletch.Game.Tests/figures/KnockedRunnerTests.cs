using System.Numerics;
using Fletch.Engine.Animation;
using Fletch.Engine.Navigation;
using Fletch.Engine.Physics;
using Fletch.Engine.Ragdoll;
using Fletch.Engine.Scene;
using Fletch.Game.Core;
using Fletch.Game.Figures;

namespace Fletch.Game.Tests.Figures;

using Scene = Fletch.Engine.Scene.Scene;

public class KnockedRunnerTests
{
    private static readonly Vector3 WallCenter = new(0f, 0.075f, 0f);
    private static readonly Vector3 WallSize = new(2f, 0.15f, 0.2f);

    // In the wall's footprint: where the character, walking on the ground, must never be.
    private static bool InsideWall(Vector3 p) =>
        MathF.Abs(p.X - WallCenter.X) < WallSize.X / 2f && MathF.Abs(p.Z - WallCenter.Z) < WallSize.Z / 2f;

    // In the wall itself: where no part of the body can be unless it was dragged through.
    private static bool InsideWallBox(Vector3 p) => InsideWall(p) && p.Y < WallCenter.Y + WallSize.Y / 2f;

    /// <summary>
    /// A figure runs along a low wall on its navigation agent, is knocked over the wall and lies on the far side. When
    /// it gets up there (the puppet moves the character under the body), the agent must walk on from where it
    /// stands, round the wall's end, and never through the wall back to the path it was knocked off.
    /// </summary>
    [Fact]
    public void KnockedRunner_GetsUpBesideTheWall_AndReachesItsGoalWithoutEnteringTheWall()
    {
        using var scene = new Scene();
        GameLayers.Register(scene.Layers);
        GameObject ground = scene.CreateObject("Ground");
        ground.Layer = GameLayers.Groud;
        var floor = ground.AddComponent<BoxCollider>();
        floor.Center = new Vector3(0f, -0.25f, 0f);
        floor.Size = new Vector3(6f, 0.5f, 6f);
        var surface = ground.AddComponent<NavSurface>();
        surface.Collect = NavCollect.Scene;
        surface.CellSize = 0.05f;
        surface.AgentRadius = 0.08f;
        surface.WalkableLayers = 1 << GameLayers.Groud;
        surface.ObstacleLayers = 1 << GameLayers.Wall;
        GameObject wall = scene.CreateObject("Wall");
        wall.Layer = GameLayers.Wall;
        wall.Transform.Position = WallCenter;
        wall.AddComponent<BoxCollider>().Size = WallSize;
        surface.BuildNavMesh();

        GameObject template = HumanoidBuilder.Build(new HumanoidOptions { Layer = GameLayers.Character });
        Transform characterTemplate = template.Transform.Find("Character")!;
        characterTemplate.GameObject.AddComponent<Animator>().Controller = HumanoidClips.EnemyController(footstepMethod: null);
        NavAgent agentTemplate = characterTemplate.GameObject.AddComponent<NavAgent>();
        agentTemplate.Speed = 0.5f;
        GameObject runner = scene.Instantiate(template, new Vector3(-0.8f, 0f, -0.3f), Quaternion.Identity);
        Puppet puppet = runner.GetComponentInChildren<Puppet>()!;
        Transform character = puppet.CharacterRoot!;
        NavAgent agent = character.GameObject.GetComponent<NavAgent>()!;
        Animator animator = character.GameObject.GetComponent<Animator>()!;
        var goal = new Vector3(0.6f, 0f, -0.3f);
        animator.Play("Run");
        Assert.True(agent.SetDestination(goal));
        int moves = 0;
        puppet.CharacterMoved += (_, _) => moves++;

        // Running beside the wall, then knocked over it as a hit enemy is: limp, and its agent halted.
        scene.RunFrames(40);
        Assert.True(character.Position.X > -0.8f && character.Position.Z < -0.2f, $"should be running along the wall, at {character.Position}");
        agent.Speed = 0f;
        puppet.MappingWeight = 1f;
        puppet.PinWeight = 0f;
        puppet.MuscleWeight = 0.4f;
        animator.CrossFade("Die", 0.2f);
        foreach (Rigidbody part in runner.GetComponentsInChildren<Rigidbody>())
            part.AddForce(new Vector3(0f, 1.4f, 1.2f), ForceMode.VelocityChange);
        scene.RunFrames(90);
        Vector3 lying = puppet.Muscles[0].Transform.Position;
        Assert.True(lying.Z > WallCenter.Z + WallSize.Z / 2f, $"should lie beyond the wall, at {lying}");

        // Up again where it lies, then running on.
        animator.CrossFade("GetUpSupine", 0f, 0, 0f);
        puppet.PinWeight = 1f;
        puppet.MuscleWeight = 1f;
        scene.RunFrames(60);
        Assert.Equal(1, moves);
        puppet.MappingWeight = 0f;
        agent.Speed = 0.5f;

        bool arrived = false;
        for (int frame = 0; frame < 900 && !arrived; frame++)
        {
            scene.RunFrame(1f / 60f);
            Assert.False(InsideWall(character.Position), $"the runner walked into the wall at {character.Position}");
            foreach (Muscle m in puppet.Muscles)
                Assert.False(InsideWallBox(m.Transform.Position), $"the {m.Name} was dragged into the wall at {m.Transform.Position}");
            arrived = Vector3.Distance(character.Position, goal) < 0.01f;
        }
        Assert.True(arrived, $"did not reach its goal: at {character.Position}");
        Assert.True(puppet.Muscles[0].Transform.Position.Y > 0.2f, "it should arrive standing");
    }
}
