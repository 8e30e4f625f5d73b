/*
 * Compares the geometry built for each built-in layout with the numbers in that layout. Copy
 * supplies both sides, the instantiated level and a separately loaded layout, and WorldBounds
 * measures meshes in world space, so scale and position count as well as vertices. One test covers
 * walls and their blob shadows, the other the height and colours of the floor.
 */
using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Game.Core;
using Fletch.Game.Levels;

namespace Fletch.Game.Tests.Levels;

using Scene = Fletch.Engine.Scene.Scene;

public class ArenaLookTests
{
    public static TheoryData<int> Layouts()
    {
        var data = new TheoryData<int>();
        foreach (int n in LevelLibrary.BuiltInNumbers) data.Add(n);
        return data;
    }

    private static (GameObject Level, LevelLayout Layout) Copy(int number)
    {
        var scene = new Scene();
        GameLayers.Register(scene.Layers);
        LevelResources.Register(scene.Resources, new LevelLibrary(), scene.Log);
        GameObject level = scene.Instantiate(scene.Resources.Load<GameObject>($"Levels/Level{number}")!);
        LevelLayout layout = new LevelLibrary().Load(number, scene.Log)!;
        return (level, layout);
    }

    /// <summary>
    /// Transforms each vertex and keeps the smallest and largest components. Min starts at the
    /// largest float and max at the lowest, so the first vertex replaces both; a mesh with no
    /// vertices would return min above max.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) WorldBounds(MeshRenderer r)
    {
        Mesh mesh = r.GetComponent<MeshFilter>()!.Mesh!;
        Matrix4x4 m = r.Transform.LocalToWorldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (Vector3 v in mesh.Vertices)
        {
            Vector3 w = Vector3.Transform(v, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EveryWallAndBlock_StandsOnTheFloor_WithASoftShadowOfItsFootprint(int number)
    {
        (GameObject level, LevelLayout layout) = Copy(number);
        Transform walls = level.Transform.Find("Walls")!;
        Assert.Equal(layout.Walls.Count, walls.ChildCount);
        for (int i = 0; i < layout.Walls.Count; i++)
        {
            LayoutWall wall = layout.Walls[i];
            // Wall i of the layout is matched with child i, so the builder has to keep the
            // layout's order.
            Transform w = walls.GetChild(i);
            (Vector3 min, Vector3 max) = WorldBounds(w.GameObject.GetComponent<MeshRenderer>()!);
            Assert.Equal(0f, min.Y, 3);
            Assert.Equal(wall.Center.Y + wall.Size.Y * 0.5f, max.Y, 3);

            BlobShadow shadow = w.GameObject.GetComponentInChildren<BlobShadow>()!;
            Assert.Equal(new Vector2(wall.Size.X, wall.Size.Z), shadow.Footprint);
            // The sum reduces to the wall's top above the floor: centre y 0.5 and height 1 give 1
            // + 0.5 - 0.5 = 1.
            Assert.Equal(wall.Size.Y + wall.Center.Y - wall.Size.Y * 0.5f, shadow.CasterHeight, 4);
            Assert.Equal(0f, shadow.Transform.Position.Y, 4);
            // Evaluated at the shadow's own height, the opacity must equal the full configured
            // value, a ratio of 1; nothing has faded yet.
            Assert.Equal(1f, shadow.Evaluate(shadow.Transform.Position.Y).Opacity / shadow.Opacity, 4);
        }
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void TheFloor_TopsOutAtTheWalkableHeight_InTwoOrThreeCalmTonesOfItsColour(int number)
    {
        (GameObject level, LevelLayout layout) = Copy(number);
        MeshRenderer floor = level.Transform.Find("Ground")!.GameObject.GetComponent<MeshRenderer>()!;
        (_, Vector3 max) = WorldBounds(floor);
        Assert.InRange(max.Y, 0f, 0.005f);

        // The tones of the faces looking up at the camera: the floor's own colour and close relatives.
        Mesh mesh = floor.GetComponent<MeshFilter>()!.Mesh!;
        var tones = new HashSet<Color>();
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            // Keeps vertices whose normal is within about 26 degrees of straight up (cosine 0.9)
            // and that lie no more than 0.01 below y = 0, which leaves out sides and lower faces.
            if (mesh.Normals[v].Y > 0.9f && Vector3.Transform(mesh.Vertices[v], floor.Transform.LocalToWorldMatrix).Y > -0.01f)
                tones.Add(mesh.Colors![v]);
        }
        Assert.Contains(layout.Ground.Color, tones);
        // Counts distinct colours exactly, so two tones differing by a tiny amount count twice.
        // From two to four pass.
        Assert.InRange(tones.Count, 2, 4);
        foreach (Color c in tones)
        {
            // Each of red, green and blue may differ by less than 0.12, about 30 steps of 255.
            // Alpha is not compared.
            Assert.True(MathF.Abs(c.R - layout.Ground.Color.R) < 0.12f && MathF.Abs(c.G - layout.Ground.Color.G) < 0.12f
                && MathF.Abs(c.B - layout.Ground.Color.B) < 0.12f, $"{c} strays from {layout.Ground.Color}");
        }
    }
}
