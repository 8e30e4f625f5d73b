/*
 * Drives the mesh batcher, which merges parts of the same look into shared chunks so that they can
 * be drawn together. A frame is Begin, one TryAdd for each part, then End, after which Chunks
 * holds the result. Parts that have kept still for StillFrames frames go into cached chunks that
 * are rebuilt only on a change, while the others go into moving chunks. The tests count frames
 * closely, since a part's history decides where it goes, and they read the merged vertices,
 * colours and indices straight from the chunks.
 */
using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tests.Rendering;

using Scene = Fletch.Engine.Scene.Scene;
using Fletch.Engine.Tests.Diagnostics;

public class MeshBatcherTests
{
    private static readonly Mesh Box = Mesh.CreateBox(1f);

    /// <summary>
    /// Keeps a renderer together with the material handed to TryAdd, so a test can change the
    /// colour between frames.
    /// </summary>
    private sealed class Part(MeshRenderer renderer, Material material)
    {
        public readonly MeshRenderer Renderer = renderer;
        public Material Material = material;
        public Transform Transform => Renderer.Transform;
    }

    /// <summary>
    /// Each part gets a Material object of its own, even when colours match, so parts that merge do
    /// so by look and not by sharing one material.
    /// </summary>
    private static Part MakePart(Scene scene, Vector3 at, Color color, bool lit = true)
    {
        GameObject go = scene.CreateObject("Part");
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().Mesh = Box;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        var material = new Material(color, lit);
        r.Material = material;
        return new Part(r, material);
    }

    // One frame of the batcher over the parts: true for each part that was merged.
    private static bool[] Frame(MeshBatcher batcher, params Part[] parts)
    {
        var merged = new bool[parts.Length];
        batcher.Begin();
        for (int i = 0; i < parts.Length; i++)
        {
            Part p = parts[i];
            // The matrix places the vertices in world space, and Version goes with it as the sign
            // of a moved transform. A part that TryAdd refuses must be drawn on its own by the
            // caller.
            merged[i] = batcher.TryAdd(p.Renderer, Box, 0, p.Material, p.Transform.LocalToWorldMatrix, p.Transform.Version);
        }
        batcher.End();
        return merged;
    }

    private static void Frames(MeshBatcher batcher, int count, params Part[] parts)
    {
        for (int i = 0; i < count; i++) Frame(batcher, parts);
    }

    /// <summary>
    /// Fails when there is no chunk of the wanted kind as well as when there are several, so it
    /// also checks the count.
    /// </summary>
    private static MeshBatcher.Chunk Single(MeshBatcher batcher, bool still) =>
        Assert.Single(batcher.Chunks, c => c.Still == still);

    [Fact]
    public void StillPartsOfOneLook_AreMergedIntoOneCachedChunk_InWorldSpace_WithTheirColoursBaked()
    {
        using var scene = new Scene();
        Part red = MakePart(scene, new Vector3(5f, 0f, 0f), new Color(1f, 0f, 0f));
        Part blue = MakePart(scene, new Vector3(-5f, 0f, 0f), new Color(0f, 0f, 1f));
        var batcher = new MeshBatcher();

        // New parts count as moving until they have kept still for a while.
        Frame(batcher, red, blue);
        Assert.False(Single(batcher, still: false).Still);
        // With the frame above this makes StillFrames + 1 frames: the first one meets the parts,
        // and the rest count them as unmoved.
        Frames(batcher, MeshBatcher.StillFrames, red, blue);

        MeshBatcher.Chunk chunk = Single(batcher, still: true);
        Assert.Equal(2 * Box.VertexCount, chunk.VertexCount);
        Assert.Equal(2 * Box.Indices.Length, chunk.IndexCount);
        // The box is centred on its part, so the mean x of its vertices is the part's own x. Parts
        // lie in the chunk in the order they were added: red's vertices first, then blue's.
        Assert.Equal(5f, chunk.Positions[..Box.VertexCount].Average(p => p.X), 3);
        Assert.Equal(-5f, chunk.Positions[Box.VertexCount..chunk.VertexCount].Average(p => p.X), 3);
        // Colours are packed with red in the lowest byte and alpha in the highest: opaque red is
        // 0xFF0000FF and opaque blue is 0xFFFF0000.
        Assert.Equal(0x000000FFu | 0xFF000000u, chunk.Colors[0]);
        Assert.Equal(0x00FF0000u | 0xFF000000u, chunk.Colors[Box.VertexCount]);
        // The second part's indices must be moved up by the first part's vertex count, or its
        // triangles would use the first box's vertices.
        Assert.All(chunk.Indices[Box.Indices.Length..chunk.IndexCount], i => Assert.InRange(i, Box.VertexCount, chunk.VertexCount - 1));

        // Nothing changes: the chunk is not rebuilt.
        long version = chunk.Version, rebuilds = batcher.StillRebuilds;
        Frames(batcher, 50, red, blue);
        Assert.Same(chunk, Single(batcher, still: true));
        Assert.Equal(version, chunk.Version);
        Assert.Equal(rebuilds, batcher.StillRebuilds);
    }

    [Fact]
    public void APartThatMoves_LeavesTheStillChunkAtOnce_AndComesBackWhenItHasKeptStill()
    {
        using var scene = new Scene();
        Part a = MakePart(scene, Vector3.Zero, Color.White);
        Part b = MakePart(scene, new Vector3(3f, 0f, 0f), Color.White);
        var batcher = new MeshBatcher();
        Frames(batcher, MeshBatcher.StillFrames + 1, a, b);
        long version = Single(batcher, still: true).Version;

        b.Transform.Position = new Vector3(4f, 0f, 0f);
        Frame(batcher, a, b);

        MeshBatcher.Chunk still = Single(batcher, still: true);
        // Losing a part changes the still chunk, so its Version must change too; it now holds the
        // one box that stayed.
        Assert.NotEqual(version, still.Version);
        Assert.Equal(Box.VertexCount, still.VertexCount);
        MeshBatcher.Chunk moving = Single(batcher, still: false);
        Assert.Equal(4f, moving.Positions[..moving.VertexCount].Average(p => p.X), 3);

        // Moving every frame, it stays out without making the still chunk rebuild.
        long rebuilds = batcher.StillRebuilds;
        for (int i = 0; i < 40; i++)
        {
            b.Transform.Position += new Vector3(0.01f, 0f, 0f);
            Frame(batcher, a, b);
        }
        Assert.Equal(rebuilds, batcher.StillRebuilds);

        // The last move was seen in the loop's final frame, so StillFrames unmoved frames bring b
        // back. The moving chunk, now empty, must be gone from the list.
        Frames(batcher, MeshBatcher.StillFrames, a, b);
        Assert.Equal(2 * Box.VertexCount, Single(batcher, still: true).VertexCount);
        Assert.DoesNotContain(batcher.Chunks, c => !c.Still);
    }

    [Fact]
    public void AColourChange_OrAPartLeaving_RebuildsTheStillChunk()
    {
        using var scene = new Scene();
        Part a = MakePart(scene, Vector3.Zero, Color.White);
        Part b = MakePart(scene, new Vector3(3f, 0f, 0f), Color.White);
        var batcher = new MeshBatcher();
        Frames(batcher, MeshBatcher.StillFrames + 1, a, b);

        // A part not added this frame (disabled, destroyed) is gone from the chunk the same frame.
        Frame(batcher, a);
        Assert.Equal(Box.VertexCount, Single(batcher, still: true).VertexCount);

        Frame(batcher, a, b);
        a.Material.Color = new Color(0f, 1f, 0f);
        Frame(batcher, a, b);
        MeshBatcher.Chunk moving = Single(batcher, still: false);
        // A new colour sends a part back among the moving ones although its transform is
        // unchanged. It was added first, so entry 0 is its opaque green.
        Assert.Equal(0xFF00FF00u, moving.Colors[0]);
    }

    [Fact]
    public void TranslucentParts_AndLargeMovingParts_AreLeftToBeDrawnAlone_WhileDifferentLooksGetChunksOfTheirOwn()
    {
        using var scene = new Scene();
        Part glass = MakePart(scene, Vector3.Zero, new Color(1f, 1f, 1f, 0.5f));
        Part lit = MakePart(scene, Vector3.Zero, Color.White);
        Part unlit = MakePart(scene, Vector3.Zero, Color.White, lit: false);
        var batcher = new MeshBatcher();

        // Alpha 0.5 keeps the glass part out of the chunks. The other two differ in lighting
        // alone, which is enough to give them separate chunks.
        Assert.Equal([false, true, true], Frame(batcher, glass, lit, unlit));
        Assert.Equal(2, batcher.Chunks.Count);
        Assert.Contains(batcher.Chunks, c => !c.Key.Lit);

        Mesh big = Mesh.CreateSphere(0.5f, 40, 30);
        Assert.True(big.VertexCount > MeshBatcher.MaxMovingVertices);
        // Gives the same matrix and version at each call, so the large mesh counts as unmoved from
        // one frame to the next.
        bool AddBig()
        {
            batcher.Begin();
            bool merged = batcher.TryAdd(lit.Renderer, big, 0, lit.Material, Matrix4x4.Identity, 1);
            batcher.End();
            return merged;
        }
        // On its first frame the mesh still counts as moving, and it is over the vertex limit for
        // that. The same mesh is accepted once it has kept still long enough, so the limit does
        // not apply to still parts.
        Assert.False(AddBig());
        for (int i = 0; i < MeshBatcher.StillFrames; i++) AddBig();
        Assert.True(AddBig());
    }

    [Fact]
    public void ManyParts_AreSpreadOverChunksOfAtMostSixtyFiveThousandVertices()
    {
        using var scene = new Scene();
        Mesh sphere = Mesh.CreateSphere(0.5f, 20, 12);
        var parts = new List<MeshRenderer>();
        // The whole-number division gives about as many spheres as fit into two full chunks, and
        // the 3 added ones push the total into a third.
        int count = 2 * MeshBatcher.MaxChunkVertices / sphere.VertexCount + 3;
        for (int i = 0; i < count; i++) parts.Add(MakePart(scene, new Vector3(i, 0f, 0f), Color.White).Renderer);
        var batcher = new MeshBatcher();
        var material = new Material(Color.White);

        // The <= gives StillFrames + 1 frames, enough for the parts to end up in still chunks.
        // TryAdd must accept them from the first frame, when they still count as moving.
        for (int f = 0; f <= MeshBatcher.StillFrames; f++)
        {
            batcher.Begin();
            foreach (MeshRenderer r in parts) Assert.True(batcher.TryAdd(r, sphere, 0, material, r.Transform.LocalToWorldMatrix, r.Transform.Version));
            batcher.End();
        }

        Assert.True(batcher.Chunks.Count == 3, $"{batcher.Chunks.Count} chunks of {string.Join(",", batcher.Chunks.Select(c => c.VertexCount))}, {sphere.VertexCount} each, {count} parts");
        // Only the vertices its triangles use are copied.
        Assert.Equal(count * sphere.Indices.Distinct().Count(), batcher.Chunks.Sum(c => c.VertexCount));
        Assert.All(batcher.Chunks, c =>
        {
            Assert.InRange(c.VertexCount, 1, MeshBatcher.MaxChunkVertices);
            // Indices count from the start of their own chunk, so none may reach past that chunk's
            // vertices.
            Assert.All(c.Indices[..c.IndexCount], i => Assert.True(i < c.VertexCount));
        });
    }

    [Fact]
    public void AStretchedPart_KeepsItsNormalsSquareToItsFaces()
    {
        using var scene = new Scene();
        Part p = MakePart(scene, Vector3.Zero, Color.White);
        // The scale is applied along the box's own axes before the turn, so the normals must come
        // out right with both an uneven scale and a rotation in the matrix.
        p.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        p.Transform.LocalScale = new Vector3(4f, 1f, 1f);
        var batcher = new MeshBatcher();
        Frame(batcher, p);

        MeshBatcher.Chunk chunk = Single(batcher, still: false);
        for (int t = 0; t < chunk.IndexCount; t += 3)
        {
            Vector3 a = chunk.Positions[chunk.Indices[t]], b = chunk.Positions[chunk.Indices[t + 1]], c = chunk.Positions[chunk.Indices[t + 2]];
            // The true face normal is worked out from the merged corners and their winding, then
            // compared with the stored one. A dot product above 0.999 allows about 2.5 degrees
            // between them.
            Vector3 face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Vector3 n = Vector3.Normalize(chunk.Normals[chunk.Indices[t]]);
            Assert.True(Vector3.Dot(face, n) > 0.999f, $"triangle {t / 3}: face {face}, normal {n}");
        }
    }

    [Fact]
    public void SteadyFrames_AllocateNothing()
    {
        using var scene = new Scene();
        Part still = MakePart(scene, Vector3.Zero, Color.White);
        Part moving = MakePart(scene, new Vector3(2f, 0f, 0f), new Color(1f, 0.5f, 0f));
        var batcher = new MeshBatcher();
        // These frames come before the measurement, so that lists and buffers can reach their full
        // size and the still part can settle in its chunk.
        for (int i = 0; i < 200; i++)
        {
            moving.Transform.Position += new Vector3(0.001f, 0f, 0f);
            Frame(batcher, still, moving);
        }
        Part[] parts = [still, moving];

        Assert.Equal(0, ThreadAllocations.During(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                moving.Transform.Position += new Vector3(0.001f, 0f, 0f);
                // The frame is written out here because the Frame helper creates a result array,
                // and an array for its params, at each call, which would be counted against the
                // batcher.
                batcher.Begin();
                foreach (Part p in parts) batcher.TryAdd(p.Renderer, Box, 0, p.Material, p.Transform.LocalToWorldMatrix, p.Transform.Version);
                batcher.End();
            }
        }));
    }
}
