using System.Numerics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Diagnostics;
using Fletch.Raylib.UI;
using Raylib_cs;
using Camera = Fletch.Engine.Rendering.Camera;

namespace Fletch.Raylib.Rendering;

// World-space text labels, drawn farthest first in screen space, each at its anchor's depth and tested against the
// 3D picture's depth, so a body or wall in front of a label hides it.
public sealed unsafe partial class SceneRenderer
{
    // Labels are drawn this much nearer than their anchor, so the figure they float over cannot clip them.
    private const float LabelDepthPull = 0.15f;

    private float[] _labelDepths = new float[16];
    private int[] _labelOrder = new int[16];
    private readonly TextShader _labelText = new();
    private bool _labelFontTried;

    private void DrawLabels(RenderRegistry registry, Camera camera, Matrix4x4 view, Matrix4x4 projection, int width, int height, Log log)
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
        if (shown == 0 || _labelFont == null || !LabelTextReady(_labelFont, log)) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        _labelText.Begin();
        float tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        for (int k = 0; k < shown; k++)
        {
            TextLabel3D label = list[_labelOrder[k]];
            Vector3 viewPos = Vector3.Transform(label.Transform.Position, view);
            Vector3 s = CameraMath.ViewToScreen(viewPos, screen, camera.FieldOfView);
            float pixelHeight = label.Size * height / (2f * tanHalf * viewPos.Z);
            if (pixelHeight < 2f) continue;
            DrawLabel(_labelFont, label, new Vector2(s.X, height - s.Y), pixelHeight, LabelZ(viewPos, projection));
        }
        _labelText.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    // The label font and its shader: loaded on the first label, the font again when labels ask for new glyphs.
    private bool LabelTextReady(UiFont font, Log log)
    {
        if (!_labelText.Load(log)) return false;
        if (!_labelFontTried || font.HasPending)
        {
            _labelFontTried = true;
            font.Reload(log);
        }
        return font.IsAvailable;
    }

    /// <summary>
    /// The z at which a 2D vertex lands at the depth the 3D pass gives a point at <paramref name="viewPos"/> (pulled
    /// towards the eye): Raylib's 2D projection maps z 0 to depth 0 and z -1 to depth 1.
    /// </summary>
    internal static float LabelZ(Vector3 viewPos, Matrix4x4 projection)
    {
        Vector3 pulled = viewPos * MathF.Max(0f, 1f - LabelDepthPull / MathF.Max(viewPos.Length(), 1e-4f));
        Vector4 clip = Vector4.Transform(new Vector4(pulled, 1f), projection);
        float depth = Math.Clamp(clip.Z / clip.W * 0.5f + 0.5f, 0f, 1f);
        return -depth;
    }

    private static void DrawLabel(UiFont font, TextLabel3D label, Vector2 anchor, float pixelHeight, float z)
    {
        string text = label.Text;
        font.Want(text);
        float spacing = pixelHeight * 0.06f;
        float width = font.MeasureLine(text, pixelHeight, spacing);
        float top = label.Anchor switch
        {
            LabelAnchor.Bottom => anchor.Y - pixelHeight,
            LabelAnchor.Top => anchor.Y,
            _ => anchor.Y - pixelHeight * 0.5f,
        };
        var origin = new Vector2(anchor.X - width * 0.5f, top);
        float outline = label.OutlineWidth * pixelHeight;
        // The outline under the face, so it reads over any background.
        if (outline >= 0.5f && label.OutlineColor.A > 0f)
            font.DrawLine(text, origin, pixelHeight, RaylibColors.ToRaylib(label.OutlineColor), UiFont.OutlineEdge(outline, pixelHeight), spacing, z);
        font.DrawLine(text, origin, pixelHeight, RaylibColors.ToRaylib(label.Color), 0.5f, spacing, z);
    }
}
