using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Fletch.Raylib.UI;

/// <summary>
/// One face of the UI font as a signed distance field atlas: each glyph rasterised once at <see cref="BaseSize"/>
/// and turned into a field <see cref="Spread"/> pixels wide around it, so a text shader draws it with a clean edge
/// and an outline of any width up to a quarter of the size at whatever size it is shown. Glyphs the texts ask for
/// that are not loaded yet are gathered and loaded on the next <see cref="Reload"/>; glyphs the font file lacks (CJK
/// in DejaVu) are skipped when drawn.
/// </summary>
internal sealed unsafe class UiFont : Engine.UI.ITextMeasure, IDisposable
{
    public const int BaseSize = 72;

    /// <summary>Field pixels around each glyph at the base size: the widest outline is this much of the base size.</summary>
    public const int Spread = 18;

    private const int AtlasWidth = 2048;

    private readonly string _path;
    private readonly HashSet<int> _wanted = new();
    private readonly HashSet<int> _pending = new();
    private readonly Dictionary<int, int> _index = new();
    private Rectangle[] _recs = [];
    private GlyphInfo[] _glyphs = [];
    private Texture2D _texture;
    private bool _loaded;

    public UiFont(string path)
    {
        _path = path;
        for (int c = 32; c < 127; c++) _wanted.Add(c);
        for (int c = 160; c < 256; c++) _wanted.Add(c);
        foreach (char c in "\u00D7\u2022\u2026\u2013\u2014\u2018\u2019\u201C\u201D\u20AC\u2190\u2191\u2192\u2193\u2605\u2606\u2713\u2715\u2716\u2699\u25B6\u25C0\u266A\u2665\u26A1")
            _wanted.Add(c);
    }

    /// <summary>False when the font file could not be loaded; text is then not drawn.</summary>
    public bool IsAvailable => _loaded;

    /// <summary>Loads the font for the first time or again with the glyphs asked for since; needs the GL context.</summary>
    public bool Reload(Engine.Diagnostics.Log log)
    {
        if (_loaded && _pending.Count == 0) return false;
        foreach (int c in _pending) _wanted.Add(c);
        _pending.Clear();
        if (_loaded) UnloadTexture(_texture);
        _loaded = false;
        if (!File.Exists(_path))
        {
            log.Error($"UI font '{_path}' is missing; UI text is not drawn.");
            return false;
        }
        Atlas? atlas = TakePrepared() ?? BuildAtlas(_path, _wanted.ToArray());
        if (atlas == null || !Upload(atlas))
        {
            log.Error($"UI font '{_path}' could not be loaded; UI text is not drawn.");
            return false;
        }
        _loaded = true;
        return true;
    }

    /// <summary>
    /// Starts making the atlas of the glyphs wanted so far on a worker thread (rasterising and the distance fields
    /// take most of a first frame), so the first <see cref="Reload"/> only uploads it. Needs no GL context.
    /// </summary>
    public void Prepare()
    {
        if (_loaded || _prepared != null || !File.Exists(_path)) return;
        string path = _path;
        int[] codepoints = _wanted.ToArray();
        _prepared = Task.Run(() => BuildAtlas(path, codepoints));
    }

    private Task<Atlas?>? _prepared;

    // The prepared atlas, if it was started with the glyphs wanted now; null to build it here instead.
    private Atlas? TakePrepared()
    {
        Task<Atlas?>? task = _prepared;
        _prepared = null;
        if (task == null) return null;
        try
        {
            Atlas? atlas = task.GetAwaiter().GetResult();
            return atlas != null && atlas.Codepoints.Length == _wanted.Count ? atlas : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// The glyphs' fields packed into one grey-and-alpha image with its smaller levels after it, and where each glyph
    /// lies in it.
    /// </summary>
    private sealed record Atlas(int[] Codepoints, byte[] Pixels, int Height, int Levels, Rectangle[] Recs, GlyphInfo[] Glyphs);

    // Rasterises the glyphs, turns each into a distance field and packs the fields in rows into one image. Touches
    // no GL, so it may run on any thread.
    private static Atlas? BuildAtlas(string path, int[] codepoints)
    {
        byte[] file = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            glyphs = LoadFontData(data, file.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs == null) return null;
        try
        {
            int count = codepoints.Length;
            var sdf = new SignedDistance(Spread);
            var recs = new Rectangle[count];
            var infos = new GlyphInfo[count];

            // Shelf packing, tallest first, so rows waste little.
            int[] order = Enumerable.Range(0, count).OrderByDescending(i => glyphs[i].Image.Height).ToArray();
            int x = 0, y = 0, rowHeight = 0;
            foreach (int i in order)
            {
                GlyphInfo g = glyphs[i];
                infos[i] = g with { Image = default };
                if (!HasInk(g)) continue;
                int w = g.Image.Width + 2 * Spread, h = g.Image.Height + 2 * Spread;
                // Strictly inside the width: a glyph reaching the right edge would read as the next edge step.
                if (x + w >= AtlasWidth)
                {
                    x = 0;
                    y += rowHeight;
                    rowHeight = 0;
                }
                recs[i] = new Rectangle(x, y, w, h);
                x += w;
                rowHeight = Math.Max(rowHeight, h);
            }
            int atlasHeight = y + rowHeight;
            if (atlasHeight == 0) return null;

            // Grey-and-alpha pixels: white, with the field in alpha, so a plain shader would still show the glyphs.
            int levels = MipLevels(AtlasWidth, atlasHeight);
            var pixels = new byte[MipChainBytes(AtlasWidth, atlasHeight, levels)];
            for (int p = 0; p < pixels.Length; p += 2) pixels[p] = 255;
            byte[] field = [];
            for (int i = 0; i < count; i++)
            {
                GlyphInfo g = glyphs[i];
                if (!HasInk(g)) continue;
                Rectangle rec = recs[i];
                int w = (int)rec.Width, h = (int)rec.Height;
                if (field.Length < w * h) field = new byte[w * h * 2];
                var coverage = new ReadOnlySpan<byte>(g.Image.Data, g.Image.Width * g.Image.Height);
                sdf.Compute(coverage, g.Image.Width, g.Image.Height, field);
                for (int row = 0; row < h; row++)
                {
                    int dst = (((int)rec.Y + row) * AtlasWidth + (int)rec.X) * 2 + 1;
                    for (int col = 0; col < w; col++) pixels[dst + col * 2] = field[row * w + col];
                }
            }
            FillMipChain(pixels, AtlasWidth, atlasHeight, levels);
            return new Atlas(codepoints, pixels, atlasHeight, levels, recs, infos);
        }
        finally
        {
            UnloadFontData(glyphs, codepoints.Length);
        }
    }

    // The atlas into a texture (needs the GL context), and the glyphs it holds made the font's.
    private bool Upload(Atlas atlas)
    {
        fixed (byte* p = atlas.Pixels)
        {
            var image = new Image { Data = p, Width = AtlasWidth, Height = atlas.Height, Mipmaps = atlas.Levels, Format = PixelFormat.UncompressedGrayAlpha };
            _texture = LoadTextureFromImage(image);
        }
        if (_texture.Id == 0) return false;
        SetTextureFilter(_texture, TextureFilter.Trilinear);
        // The text shader shifts glyph coordinates by whole numbers; repeating makes that read the same texels.
        SetTextureWrap(_texture, TextureWrap.Repeat);

        _recs = atlas.Recs;
        _glyphs = atlas.Glyphs;
        _index.Clear();
        for (int i = 0; i < _glyphs.Length; i++)
        {
            // A codepoint the file lacks comes back as an empty glyph: leave it out so it is skipped, not boxed.
            bool empty = _recs[i].Width <= 0f && _glyphs[i].AdvanceX <= 0;
            if (!empty) _index.TryAdd(_glyphs[i].Value, i);
        }
        return true;
    }

    // Down to one pixel, as the GL's own mipmaps go.
    internal static int MipLevels(int width, int height) => 1 + (int)Math.Log2(Math.Max(width, height));

    // Each level halves the one before (rounding down, at least one pixel) and follows it in memory, as Raylib
    // uploads an image's levels.
    internal static int MipChainBytes(int width, int height, int levels)
    {
        int bytes = 0;
        for (int i = 0; i < levels; i++)
        {
            bytes += width * height * 2;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return bytes;
    }

    /// <summary>
    /// Fills the smaller levels after the first by averaging each two-by-two block of the level above (an odd last
    /// row or column is left out, as the GL's box filter does). Made here rather than by the GL: a software renderer compiles a
    /// program for its first mipmap, which cost the first frame some 50 ms.
    /// </summary>
    internal static void FillMipChain(byte[] pixels, int width, int height, int levels)
    {
        int src = 0;
        for (int level = 1; level < levels; level++)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            int dst = src + width * height * 2;
            for (int y = 0; y < h; y++)
            {
                int y0 = Math.Min(2 * y, height - 1), y1 = Math.Min(2 * y + 1, height - 1);
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(2 * x, width - 1), x1 = Math.Min(2 * x + 1, width - 1);
                    int d = dst + (y * w + x) * 2;
                    for (int c = 0; c < 2; c++)
                    {
                        int sum = pixels[src + (y0 * width + x0) * 2 + c] + pixels[src + (y0 * width + x1) * 2 + c]
                            + pixels[src + (y1 * width + x0) * 2 + c] + pixels[src + (y1 * width + x1) * 2 + c];
                        pixels[d + c] = (byte)((sum + 2) / 4);
                    }
                }
            }
            src = dst;
            width = w;
            height = h;
        }
    }

    // The space and glyphs the file lacks have nothing to draw; the space comes with a blank image as wide as its advance.
    private static bool HasInk(GlyphInfo g) =>
        g.Value != ' ' && g.Image.Data != null && g.Image.Width > 0 && g.Image.Height > 0;

    /// <summary>Notes the codepoints of a text that are not loaded yet (cheap once all are known).</summary>
    public void Want(string text)
    {
        foreach (Rune r in text.EnumerateRunes())
        {
            int c = r.Value;
            if (c >= 32 && !_wanted.Contains(c)) _pending.Add(c);
        }
    }

    public bool HasPending => _pending.Count > 0;

    /// <summary>Advance of a codepoint at a size, or 0 for one the font lacks.</summary>
    public float Advance(int codepoint, float size)
    {
        if (!_index.TryGetValue(codepoint, out int i)) return 0f;
        float scale = size / BaseSize;
        return (_glyphs[i].AdvanceX > 0 ? _glyphs[i].AdvanceX : _recs[i].Width - 2f * Spread) * scale;
    }

    /// <summary>
    /// Width of one line (a span without line breaks) at a size, with <paramref name="spacing"/> more between
    /// neighbouring glyphs.
    /// </summary>
    public float MeasureLine(ReadOnlySpan<char> line, float size, float spacing = 0f)
    {
        float width = 0f;
        int glyphs = 0;
        foreach (Rune r in line.EnumerateRunes())
        {
            if (!_index.ContainsKey(r.Value)) continue;
            width += Advance(r.Value, size);
            glyphs++;
        }
        return width + MathF.Max(glyphs - 1, 0) * spacing;
    }

    float Engine.UI.ITextMeasure.MeasureLine(ReadOnlySpan<char> line, float size) => MeasureLine(line, size);

    /// <summary>
    /// Loads the glyphs' advances alone, without a texture or a GL context: enough to measure text (a layout check
    /// without a window), not to draw it. False when the file could not be read.
    /// </summary>
    public bool LoadMetrics()
    {
        if (!File.Exists(_path)) return false;
        byte[] file = File.ReadAllBytes(_path);
        int[] codepoints = _wanted.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            glyphs = LoadFontData(data, file.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs == null) return false;
        try
        {
            int count = codepoints.Length;
            _index.Clear();
            _recs = new Rectangle[count];
            _glyphs = new GlyphInfo[count];
            for (int i = 0; i < count; i++)
            {
                GlyphInfo g = glyphs[i];
                _glyphs[i] = g with { Image = default };
                // Only the width counts, as the atlas's rectangle would have it.
                if (HasInk(g)) _recs[i] = new Rectangle(0, 0, g.Image.Width + 2 * Spread, g.Image.Height + 2 * Spread);
                bool empty = _recs[i].Width <= 0f && _glyphs[i].AdvanceX <= 0;
                if (!empty) _index.TryAdd(_glyphs[i].Value, i);
            }
            return true;
        }
        finally
        {
            UnloadFontData(glyphs, codepoints.Length);
        }
    }

    /// <summary>
    /// Draws one line's glyph fields with its top-left at <paramref name="origin"/> (y down), in the current matrix,
    /// for <see cref="TextShader"/> to turn into shapes with field value <paramref name="edge"/> as their edge.
    /// With <paramref name="z"/> the glyphs are drawn at that z (for a depth test against a 3D picture), else at
    /// Raylib's own 2D depth.
    /// </summary>
    public void DrawLine(ReadOnlySpan<char> line, Vector2 origin, float size, Color color, float edge, float spacing = 0f, float? z = null)
    {
        float scale = size / BaseSize;
        float x = origin.X;
        float u0 = TextShader.EncodeEdge(edge);
        float invW = 1f / _texture.Width, invH = 1f / _texture.Height;
        Rlgl.SetTexture(_texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        foreach (Rune r in line.EnumerateRunes())
        {
            if (!_index.TryGetValue(r.Value, out int i)) continue;
            Rectangle rec = _recs[i];
            GlyphInfo g = _glyphs[i];
            if (rec.Width > 0f)
            {
                Rlgl.CheckRenderBatchLimit(4);
                float left = x + (g.OffsetX - Spread) * scale, top = origin.Y + (g.OffsetY - Spread) * scale;
                float right = left + rec.Width * scale, bottom = top + rec.Height * scale;
                float ua = u0 + rec.X * invW, ub = u0 + (rec.X + rec.Width) * invW;
                float va = rec.Y * invH, vb = (rec.Y + rec.Height) * invH;
                if (z is { } depth)
                {
                    Rlgl.TexCoord2f(ua, va); Rlgl.Vertex3f(left, top, depth);
                    Rlgl.TexCoord2f(ua, vb); Rlgl.Vertex3f(left, bottom, depth);
                    Rlgl.TexCoord2f(ub, vb); Rlgl.Vertex3f(right, bottom, depth);
                    Rlgl.TexCoord2f(ub, va); Rlgl.Vertex3f(right, top, depth);
                }
                else
                {
                    Rlgl.TexCoord2f(ua, va); Rlgl.Vertex2f(left, top);
                    Rlgl.TexCoord2f(ua, vb); Rlgl.Vertex2f(left, bottom);
                    Rlgl.TexCoord2f(ub, vb); Rlgl.Vertex2f(right, bottom);
                    Rlgl.TexCoord2f(ub, va); Rlgl.Vertex2f(right, top);
                }
            }
            x += (g.AdvanceX > 0 ? g.AdvanceX : rec.Width - 2f * Spread) * scale + spacing;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The field value at the outer edge of an outline <paramref name="width"/> wide around text of
    /// <paramref name="size"/> (both in the text's units): 0.5 for no outline, lower for wider ones.
    /// </summary>
    public static float OutlineEdge(float width, float size)
    {
        if (size <= 0f || width <= 0f) return 0.5f;
        float basePixels = width * BaseSize / size;
        return MathF.Max(0.5f - basePixels / (2f * Spread), 0.02f);
    }

    public void Dispose()
    {
        if (_loaded) UnloadTexture(_texture);
        _loaded = false;
    }
}
