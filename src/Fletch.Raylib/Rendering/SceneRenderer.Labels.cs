using System.Numerics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Diagnostics;
using Fletch.Raylib.UI;
using Camera = Fletch.Engine.Rendering.Camera;

namespace Fletch.Raylib.Rendering;

// World-space text labels, drawn over the scene farthest first.
public sealed unsafe partial class SceneRenderer
{
    private float[] _labelDepths = new float[16];
    private int[] _labelOrder = new int[16];
    private readonly TextShader _labelText = new();
    private bool _labelFontTried;

    private void DrawLabels(RenderRegistry registry, Camera camera, Matrix4x4 view, int width, int height, Log log)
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
        _labelText.Begin();
        float tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        for (int k = 0; k < shown; k++)
        {
            TextLabel3D label = list[_labelOrder[k]];
            Vector3 viewPos = Vector3.Transform(label.Transform.Position, view);
            Vector3 s = CameraMath.ViewToScreen(viewPos, screen, camera.FieldOfView);
            float pixelHeight = label.Size * height / (2f * tanHalf * viewPos.Z);
            if (pixelHeight < 2f) continue;
            DrawLabel(_labelFont, label, new Vector2(s.X, height - s.Y), pixelHeight);
        }
        _labelText.End();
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

    private void DrawLabel(UiFont font, TextLabel3D label, Vector2 anchor, float pixelHeight)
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
            font.DrawLine(text, origin, pixelHeight, RaylibColors.ToRaylib(label.OutlineColor), UiFont.OutlineEdge(outline, pixelHeight), spacing);
        font.DrawLine(text, origin, pixelHeight, RaylibColors.ToRaylib(label.Color), 0.5f, spacing);
    }
}
