using System.Numerics;

namespace Fletch.Engine.Rendering;

// Procedural shapes, centred on the origin. Each triangle is wound so its front faces out of the shape.
public sealed partial class Mesh
{
    /// <summary>A box of <paramref name="size"/>, one flat face per side.</summary>
    public static Mesh CreateBox(Vector3 size)
    {
        var b = new ShapeBuilder();
        Vector3 h = size * 0.5f;
        ReadOnlySpan<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 n in axes)
        {
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 v = Vector3.Cross(n, u);
            Vector3 c = n * h, du = u * h, dv = v * h;
            b.AddQuad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
        }
        return b.ToMesh("Box");
    }

    /// <summary>A cube of edge <paramref name="size"/>.</summary>
    public static Mesh CreateBox(float size = 1f) => CreateBox(new Vector3(size));

    /// <summary>A flat rectangle in the x-z plane facing up (+y), optionally split into cells.</summary>
    public static Mesh CreatePlane(float width = 1f, float depth = 1f, int cellsX = 1, int cellsZ = 1)
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        var b = new ShapeBuilder();
        for (int z = 0; z <= cellsZ; z++)
        {
            for (int x = 0; x <= cellsX; x++)
            {
                float fx = (float)x / cellsX, fz = (float)z / cellsZ;
                b.AddVertex(new Vector3((fx - 0.5f) * width, 0f, (fz - 0.5f) * depth), Vector3.UnitY, new Vector2(fx, fz));
            }
        }
        for (int z = 0; z < cellsZ; z++)
        {
            for (int x = 0; x < cellsX; x++)
            {
                int i = z * (cellsX + 1) + x;
                b.AddQuadIndices(i, i + 1, i + cellsX + 2, i + cellsX + 1);
            }
        }
        return b.ToMesh("Plane");
    }

    /// <summary>A smooth sphere of <paramref name="segments"/> around and <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh CreateSphere(float radius = 0.5f, int segments = 16, int rings = 10)
    {
        var b = new ShapeBuilder();
        b.AddLathe(radius, 0f, segments, Math.Max(2, rings), 0, Math.Max(2, rings));
        return b.ToMesh("Sphere");
    }

    /// <summary>
    /// A smooth capsule along y: <paramref name="height"/> is the whole length, caps included (at least twice the
    /// radius).
    /// </summary>
    public static Mesh CreateCapsule(float radius = 0.5f, float height = 2f, int segments = 16, int capRings = 4)
    {
        var b = new ShapeBuilder();
        capRings = Math.Max(1, capRings);
        float half = MathF.Max(0f, height * 0.5f - radius);
        b.AddLathe(radius, half, segments, capRings * 2, 0, capRings * 2);
        return b.ToMesh("Capsule");
    }

    /// <summary>A cylinder along y with flat caps; the side is smooth unless <paramref name="flatSides"/>.</summary>
    public static Mesh CreateCylinder(float radius = 0.5f, float height = 1f, int segments = 16, bool flatSides = false)
    {
        var b = new ShapeBuilder();
        float h = height * 0.5f;
        b.AddSide(radius, radius, -h, h, segments, flatSides);
        b.AddDisc(radius, h, segments, Vector3.UnitY);
        b.AddDisc(radius, -h, segments, -Vector3.UnitY);
        return b.ToMesh("Cylinder");
    }

    /// <summary>A cone along y, base of <paramref name="radius"/> at -height/2, tip at +height/2.</summary>
    public static Mesh CreateCone(float radius = 0.5f, float height = 1f, int segments = 16)
    {
        var b = new ShapeBuilder();
        float h = height * 0.5f;
        b.AddSide(radius, 0f, -h, h, segments, flat: false);
        b.AddDisc(radius, -h, segments, -Vector3.UnitY);
        return b.ToMesh("Cone");
    }
}

/// <summary>Accumulates vertices and triangles; triangles are wound to face the way their vertex normals point.</summary>
internal sealed class ShapeBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv = default)
    {
        _positions.Add(position);
        _normals.Add(Vector3.Normalize(normal));
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle, reversing it if needed so that its front agrees with its vertices' normals.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        Vector3 face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (face.LengthSquared() < 1e-24f) return;
        Vector3 n = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(face, n) < 0f) (b, c) = (c, b);
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    public void AddQuadIndices(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        int ia = AddVertex(a, normal, new Vector2(0, 0));
        int ib = AddVertex(b, normal, new Vector2(1, 0));
        int ic = AddVertex(c, normal, new Vector2(1, 1));
        int id = AddVertex(d, normal, new Vector2(0, 1));
        AddQuadIndices(ia, ib, ic, id);
    }

    /// <summary>
    /// A body of revolution about y: a sphere of <paramref name="radius"/> cut at its equator, the halves pushed
    /// apart by ±<paramref name="halfStretch"/> (0 gives a sphere, more a capsule). Rings are counted pole to pole.
    /// </summary>
    public void AddLathe(float radius, float halfStretch, int segments, int rings, int firstRing, int lastRing)
    {
        segments = Math.Max(3, segments);
        if (rings % 2 == 1 && halfStretch > 0f) rings++;
        int rowStart = _positions.Count;
        int rowCount = 0;
        for (int r = firstRing; r <= lastRing; r++)
        {
            float polar = MathF.PI * r / rings; // 0 at the top pole
            float y = MathF.Cos(polar) * radius;
            float ringRadius = MathF.Sin(polar) * radius;
            // Stretch: the upper half moves up, the lower half down; the equator row is doubled to make the straight part.
            int copies = halfStretch > 0f && r * 2 == rings ? 2 : 1;
            for (int copy = 0; copy < copies; copy++)
            {
                float shift = halfStretch > 0f ? (r * 2 < rings || (r * 2 == rings && copy == 0) ? halfStretch : -halfStretch) : 0f;
                for (int s = 0; s <= segments; s++)
                {
                    float a = MathF.Tau * s / segments;
                    var dir = new Vector3(MathF.Sin(a) * MathF.Sin(polar), MathF.Cos(polar), MathF.Cos(a) * MathF.Sin(polar));
                    var p = new Vector3(MathF.Sin(a) * ringRadius, y + shift, MathF.Cos(a) * ringRadius);
                    AddVertex(p, dir.LengthSquared() > 0 ? dir : Vector3.UnitY, new Vector2((float)s / segments, (float)r / rings));
                }
                rowCount++;
            }
        }
        int stride = segments + 1;
        for (int row = 0; row + 1 < rowCount; row++)
        {
            for (int s = 0; s < segments; s++)
            {
                int i0 = rowStart + row * stride + s;
                int i1 = i0 + 1, i2 = i0 + stride + 1, i3 = i0 + stride;
                AddTriangle(i0, i1, i2);
                AddTriangle(i0, i2, i3);
            }
        }
    }

    /// <summary>The side of a cylinder or cone from (<paramref name="bottomRadius"/>, y0) to (<paramref name="topRadius"/>, y1).</summary>
    public void AddSide(float bottomRadius, float topRadius, float y0, float y1, int segments, bool flat)
    {
        segments = Math.Max(3, segments);
        float slope = (bottomRadius - topRadius) / (y1 - y0); // outward normals lean up on a cone
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            float am = (a0 + a1) * 0.5f;
            Vector3 n0 = Normal(flat ? am : a0), n1 = Normal(flat ? am : a1), nm = Normal(am);
            Vector3 b0 = Ring(a0, bottomRadius, y0), b1 = Ring(a1, bottomRadius, y0);
            if (topRadius <= 0f)
            {
                // The tip gets its own vertex per face with the face's middle normal, so shading does not pinch.
                int ia = AddVertex(b0, n0), ib = AddVertex(b1, n1), it = AddVertex(new Vector3(0, y1, 0), nm);
                AddTriangle(ia, ib, it);
            }
            else
            {
                Vector3 t0 = Ring(a0, topRadius, y1), t1 = Ring(a1, topRadius, y1);
                int ia = AddVertex(b0, n0), ib = AddVertex(b1, n1), ic = AddVertex(t1, n1), id = AddVertex(t0, n0);
                AddQuadIndices(ia, ib, ic, id);
            }
        }

        Vector3 Normal(float a) => Vector3.Normalize(new Vector3(MathF.Sin(a), slope, MathF.Cos(a)));
    }

    public void AddDisc(float radius, float y, int segments, Vector3 normal)
    {
        segments = Math.Max(3, segments);
        int centre = AddVertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = _positions.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            AddVertex(Ring(a, radius, y), normal, new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f));
        }
        for (int s = 0; s < segments; s++) AddTriangle(centre, first + s, first + s + 1);
    }

    private static Vector3 Ring(float angle, float radius, float y) => new(MathF.Sin(angle) * radius, y, MathF.Cos(angle) * radius);

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh
        {
            Name = name,
            Vertices = _positions.ToArray(),
            Normals = _normals.ToArray(),
            Uvs = _uvs.ToArray(),
            Indices = _indices.ToArray(),
        };
        mesh.Validate();
        return mesh;
    }
}
