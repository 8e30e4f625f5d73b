/*
 * Builds the level editor's overlay in one pass and hands out its parts. Build creates the canvas,
 * then the drawing band, the top bar, the fields box, the problems box and the key line, storing
 * the parts that change later in the panel's properties and arrays. Line and Small make the
 * repeated labels and buttons. Apart from the band's caption, the button signs and the key help,
 * the labels start empty, and no click handler is attached here: whoever calls Build fills the
 * texts and reads the buttons.
 */
using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Levels;
using Fletch.Game.UI;
using Fletch.Game.Hud;

namespace Fletch.Game.Editor;

/// <summary>
/// The editor's screen: the status bar at the top, the selected object's fields below it (each row a value with
/// "-" and "+" buttons, <c>EdField1Minus</c> ... <c>EdField4Plus</c>, so a script clicks them by name), the problems at
/// the bottom (each a button, <c>EdProblem1</c> ..., that selects the object at fault), a line of keys, and the
/// drawing band's frame shown in the player's view.
/// </summary>
public sealed class EditorPanel
{
    /// <summary>
    /// Sizes the field arrays, the build loop and the height of the fields box together, so a
    /// change here carries through all three; four rows give a box of 84 + 4 * 62 = 332.
    /// </summary>
    public const int FieldRows = 4;
    public const int ProblemRows = 6;

    private const float Width = 1080f;
    private static readonly Color Backing = new(0.1f, 0.06f, 0.2f, 0.72f);
    private static readonly Color ProblemColor = Color.FromHex("#FFB3B3");

    /// <summary>
    /// Sets the canvas alone. The properties marked null! get their values in Build, which is the
    /// only caller, so a panel is complete once Build has returned it.
    /// </summary>
    private EditorPanel(Canvas canvas) => Canvas = canvas;

    public Canvas Canvas { get; }

    public Label Title { get; private set; } = null!;
    public Label Status { get; private set; } = null!;
    public Label Selection { get; private set; } = null!;
    /// <summary>
    /// This array and the three after it run in parallel: index i is one row, whose object is named
    /// with i + 1, so index 0 belongs to EdField1.
    /// </summary>
    public Label[] FieldLabels { get; } = new Label[FieldRows];
    public Button[] Minus { get; } = new Button[FieldRows];
    public Button[] Plus { get; } = new Button[FieldRows];
    public GameObject[] FieldRowObjects { get; } = new GameObject[FieldRows];
    public Button[] ProblemButtons { get; } = new Button[ProblemRows];
    public Label[] ProblemLabels { get; } = new Label[ProblemRows];
    public Label ProblemsTitle { get; private set; } = null!;
    public GameObject Band { get; private set; } = null!;
    /// <summary>
    /// Kept as a rect rather than an object, so the box's height can be set to ProblemsHeight for
    /// the number of rows in use.
    /// </summary>
    public RectTransform Problems { get; private set; } = null!;
    public GameObject Fields { get; private set; } = null!;

    /// <summary>The problems' box holding <paramref name="rows"/> of them: it grows with them, so the level shows.</summary>
    public static float ProblemsHeight(int rows) => 64f + rows * 62f;

    /// <summary>
    /// Each call makes a new canvas with fixed object names, so a second call in the same scene
    /// would leave two objects under every name.
    /// </summary>
    public static EditorPanel Build(Scene scene)
    {
        Canvas canvas = scene.CreateObject("EditorCanvas").AddComponent<Canvas>();
        var panel = new EditorPanel(canvas);
        Transform c = canvas.Transform;

        // The drawing band: where strokes lay arrows in the player's view.
        RectTransform band = RectTransform.Of(scene.CreateObject("EdBand", c));
        // The anchors are the play area's own screen shares, so the frame follows the screen size;
        // the zero SizeDelta below keeps it exactly on them, with no margin.
        band.AnchorMin = new Vector2(ScreenFit.MinRangeXShare, ScreenFit.MinRangeYShare);
        band.AnchorMax = new Vector2(ScreenFit.MaxRangeXShare, ScreenFit.MaxRangeYShare);
        band.SizeDelta = Vector2.Zero;
        HudKit.Img(band, Sprite.Rounded(6f) with { Color = Color.Clear, BorderColor = EditorView.Selected, BorderWidth = 6f });
        GameObject bandText = scene.CreateObject("Text", band.Transform);
        RectTransform.Of(bandText).Place(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(700f, 50f));
        HudKit.Txt(RectTransform.Of(bandText), "drawing band", 30f, EditorView.Selected, 3f);
        panel.Band = band.GameObject;

        // Top: the file and what just happened.
        RectTransform top = HudKit.Node(scene, c, "EdTop", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(Width, 150f));
        HudKit.Img(top, HudKit.Flat(Backing), hit: true);
        // Positions are line centres measured down from the bar's top edge: the title box covers
        // about 16 to 68 and the status box about 80 to 124, both inside the bar's 150.
        panel.Title = Line(scene, top.Transform, "EdTitle", new Vector2(0f, -42f), 32f, Color.White);
        panel.Status = Line(scene, top.Transform, "EdStatus", new Vector2(0f, -102f), 28f, HudKit.Gold);

        // Below it, in the margin beside the ground: the selected object's fields.
        const float fieldsWidth = 372f;
        // Hangs from the top right corner, 158 down: the top bar's 150 and a gap of 8.
        RectTransform fields = HudKit.Node(scene, c, "EdFields", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-6f, -158f), new Vector2(fieldsWidth, 84f + FieldRows * 62f));
        HudKit.Img(fields, HudKit.Flat(Backing, 18f), hit: true);
        panel.Fields = fields.GameObject;
        panel.Selection = Line(scene, fields.Transform, "EdSelection", new Vector2(0f, -32f), 24f, EditorView.Selected, fieldsWidth - 16f);
        for (int i = 0; i < FieldRows; i++)
        {
            // Rows step down by 62 and are 56 high, which leaves 6 between them; the four lie at
            // -90, -152, -214 and -276.
            float y = -90f - i * 62f;
            GameObject row = scene.CreateObject($"EdField{i + 1}", fields.Transform);
            RectTransform.Of(row).Place(new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(fieldsWidth - 16f, 56f));
            panel.FieldRowObjects[i] = row;
            // Centred at -62 and 220 wide, the text ends at 48, short of the minus button, which
            // begins at 92 - 27 = 65. The anchor is the row's middle, not Line's usual top edge.
            panel.FieldLabels[i] = Line(scene, row.Transform, "Text", new Vector2(-62f, 0f), 22f, Color.White, 220f, anchorY: 0.5f, TextAnchor.MiddleLeft);
            panel.Minus[i] = Small(scene, row.Transform, $"EdField{i + 1}Minus", "-", new Vector2(92f, 0f));
            panel.Plus[i] = Small(scene, row.Transform, $"EdField{i + 1}Plus", "+", new Vector2(152f, 0f));
        }

        // Bottom: the problems, then the keys.
        float problemsHeight = ProblemsHeight(ProblemRows);
        // Stands on top of the key line, hence the offset of KeysHeight. It is built at full size
        // for six rows, 64 + 6 * 62 = 436.
        RectTransform problems = HudKit.Node(scene, c, "EdProblems", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, KeysHeight), new Vector2(Width, problemsHeight));
        HudKit.Img(problems, HudKit.Flat(Backing), hit: true);
        panel.Problems = problems;
        panel.ProblemsTitle = Line(scene, problems.Transform, "EdProblemsTitle", new Vector2(0f, -32f), 28f, Color.White);
        for (int i = 0; i < ProblemRows; i++)
        {
            // Placed by its top edge: the sixth row starts 66 + 5 * 62 = 376 down and ends at 434,
            // just inside the box's 436.
            RectTransform row = HudKit.Node(scene, problems.Transform, $"EdProblem{i + 1}", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -66f - i * 62f), new Vector2(Width - 20f, 58f));
            panel.ProblemButtons[i] = HudKit.Btn(row, HudKit.Flat(new Color(0.5f, 0.1f, 0.12f, 0.55f), 10f));
            GameObject text = scene.CreateObject("Text", row.Transform);
            RectTransform.Of(text).Stretch(12f, 0f, 12f, 0f);
            Label label = HudKit.Txt(RectTransform.Of(text), "", 22f, ProblemColor, 0f);
            label.Alignment = TextAnchor.MiddleLeft;
            panel.ProblemLabels[i] = label;
        }
        RectTransform keys = HudKit.Node(scene, c, "EdKeys", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(Width, KeysHeight));
        HudKit.Img(keys, HudKit.Flat(Backing), hit: true);
        GameObject keyText = scene.CreateObject("Text", keys.Transform);
        RectTransform.Of(keyText).Stretch(10f, 0f, 10f, 0f);
        Label keyLabel = HudKit.Txt(RectTransform.Of(keyText), KeyHelp, 23f, Color.White, 0f);
        keyLabel.LineSpacing = 1.1f;
        return panel;
    }

    /// <summary>The keys, as the bottom line shows them.</summary>
    public const string KeyHelp = "1 wall  2 block  3 runner  4 elite  5 boss  6 stand  7 chest  R turn  Del delete  G snap\n"
        + "Tab view  arrows pan  -/= zoom  Ctrl+Z undo  Ctrl+Y redo  Ctrl+S save  Ctrl+N empty\n"
        + "P play  B the bot plays  H the person plays  Esc back  Ctrl+Q quit";

    /// <summary>
    /// Both the height of the key line and the offset of the problems box above it, so the two stay
    /// in contact when it changes.
    /// </summary>
    private const float KeysHeight = 112f;

    /// <summary>
    /// Makes an empty label whose box is 1.6 times the font size high. The position is the box's
    /// centre relative to the parent's anchor, so with the default top anchor y has to be negative
    /// to land inside the parent.
    /// </summary>
    private static Label Line(Scene scene, Transform parent, string name, Vector2 position, float size, Color color, float width = Width - 30f,
        float anchorY = 1f, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        RectTransform rect = HudKit.Node(scene, parent, name, new Vector2(0.5f, anchorY), new Vector2(0.5f, 0.5f), position, new Vector2(width, size * 1.6f));
        Label label = HudKit.Txt(rect, "", size, color, 0f);
        label.Alignment = alignment;
        return label;
    }

    /// <summary>
    /// The caption is a child stretched over the whole button. The name matters beyond this class,
    /// since scripts find the button by it.
    /// </summary>
    private static Button Small(Scene scene, Transform parent, string name, string caption, Vector2 position)
    {
        RectTransform rect = HudKit.Centred(scene, parent, name, position, new Vector2(54f, 50f));
        Button button = HudKit.Btn(rect, HudKit.Flat(Color.FromHex("#4A4E69"), 12f));
        GameObject text = scene.CreateObject("Text", rect.Transform);
        RectTransform.Of(text).Stretch();
        HudKit.Txt(RectTransform.Of(text), caption, 34f, Color.White, 0f);
        return button;
    }
}
