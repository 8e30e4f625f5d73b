using System.Numerics;
using Fletch.Engine.Rendering;
using Raylib_cs;

namespace Fletch.Raylib.Rendering;

// Blob shadows: soft dark discs on the ground under bodies, shrinking and fading with height, and soft rounded
// rectangles under blocks, drawn out away from the sun. One textured batch: the soft disc texture, whose quarters
// make the rounded corners of a rectangle and whose middle row and column its straight soft edges.
public sealed unsafe partial class SceneRenderer
{
    // Just above the ground, so the shadow is not lost in it.
    private const float ShadowLift = 0.012f;

    private void DrawBlobShadows(RenderRegistry registry, Vector3 lightDirection)
    {
        IReadOnlyList<BlobShadow> list = registry.BlobShadows;
        if (list.Count == 0) return;
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_blobTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < list.Count; i++)
        {
            BlobShadow b = list[i];
            Vector3 p = b.Transform.Position;
            (float radius, float opacity) = b.Evaluate(p.Y);
            if (opacity <= 0.002f || radius <= 0f) continue;
            float y = b.GroundHeight + ShadowLift;
            Rlgl.Color4ub(0, 0, 0, (byte)(opacity * 255f));
            if (b.IsRectangle)
            {
                (Vector2 offset, Vector2 half) = b.RectangleFor(lightDirection);
                SoftRectangle(new Vector2(p.X, p.Z) + offset, half, b.Radius, y);
            }
            else
            {
                ShadowQuad(p.X - radius, p.Z - radius, p.X + radius, p.Z + radius, y, 0f, 0f, 1f, 1f);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    // Nine quads: a dark middle, soft sides and rounded soft corners of radius `soft` around the half-size box.
    private static void SoftRectangle(Vector2 centre, Vector2 half, float soft, float y)
    {
        float x0 = centre.X - half.X - soft, x1 = centre.X - half.X, x2 = centre.X + half.X, x3 = centre.X + half.X + soft;
        float z0 = centre.Y - half.Y - soft, z1 = centre.Y - half.Y, z2 = centre.Y + half.Y, z3 = centre.Y + half.Y + soft;
        ShadowQuad(x0, z0, x1, z1, y, 0f, 0f, 0.5f, 0.5f);
        ShadowQuad(x1, z0, x2, z1, y, 0.5f, 0f, 0.5f, 0.5f);
        ShadowQuad(x2, z0, x3, z1, y, 0.5f, 0f, 1f, 0.5f);
        ShadowQuad(x0, z1, x1, z2, y, 0f, 0.5f, 0.5f, 0.5f);
        ShadowQuad(x1, z1, x2, z2, y, 0.5f, 0.5f, 0.5f, 0.5f);
        ShadowQuad(x2, z1, x3, z2, y, 0.5f, 0.5f, 1f, 0.5f);
        ShadowQuad(x0, z2, x1, z3, y, 0f, 0.5f, 0.5f, 1f);
        ShadowQuad(x1, z2, x2, z3, y, 0.5f, 0.5f, 0.5f, 1f);
        ShadowQuad(x2, z2, x3, z3, y, 0.5f, 0.5f, 1f, 1f);
    }

    // One flat quad from (x0, z0) to (x1, z1) at height y, with texture coordinates (u0, v0) to (u1, v1).
    private static void ShadowQuad(float x0, float z0, float x1, float z1, float y, float u0, float v0, float u1, float v1)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(x0, y, z0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(x0, y, z1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(x1, y, z1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(x1, y, z0);
    }
}
