/*
 * Tests two renderers whose output follows moving transforms. The trail tests drive a scene frame
 * by frame with a component that moves the object, then look at how many points the trail holds,
 * where they are and how old they are. The skinning tests build a two-bone body, bind it, change a
 * bone and compare the vertices baked before and after. Binding comes first in that sequence,
 * because later bone movement is measured against the bound pose.
 */
using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tests.Rendering;

using Scene = Fletch.Engine.Scene.Scene;

public class TrailRendererTests
{
    /// <summary>
    /// At 1 unit/s a frame of 0.05 s moves the object 0.05 units, well over the 0.01 minimum
    /// distance set in MakeTrail, so a moving frame is far enough to earn a point.
    /// </summary>
    private const float Dt = 0.05f;

    private sealed class Mover : Component
    {
        public Vector3 Velocity = new(1f, 0f, 0f);

        protected internal override void Update() => Transform.Position += Velocity * Time.DeltaTime;
    }

    private static (Scene, TrailRenderer, Mover) MakeTrail(float lifeSeconds)
    {
        var scene = new Scene();
        GameObject go = scene.CreateObject("Arrow");
        Mover mover = go.AddComponent<Mover>();
        TrailRenderer trail = go.AddComponent<TrailRenderer>();
        trail.Lifetime = lifeSeconds;
        trail.MinVertexDistance = 0.01f;
        return (scene, trail, mover);
    }

    [Fact]
    public void RecordsPointsAsItMoves_AndForgetsThemAfterItsTime()
    {
        (Scene scene, TrailRenderer trail, _) = MakeTrail(0.5f);

        // A life of 0.5 s spans ten frames of 0.05 s. A point right on the age limit may or may
        // not survive rounding, hence 10 or 11 below.
        scene.RunFrames(20, Dt); // 1 s at 1 unit/s

        // Points live 0.5 s: about ten frames' worth, the newest at the object.
        Assert.InRange(trail.PointCount, 10, 11);
        (Vector3 newest, float newestTime) = trail.GetPoint(trail.PointCount - 1);
        // This holds when the trail takes its point after Mover.Update has moved the object in the
        // same frame; a point taken before the move would lag by 0.05.
        Assert.True(Vector3.Distance(trail.Transform.Position, newest) < 1e-4f);
        Assert.Equal(scene.Clock.Time, newestTime, 1e-4f);
        (_, float oldestTime) = trail.GetPoint(0);
        // Points are ordered by age, with index 0 the oldest, so checking this one bounds the age
        // of the whole trail.
        Assert.True(scene.Clock.Time - oldestTime <= 0.5f + 1e-4f);
    }

    [Fact]
    public void StandingStill_AddsNoPoints()
    {
        (Scene scene, TrailRenderer trail, Mover mover) = MakeTrail(5f);
        // Set before the first frame, so the one point expected below is the starting point, with
        // no movement to add a second.
        mover.Velocity = Vector3.Zero;

        scene.RunFrames(10, Dt);

        Assert.Equal(1, trail.PointCount);
    }

    [Fact]
    public void NotEmitting_LetsOldPointsFade_WithoutNewOnes()
    {
        (Scene scene, TrailRenderer trail, _) = MakeTrail(0.5f);
        scene.RunFrames(10, Dt);

        trail.Emitting = false;
        // Four frames are 0.2 s, less than the 0.5 s life, so some points must remain. Eight more
        // bring the total to 0.6 s, by which time even the newest point has expired.
        scene.RunFrames(4, Dt);
        int fading = trail.PointCount;
        scene.RunFrames(8, Dt);

        Assert.True(fading > 0);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void SlowMotion_SlowsTheFade_BecauseTheTrailRunsInGameTime()
    {
        (Scene scene, TrailRenderer trail, _) = MakeTrail(0.5f);
        scene.RunFrames(10, Dt);
        trail.Emitting = false;

        scene.Clock.TimeScale = 0.1f;
        scene.RunFrames(20, Dt); // 1 s unscaled, 0.1 s of game time

        // Ten frames leave about ten points, and 0.1 s of game time ages out about two of them,
        // leaving eight with one to spare. Ageing by unscaled time would have cleared them all.
        Assert.True(trail.PointCount >= 7, $"{trail.PointCount} points left");
    }

    [Fact]
    public void Disabling_HidesTheTrail_AndEnablingStartsAfresh()
    {
        (Scene scene, TrailRenderer trail, _) = MakeTrail(5f);
        scene.RunFrames(10, Dt);
        RenderRegistry registry = scene.GetSystem<RenderRegistry>();
        Assert.Contains(trail, registry.Trails);

        // Leaving the registry takes effect at once, with no frame run in between.
        trail.Enabled = false;
        Assert.DoesNotContain(trail, registry.Trails);
        // The jump happens while the trail is off. With a 5 s life the earlier points could not
        // have expired by themselves, so a count of 1 near x = 50 shows that they were dropped and
        // that no ribbon joins the two places.
        trail.Transform.Position = new Vector3(50, 0, 0);
        trail.Enabled = true;
        scene.RunFrames(1, Dt);

        Assert.Equal(1, trail.PointCount);
        Assert.True(trail.GetPoint(0).Position.X > 49f);
    }
}

public class SkinnedMeshRendererTests
{
    // Two boxes: one on the "body" bone at the origin, one on the "arm" bone at x = 1, pivoting at x = 0.5.
    private static (Scene, SkinnedMeshRenderer, Transform body, Transform arm) MakeBody()
    {
        var scene = new Scene();
        GameObject root = scene.CreateObject("Enemy");
        // The root is moved and turned so that a skinning result that ignores the object's
        // placement cannot pass by chance.
        root.Transform.Position = new Vector3(0, 0, 5);
        root.Transform.EulerAngles = new Vector3(0, 180, 0);
        Transform body = scene.CreateObject("Body", root.Transform).Transform;
        Transform arm = scene.CreateObject("Arm", body).Transform;
        arm.LocalPosition = new Vector3(0.5f, 0, 0);
        Mesh cube = Mesh.CreateBox(0.2f);
        // The second box sits at x = 1 and its bone at x = 0.5, so turning the arm swings the box
        // about a point outside its centre. Giving it sub-mesh 1 lets a test pick out its
        // vertices.
        Mesh mesh = new MeshBuilder()
            .Add(cube, Matrix4x4.Identity, Color.White, bone: 0)
            .Add(cube, Matrix4x4.CreateTranslation(1, 0, 0), Color.White, bone: 1, subMesh: 1)
            .ToMesh("Body");
        SkinnedMeshRenderer skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.Mesh = mesh;
        skin.Bones = [body, arm];
        // Must follow the mesh, the bones and the arm's placement, since the pose at this moment
        // becomes the rest pose.
        skin.BindToCurrentPose();
        return (scene, skin, body, arm);
    }

    /// <summary>
    /// Allocates new arrays on each call, so a result baked before a pose change stays intact for
    /// comparison with a later one.
    /// </summary>
    private static (Vector3[] Positions, Vector3[] Normals) Bake(SkinnedMeshRenderer skin)
    {
        var p = new Vector3[skin.Mesh!.VertexCount];
        var n = new Vector3[p.Length];
        skin.Skin(p, n);
        return (p, n);
    }

    [Fact]
    public void BindingAgainInTheSamePose_LeavesTheMeshAsItIs_ButANewPoseChangesIt()
    {
        (Scene _, SkinnedMeshRenderer skin, Transform _, Transform arm) = MakeBody();
        Mesh mesh = skin.Mesh!;
        int version = mesh.Version;
        Matrix4x4[] poses = mesh.BindPoses!;

        // A second body built alike binds the shared mesh again: nothing made from the mesh goes stale.
        skin.BindToCurrentPose();
        Assert.Equal(version, mesh.Version);
        Assert.Same(poses, mesh.BindPoses);

        // A shift of 0.1 gives the arm a different rest matrix, so this time the mesh data really
        // changes and its version must move.
        arm.LocalPosition += new Vector3(0f, 0.1f, 0f);
        skin.BindToCurrentPose();
        Assert.NotEqual(version, mesh.Version);
    }

    [Fact]
    public void InTheBindPose_TheMeshIsPlacedByItsObject()
    {
        (_, SkinnedMeshRenderer skin, _, _) = MakeBody();
        (Vector3[] p, _) = Bake(skin);
        // In the rest pose the bones' movement cancels out, so a skinned vertex equals the mesh
        // vertex taken through the object's matrix. This also shows that Skin writes world
        // positions.
        Matrix4x4 toWorld = skin.Transform.LocalToWorldMatrix;
        for (int i = 0; i < p.Length; i++)
        {
            Assert.True(Vector3.Distance(Vector3.Transform(skin.Mesh!.Vertices[i], toWorld), p[i]) < 1e-4f);
        }
    }

    [Fact]
    public void TurningABone_MovesOnlyItsVertices_AboutItsPivot()
    {
        (_, SkinnedMeshRenderer skin, _, Transform arm) = MakeBody();
        (Vector3[] before, _) = Bake(skin);
        long version = skin.PoseVersion;

        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        (Vector3[] after, Vector3[] normals) = Bake(skin);

        Assert.NotEqual(version, skin.PoseVersion);
        Mesh mesh = skin.Mesh!;
        SubMesh armPart = mesh.GetSubMesh(1);
        // Triangles share vertices, so the index range of sub-mesh 1 repeats some numbers; the set
        // reduces them to the arm's vertices and gives a quick lookup.
        var armVertices = new HashSet<int>(mesh.Indices.Skip(armPart.IndexStart).Take(armPart.IndexCount));
        Vector3 pivot = arm.Position;
        for (int i = 0; i < after.Length; i++)
        {
            if (!armVertices.Contains(i))
            {
                Assert.True(Vector3.Distance(before[i], after[i]) < 1e-4f);
                continue;
            }
            // Same distance from the pivot, a quarter turn about the vertical.
            Assert.Equal(Vector3.Distance(pivot, before[i]), Vector3.Distance(pivot, after[i]), 1e-4f);
            // Drops Y, because the turn is about the vertical, and compares directions from the
            // pivot before and after. The dot product of two unit vectors is the cosine of their
            // angle: an offset of (-0.5, 0) turned to (0, 0.5) gives 0.
            Vector2 b = new(before[i].X - pivot.X, before[i].Z - pivot.Z), a = new(after[i].X - pivot.X, after[i].Z - pivot.Z);
            Assert.Equal(0f, Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b)), 0.25f);
            Assert.Equal(1f, normals[i].Length(), 1e-4f);
        }
    }

    [Fact]
    public void MovingTheWholeBody_MovesEveryVertex()
    {
        (_, SkinnedMeshRenderer skin, Transform body, _) = MakeBody();
        (Vector3[] before, _) = Bake(skin);

        // The arm is a child of the body, so both bones rise by 1 although the root, which carries
        // the renderer, stays where it is.
        body.Position += new Vector3(0, 1, 0);
        (Vector3[] after, _) = Bake(skin);

        for (int i = 0; i < after.Length; i++) Assert.Equal(before[i].Y + 1f, after[i].Y, 1e-4f);
    }

    [Fact]
    public void SwappingTheMaterialArray_ChangesEverySubMeshAtOnce()
    {
        (_, SkinnedMeshRenderer skin, _, _) = MakeBody();
        var living = new[] { new Material(Color.Red), new Material(Color.Blue) };
        var dead = new[] { new Material(Color.Gray) };
        skin.Materials = living;
        Assert.Same(living[1], skin.GetMaterial(1));

        // One material now serves two sub-meshes: index 1 is past the end of the array and gets
        // the single entry instead of failing.
        skin.Materials = dead;

        Assert.Same(dead[0], skin.GetMaterial(0));
        Assert.Same(dead[0], skin.GetMaterial(1));
    }
}
