/*
 * Builds small scenes and checks how a NavSurface turns boxes into walkable cells and how a
 * NavAgent plans and walks across them. MakeArena, AddWall and AddAgent set up nearly all of these
 * scenes; walls count only from the next BuildNavMesh, so tests with walls create the arena
 * unbuilt, add them, then build. Movement happens as the scene runs frames of Dt, so distances
 * follow from speed times frames over 60. One test works on NavGrid directly to control single
 * cells. The second class checks that a surface can also be built from physics box colliders.
 */
using System.Numerics;
using Fletch.Engine.Navigation;
using Fletch.Engine.Scene;
using SceneWorld = Fletch.Engine.Scene.Scene;
using Fletch.Engine.Tests.Diagnostics;

namespace Fletch.Engine.Tests.Navigation;

public class NavigationTests
{
    /// <summary>
    /// Sixty frames make one second, so an agent of speed 1 covers 1 unit in 60 frames.
    /// </summary>
    private const float Dt = 1f / 60f;
    private const float Radius = 0.1f;
    /// <summary>
    /// One cell is as wide as the agent radius, so the strip carved along an edge or wall is about
    /// one cell wide.
    /// </summary>
    private const float Cell = 0.1f;

    private sealed class Arena
    {
        public required SceneWorld Scene;
        public required NavSurface Surface;
        public required GameObject Ground;
    }

    /// <summary>A 20 x 20 floor with its top at y = 0, centred on the origin.</summary>
    private static Arena MakeArena(bool build = true)
    {
        var scene = new SceneWorld();
        GameObject ground = scene.CreateObject("Ground");
        var box = ground.AddComponent<NavBox>();
        // The box is 1 high and centred at -0.5, which puts its top at y = 0.
        box.Center = new Vector3(0f, -0.5f, 0f);
        box.Size = new Vector3(20f, 1f, 20f);
        box.Kind = NavShapeKind.Walkable;
        var surface = ground.AddComponent<NavSurface>();
        surface.CellSize = Cell;
        surface.AgentRadius = Radius;
        // Pass build: false when walls are to be added first, because the walkable cells reflect
        // the shapes present at the moment of the build.
        if (build) surface.BuildNavMesh();
        return new Arena { Scene = scene, Surface = surface, Ground = ground };
    }

    private static GameObject AddWall(Arena arena, Vector3 center, Vector3 size, float yawDegrees = 0f)
    {
        // The wall is a child of the ground because the surface, as configured here, does not pick
        // up shapes outside its own tree.
        GameObject wall = arena.Scene.CreateObject("Wall", arena.Ground.Transform);
        wall.Transform.Position = center;
        wall.Transform.EulerAngles = new Vector3(0f, yawDegrees, 0f);
        var box = wall.AddComponent<NavBox>();
        // The box is placed by the object's transform alone. With a height of 1, a centre at y =
        // 0.5 stands the wall on the floor.
        box.Size = size;
        box.Kind = NavShapeKind.Obstacle;
        return wall;
    }

    private static NavAgent AddAgent(Arena arena, Vector3 at, float speed)
    {
        // The agent is a root object, so its position is in world space and it is not among the
        // shapes under the ground.
        GameObject go = arena.Scene.CreateObject("Agent");
        go.Transform.Position = at;
        var agent = go.AddComponent<NavAgent>();
        agent.Speed = speed;
        return agent;
    }

    // Distance in xz from a point to an axis-aligned rectangle (0 inside).
    private static float DistanceToRect(Vector3 p, Vector3 center, Vector3 size)
    {
        // Valid only for walls without yaw, as the rectangle's sides are taken to run along x and
        // z. For a wall 4 wide at the origin, x = 3 gives 3 - 2 = 1, and x = 1 gives -1, which is
        // clamped to 0.
        float dx = MathF.Max(0f, MathF.Abs(p.X - center.X) - size.X / 2f);
        float dz = MathF.Max(0f, MathF.Abs(p.Z - center.Z) - size.Z / 2f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(9.85f, 0f, true)]     // 0.15 from the edge: beyond the radius
    [InlineData(9.95f, 0f, false)]    // within the radius of the edge
    [InlineData(0f, 10.5f, false)]    // off the ground
    [InlineData(2.5f, 0f, false)]     // in the wall
    [InlineData(2.05f, 0f, false)]    // 0.05 from the wall's side: carved
    [InlineData(2.95f, 0f, false)]    // 0.05 from the wall's side: carved
    [InlineData(3.05f, 0f, true)]     // 0.15 from it: clear
    [InlineData(2.45f, 0.65f, false)] // 0.05 beyond the wall's end
    [InlineData(2.45f, 0.75f, true)]
    public void Build_CarvesObstaclesAndEdges_ByTheAgentRadius(float x, float z, bool walkable)
    {
        Arena arena = MakeArena(build: false);
        // The wall spans x from 2.1 to 2.9 and z from -0.6 to 0.6. With the radius of 0.1 the
        // carved area reaches to about 2.0 and 3.0 in x and 0.7 in z, so the sample points lie
        // 0.05 on either side of those limits.
        AddWall(arena, new Vector3(2.5f, 0.5f, 0f), new Vector3(0.8f, 1f, 1.2f));
        arena.Surface.BuildNavMesh();

        Assert.True(arena.Surface.HasData);
        Assert.Equal(walkable, arena.Surface.IsWalkable(new Vector3(x, 0f, z)));
    }

    [Fact]
    public void Build_OfA20By20Arena_CoversItsFloor()
    {
        Arena arena = MakeArena(build: false);
        // The posts stand 1.7 apart in x, cycle through z = -1, 0 and 1, and turn by 20 degrees
        // each. Even widened by the radius they reach only about 0.52 from their centres, so no
        // two carved areas overlap and their cells can simply be added up.
        for (int i = 0; i < 10; i++) AddWall(arena, new Vector3(-8f + 1.7f * i, 0.5f, (i % 3) - 1f), new Vector3(0.6f, 1f, 0.6f), yawDegrees: 20f * i);
        arena.Surface.BuildNavMesh();

        NavBuildReport report = arena.Surface.LastBuild;
        Assert.Equal(1, report.WalkableShapes);
        Assert.Equal(10, report.ObstacleShapes);
        // The floor is 20 / 0.1 = 200 cells across, plus one empty border cell on either side.
        Assert.Equal(202, report.Width);
        Assert.Equal(202, report.Depth);
        // 198 x 198 cells stay inside the edge ring; each post (0.6 wide, widened by 0.1) takes out about 63.
        Assert.InRange(report.WalkableCells, 198 * 198 - 10 * 100, 198 * 198 - 10 * 40);
    }

    [Fact]
    public void Build_UnderObstacleLayers_CarvesByLayer()
    {
        Arena arena = MakeArena(build: false);
        GameObject wall = AddWall(arena, new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        // AddWall marks the box as an obstacle; this overrides it so that the object's layer
        // decides instead.
        wall.GetComponent<NavBox>()!.Kind = NavShapeKind.ByLayer;
        wall.Layer = 8;
        arena.Surface.BuildNavMesh();
        // By default every layer is ground (the wall's top is a plateau); naming the wall layer an obstacle layer carves it.
        Assert.Equal((2, 0), (arena.Surface.LastBuild.WalkableShapes, arena.Surface.LastBuild.ObstacleShapes));
        // Layers are given as a bit mask, so layer 8 is bit 8. The change takes effect with the
        // build that follows.
        arena.Surface.ObstacleLayers = 1 << 8;
        arena.Surface.BuildNavMesh();
        Assert.False(arena.Surface.IsWalkable(Vector3.Zero));
        Assert.Equal(1, arena.Surface.LastBuild.ObstacleShapes);
    }

    [Fact]
    public void Agent_WalksAroundAnObstacle_NeverEnteringTheCarvedArea()
    {
        Arena arena = MakeArena(build: false);
        var wallCenter = new Vector3(0f, 0.5f, 0f);
        var wallSize = new Vector3(4f, 1f, 0.2f);
        AddWall(arena, wallCenter, wallSize);
        arena.Surface.BuildNavMesh();
        // Starting at x = 0.3 rather than 0 makes the end at x = 2 the nearer one, so the shortest
        // way round is unambiguous.
        NavAgent agent = AddAgent(arena, new Vector3(0.3f, 0f, -3f), speed: 2f);
        var goal = new Vector3(0.3f, 0f, 3f);

        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        float pathLength = agent.RemainingDistance;
        // Around the wall's nearer end (x = 2): at least the two straight legs to that corner, and not much more.
        float around = Vector3.Distance(new Vector3(0.3f, 0f, -3f), new Vector3(2f, 0f, 0f)) + Vector3.Distance(new Vector3(2f, 0f, 0f), goal);
        // Each leg is the length of (1.7, 3), about 3.45, so the path must measure between 6.90
        // and 7.17. The slack of 4 percent covers the clearance kept at the corner.
        Assert.InRange(pathLength, around, around * 1.04f);

        float closest = float.MaxValue;
        // 600 frames at speed 2 allow 20 units of walking, far more than the path needs, so the
        // limit only stops a stuck agent from looping on.
        for (int frame = 0; frame < 600 && Vector3.Distance(agent.Transform.Position, goal) > 1e-3f; frame++)
        {
            arena.Scene.RunFrame(Dt);
            Vector3 p = agent.Transform.Position;
            Assert.True(arena.Surface.IsWalkable(p), $"agent left the walkable cells at {p}");
            closest = MathF.Min(closest, DistanceToRect(p, wallCenter, wallSize));
        }
        // The comparison is exact: the agent must land on the goal itself, not just within the
        // loop's tolerance.
        Assert.Equal(goal, agent.Transform.Position);
        // A walkable cell's centre is at least the radius from the wall; any point of it at least radius - half a diagonal.
        Assert.True(closest >= Radius - Cell * 0.7072f, $"came within {closest} of the wall");
        Assert.Equal(0f, agent.Transform.Position.Y);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.3f, 1f)]
    [InlineData(1f, 0.1f)]
    [InlineData(0.2f, 0.1f)]
    [InlineData(1f, 0f)]
    public void Agent_MovesAtItsSpeed_InGameTime(float speed, float timeScale)
    {
        Arena arena = MakeArena();
        NavAgent agent = AddAgent(arena, new Vector3(-5f, 0f, 0f), speed);
        agent.Destination = new Vector3(5f, 0f, 0f);
        // One frame at normal time scale comes first, so that the measurement starts with the
        // agent already walking. It covers speed * Dt, which is the extra term in the remaining
        // distance below.
        arena.Scene.RunFrames(1, Dt);
        Vector3 start = agent.Transform.Position;
        arena.Scene.Clock.TimeScale = timeScale;

        arena.Scene.RunFrames(60, Dt);   // one unscaled second

        float moved = Vector3.Distance(start, agent.Transform.Position);
        // At speed 0.2 and time scale 0.1 the agent moves 0.02 units in 60 frames; at time scale 0
        // it must not move at all.
        Assert.Equal(speed * timeScale, moved, 3);
        // Velocity is measured in game time, so slow motion does not reduce it; only a stopped
        // clock brings it to zero.
        Assert.Equal(timeScale > 0f ? speed : 0f, agent.Velocity.Length(), 3);
        Assert.Equal(10f - speed * Dt - speed * timeScale, agent.RemainingDistance, 3);
    }

    [Fact]
    public void Agent_SpeedChangedEveryFrame_AppliesTheSameFrame()
    {
        Arena arena = MakeArena();
        // The agent starts with speed 0, so all of its motion comes from the driver.
        NavAgent agent = AddAgent(arena, new Vector3(0f, 0f, -5f), 0f);
        agent.Destination = new Vector3(0f, 0f, 5f);
        var driver = agent.GameObject.AddComponent<SpeedDriver>();
        driver.Agent = agent;
        driver.Speed = 0.3f;
        arena.Scene.RunFrames(120, Dt);
        // 120 frames at 0.3 make 0.6 units. If the speed took hold one frame late, the agent would
        // be 0.005 short, which three decimals are enough to reveal.
        Assert.Equal(-5f + 0.6f, agent.Transform.Position.Z, 3);
    }

    private sealed class SpeedDriver : Component
    {
        public NavAgent? Agent;
        public float Speed;
        /// <summary>
        /// Writes the speed again on each update. Agent must be assigned before the first frame
        /// runs.
        /// </summary>
        protected internal override void Update() => Agent!.Speed = Speed;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1.2f)]
    public void Agent_StopsAtItsStoppingDistance(float stoppingDistance)
    {
        Arena arena = MakeArena();
        NavAgent agent = AddAgent(arena, new Vector3(0f, 0f, 0f), 1f);
        agent.StoppingDistance = stoppingDistance;
        agent.Destination = new Vector3(0f, 0f, 3f);
        // Five seconds at speed 1 are more than the 3 units to the destination, so the agent has
        // come to rest before the checks.
        arena.Scene.RunFrames(300, Dt);

        Assert.Equal(3f - stoppingDistance, agent.Transform.Position.Z, 3);
        // Stopping early does not shorten the path: with a stopping distance of 1.2 the agent
        // rests at z = 1.8 with 1.2 still remaining, and it keeps the path.
        Assert.Equal(stoppingDistance, agent.RemainingDistance, 3);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void Agent_FacesItsMotion_TurningAtItsAngularSpeed()
    {
        Arena arena = MakeArena();
        NavAgent agent = AddAgent(arena, Vector3.Zero, 1f);
        agent.AngularSpeed = 90f;
        agent.Destination = new Vector3(5f, 0f, 0f);   // +x: a quarter turn from the starting +z
        arena.Scene.RunFrames(30, Dt);
        // Half a second at 90 degrees per second turns it by 45 degrees.
        Assert.Equal(45f, agent.Transform.EulerAngles.Y, 1);
        // Another 40 frames would allow 60 degrees more, 105 in total, but the turn must end at 90
        // where the agent faces its motion.
        arena.Scene.RunFrames(40, Dt);
        Assert.Equal(1f, Vector3.Dot(agent.Transform.Forward, Vector3.UnitX), 3);
    }

    [Fact]
    public void Surface_RebuiltAfterRemoveData_SendsAgentsAroundNewObstacles()
    {
        Arena arena = MakeArena();
        NavAgent agent = AddAgent(arena, new Vector3(0f, 0f, -3f), 1f);
        var goal = new Vector3(0f, 0f, 3f);
        agent.Destination = goal;
        // Two corners, the start and the goal, mean a straight line.
        Assert.Equal(2, agent.PathCorners.Count);
        arena.Scene.RunFrames(30, Dt);

        arena.Surface.RemoveData();
        Assert.False(arena.Surface.HasData);
        // Without data the agent has to stand still and drop its path, but it must remember the
        // destination so that it can plan again by itself.
        Vector3 held = agent.Transform.Position;
        arena.Scene.RunFrames(30, Dt);
        Assert.Equal(held, agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.True(agent.HasDestination);

        var wallCenter = new Vector3(0f, 0.5f, 0f);
        var wallSize = new Vector3(3f, 1f, 0.4f);
        // The wall crosses x from -1.5 to 1.5 on the line between the agent, now near z = -2.5,
        // and the goal.
        AddWall(arena, wallCenter, wallSize);
        arena.Surface.BuildNavMesh();
        // One frame is enough for the agent to notice the new data. SetDestination is not called
        // again, so the new path comes from the remembered destination.
        arena.Scene.RunFrame(Dt);
        Assert.True(agent.HasPath);
        Assert.True(agent.PathCorners.Count > 2);

        Assert.True(arena.Scene.RunUntil(() => Vector3.Distance(agent.Transform.Position, goal) < 1e-3f, 900, Dt));
        Assert.True(arena.Surface.IsWalkable(agent.Transform.Position));
    }

    [Fact]
    public void Agent_WithTheDestinationSetBeforeAnySurface_StartsOnceOneIsBuilt()
    {
        Arena arena = MakeArena(build: false);
        NavAgent agent = AddAgent(arena, new Vector3(0f, 0f, 0f), 1f);
        // False means that no path could be planned yet. The destination is kept all the same, and
        // the agent sets off after the build without another call.
        Assert.False(agent.SetDestination(new Vector3(2f, 0f, 0f)));
        arena.Scene.RunFrames(10, Dt);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        arena.Surface.BuildNavMesh();
        // Three seconds at speed 1 are enough for the 2 units.
        arena.Scene.RunFrames(180, Dt);
        Assert.Equal(2f, agent.Transform.Position.X, 3);
    }

    [Fact]
    public void Destination_OutOfReach_GivesAPartialPath_ToTheNearestReachablePoint()
    {
        Arena arena = MakeArena(build: false);
        // A closed pen around (5, 0, 5).
        AddWall(arena, new Vector3(5f, 0.5f, 4f), new Vector3(2.2f, 1f, 0.2f));
        // Each pen wall is 2.2 long while the walls stand 2 apart, so they overlap at the corners
        // and leave no gap to slip through.
        AddWall(arena, new Vector3(5f, 0.5f, 6f), new Vector3(2.2f, 1f, 0.2f));
        AddWall(arena, new Vector3(4f, 0.5f, 5f), new Vector3(0.2f, 1f, 2.2f));
        AddWall(arena, new Vector3(6f, 0.5f, 5f), new Vector3(0.2f, 1f, 2.2f));
        arena.Surface.BuildNavMesh();
        NavAgent agent = AddAgent(arena, new Vector3(5f, 0f, 0f), 1f);

        // The result is true even though the goal cannot be reached; only PathStatus tells a
        // partial path from a complete one.
        Assert.True(agent.SetDestination(new Vector3(5f, 0f, 5f)));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        arena.Scene.RunFrames(600, Dt);
        Vector3 p = agent.Transform.Position;
        Assert.True(arena.Surface.IsWalkable(p));
        // Just outside one of the pen's walls (1 from its centre, 0.1 thick half, 0.1 radius, half a cell).
        Assert.True(MathF.Max(MathF.Abs(p.X - 5f), MathF.Abs(p.Z - 5f)) > 1.1f, $"ended inside the pen at {p}");
        // The parts add up to 1 + 0.1 + 0.1 + 0.05 = 1.25, in the middle of this range.
        Assert.InRange(Vector3.Distance(p, new Vector3(5f, 0f, 5f)), 1.2f, 1.3f);
    }

    [Fact]
    public void Destination_OffTheGround_LeadsToTheNearestPointOnIt()
    {
        Arena arena = MakeArena();
        NavAgent agent = AddAgent(arena, new Vector3(0f, 0f, 8f), 1f);
        agent.Destination = new Vector3(0f, 0f, 14f);
        arena.Scene.RunFrames(300, Dt);
        // The floor ends at z = 10 and the radius takes 0.1 off it, so the last walkable cell lies
        // between 9.8 and 9.9.
        Assert.InRange(agent.Transform.Position.Z, 9.8f, 9.9f);
        Assert.True(arena.Surface.IsWalkable(agent.Transform.Position));
    }

    [Fact]
    public void Warp_MovesOntoTheSurface_AndKeepsGoingToTheDestination()
    {
        Arena arena = MakeArena();
        NavAgent agent = AddAgent(arena, new Vector3(0f, 0f, 0f), 1f);
        var goal = new Vector3(4f, 0f, 0f);
        agent.Destination = goal;
        arena.Scene.RunFrames(30, Dt);

        // The target floats 0.3 above the floor; Warp has to put the agent down on the surface at
        // y = 0.
        Assert.True(agent.Warp(new Vector3(0f, 0.3f, 2f)));
        Assert.Equal(new Vector3(0f, 0f, 2f), agent.Transform.Position);
        // The path is planned anew from the landing point by the time Warp returns: from (0, 2) to
        // (4, 0) is about 4.47.
        Assert.Equal(Vector3.Distance(new Vector3(0f, 0f, 2f), goal), agent.RemainingDistance, 3);
        Assert.True(arena.Scene.RunUntil(() => agent.Transform.Position == goal, 600, Dt));
    }

    /// <summary>
    /// Moves Target once from outside the agent, on the update numbered AtFrame, counting from 1.
    /// </summary>
    private sealed class Mover : Component
    {
        public Transform? Target;
        public Vector3 MoveTo;
        public int AtFrame;
        public bool ByParent;
        private int _frame;

        protected internal override void Update()
        {
            // The counter is raised before the test, and equality lets the move happen on a single
            // frame only.
            if (++_frame != AtFrame || Target == null) return;
            // Shifting the parent by the distance still missing carries the child along by the
            // same amount, so Target ends at MoveTo either way. With ByParent set, Target must
            // have a parent.
            if (ByParent) Target.Parent!.Position += MoveTo - Target.Position;
            else Target.Position = MoveTo;
        }
    }

    /// <summary>
    /// An agent walking along the near side of a long wall is moved by code (at once, or by moving its parent) to the
    /// far side. It must plan from where it now stands and go round the wall's end, never through the wall back to
    /// its old path.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Agent_MovedByCode_PlansFromWhereItStands_AndNeverCrossesTheWall(bool byParent)
    {
        Arena arena = MakeArena(build: false);
        var wallCenter = new Vector3(0f, 0.5f, 0f);
        var wallSize = new Vector3(4f, 1f, 0.2f);
        AddWall(arena, wallCenter, wallSize);
        arena.Surface.BuildNavMesh();
        GameObject holder = arena.Scene.CreateObject("Holder");
        // The turned parent makes local and world axes differ, so code that mixes the two would
        // send the agent astray.
        holder.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
        NavAgent agent = AddAgent(arena, new Vector3(-1.5f, 0f, -0.5f), speed: 1f);
        // Keeping the world position means the agent still starts at (-1.5, 0, -0.5) under the
        // turned parent.
        agent.Transform.SetParent(holder.Transform, worldPositionStays: true);
        var goal = new Vector3(3f, 0f, -0.5f);
        Assert.True(agent.SetDestination(goal));
        var mover = arena.Scene.CreateObject("Mover").AddComponent<Mover>();
        mover.Target = agent.Transform;
        // The wall reaches from z = -0.1 to 0.1, so this point is beyond it while the goal at z =
        // -0.5 is on the near side.
        mover.MoveTo = new Vector3(-0.5f, 0f, 0.4f);
        mover.AtFrame = 20;
        mover.ByParent = byParent;

        int frame = 0;
        // 900 frames at speed 1 allow 15 units, ample for the detour.
        for (; frame < 900 && Vector3.Distance(agent.Transform.Position, goal) > 1e-3f; frame++)
        {
            arena.Scene.RunFrame(Dt);
            Vector3 p = agent.Transform.Position;
            Assert.True(DistanceToRect(p, wallCenter, wallSize) > 0f, $"walked into the wall at {p} on frame {frame}");
        }
        Assert.True(Vector3.Distance(agent.Transform.Position, goal) < 1e-3f, $"did not arrive: at {agent.Transform.Position}");
        // Round the end at x = 2: from the far side that is a walk of more than 4 units.
        Assert.True(frame * Dt * agent.Speed > 4f, $"arrived after {frame} frames, too soon to have gone round");
    }

    [Fact]
    public void TemplateCopies_KeepTheirSettings()
    {
        var scene = new SceneWorld();
        // Templates are constructed directly rather than through the scene; Instantiate makes the
        // copies that are compared below.
        var template = new GameObject("Enemy");
        var agent = template.AddComponent<NavAgent>();
        agent.Speed = 0.3f;
        agent.StoppingDistance = 0.4f;
        agent.AngularSpeed = 120f;
        var surfaceTemplate = new GameObject("Ground");
        var surface = surfaceTemplate.AddComponent<NavSurface>();
        surface.CellSize = 0.05f;
        surface.ObstacleLayers = 1 << 8;
        surface.Collect = NavCollect.Scene;

        NavAgent copy = scene.Instantiate(template).GetComponent<NavAgent>()!;
        NavSurface copiedSurface = scene.Instantiate(surfaceTemplate).GetComponent<NavSurface>()!;
        Assert.Equal((0.3f, 0.4f, 120f), (copy.Speed, copy.StoppingDistance, copy.AngularSpeed));
        Assert.Equal((0.05f, 1 << 8, NavCollect.Scene), (copiedSurface.CellSize, copiedSurface.ObstacleLayers, copiedSurface.Collect));
    }

    [Fact]
    public void Surface_CollectingFromTheScene_FindsShapesOutsideItsOwnTree()
    {
        Arena arena = MakeArena(build: false);
        // This object has no parent, so it lies outside the ground's tree. Its box keeps the
        // default size and centre, and sits over the origin.
        GameObject looseWall = arena.Scene.CreateObject("LooseWall");
        looseWall.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var box = looseWall.AddComponent<NavBox>();
        box.Kind = NavShapeKind.Obstacle;

        arena.Surface.BuildNavMesh();
        // The surface collects from its own tree here, so the loose wall leaves the origin
        // walkable until Collect is changed and the surface is built again.
        Assert.True(arena.Surface.IsWalkable(Vector3.Zero));
        arena.Surface.Collect = NavCollect.Scene;
        arena.Surface.BuildNavMesh();
        Assert.False(arena.Surface.IsWalkable(Vector3.Zero));
    }

    [Fact]
    public void Paths_NeverSqueezeBetweenCellsTouchingAtACorner()
    {
        // A 1 x 1 floor of 0.1 cells with no radius: 10 x 10 walkable cells inside the empty border.
        var floor = new List<NavShape> { new(new Vector3(0.5f, -0.5f, 0.5f), Quaternion.Identity, new Vector3(0.5f, 0.5f, 0.5f), NavShapeKind.Walkable, 0) };
        NavGrid grid = NavGrid.Build(floor, new List<NavShape>(), new NavBuildSettings(0.1f, 0f, 0.5f, 0.05f), out _)!;
        // Turns floor cell coordinates into an index into Walkable, stored row by row. The + 1
        // skips the border: with a width of 12, cell (5, 5) is 6 * 12 + 6 = 78.
        int Cell(int x, int z) => (z + 1) * grid.Width + x + 1;
        // A diagonal wall from (0,0) to (9,9): each blocked cell touches the next only at a corner.
        for (int k = 0; k < 10; k++) grid.Walkable[Cell(k, k)] = false;
        // The two points lie in cells (7, 2) and (2, 7), on opposite sides of the diagonal.
        var below = new Vector3(0.75f, 0f, 0.25f);
        var above = new Vector3(0.25f, 0f, 0.75f);

        // The straight line crosses the diagonal at (0.5, 0.5), just where the blocked cells (4,
        // 4) and (5, 5) touch, so it must not slip through that corner.
        Assert.False(grid.LineOfSight(below, above));
        var corners = new List<Vector3>();
        Assert.False(grid.FindPath(below, grid.CellAt(below.X, below.Z), above, grid.CellAt(above.X, above.Z), corners));
        // Cell (5, 5) shares whole edges with (5, 4) and (4, 5), so opening it makes a legal way
        // through.
        grid.Walkable[Cell(5, 5)] = true;
        Assert.True(grid.FindPath(below, grid.CellAt(below.X, below.Z), above, grid.CellAt(above.X, above.Z), corners));
        // Every piece stays on walkable cells, so the path bends through the one open cell.
        for (int i = 1; i < corners.Count; i++) Assert.True(grid.LineOfSight(corners[i - 1], corners[i]), $"piece {i} crosses a blocked cell");
        // More than two corners show that the path bends instead of joining the points directly.
        Assert.True(corners.Count > 2);
    }

    [Fact]
    public void Build_IgnoresInactiveObjectsAndDisabledShapes()
    {
        Arena arena = MakeArena(build: false);
        // Here the whole object is inactive, while on the next wall only the box is disabled. The
        // third wall is left alone and shows that obstacles are still carved in the same build.
        AddWall(arena, new Vector3(-2f, 0.5f, 0f), Vector3.One).SetActive(false);
        AddWall(arena, new Vector3(2f, 0.5f, 0f), Vector3.One).GetComponent<NavBox>()!.Enabled = false;
        AddWall(arena, new Vector3(0f, 0.5f, 2f), Vector3.One);
        arena.Surface.BuildNavMesh();
        Assert.Equal(1, arena.Surface.LastBuild.ObstacleShapes);
        Assert.True(arena.Surface.IsWalkable(new Vector3(-2f, 0f, 0f)));
        Assert.True(arena.Surface.IsWalkable(new Vector3(2f, 0f, 0f)));
        Assert.False(arena.Surface.IsWalkable(new Vector3(0f, 0f, 2f)));
    }

    [Fact]
    public void PathQueriesAndWalking_DoNotAllocate()
    {
        Arena arena = MakeArena(build: false);
        AddWall(arena, new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, 0.2f));
        arena.Surface.BuildNavMesh();
        NavAgent agent = AddAgent(arena, new Vector3(0f, 0f, -3f), 1f);
        // Planning there and back once, and querying the long path, before measuring lets the path
        // buffers reach a working size first.
        agent.SetDestination(new Vector3(0f, 0f, 3f));
        agent.SetDestination(new Vector3(0f, 0f, -3f));
        var path = new NavPath();
        arena.Surface.CalculatePath(new Vector3(-9f, 0f, -9f), new Vector3(9f, 0f, 9f), path);
        arena.Scene.RunFrames(5, Dt);

        // The first rounds run while the runtime is still re-compiling the hot methods, which can allocate on this
        // thread; the steady state is what counts.
        Walk(100);
        Assert.Equal(0, ThreadAllocations.During(() => Walk(50)));

        void Walk(int rounds)
        {
            for (int i = 0; i < rounds; i++)
            {
                // The goal alternates between x = 1 and x = -1, so each round plans to a different
                // point from the one before.
                agent.SetDestination(new Vector3(i % 2 == 0 ? 1f : -1f, 0f, 3f));
                arena.Surface.CalculatePath(new Vector3(-9f, 0f, -9f), new Vector3(9f, 0f, 9f), path);
                // The agent is updated directly, which keeps the cost of running a scene frame out
                // of the measurement.
                agent.Update();
            }
        }
    }
}

/// <summary>
/// Covers surfaces built from BoxCollider components, where the layer of an object decides whether
/// it is ground or obstacle.
/// </summary>
public class NavFromCollidersTests
{
    [Fact]
    public void ASurface_ReadsBoxColliders_ByLayer_AndIgnoresTriggers()
    {
        using var scene = new Fletch.Engine.Scene.Scene();
        var ground = scene.CreateObject("Ground");
        ground.Layer = 7;
        ground.Transform.Position = new System.Numerics.Vector3(0, -0.25f, 0);
        // The collider is 0.5 high and centred at y = -0.25, so the ground's top is again at y =
        // 0.
        ground.AddComponent<Fletch.Engine.Physics.BoxCollider>().Size = new System.Numerics.Vector3(6, 0.5f, 6);
        var wall = scene.CreateObject("Wall");
        wall.Layer = 8;
        wall.Transform.Position = new System.Numerics.Vector3(0, 0.5f, 0);
        wall.AddComponent<Fletch.Engine.Physics.BoxCollider>().Size = new System.Numerics.Vector3(4, 1, 0.4f);
        var zone = scene.CreateObject("Zone");
        // The zone shares the wall's obstacle layer, so its trigger flag is the only thing that
        // keeps it from being carved.
        zone.Layer = 8;
        zone.Transform.Position = new System.Numerics.Vector3(2, 0.5f, 2);
        var trigger = zone.AddComponent<Fletch.Engine.Physics.BoxCollider>();
        trigger.IsTrigger = true;

        var surface = ground.AddComponent<NavSurface>();
        surface.WalkableLayers = 1 << 7;
        surface.ObstacleLayers = 1 << 8;
        // The wall and the zone are not children of the ground, so the surface has to collect from
        // the whole scene to see them.
        surface.Collect = NavCollect.Scene;
        surface.BuildNavMesh();

        // The wall covers z from -0.2 to 0.2, which leaves z = -2 well clear of it and puts the
        // origin below it.
        Assert.True(surface.IsWalkable(new System.Numerics.Vector3(0, 0, -2)));
        Assert.False(surface.IsWalkable(new System.Numerics.Vector3(0, 0, 0)));   // under the wall
        Assert.True(surface.IsWalkable(new System.Numerics.Vector3(2, 0, 2)));    // a trigger carves nothing
    }
}
