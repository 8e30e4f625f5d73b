/*
 * Dresses the surroundings of a level with a wide meadow slab and two irregular rows of trees,
 * bushes and rocks, one along each long side of the floor. Plant walks along z and takes each
 * choice from a small generator of its own, seeded with the layout number. Tree and Prop turn
 * those choices into scene objects under one "Scenery" parent. The meshes are static and shared,
 * so variety comes from transforms and materials alone.
 */
using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;

namespace Fletch.Game.Levels;

/// <summary>
/// Low-poly trees, bushes and rocks on a meadow around the arena. Placement is worked out from the layout number, so
/// a level always looks the same and no draw is taken from the game's seeded random numbers.
/// </summary>
internal static class Scenery
{
    private static readonly Mesh s_trunk = Mesh.CreateCylinder(0.07f, 0.45f, 7, flatSides: true);
    private static readonly Mesh s_crown = Mesh.CreateCone(0.42f, 0.95f, 8).ToFlatShaded();
    private static readonly Mesh s_bush = Mesh.CreateSphere(0.3f, 8, 5).ToFlatShaded();
    private static readonly Mesh s_rock = Mesh.CreateSphere(0.3f, 7, 4).ToFlatShaded();

    public static void Plant(Transform root, LevelLayout layout, int number, Func<Color, Material> materialOf)
    {
        var scenery = new GameObject("Scenery", root);
        Vector2 size = layout.Ground.Size;
        float zStart = LevelTemplateBuilder.GroundStartZ;

        // The meadow beyond the arena floor, a shade darker than it, so the floor reads as a raised board.
        Color meadow = Color.Lerp(layout.Ground.Color, Color.FromHex("#6FAF55"), 0.6f);
        var field = new GameObject("Meadow", scenery.Transform);
        // The slab is 0.1 thick, so its top lies at -0.32 + 0.05 = -0.27, the height the plants
        // stand on and below the floor's top at 0.
        field.Transform.LocalPosition = new Vector3(0f, -0.32f, zStart + size.Y * 0.5f);
        field.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(new Vector3(size.X + 40f, 0.1f, size.Y + 40f));
        field.AddComponent<MeshRenderer>().Material = materialOf(meadow);

        Material trunk = materialOf(Color.FromHex("#8B5A3C"));
        Material crown = materialOf(Color.FromHex("#4FA64B"));
        Material crownLight = materialOf(Color.FromHex("#6DBB4F"));
        Material bush = materialOf(Color.FromHex("#5AAE4E"));
        Material rock = materialOf(Color.FromHex("#A4B0C0"));

        // Xorshift can't leave zero, so the seed must not be zero; number 0 gives the first
        // constant itself.
        uint state = 2166136261u ^ (uint)number * 16777619u;
        float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // The low 24 bits fit a float exactly, so the result runs from 0 up to but not
            // including 1.
            return (state & 0xFFFFFF) / (float)0x1000000;
        }

        float halfWidth = size.X * 0.5f;
        // The order of the Next calls is part of the look: one draw added or moved changes
        // everything planted after it.
        for (float z = zStart + 0.8f; z < zStart + size.Y + 4f; z += 1.6f + Next() * 1.2f)
        {
            foreach (int side in new[] { -1, 1 })
            {
                // Keeps plant centres 1.2 to 4.7 outside the floor's edge.
                float x = side * (halfWidth + 1.2f + Next() * 3.5f);
                var at = new Vector3(x, -0.27f, z + Next() * 0.8f);
                float pick = Next();
                // One draw picks both kind and crown colour: 0.2 is a darker tree, 0.4 a lighter
                // one, 0.7 a bush, 0.9 a rock.
                if (pick < 0.55f) Tree(scenery.Transform, at, 0.8f + Next() * 0.6f, trunk, pick < 0.3f ? crown : crownLight);
                else if (pick < 0.85f) Prop(scenery.Transform, "Bush", s_bush, at + new Vector3(0f, 0.12f, 0f), new Vector3(1f, 0.75f, 1f) * (0.7f + Next() * 0.6f), bush);
                else Prop(scenery.Transform, "Rock", s_rock, at + new Vector3(0f, 0.05f, 0f), new Vector3(1.2f, 0.7f, 1f) * (0.5f + Next() * 0.5f), rock);
            }
        }
    }

    private static void Tree(Transform parent, Vector3 at, float scale, Material trunk, Material crown)
    {
        var tree = new GameObject("Tree", parent);
        tree.Transform.LocalPosition = at;
        // Scaling the parent keeps the parts in proportion: at 1.4 the crown's 0.9 offset becomes
        // 1.26.
        tree.Transform.LocalScale = new Vector3(scale);
        Prop(tree.Transform, "Trunk", s_trunk, new Vector3(0f, 0.22f, 0f), Vector3.One, trunk);
        Prop(tree.Transform, "Crown", s_crown, new Vector3(0f, 0.9f, 0f), Vector3.One, crown);
        var shadow = new GameObject("Shadow", tree.Transform);
        shadow.AddComponent<BlobShadow>().Radius = 0.45f;
    }

    /// <summary>A shown mesh under <paramref name="parent"/> at a local position and scale.</summary>
    internal static void Prop(Transform parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Material material)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = material;
    }
}
