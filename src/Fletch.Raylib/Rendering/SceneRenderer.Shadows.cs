using System.Numerics;
using Fletch.Engine.Rendering;
using Raylib_cs;

namespace Fletch.Raylib.Rendering;

// Blob shadows: soft dark discs on the ground under bodies, shrinking and fading with height.
public sealed unsafe partial class SceneRenderer
{
    private void DrawBlobShadows(RenderRegistry registry)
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
            Rlgl.CheckRenderBatchLimit(4);
            float y = b.GroundHeight + 0.012f;
            Rlgl.Color4ub(0, 0, 0, (byte)(opacity * 255f));
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.X - radius, y, p.Z - radius);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p.X - radius, y, p.Z + radius);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p.X + radius, y, p.Z + radius);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.X + radius, y, p.Z - radius);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }
}
