/*
 * Checks the generated shapes, flat shading, meshes made from raw triangles, the mesh builder and
 * the change counter. They share one convention: for a triangle a, b, c the cross product of b - a
 * and c - a points out of its front. ClosedShapes supplies names and exact volumes, Make turns a
 * name into a mesh, and SignedVolume measures the result, so a new shape needs matching entries in
 * all the places that use its name.
 */
using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Rendering;

namespace Fletch.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// The formulas must use the same sizes as Make. The capsule there is 1.5 high including its
    /// caps, so the straight part is 1.5 - 2 x 0.25 = 1.
    /// </summary>
    public static TheoryData<string, float> ClosedShapes() => new()
    {
        // name, exact volume of the smooth shape (low-poly shapes come out a little smaller)
        { "box", 0.5f * 1f * 2f },
        { "sphere", 4f / 3f * MathF.PI * 0.5f * 0.5f * 0.5f },
        { "capsule", MathF.PI * 0.25f * 0.25f * 1f + 4f / 3f * MathF.PI * 0.25f * 0.25f * 0.25f },
        { "cylinder", MathF.PI * 0.4f * 0.4f * 1.5f },
        { "cone", MathF.PI * 0.5f * 0.5f * 1f / 3f },
    };

    private static Mesh Make(string name) => name switch
    {
        "box" => Mesh.CreateBox(new Vector3(0.5f, 1f, 2f)),
        "sphere" => Mesh.CreateSphere(0.5f, 24, 16),
        "capsule" => Mesh.CreateCapsule(0.25f, 1.5f, 24, 8),
        "cylinder" => Mesh.CreateCylinder(0.4f, 1.5f, 24),
        "cone" => Mesh.CreateCone(0.5f, 1f, 24),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Adds up the signed tetrahedra that each triangle forms with the origin. For a closed mesh
    /// the parts outside it cancel, leaving the volume: positive when fronts face out, negative
    /// when they face in.
    /// </summary>
    private static float SignedVolume(Mesh mesh)
    {
        float v = 0f;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Indices[i]], b = mesh.Vertices[mesh.Indices[i + 1]], c = mesh.Vertices[mesh.Indices[i + 2]];
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }
        return v;
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Shapes_HaveUnitNormals_IndicesInRange_AndFrontsFacingOut(string name, float volume)
    {
        Mesh mesh = Make(name);

        mesh.Validate();
        Assert.True(mesh.TriangleCount > 0);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 1e-4f));
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        // Outward-facing fronts enclose a positive volume close to the shape's.
        float v = SignedVolume(mesh);
        // Flat facets cut inside the curve: a 24-sided polygon covers about 0.989 of its circle.
        // The small margin above 1 is for rounding, which matters for the box, whose volume is
        // exact.
        Assert.InRange(v, volume * 0.93f, volume * 1.001f);
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            int ia = mesh.Indices[i], ib = mesh.Indices[i + 1], ic = mesh.Indices[i + 2];
            Vector3 a = mesh.Vertices[ia], b = mesh.Vertices[ib], c = mesh.Vertices[ic];
            Vector3 front = Vector3.Cross(b - a, c - a);
            Vector3 centroid = (a + b + c) / 3f;
            // These shapes are convex and centred on the origin, so each triangle's centre also
            // gives the outward direction.
            Assert.True(Vector3.Dot(front, centroid) > 0f, $"{name} triangle {i / 3} faces inward");
            // The three normals are added because on a smooth shape each one leans away from the
            // face.
            Assert.True(Vector3.Dot(front, mesh.Normals[ia] + mesh.Normals[ib] + mesh.Normals[ic]) > 0f, $"{name} triangle {i / 3} disagrees with its normals");
        }
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Shapes_FitTheirSize(string name, float volume)
    {
        // The shared data also brings a volume, which this test has no use for.
        _ = volume;
        (Vector3 min, Vector3 max) = Make(name).GetBounds();
        // The last case stands for the cone, with diameter 1 and height 1. An unknown name has
        // already thrown in Make.
        Vector3 expected = name switch
        {
            "box" => new Vector3(0.5f, 1f, 2f),
            "sphere" => new Vector3(1f),
            "capsule" => new Vector3(0.5f, 1.5f, 0.5f),
            "cylinder" => new Vector3(0.8f, 1.5f, 0.8f),
            _ => new Vector3(1f, 1f, 1f),
        };
        Assert.True(Vector3.Distance(max - min, expected) < 0.02f, $"{name}: {max - min}");
        Assert.True(Vector3.Distance((max + min) / 2f, Vector3.Zero) < 0.02f, $"{name} is not centred: {(max + min) / 2f}");
    }

    [Fact]
    public void Plane_FacesUp()
    {
        Mesh plane = Mesh.CreatePlane(4f, 2f, 3, 2);
        plane.Validate();
        // 3 x 2 cells need 4 x 3 = 12 vertices, and two triangles per cell make 12 triangles.
        Assert.Equal(12, plane.VertexCount);
        Assert.Equal(12, plane.TriangleCount);
        for (int i = 0; i < plane.Indices.Length; i += 3)
        {
            Vector3 a = plane.Vertices[plane.Indices[i]], b = plane.Vertices[plane.Indices[i + 1]], c = plane.Vertices[plane.Indices[i + 2]];
            Vector3 front = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // For a vector of length one, Y = 1 leaves nothing for X and Z, so this alone proves
            // it points straight up.
            Assert.Equal(1f, front.Y, 1e-5f);
        }
    }

    [Fact]
    public void FlatShaded_GivesEachTriangleItsOwnVertices_WithTheFaceNormal()
    {
        Mesh flat = Mesh.CreateSphere(1f, 8, 6).ToFlatShaded();
        flat.Validate();
        // One vertex per index means that nothing is shared. The loop then reads corners directly
        // from the vertex array, three for each triangle in order.
        Assert.Equal(flat.Indices.Length, flat.VertexCount);
        for (int i = 0; i < flat.Indices.Length; i += 3)
        {
            Vector3 a = flat.Vertices[i], b = flat.Vertices[i + 1], c = flat.Vertices[i + 2];
            Vector3 face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Distance(face, flat.Normals[i + k]) < 1e-4f);
        }
    }

    [Fact]
    public void FromTriangles_ComputesFrontNormals_AndRejectsBadIndices()
    {
        Vector3[] v = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)];
        Mesh tri = Mesh.FromTriangles(v, [0, 1, 2]);
        // Clockwise seen from -z, so its front faces -z.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, tri.Normals[0]) < 1e-5f);

        // The three bad inputs are an index past the last vertex, an index list that does not make
        // whole triangles, and one normal for three vertices.
        Assert.Throws<InvalidOperationException>(() => Mesh.FromTriangles(v, [0, 1, 3]));
        Assert.Throws<InvalidOperationException>(() => Mesh.FromTriangles(v, [0, 1]));
        Assert.Throws<InvalidOperationException>(() => Mesh.FromTriangles(v, [0, 1, 2], normals: [Vector3.UnitY]));
    }

    [Fact]
    public void Builder_PlacesParts_KeepsFrontsOutUnderMirroring_AndSplitsSubMeshesAndBones()
    {
        Mesh box = Mesh.CreateBox(1f);
        // The second box is mirrored by a scale of -1 in X, which reverses its winding unless the
        // builder turns the triangles back.
        var builder = new MeshBuilder()
            .Add(box, new Vector3(2, 0, 0), Quaternion.Identity, Vector3.One, Color.Red, bone: 0)
            .Add(box, new Vector3(-2, 0, 0), Quaternion.Identity, new Vector3(-1, 1, 1), Color.Blue, bone: 1, subMesh: 1);

        Mesh m = builder.ToMesh();

        m.Validate();
        Assert.Equal(2, m.SubMeshCount);
        // A box has 12 triangles and so 36 indices, which places the second sub-mesh at index 36.
        Assert.Equal(new SubMesh(0, 36), m.GetSubMesh(0));
        Assert.Equal(new SubMesh(36, 36), m.GetSubMesh(1));
        // Two unit boxes give 1 + 1. If the mirrored one were left inside out it would count as -1
        // and the sum would be 0.
        Assert.Equal(2f, SignedVolume(m), 1e-3f);
        Assert.Equal(Color.Red, m.Colors![0]);
        // Index 36 is the first of the second box, so its vertex must carry bone 1.
        Assert.Equal(1, m.BoneWeights![m.Indices[36]].Bone0);
        // The second box reaches from X = -2.5 to -1.5, so any of its vertices lies below -1.
        Assert.True(m.Vertices[m.Indices[40]].X < -1f);
    }

    [Fact]
    public void Version_MovesOnEveryChange()
    {
        Mesh m = Mesh.CreateBox(1f);
        int v0 = m.Version;
        m.Vertices[0] = Vector3.One;
        // Reports the write made directly into the vertex array. Assigning Colors below must raise
        // the version without this call.
        m.MarkChanged();
        int v1 = m.Version;
        m.Colors = new Color[m.VertexCount];
        Assert.True(v1 > v0);
        Assert.True(m.Version > v1);
    }
}
