using System.Numerics;
using System.Text;
using Fletch.Engine.Rendering;
using Raylib_cs;
using Camera = Fletch.Engine.Rendering.Camera;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Fletch.Raylib.Rendering;

// World-space text labels, drawn over the scene farthest first.
public sealed unsafe partial class SceneRenderer
{
    private float[] _labelDepths = new float[16];
    private int[] _labelOrder = new int[16];
    private byte[] _textBuffer = new byte[256];

    private void DrawLabels(RenderRegistry registry, Camera camera, Matrix4x4 view, int width, int height)
    {
        IReadOnlyList<TextLabel3D> list = registry.Labels;
        int n = list.Count;
        if (n == 0) return;
        if (_labelDepths.Length < n)
        {
            _labelDepths = new float[n * 2];
            _labelOrder = new int[n * 2];
        }
        var screen = new Vector2(width, height);
        int shown = 0;
        for (int i = 0; i < n; i++)
        {
            TextLabel3D label = list[i];
            if (label.Text.Length == 0 || label.Size <= 0f) continue;
            float depth = Vector3.Transform(label.Transform.Position, view).Z;
            if (depth <= camera.NearClipPlane || depth >= camera.FarClipPlane) continue;
            // Farther first, so nearer labels are drawn over them.
            _labelDepths[shown] = -depth;
            _labelOrder[shown] = i;
            shown++;
        }
        Array.Sort(_labelDepths, _labelOrder, 0, shown);
        float tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        for (int k = 0; k < shown; k++)
        {
            TextLabel3D label = list[_labelOrder[k]];
            Vector3 viewPos = Vector3.Transform(label.Transform.Position, view);
            Vector3 s = CameraMath.ViewToScreen(viewPos, screen, camera.FieldOfView);
            float pixelHeight = label.Size * height / (2f * tanHalf * viewPos.Z);
            if (pixelHeight < 2f) continue;
            DrawLabel(label, new Vector2(s.X, height - s.Y), pixelHeight);
        }
    }

    private void DrawLabel(TextLabel3D label, Vector2 anchor, float pixelHeight)
    {
        string text = label.Text;
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_textBuffer.Length < max) _textBuffer = new byte[max * 2];
        int len = Encoding.UTF8.GetBytes(text, 0, text.Length, _textBuffer, 0);
        _textBuffer[len] = 0;
        float spacing = pixelHeight * 0.06f;
        fixed (byte* p = _textBuffer)
        {
            sbyte* s = (sbyte*)p;
            Vector2 size = RL.MeasureTextEx(_font, s, pixelHeight, spacing);
            float top = label.Anchor switch
            {
                LabelAnchor.Bottom => anchor.Y - size.Y,
                LabelAnchor.Top => anchor.Y,
                _ => anchor.Y - size.Y * 0.5f,
            };
            var origin = new Vector2(anchor.X - size.X * 0.5f, top);
            float outline = label.OutlineWidth * pixelHeight;
            if (outline >= 0.5f && label.OutlineColor.A > 0f)
            {
                RlColor oc = RaylibColors.ToRaylib(label.OutlineColor);
                // Offset copies all round make an outline thick enough to read over any background; more of them
                // for a thick outline so its edge stays round.
                int copies = outline > 2.5f ? 16 : 8;
                for (int d = 0; d < copies; d++)
                {
                    float a = d * MathF.Tau / copies;
                    var offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline;
                    RL.DrawTextEx(_font, s, origin + offset, pixelHeight, spacing, oc);
                }
            }
            RL.DrawTextEx(_font, s, origin, pixelHeight, spacing, RaylibColors.ToRaylib(label.Color));
        }
    }
}
