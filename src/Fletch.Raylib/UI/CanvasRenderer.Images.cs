using System.Numerics;
using Fletch.Engine.UI;
using Fletch.Raylib.Rendering;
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

    // Every image is an outline (rectangle, rounded rectangle, ellipse or star) in the rectangle's frame (y down),
    // filled as a triangle fan (from the middle for the star, which is not convex but is seen whole from there);
    // partial fills clip that outline with half-planes, so fills, gradients and textures work the same under any
    // scale or rotation.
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
        Vector2? hub = Hub(sprite, w, h);
        // About a pixel of soft edge, so shapes are smooth without multisampling (which a window may not get).
        float feather = pixelScale > 0f ? 1f / pixelScale : 0f;
        float outerFeather = MathF.Max(feather, sprite.Softness);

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
                Fan(_outer, n, w, h, shadow, shadow, null, hub);
                Fringe(_outer, n, w, h, shadow, shadow, outerFeather);
                Rlgl.PopMatrix();
            }
            Fan(_outer, n, w, h, top, bottom, texture, hub);
            if (sprite.BorderWidth > 0f && sprite.Kind != SpriteKind.Texture)
            {
                float bw = MathF.Min(sprite.BorderWidth, MathF.Min(w, h) * 0.5f);
                int m = BuildOutline(sprite, w, h, bw, segments, pixelScale, _inner);
                EngineColor border = sprite.BorderColor * color;
                if (m == n)
                {
                    Ring(_outer, _inner, n, w, h, border);
                    Fringe(_inner, n, w, h, border, border, -feather);
                }
                Fringe(_outer, n, w, h, border, border, outerFeather);
            }
            else if (texture == null)
            {
                Fringe(_outer, n, w, h, top, bottom, outerFeather);
            }
            return;
        }
        if (amount <= 0f) return;

        switch (method)
        {
            case FillMethod.Horizontal:
                if (image.FillOrigin == FillOrigin.Right) n = Clip(_outer, n, _clipA, 1f, 0f, -w * (1f - amount));
                else n = Clip(_outer, n, _clipA, -1f, 0f, w * amount);
                Fan(_clipA, n, w, h, top, bottom, texture, hub);
                if (texture == null) Fringe(_clipA, n, w, h, top, bottom, feather);
                break;
            case FillMethod.Vertical:
                if (image.FillOrigin == FillOrigin.Top) n = Clip(_outer, n, _clipA, 0f, -1f, h * amount);
                else n = Clip(_outer, n, _clipA, 0f, 1f, -h * (1f - amount));
                Fan(_clipA, n, w, h, top, bottom, texture, hub);
                if (texture == null) Fringe(_clipA, n, w, h, top, bottom, feather);
                break;
            case FillMethod.Radial360:
                DrawRadial(image, n, w, h, amount, top, bottom, texture, hub);
                break;
        }
    }

    private void DrawRadial(Image image, int n, float w, float h, float amount, EngineColor top, EngineColor bottom, Texture2D? texture, Vector2? hub)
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
            Fan(_clipB, m, w, h, top, bottom, texture, hub);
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
            case SpriteKind.Star:
                return StarOutline(sprite.StarInnerRatio, w, h, inset, points);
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

    // Points and inner corners alternate clockwise from the top point. Every edge is as far from the middle as the
    // others, so scaling the star about its middle moves each edge in by the same distance: a mitered inset that
    // keeps the points sharp.
    internal static int StarOutline(float innerRatio, float w, float h, float inset, Vector2[] points)
    {
        (Vector2 centre, float radius) = StarFrame(w, h);
        Vector2 tip = new(0f, -radius), corner = Polar(radius * innerRatio, MathF.PI / Tips);
        // Distance from the middle to the edge from the top point to the first inner corner.
        float edge = MathF.Abs(tip.X * corner.Y - tip.Y * corner.X) / Vector2.Distance(tip, corner);
        float scale = MathF.Max(edge - inset, 0f) / edge;
        for (int i = 0; i < 2 * Tips; i++)
        {
            float r = i % 2 == 0 ? radius : radius * innerRatio;
            points[i] = centre + Polar(r * scale, MathF.PI * i / Tips);
        }
        return 2 * Tips;
    }

    private const int Tips = 5;

    // The middle and points' radius of the largest star that fits, its top point to its lowest points centred.
    private static (Vector2 Centre, float Radius) StarFrame(float w, float h)
    {
        float sin72 = MathF.Sin(MathF.Tau / Tips), cos36 = MathF.Cos(MathF.PI / Tips);
        float radius = MathF.Min(w / (2f * sin72), h / (1f + cos36));
        return (new Vector2(w * 0.5f, (h - radius * (1f + cos36)) * 0.5f + radius), radius);
    }

    // Where a fan of the outline starts: the first point, or the middle of a star.
    private static Vector2? Hub(Sprite sprite, float w, float h) => sprite.Kind == SpriteKind.Star ? StarFrame(w, h).Centre : null;

    // Clockwise on screen from straight up.
    private static Vector2 Polar(float r, float angle) => new(MathF.Sin(angle) * r, -MathF.Cos(angle) * r);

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

    private static void Fan(Vector2[] points, int count, float w, float h, EngineColor top, EngineColor bottom, Texture2D? texture, Vector2? hub = null)
    {
        if (count < 3) return;
        Rlgl.CheckRenderBatchLimit(3 * count);
        if (texture is { } t) Rlgl.SetTexture(t.Id);
        Rlgl.Begin(DrawMode.Triangles);
        if (hub is { } c)
        {
            for (int i = 0; i < count; i++)
            {
                Vertex(c, w, h, top, bottom);
                Vertex(points[i], w, h, top, bottom);
                Vertex(points[(i + 1) % count], w, h, top, bottom);
            }
        }
        else
        {
            for (int i = 1; i < count - 1; i++)
            {
                Vertex(points[0], w, h, top, bottom);
                Vertex(points[i], w, h, top, bottom);
                Vertex(points[i + 1], w, h, top, bottom);
            }
        }
        Rlgl.End();
        if (texture != null) Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A band <paramref name="width"/> wide along the outline (outward if positive, inward if negative), fading from
    /// the colours at the outline to clear: the anti-aliased edge of a shape. Corners move along the bisector of
    /// their edges, at most twice the width, so sharp points stay sharp.
    /// </summary>
    private static void Fringe(Vector2[] points, int count, float w, float h, EngineColor top, EngineColor bottom, float width)
    {
        if (count < 3 || width == 0f) return;
        float area = 0f;
        for (int i = 0; i < count; i++)
        {
            Vector2 p = points[i], q = points[(i + 1) % count];
            area += p.X * q.Y - q.X * p.Y;
        }
        // Screen y runs down: for a positive area the outward side of an edge (dx, dy) is (dy, -dx).
        float side = area > 0f ? width : -width;
        Rlgl.CheckRenderBatchLimit(6 * count);
        Rlgl.Begin(DrawMode.Triangles);
        Vector2 firstOut = Offset(points, count, 0, side);
        Vector2 prevOut = firstOut;
        for (int i = 0; i < count; i++)
        {
            int j = (i + 1) % count;
            Vector2 nextOut = j == 0 ? firstOut : Offset(points, count, j, side);
            Vertex(points[i], w, h, top, bottom);
            FadedVertex(prevOut, w, h, top, bottom);
            FadedVertex(nextOut, w, h, top, bottom);
            Vertex(points[i], w, h, top, bottom);
            FadedVertex(nextOut, w, h, top, bottom);
            Vertex(points[j], w, h, top, bottom);
            prevOut = nextOut;
        }
        Rlgl.End();
    }

    // Point i moved out by `side` along its corner's bisector.
    private static Vector2 Offset(Vector2[] points, int count, int i, float side)
    {
        Vector2 p = points[i];
        Vector2 a = p - points[(i + count - 1) % count], b = points[(i + 1) % count] - p;
        Vector2 na = a.LengthSquared() > 1e-12f ? Vector2.Normalize(new Vector2(a.Y, -a.X)) : Vector2.Zero;
        Vector2 nb = b.LengthSquared() > 1e-12f ? Vector2.Normalize(new Vector2(b.Y, -b.X)) : Vector2.Zero;
        Vector2 n = na + nb;
        float len = n.Length();
        if (len < 1e-6f) return p + na * side;
        n /= len;
        float miter = MathF.Min(1f / MathF.Max(Vector2.Dot(n, na), 0.5f), 2f);
        return p + n * (side * miter);
    }

    private static void FadedVertex(Vector2 p, float w, float h, EngineColor top, EngineColor bottom) =>
        Vertex(p, w, h, top with { A = 0f }, bottom with { A = 0f });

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
        Color c = RaylibColors.ToRaylib(EngineColor.Lerp(top, bottom, Math.Clamp(p.Y / h, 0f, 1f)));
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(p.X / w, p.Y / h);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
