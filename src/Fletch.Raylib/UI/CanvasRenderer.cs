using System.Numerics;
using Fletch.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Fletch.Engine.Mathematics.Color;
using Image = Fletch.Engine.UI.Image;
using Rect = Fletch.Engine.UI.Rect;
using Scene = Fletch.Engine.Scene.Scene;

namespace Fletch.Raylib.UI;

/// <summary>
/// Draws every enabled canvas of a scene over the 3D picture, in the event system's order (canvases by sorting order,
/// graphics in hierarchy order). Call it between BeginDrawing and EndDrawing after the scene is drawn; it only reads
/// the scene. Each graphic is drawn in its rectangle's own frame, so scale and rotation apply to shapes, fills,
/// textures and text alike. Fonts and textures load on first use and are released by <see cref="Dispose"/>.
/// </summary>
public sealed partial class CanvasRenderer : ISceneRenderer, IDisposable
{
    private readonly string _assetsRoot;
    private readonly UiFont _bold;
    private readonly UiFont _regular;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private bool _fontsTried;
    // Draws shapes and text alike (text from the fonts' distance fields).
    private readonly TextShader _shader = new();

    /// <param name="assetsRoot">Folder that holds fonts/ and the textures of sprites; by default "assets" beside the program.</param>
    public CanvasRenderer(string? assetsRoot = null)
    {
        _assetsRoot = assetsRoot ?? Path.Combine(AppContext.BaseDirectory, "assets");
        _bold = new UiFont(Path.Combine(_assetsRoot, "fonts", "DejaVuSans-Bold.ttf"));
        _regular = new UiFont(Path.Combine(_assetsRoot, "fonts", "DejaVuSans.ttf"));
    }

    /// <summary>Starts making both faces' atlases on worker threads.</summary>
    public void Prepare()
    {
        _bold.Prepare();
        _regular.Prepare();
    }

    /// <summary>Draws the canvases into the view.</summary>
    public void Draw(Scene scene, in RenderView view)
    {
        int height = view.Height;
        EventSystem? events = scene.FindSystem<EventSystem>();
        if (events == null) return;
        IReadOnlyList<Canvas> canvases = events.Canvases;
        if (canvases.Count == 0) return;
        LoadFontsIfNeeded(scene);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        // One shader for shapes and text alike, so the canvas goes to the GPU in as few batches as it can.
        _shader.Begin();
        for (int c = 0; c < canvases.Count; c++)
        {
            Canvas canvas = canvases[c];
            if (!canvas.IsVisible) continue;
            IReadOnlyList<Graphic> graphics = canvas.DrawOrder;
            for (int i = 0; i < graphics.Count; i++)
            {
                Graphic g = graphics[i];
                EngineColor color = g.DrawColor;
                if (color.A <= 0.002f) continue;
                RectTransform rect = g.RectTransform;
                Rect local = rect.Rect;
                if (local.Width <= 0f || local.Height <= 0f) continue;
                Matrix3x2 m = rect.LocalToScreenMatrix;
                float pixelScale = PushFrame(local, m, height);
                if (g is Image image) DrawImage(scene, image, local.Width, local.Height, color, pixelScale);
                else if (g is Label label) DrawLabel(label, local.Width, local.Height, color);
                Rlgl.PopMatrix();
                view.PollInput();
            }
        }
        _shader.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The one place where engine screen pixels (bottom-left origin, y up) meet Raylib's (top-left origin, y down):
    /// pushes a matrix under which (0, 0) is the rectangle's top-left corner, x runs right and y down in the
    /// rectangle's own units. Returns the pixels per unit (for tessellation and outline detail).
    /// </summary>
    private static float PushFrame(Rect local, Matrix3x2 m, int screenHeight)
    {
        float a = m.M11, c = -m.M21, tx = local.XMin * m.M11 + local.YMax * m.M21 + m.M31;
        float b = -m.M12, d = m.M22, ty = screenHeight - (local.XMin * m.M12 + local.YMax * m.M22 + m.M32);
        // Raylib-cs hands Matrix4x4 to rlgl as column-vector math: M14/M24 carry the translation.
        var frame = new Matrix4x4(
            a, c, 0f, tx,
            b, d, 0f, ty,
            0f, 0f, 1f, 0f,
            0f, 0f, 0f, 1f);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(frame);
        return MathF.Sqrt(MathF.Abs(a * d - b * c));
    }

    private void LoadFontsIfNeeded(Scene scene)
    {
        if (!_fontsTried || _bold.HasPending || _regular.HasPending)
        {
            _fontsTried = true;
            _shader.Load(scene.Log);
            _bold.Reload(scene.Log);
            _regular.Reload(scene.Log);
        }
    }

    private Texture2D? TextureFor(Scene scene, string path)
    {
        if (_textures.TryGetValue(path, out Texture2D? cached)) return cached;
        string full = Path.IsPathRooted(path) ? path : Path.Combine(_assetsRoot, path);
        Texture2D? texture = null;
        if (!File.Exists(full))
        {
            scene.Log.Error($"UI texture '{path}' not found at '{full}'; the image is not drawn.");
        }
        else
        {
            Texture2D t = LoadTexture(full);
            if (t.Id == 0)
            {
                scene.Log.Error($"UI texture '{path}' could not be loaded; the image is not drawn.");
            }
            else
            {
                GenTextureMipmaps(ref t);
                SetTextureFilter(t, TextureFilter.Trilinear);
                texture = t;
            }
        }
        _textures[path] = texture;
        return texture;
    }

    public void Dispose()
    {
        _bold.Dispose();
        _regular.Dispose();
        _shader.Dispose();
        foreach (Texture2D? t in _textures.Values)
        {
            if (t is { } texture) UnloadTexture(texture);
        }
        _textures.Clear();
    }
}
