using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>The two faces of the UI font.</summary>
public enum FontStyle { Bold, Regular }

/// <summary>
/// A text label drawn in its rectangle. Sizes are in canvas units, so text scales with the canvas. Lines break at
/// '\n' and, with <see cref="WordWrap"/>, where the rectangle's width ends (<see cref="LabelLayout"/>). Characters
/// the font lacks are skipped when drawn.
/// </summary>
public sealed class Label : Graphic
{
    [SerializeField] private string _text = "";
    [SerializeField] private float _fontSize = 40f;
    [SerializeField] private float _outlineWidth;
    [SerializeField] private float _minFontSize = 10f;

    public string Text { get => _text; set => _text = value ?? ""; }

    /// <summary>Height of a line in canvas units (the largest size when <see cref="BestFit"/> is on).</summary>
    public float FontSize { get => _fontSize; set => _fontSize = MathF.Max(0f, value); }

    [field: SerializeField] public FontStyle FontStyle { get; set; } = FontStyle.Bold;

    [field: SerializeField] public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Outline colour; its alpha is multiplied like the text's.</summary>
    [field: SerializeField] public Color OutlineColor { get; set; } = new(0.1f, 0.08f, 0.12f);

    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get => _outlineWidth; set => _outlineWidth = MathF.Max(0f, value); }

    /// <summary>Shrinks the text (down to <see cref="MinFontSize"/>) when it does not fit the rectangle.</summary>
    [field: SerializeField] public bool BestFit { get; set; }

    public float MinFontSize { get => _minFontSize; set => _minFontSize = MathF.Max(1f, value); }

    /// <summary>Line advance as a multiple of the font size.</summary>
    [field: SerializeField] public float LineSpacing { get; set; } = 1f;

    /// <summary>Breaks lines by the rectangle's width, words kept whole (<see cref="TextWrap"/>), besides at '\n'.</summary>
    [field: SerializeField] public bool WordWrap { get; set; }

    // The last layout and what it was made from: a label is laid out again only when one of them changes.
    private LabelLines _laidOut;
    private ITextMeasure? _laidMeasure;
    private string? _laidText;
    private float _laidWidth, _laidHeight, _laidFontSize, _laidMinFontSize, _laidLineSpacing;
    private bool _laidBestFit, _laidWordWrap;

    /// <summary>
    /// The lines and size the label is drawn with in a rectangle of <paramref name="width"/> by
    /// <paramref name="height"/> (<see cref="LabelLayout.Fit"/>). The result is kept until the text, the rectangle,
    /// a layout setting or the measure changes, so a label that stays as it is costs nothing; pass
    /// <paramref name="keep"/> false while the measure's font is still loading glyphs the text needs.
    /// </summary>
    public LabelLines Layout(float width, float height, ITextMeasure measure, bool keep = true)
    {
        if (ReferenceEquals(_laidText, _text) && ReferenceEquals(_laidMeasure, measure) && _laidWidth == width && _laidHeight == height
            && _laidFontSize == _fontSize && _laidMinFontSize == _minFontSize && _laidLineSpacing == LineSpacing
            && _laidBestFit == BestFit && _laidWordWrap == WordWrap)
            return _laidOut;
        LabelLines lines = LabelLayout.Fit(this, width, height, measure);
        if (!keep)
        {
            _laidText = null;
            return lines;
        }
        (_laidOut, _laidMeasure, _laidText, _laidWidth, _laidHeight) = (lines, measure, _text, width, height);
        (_laidFontSize, _laidMinFontSize, _laidLineSpacing, _laidBestFit, _laidWordWrap) = (_fontSize, _minFontSize, LineSpacing, BestFit, WordWrap);
        return lines;
    }
}
