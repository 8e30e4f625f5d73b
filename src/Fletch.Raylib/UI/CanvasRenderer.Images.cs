using System.Numerics;
using Fletch.Engine.UI;
using Raylib_cs;
using EngineColor = Fletch.Engine.Mathematics.Color;
using Image = Fletch.Engine.UI.Image;
using Scene = Fletch.Engine.Scene.Scene;

namespace Fletch.Raylib.UI;

public sealed partial class CanvasRenderer
{
    private const int MaxPoints = 256;
    private readonly Vector2[] _outer = new Vector2[MaxPoints];
    private readonly Vector2[] _inner = new Vector2[MaxPoints];
    private readonly Vector2[] _clipA = new Vector2[MaxPoints];
    private readonly Vector2[] _clipB = new Vector2[MaxPoints];

    // Every image is a convex outline (rectangle, rounded rectangle or ellipse) in the rectangle's frame (y down),
    // filled as a triangle fan; partial fills clip that outline with half-planes, so fills, gradients and textures
    // work the same under any scale or rotation.
    private void DrawImage(Scene scene, Image image, float w, float h, EngineColor color, float pixelScale)
    {
        Sprite sprite = image.Sprite ?? Sprite.Solid;
        Texture2D? texture = null;
        if (sprite.Kind == SpriteKind.Texture)
        {
            if (string.IsNullOrEmpty(sprite.TexturePath)) return;
            texture = TextureFor(scene, sprite.TexturePath);
            if (texture == null) return;
        }

        EngineColor top = sprite.Color * color;
        EngineColor bottom = (sprite.BottomColor ?? sprite.Color) * color;
        int segments = CornerSegments(sprite, pixelScale);
        int n = BuildOutline(sprite, w, h, 0f, segments, pixelScale, _outer);

        float amount = image.FillAmount;
        FillMethod method = image.FillMethod;
        bool partial = method != FillMethod.None && amount < 1f;
        if (!partial)
        {
            if (sprite.ShadowColor.A > 0f && sprite.Kind != SpriteKind.Texture)
            {
                EngineColor shadow = sprite.ShadowColor with { A = sprite.ShadowColor.A * color.A };
                Rlgl.PushMatrix();
                Rlgl.Translatef(sprite.ShadowOffset.X, -sprite.ShadowOffset.Y, 0f);
                Fan(_outer, n, w, h, shadow, shadow, null);
                Rlgl.PopMatrix();
            }
            Fan(_outer, n, w, h, top, bottom, texture);
            if (sprite.BorderWidth > 0f && sprite.Kind != SpriteKind.Texture)
            {
                float bw = MathF.Min(sprite.BorderWidth, MathF.Min(w, h) * 0.5f);
                int m = BuildOutline(sprite, w, h, bw, segments, pixelScale, _inner);
                if (m == n) Ring(_outer, _inner, n, w, h, sprite.BorderColor * color);
            }
            return;
        }
        if (amount <= 0f) return;

        switch (method)
        {
            case FillMethod.Horizontal:
                if (image.FillOrigin == FillOrigin.Right) n = Clip(_outer, n, _clipA, 1f, 0f, -w * (1f - amount));
                else n = Clip(_outer, n, _clipA, -1f, 0f, w * amount);
                Fan(_clipA, n, w, h, top, bottom, texture);
                break;
            case FillMethod.Vertical:
                if (image.FillOrigin == FillOrigin.Top) n = Clip(_outer, n, _clipA, 0f, -1f, h * amount);
                else n = Clip(_outer, n, _clipA, 0f, 1f, -h * (1f - amount));
                Fan(_clipA, n, w, h, top, bottom, texture);
                break;
            case FillMethod.Radial360:
                DrawRadial(image, n, w, h, amount, top, bottom, texture);
                break;
        }
    }

    private void DrawRadial(Image image, int n, float w, float h, float amount, EngineColor top, EngineColor bottom, Texture2D? texture)
    {
        // Angles grow clockwise on screen (y down). Unit directions are taken in the rectangle's 0..1 space, so a
        // quarter fill of a wide bar still ends at a corner-to-centre line, as it would on a square.
        float start = image.FillOrigin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Bottom => MathF.PI * 0.5f,
            FillOrigin.Left => MathF.PI,
            _ => MathF.PI * 1.5f,
        };
        float sweep = amount * MathF.Tau;
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        for (float done = 0f; done < sweep - 1e-5f; done += MathF.PI * 0.5f)
        {
            float piece = MathF.Min(MathF.PI * 0.5f, sweep - done);
            float a0, a1;
            if (image.FillClockwise) { a0 = start + done; a1 = a0 + piece; }
            else { a1 = start - done; a0 = a1 - piece; }
            var d0 = new Vector2(MathF.Cos(a0) * w, MathF.Sin(a0) * h);
            var d1 = new Vector2(MathF.Cos(a1) * w, MathF.Sin(a1) * h);
            // keep points clockwise of d0 and anticlockwise of d1
            var n0 = new Vector2(-d0.Y, d0.X);
            var n1 = new Vector2(d1.Y, -d1.X);
            int m = Clip(_outer, n, _clipA, n0.X, n0.Y, -Vector2.Dot(n0, centre));
            m = Clip(_clipA, m, _clipB, n1.X, n1.Y, -Vector2.Dot(n1, centre));
            Fan(_clipB, m, w, h, top, bottom, texture);
        }
    }

    private static int CornerSegments(Sprite sprite, float pixelScale) => sprite.Kind switch
    {
        SpriteKind.RoundedRect => Math.Clamp((int)MathF.Ceiling(sprite.CornerRadius * pixelScale / 4f), 2, 16),
        _ => 0,
    };

    /// <summary>Writes the outline inset by <paramref name="inset"/>, clockwise on screen; returns the point count.</summary>
    private static int BuildOutline(Sprite sprite, float w, float h, float inset, int segments, float pixelScale, Vector2[] points)
    {
        float x0 = inset, y0 = inset, x1 = w - inset, y1 = h - inset;
        switch (sprite.Kind)
        {
            case SpriteKind.Circle:
            {
                float rx = (x1 - x0) * 0.5f, ry = (y1 - y0) * 0.5f;
                var c = new Vector2(w * 0.5f, h * 0.5f);
                int count = Math.Clamp((int)MathF.Ceiling(MathF.Max(w, h) * pixelScale / 6f), 24, 96);
                for (int i = 0; i < count; i++)
                {
                    float a = MathF.Tau * i / count;
                    points[i] = c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
                }
                return count;
            }
            case SpriteKind.RoundedRect:
            {
                float r = Math.Clamp(sprite.CornerRadius - inset, 0f, MathF.Min(x1 - x0, y1 - y0) * 0.5f);
                int k = 0;
                k = Arc(points, k, new Vector2(x0 + r, y0 + r), r, MathF.PI, segments);
                k = Arc(points, k, new Vector2(x1 - r, y0 + r), r, MathF.PI * 1.5f, segments);
                k = Arc(points, k, new Vector2(x1 - r, y1 - r), r, 0f, segments);
                k = Arc(points, k, new Vector2(x0 + r, y1 - r), r, MathF.PI * 0.5f, segments);
                return k;
            }
            default:
                points[0] = new Vector2(x0, y0);
                points[1] = new Vector2(x1, y0);
                points[2] = new Vector2(x1, y1);
                points[3] = new Vector2(x0, y1);
                return 4;
        }
    }

    private static int Arc(Vector2[] points, int k, Vector2 centre, float r, float from, int segments)
    {
        for (int i = 0; i <= segments; i++)
        {
            float a = from + MathF.PI * 0.5f * i / segments;
            points[k++] = centre + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return k;
    }

    /// <summary>Sutherland-Hodgman against one half-plane: keeps the points where nx*x + ny*y + k &gt;= 0.</summary>
    private static int Clip(Vector2[] src, int count, Vector2[] dst, float nx, float ny, float k)
    {
        int m = 0;
        for (int i = 0; i < count && m < MaxPoints - 1; i++)
        {
            Vector2 p = src[i], q = src[(i + 1) % count];
            float dp = nx * p.X + ny * p.Y + k;
            float dq = nx * q.X + ny * q.Y + k;
            if (dp >= 0f) dst[m++] = p;
            if ((dp >= 0f) != (dq >= 0f)) dst[m++] = Vector2.Lerp(p, q, dp / (dp - dq));
        }
        return m;
    }

    private static void Fan(Vector2[] points, int count, float w, float h, EngineColor top, EngineColor bottom, Texture2D? texture)
    {
        if (count < 3) return;
        Rlgl.CheckRenderBatchLimit(3 * (count - 2));
        if (texture is { } t) Rlgl.SetTexture(t.Id);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 1; i < count - 1; i++)
        {
            Vertex(points[0], w, h, top, bottom);
            Vertex(points[i], w, h, top, bottom);
            Vertex(points[i + 1], w, h, top, bottom);
        }
        Rlgl.End();
        if (texture != null) Rlgl.SetTexture(0);
    }

    private static void Ring(Vector2[] outer, Vector2[] inner, int count, float w, float h, EngineColor color)
    {
        Rlgl.CheckRenderBatchLimit(6 * count);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < count; i++)
        {
            int j = (i + 1) % count;
            Vertex(outer[i], w, h, color, color);
            Vertex(outer[j], w, h, color, color);
            Vertex(inner[j], w, h, color, color);
            Vertex(outer[i], w, h, color, color);
            Vertex(inner[j], w, h, color, color);
            Vertex(inner[i], w, h, color, color);
        }
        Rlgl.End();
    }

    private static void Vertex(Vector2 p, float w, float h, EngineColor top, EngineColor bottom)
    {
        Color c = ToRaylib(EngineColor.Lerp(top, bottom, Math.Clamp(p.Y / h, 0f, 1f)));
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(p.X / w, p.Y / h);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
