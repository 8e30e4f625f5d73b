using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Fletch.Raylib.UI;

/// <summary>
/// One face of the UI font, rasterised once at a large size (then mipmapped, so small text stays smooth). Glyphs the
/// texts ask for that are not loaded yet are gathered and loaded on the next <see cref="Reload"/>; glyphs the font file
/// lacks (CJK in DejaVu) are skipped when drawn.
/// </summary>
internal sealed unsafe class UiFont : IDisposable
{
    public const int BaseSize = 128;

    private readonly string _path;
    private readonly HashSet<int> _wanted = new();
    private readonly HashSet<int> _pending = new();
    private readonly Dictionary<int, int> _index = new();
    private Rectangle[] _recs = [];
    private GlyphInfo[] _glyphs = [];
    private Font _font;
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
        if (_loaded) UnloadFont(_font);
        _loaded = false;
        if (!File.Exists(_path))
        {
            log.Error($"UI font '{_path}' is missing; UI text is not drawn.");
            return false;
        }
        int[] codepoints = _wanted.ToArray();
        _font = LoadFontEx(_path, BaseSize, codepoints, codepoints.Length);
        if (_font.GlyphCount <= 0 || _font.Texture.Id == 0)
        {
            log.Error($"UI font '{_path}' could not be loaded; UI text is not drawn.");
            return false;
        }
        Texture2D texture = _font.Texture;
        GenTextureMipmaps(ref texture);
        _font.Texture = texture;
        SetTextureFilter(_font.Texture, TextureFilter.Trilinear);

        _index.Clear();
        _recs = new Rectangle[_font.GlyphCount];
        _glyphs = new GlyphInfo[_font.GlyphCount];
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            _recs[i] = _font.Recs[i];
            _glyphs[i] = _font.Glyphs[i];
            // A codepoint the file lacks comes back as an empty glyph: leave it out so it is skipped, not boxed.
            bool empty = _recs[i].Width <= 0f && _glyphs[i].AdvanceX <= 0;
            if (!empty) _index.TryAdd(_glyphs[i].Value, i);
        }
        _loaded = true;
        return true;
    }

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
        float scale = size / _font.BaseSize;
        return (_glyphs[i].AdvanceX > 0 ? _glyphs[i].AdvanceX : _recs[i].Width) * scale;
    }

    /// <summary>Width of one line (a span without line breaks) at a size.</summary>
    public float MeasureLine(ReadOnlySpan<char> line, float size)
    {
        float width = 0f;
        foreach (Rune r in line.EnumerateRunes()) width += Advance(r.Value, size);
        return width;
    }

    /// <summary>Draws one line with its top-left at <paramref name="origin"/> (y down), in the current matrix.</summary>
    public void DrawLine(ReadOnlySpan<char> line, Vector2 origin, float size, Color color)
    {
        float scale = size / _font.BaseSize;
        float pad = _font.GlyphPadding;
        float x = origin.X;
        foreach (Rune r in line.EnumerateRunes())
        {
            if (!_index.TryGetValue(r.Value, out int i)) continue;
            Rectangle rec = _recs[i];
            GlyphInfo g = _glyphs[i];
            if (rec.Width > 0f && r.Value != ' ')
            {
                var dst = new Rectangle(x + (g.OffsetX - pad) * scale, origin.Y + (g.OffsetY - pad) * scale,
                    (rec.Width + 2f * pad) * scale, (rec.Height + 2f * pad) * scale);
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
                DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0f, color);
            }
            x += (g.AdvanceX > 0 ? g.AdvanceX : rec.Width) * scale;
        }
    }

    public void Dispose()
    {
        if (_loaded) UnloadFont(_font);
        _loaded = false;
    }
}
