using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;

namespace Fletch.Game.Levels;

/// <summary>
/// The look of a layout's arena, worked out from its few colours: a floor board in broad bands of two close tones with
/// a lighter lane and earthy sides, walls with a lighter coping, and soft shadows that set walls and blocks on the
/// floor. Meshes are built once per layout template and drawn in a white material tinted by their vertices.
/// </summary>
internal static class ArenaLook
{
    /// <summary>Depth of one floor band along the arena.</summary>
    public const float BandDepth = 2f;

    private const float CopingHeight = 0.08f;
    private const float CopingOverhang = 0.04f;
    private const float CourseLength = 1.5f;

    private static readonly Mesh s_cube = Mesh.CreateBox(1f);
    private static readonly Mesh s_plane = Mesh.CreatePlane();
    private static readonly Color Soil = Color.FromHex("#9C6B45");

    /// <summary>
    /// Adds the arena's sun to <paramref name="scene"/>: a warm sun and a cool sky balanced so a floor facing up shows its
    /// own colour, not a washed-out one, and faces turned from the sun fall into a soft blue shade.
    /// </summary>
    public static DirectionalLight AddSun(Scene scene)
    {
        GameObject sun = scene.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        DirectionalLight light = sun.AddComponent<DirectionalLight>();
        light.Color = Color.FromHex("#FFF0D8");
        light.Intensity = 0.58f;
        light.AmbientSkyColor = Color.FromHex("#767C8E");
        light.AmbientGroundColor = Color.FromHex("#5A524E");
        return light;
    }

    /// <summary>Second floor tone: a shade darker than the first, so bands read without shouting.</summary>
    public static Color BandTone(Color floor) => Color.Lerp(floor, Color.Black, 0.07f) with { A = 1f };

    /// <summary>The lane's tone: the floor lifted towards a warm cream.</summary>
    public static Color LaneTone(Color floor) => Color.Lerp(floor, new Color(1f, 0.97f, 0.86f), 0.22f) with { A = 1f };

    /// <summary>
    /// The floor's mesh in the ground object's frame (the object sits at the middle of the floor box of
    /// <paramref name="boxSize"/>, whose top face is the walkable y = 0): its top in bands, each split around the lane
    /// so no part of the floor is drawn twice (the floor fills most of the screen, and a software rasteriser pays for
    /// every covered pixel), and its sides in earthy tones; the underside is never seen and left out.
    /// </summary>
    public static Mesh Floor(Vector3 boxSize, Color floor)
    {
        var mb = new MeshBuilder();
        float top = boxSize.Y * 0.5f;
        Color band = BandTone(floor), lane = LaneTone(floor), laneBand = BandTone(lane);
        float laneWidth = MathF.Min(1.2f, boxSize.X * 0.2f);
        float sideWidth = (boxSize.X - laneWidth) * 0.5f;
        float sideCentre = (laneWidth + sideWidth) * 0.5f;
        int bands = Math.Max(1, (int)MathF.Ceiling(boxSize.Z / BandDepth));
        float z0 = -boxSize.Z * 0.5f;
        for (int i = 0; i < bands; i++)
        {
            float start = z0 + i * BandDepth;
            float depth = MathF.Min(BandDepth, boxSize.Z * 0.5f - start);
            float z = start + depth * 0.5f;
            bool dark = i % 2 == 1;
            Color field = dark ? band : floor;
            Face(mb, new Vector3(-sideCentre, top, z), Quaternion.Identity, sideWidth, depth, field);
            Face(mb, new Vector3(0f, top, z), Quaternion.Identity, laneWidth, depth, dark ? laneBand : lane);
            Face(mb, new Vector3(sideCentre, top, z), Quaternion.Identity, sideWidth, depth, field);
        }

        // Earthy sides with a darker foot.
        Color side = Color.Lerp(floor, Soil, 0.75f) with { A = 1f };
        Color foot = Color.Lerp(side, Color.Black, 0.2f) with { A = 1f };
        float footHeight = MathF.Min(0.08f, boxSize.Y * 0.3f);
        float upper = boxSize.Y - footHeight;
        float upperY = top - upper * 0.5f, footY = -top + footHeight * 0.5f;
        foreach ((Quaternion turn, Vector3 outward, float width) in Sides(boxSize))
        {
            Vector3 at = outward * 0.5f * new Vector3(boxSize.X, 0f, boxSize.Z);
            Face(mb, at + new Vector3(0f, upperY, 0f), turn, width, upper, side);
            Face(mb, at + new Vector3(0f, footY, 0f), turn, width, footHeight, foot);
        }
        return mb.ToMesh("Floor");
    }

    // The four upright sides of a box: the turn that stands an upward face up facing out, the outward direction and
    // the side's width.
    private static (Quaternion Turn, Vector3 Outward, float Width)[] Sides(Vector3 size) =>
    [
        (Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI * 0.5f), -Vector3.UnitZ, size.X),
        (Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.5f), Vector3.UnitZ, size.X),
        (Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI * 0.5f), Vector3.UnitX, size.Z),
        (Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI * 0.5f), -Vector3.UnitX, size.Z),
    ];

    // A flat rectangle centred at `centre`: `width` x `length` facing up before `turn`.
    private static void Face(MeshBuilder mb, Vector3 centre, Quaternion turn, float width, float length, Color color)
    {
        // A side's width runs along x for the front and back, along z for the left and right.
        bool aroundZ = MathF.Abs(turn.Z) > 1e-4f;
        Vector3 scale = aroundZ ? new Vector3(length, 1f, width) : new Vector3(width, 1f, length);
        mb.Add(s_plane, centre, turn, scale, color);
    }

    /// <summary>
    /// A wall or block of <paramref name="size"/> centred on its object: a long wall in courses of two close tones, so
    /// its length reads, with a lighter coping along the top.
    /// </summary>
    public static Mesh Wall(Vector3 size, Color color)
    {
        var mb = new MeshBuilder();
        float coping = MathF.Min(CopingHeight, size.Y * 0.3f);
        float bodyHeight = size.Y - coping;
        float bodyY = -size.Y * 0.5f + bodyHeight * 0.5f;
        bool alongZ = size.Z >= size.X;
        float length = alongZ ? size.Z : size.X;
        int courses = Math.Max(1, (int)MathF.Round(length / CourseLength));
        float step = length / courses;
        Color second = Color.Lerp(color, Color.Black, 0.06f) with { A = 1f };
        for (int i = 0; i < courses; i++)
        {
            float along = -length * 0.5f + step * (i + 0.5f);
            Vector3 centre = alongZ ? new Vector3(0f, bodyY, along) : new Vector3(along, bodyY, 0f);
            Vector3 part = alongZ ? new Vector3(size.X, bodyHeight, step) : new Vector3(step, bodyHeight, size.Z);
            mb.Add(s_cube, centre, Quaternion.Identity, part, i % 2 == 0 ? color : second);
        }
        Color top = Color.Lerp(color, Color.White, 0.35f) with { A = 1f };
        mb.Add(s_cube, new Vector3(0f, size.Y * 0.5f - coping * 0.5f, 0f), Quaternion.Identity,
            new Vector3(size.X + CopingOverhang, coping, size.Z + CopingOverhang), top);
        return mb.ToMesh("Wall");
    }

    /// <summary>
    /// A soft shadow on the floor under a block of <paramref name="size"/> whose centre is <paramref name="centre"/>
    /// (world units, the floor at y = 0), added as a child of <paramref name="block"/>.
    /// </summary>
    public static void GroundShadow(Transform block, Vector3 centre, Vector3 size)
    {
        var go = new GameObject("Shadow", block);
        go.Transform.LocalPosition = new Vector3(0f, -centre.Y, 0f);
        BlobShadow shadow = go.AddComponent<BlobShadow>();
        shadow.Footprint = new Vector2(size.X, size.Z);
        shadow.CasterHeight = MathF.Max(0f, centre.Y + size.Y * 0.5f);
        shadow.Radius = 0.22f;
        shadow.Opacity = 0.42f;
    }
}
