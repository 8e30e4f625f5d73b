/*
 * Runs the level editor as a component with one Update per frame. While a play is under way,
 * Update only steps it or ends it on Escape; otherwise it reads keys, then the pointer, then
 * places the camera, and redraws when something is marked dirty or the layout object has changed.
 * Changes become LevelEdit values that go through Do to the LevelEditor, which holds the layout. A
 * drag instead keeps its edit pending, so that view and panel show a trial layout until the
 * pointer is released. Begin must run before the first Update, since it supplies the editor, view,
 * panel and camera used throughout.
 */
using System.Globalization;
using System.Numerics;
using Fletch.Engine.Hosting;
using Fletch.Engine.Input;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Levels;
using Fletch.Game.Enemies;

namespace Fletch.Game.Editor;

/// <summary>
/// The editor at work: every frame it reads the input (pointer and keys, whoever gives them: the window, a script)
/// and turns it into views and edits of its <see cref="LevelEditor"/>, then shows the result. A press on an object
/// selects it and a drag moves it (snapped to the grid unless G turned that off), a drag on a wall's side handle
/// resizes it, a drag elsewhere pans the view from above; keys add, turn, delete, undo, redo, save, switch views and
/// play the level (P by hand, B the bot, H the person; Esc comes back).
/// </summary>
public sealed class EditorSession : Component
{
    /// <summary>
    /// Bounds for the camera height of the view from above, applied to the first view and to both
    /// zoom keys.
    /// </summary>
    private const float MinHeight = 4f;
    private const float MaxHeight = 90f;
    private const float TurnDegrees = 15f;
    /// <summary>
    /// The pointer must travel more than this many pixels from the press before it counts as a
    /// drag, so a slightly shaky click selects without moving anything.
    /// </summary>
    private const float DragPixels = 6f;

    private EditorView _view = null!;
    private EditorPanel _panel = null!;
    private Camera _camera = null!;
    private HostServices _services = null!;
    /// <summary>
    /// May be null; presses then go straight to the level without a panel test.
    /// </summary>
    private EventSystem? _events;
    /// <summary>
    /// When set, Save refuses with this reason and never reaches the editor's own Save.
    /// </summary>
    private string? _saveRefused;

    // The view from above: the point looked at and the height over it.
    private Vector2 _lookAt;
    /// <summary>
    /// Begin replaces this value with the height TopView works out for the layout.
    /// </summary>
    private float _height = 22f;
    private bool _fromStand;
    /// <summary>
    /// Zero-based index into the layout's stands, shown to the user as one higher. Stands can be
    /// deleted while it is kept, so it is clamped again before use.
    /// </summary>
    private int _stand;

    // A drag under way: what it holds, where it began, and the edit it makes so far (shown, not yet applied).
    private DragKind _drag;
    /// <summary>
    /// Pixel position of the press; both the drag threshold and the pan distance are measured from
    /// here.
    /// </summary>
    private Vector2 _pressPixels;
    /// <summary>
    /// Object position minus the ground point grabbed, with Y zero. Adding it back keeps an object
    /// from jumping to the pointer: one at x 5 grabbed at x 4.7 keeps its lead of 0.3.
    /// </summary>
    private Vector3 _grabOffset;
    private WallSide _side;
    /// <summary>
    /// Stays true once the threshold is passed, so moving back near the press point still updates
    /// the drag.
    /// </summary>
    private bool _moved;
    /// <summary>
    /// This field, the trial layout and its problems are set together by SetPending; write them
    /// nowhere else or the view and the problem list will disagree.
    /// </summary>
    private LevelEdit? _pending;
    private LevelLayout? _pendingLayout;
    private IReadOnlyList<EditorProblem>? _pendingProblems;
    /// <summary>
    /// The look-at point when the pan began. Each pan step is computed from it and not from the
    /// last frame, so no error builds up.
    /// </summary>
    private Vector2 _panStart;

    /// <summary>
    /// Overrides the editor's own status until an applied edit, an undo, a redo or a save clears
    /// it.
    /// </summary>
    private string? _said;
    /// <summary>
    /// True after a first Ctrl+Q that met unsaved changes. An applied edit, or Ctrl with Z, Y, S or
    /// N, sets it back.
    /// </summary>
    private bool _quitAsked;
    private bool _shownDirty = true;
    /// <summary>
    /// The layout object last drawn, compared by reference in Update to catch a layout replaced
    /// without the dirty flag.
    /// </summary>
    private LevelLayout? _shownLayout;

    public LevelEditor Editor { get; private set; } = null!;

    /// <summary>
    /// Names an object by its place in a layout, so it can outlive that object; code that uses it
    /// first checks IsIn against the layout it is about to index.
    /// </summary>
    public EditorObject? Selected { get; private set; }

    public bool Snapping { get; private set; } = true;

    /// <summary>The level played now, or null in the editor.</summary>
    public EditorPlay? Play { get; private set; }

    /// <summary>
    /// Filled only when a play is stopped; during a play, LastPlay reads the live result instead.
    /// </summary>
    private PlayResult? _lastPlay;

    /// <summary>How the play under way stands, else how the last one ended (or stood when it was left).</summary>
    public PlayResult? LastPlay => Play?.Result ?? _lastPlay;

    /// <summary>What the status line says: the editor's last word (a refusal, a play's end), else the last change or save.</summary>
    public string StatusLine => _said ?? (Editor.Status.Length > 0 ? Editor.Status : $"editing {Editor.Origin}: {Editor.FilePath}");

    public string ViewName => _fromStand ? $"stand {_stand + 1}" : "above";

    /// <summary>
    /// Where the view from above first looks (x, z) and from how high: over the whole ground, its near end clear of
    /// the problems at the bottom. The camera looks straight down with +z up the screen.
    /// </summary>
    public static (Vector2 LookAt, float Height) TopView(LevelLayout layout)
    {
        // A ground 20 long gives a height of 29 and a look-at point 10 - 1.74 = 8.26 beyond the
        // ground's start. Grounds longer than about 62 meet the upper bound.
        float height = Math.Clamp(layout.Ground.Size.Y * 1.45f, MinHeight, MaxHeight);
        return (new Vector2(0f, LevelTemplateBuilder.GroundStartZ + layout.Ground.Size.Y * 0.5f - height * 0.06f), height);
    }

    /// <summary>
    /// Call once: it subscribes to the panel's buttons, and a second call would make each click act
    /// twice. The closing Refresh fills the panel before the first Update.
    /// </summary>
    public void Begin(LevelEditor editor, EditorView view, EditorPanel panel, Camera camera, string? saveRefused)
    {
        Editor = editor;
        _view = view;
        _panel = panel;
        _camera = camera;
        _saveRefused = saveRefused;
        _services = Scene.GetSystem<HostServices>();
        _events = Scene.FindSystem<EventSystem>();
        (_lookAt, _height) = TopView(editor.Layout);
        for (int i = 0; i < EditorPanel.FieldRows; i++)
        {
            // A copy per pass is needed because the lambdas would otherwise share the loop
            // variable and all see its final value.
            int row = i;
            panel.Minus[i].OnClick += () => Field(row, -1);
            panel.Plus[i].OnClick += () => Field(row, +1);
        }
        for (int i = 0; i < EditorPanel.ProblemRows; i++)
        {
            int row = i;
            panel.ProblemButtons[i].OnClick += () => SelectProblem(row);
        }
        Refresh();
    }

    protected override void Update()
    {
        // Returning early keeps the editor's keys and pointer handling quiet during a play, so a
        // key meant for the game cannot edit the level.
        if (Play != null)
        {
            if (Input.GetKeyDown(Key.Escape)) StopPlay();
            else Play.Step(Input, Time.UnscaledDeltaTime);
            return;
        }
        Keys();
        Pointer();
        // Runs every frame because panning and zooming change only the camera and do not mark the
        // panel dirty. It follows Pointer, so picking uses the camera as it stood in the last
        // frame, the one the user saw.
        PlaceCamera();
        if (_shownDirty || !ReferenceEquals(_shownLayout, Shown)) Refresh();
    }

    /// <summary>
    /// The trial layout of a drag if there is one, else the real one. Use it for drawing only;
    /// edits must start from Editor.Layout.
    /// </summary>
    private LevelLayout Shown => _pendingLayout ?? Editor.Layout;

    /// <summary>The problems shown: those of the drag under way, checked as it goes, else the level's.</summary>
    private IReadOnlyList<EditorProblem> ShownProblems => _pendingProblems ?? Editor.Problems;

    // A drag shows its edit before it is applied, and the checker's word on it: checked again only when the edit
    // changes (a snapped move changes a few times a unit, not every frame).
    private void SetPending(LevelEdit? edit)
    {
        // Drag builds a new edit on each call, so this skips work only because edits with equal
        // content compare equal. Passing null drops the trial layout and its problems as well.
        if (edit == _pending) return;
        _pending = edit;
        _pendingLayout = edit?.Apply(Editor.Layout);
        _pendingProblems = _pendingLayout == null ? null : LevelEditor.Check(_pendingLayout, Editor.FileName);
        _shownDirty = true;
    }

    private bool Ctrl => Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);

    private bool Shift => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);

    private void Keys()
    {
        // Ctrl combinations are handled alone and return, so the same press cannot also trigger a
        // plain key or pan the view.
        if (Ctrl)
        {
            // Shift is tested first; otherwise Ctrl+Shift+Z would be taken as an undo.
            if (Input.GetKeyDown(Key.Z) && Shift) Redo();
            else if (Input.GetKeyDown(Key.Z)) Undo();
            if (Input.GetKeyDown(Key.Y)) Redo();
            if (Input.GetKeyDown(Key.S)) Save();
            // The selection is dropped only if the clearing was applied.
            if (Input.GetKeyDown(Key.N) && Do(new ClearLevel(Editor.Number))) Select(null);
            if (Input.GetKeyDown(Key.Q)) Quit();
            else if (Input.GetKeyDown(Key.Z) || Input.GetKeyDown(Key.Y) || Input.GetKeyDown(Key.S) || Input.GetKeyDown(Key.N)) _quitAsked = false;
            return;
        }
        if (Input.GetKeyDown(Key.Tab)) SwitchView();
        if (Input.GetKeyDown(Key.G))
        {
            Snapping = !Snapping;
            Say(Snapping ? "snapping to the grid" : "snapping off");
        }
        if (Input.GetKeyDown(Key.Escape)) Select(null);
        if (Input.GetKeyDown(Key.P)) StartPlay(PlayMode.Hand);
        if (Input.GetKeyDown(Key.B)) StartPlay(PlayMode.Bot);
        if (Input.GetKeyDown(Key.H)) StartPlay(PlayMode.Person);
        // The selection is checked once here, before R or Delete uses it.
        if (Selected is { } s && s.IsIn(Editor.Layout))
        {
            if (Input.GetKeyDown(Key.R)) Do(new TurnObject(s, Shift ? -TurnDegrees : TurnDegrees));
            if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace))
            {
                if (Do(new DeleteObject(s))) Select(null);
            }
        }
        for (int k = 1; k <= 7; k++)
        {
            // Relies on the digit keys having consecutive values from D0 up.
            if (Input.GetKeyDown(Key.D0 + k)) Add(k);
        }
        if (_fromStand)
        {
            int count = Editor.Layout.Stands.Count;
            int before = _stand;
            // Wraps round: with 3 stands, Right goes from index 2 to 0, and Left from 0 to (0 + 2)
            // % 3 = 2. The count test avoids a remainder by zero.
            if (count > 0 && Input.GetKeyDown(Key.Right)) _stand = (_stand + 1) % count;
            if (count > 0 && Input.GetKeyDown(Key.Left)) _stand = (_stand + count - 1) % count;
            _shownDirty |= _stand != before;
        }
        else
        {
            // Pan speed grows with height so that it looks alike at each zoom: at height 22 it is
            // 22 / 15 * 10, about 14.7 units a second. Unscaled time keeps it free of the game's
            // time scale.
            float step = _height / 15f;
            if (Input.GetKey(Key.Left)) _lookAt.X -= step * Time.UnscaledDeltaTime * 10f;
            if (Input.GetKey(Key.Right)) _lookAt.X += step * Time.UnscaledDeltaTime * 10f;
            if (Input.GetKey(Key.Up)) _lookAt.Y += step * Time.UnscaledDeltaTime * 10f;
            if (Input.GetKey(Key.Down)) _lookAt.Y -= step * Time.UnscaledDeltaTime * 10f;
            // The two factors are inverses, so zooming in and out again returns to the same height
            // (22, 17.6, 22) unless a bound cuts in.
            if (Input.GetKeyDown(Key.Equal)) _height = MathF.Max(MinHeight, _height * 0.8f);
            if (Input.GetKeyDown(Key.Minus)) _height = MathF.Min(MaxHeight, _height * 1.25f);
        }
    }

    private void SwitchView()
    {
        _fromStand = !_fromStand;
        // Entering the stand view with a stand selected starts at that stand; otherwise the last
        // one viewed is kept.
        if (_fromStand && Selected is { Kind: EditorObjectKind.Stand } s && s.IsIn(Editor.Layout)) _stand = s.Index;
        // The inner Max matters with no stands: Math.Clamp throws if its upper bound is -1, below
        // the lower one.
        _stand = Math.Clamp(_stand, 0, Math.Max(0, Editor.Layout.Stands.Count - 1));
        _shownDirty = true;
    }

    // Where the keys 1 to 7 put a new object: the ground under the pointer, else the middle of the view.
    private void Add(int key)
    {
        Vector3 at = GroundUnderPointer() ?? new Vector3(_lookAt.X, 0f, _lookAt.Y);
        // Y is set to 0 before snapping, so new objects start on the floor; walls and blocks are
        // then raised by half their height because their position is their centre.
        at = Snapping ? LevelEditor.Snap(at with { Y = 0f }) : at with { Y = 0f };
        LevelLayout l = Editor.Layout;
        LevelEdit edit = key switch
        {
            1 => new AddWall(at with { Y = AddWall.WallSize.Y * 0.5f }, AddWall.WallSize, LevelEdit.WallColor),
            2 => new AddWall(at with { Y = AddWall.BlockSize.Y * 0.5f }, AddWall.BlockSize, LevelEdit.Palette[1]),
            3 => new AddEnemy(EnemyType.Normal, StageAt(l, at), at),
            4 => new AddEnemy(EnemyType.Elite, StageAt(l, at), at),
            5 => new AddEnemy(EnemyType.Boss, StageAt(l, at), at),
            6 => new AddStand(at),
            _ => new PlaceChest(at),
        };
        // A refused edit leaves the selection as it was.
        if (!Do(edit)) return;
        // Read again after the edit, since the variable above still holds the earlier layout.
        // Selecting by Count - 1 relies on new objects being added at the end of their list.
        LevelLayout n = Editor.Layout;
        Select(key switch
        {
            1 or 2 => EditorObject.Wall(n.Walls.Count - 1),
            3 or 4 or 5 => EditorObject.Enemy(n.Enemies.Count - 1),
            6 => EditorObject.Stand(n.Stands.Count - 1),
            _ => EditorObject.Chest,
        });
    }

    /// <summary>The stage a new enemy at <paramref name="at"/> joins: that of the last stand on the near side of it.</summary>
    public static int StageAt(LevelLayout layout, Vector3 at)
    {
        // Stage 1 also serves when there are no stands or the point lies before them all. With
        // stands at z 0, 10 and 20, an enemy at z 12 gets stage 2. List order decides, not
        // distance.
        int stage = 1;
        for (int i = 0; i < layout.Stands.Count; i++)
        {
            if (layout.Stands[i].Z <= at.Z) stage = i + 1;
        }
        return stage;
    }

    private void Pointer()
    {
        Vector2 p = Input.PointerPosition;
        // Press and release are tested separately, so a click that begins and ends within one
        // frame still goes through both.
        if (Input.PointerDown)
        {
            // A press on the panel is the panel's.
            if (_events?.Raycast(p) != null) return;
            Press(p);
        }
        else if (Input.PointerHeld && _drag != DragKind.None)
        {
            if (Vector2.Distance(p, _pressPixels) > DragPixels) _moved = true;
            if (_moved) Drag(p);
        }
        if (Input.PointerUp && _drag != DragKind.None)
        {
            // Where the pointer let go counts, not where the last held frame saw it.
            if (_moved || Vector2.Distance(p, _pressPixels) > DragPixels) Drag(p);
            // Taken before SetPending clears it. The real layout changes just once, here on
            // release; a pan or a plain click leaves this null and applies nothing.
            LevelEdit? edit = _pending;
            SetPending(null);
            _drag = DragKind.None;
            if (edit != null) Do(edit);
            // Forces a redraw even if Do refused or was not called, so the view falls back from
            // the trial layout to the real one.
            _shownDirty = true;
        }
    }

    /// <summary>
    /// Decides what a press holds, in order: a wall's handle, an object, then the ground or empty
    /// space. It changes only the selection and drag state, never the layout.
    /// </summary>
    private void Press(Vector2 p)
    {
        _pressPixels = p;
        _moved = false;
        SetPending(null);
        EditorPick? pick = EditorView.Pick(Editor.Layout, _camera.ScreenPointToRay(p), Selected);
        // The selection is left alone here because Drag resizes the selected wall, and Pick is
        // given that selection.
        if (pick is { Handle: { } side } handle)
        {
            _drag = DragKind.Resize;
            _side = side;
            return;
        }
        if (pick is { } hit && hit.Target.Kind != EditorObjectKind.Ground)
        {
            Select(hit.Target);
            _drag = DragKind.Move;
            // If the pointer meets no ground point, the object's own position stands in, which
            // makes the offset zero.
            Vector3 ground = GroundUnderPointer() ?? hit.Target.PositionIn(Editor.Layout);
            _grabOffset = hit.Target.PositionIn(Editor.Layout) - ground;
            _grabOffset.Y = 0f;
            return;
        }
        // A press on the ground selects the ground so its fields can be edited; a press on nothing
        // clears the selection.
        Select(pick != null ? EditorObject.Ground : null);
        // Panning is for the view from above only, as the stand view fixes the camera.
        _drag = _fromStand ? DragKind.None : DragKind.Pan;
        _panStart = _lookAt;
    }

    private void Drag(Vector2 p)
    {
        LevelLayout l = Editor.Layout;
        switch (_drag)
        {
            case DragKind.Pan:
            {
                // World units per pixel at ground level: the visible height, 2 * h * tan(fov / 2),
                // over the screen's pixel height. At height 22 with a 60 degree view and 720
                // pixels that is 25.4 / 720, about 0.035.
                float perPixel = 2f * _height * MathF.Tan(_camera.FieldOfView * 0.5f * MathUtil.Deg2Rad) / Input.ScreenSize.Y;
                // The look-at point moves against the pointer, so the ground seems to be pulled
                // along with it.
                _lookAt = _panStart - (p - _pressPixels) * perPixel;
                break;
            }
            case DragKind.Move when Selected is { } s && s.IsIn(l):
            {
                // With no ground point under the pointer, the last pending edit stays as it was.
                if (GroundUnderPointer() is not { } ground) break;
                Vector3 to = ground + _grabOffset;
                // Only x and z follow the pointer. The height is fixed here: 0 for a wall, its
                // present height for anything else.
                to.Y = s.Kind == EditorObjectKind.Wall ? 0f : s.PositionIn(l).Y;
                if (Snapping) to = LevelEditor.Snap(to);
                SetPending(new MoveObject(s, to));
                break;
            }
            case DragKind.Resize when Selected is { Kind: EditorObjectKind.Wall } w && w.IsIn(l):
            {
                if (GroundUnderPointer() is not { } ground) break;
                // Measured from the wall in the real layout, not the trial one, so successive
                // frames do not add up.
                SetPending(Resized(l.Walls[w.Index], w.Index, _side, Snapping ? LevelEditor.Snap(ground) : ground));
                break;
            }
        }
    }

    /// <summary>A wall with its <paramref name="side"/> dragged to <paramref name="to"/> and the opposite side kept.</summary>
    public static ResizeWall Resized(LayoutWall w, int index, WallSide side, Vector3 to)
    {
        const float least = LevelEditor.GridStep;
        // Example: a wall centred at x 0 and 4 wide spans -2 to 2. Dragging its right side to 5
        // gives a centre of 1.5 and a width of 7. Dragged past the left side, it stops one grid
        // step from it, so the size never reaches zero or turns negative.
        Vector3 min = w.Center - w.Size * 0.5f, max = w.Center + w.Size * 0.5f;
        switch (side)
        {
            case WallSide.Left: min.X = MathF.Min(to.X, max.X - least); break;
            case WallSide.Right: max.X = MathF.Max(to.X, min.X + least); break;
            case WallSide.Near: min.Z = MathF.Min(to.Z, max.Z - least); break;
            default: max.Z = MathF.Max(to.Z, min.Z + least); break;
        }
        return new ResizeWall(index, (min + max) * 0.5f, max - min);
    }

    private Vector3? GroundUnderPointer() => EditorView.OnPlane(_camera.ScreenPointToRay(Input.PointerPosition));

    // The selected object's fields: what each row shows and what its "-" and "+" do.
    private void Field(int row, int sign)
    {
        // Row numbers here must match those in FieldText, which writes the labels. A stand has no
        // case below, so its edit stays null and nothing happens.
        if (Play != null || Selected is not { } s || !s.IsIn(Editor.Layout)) return;
        LevelLayout l = Editor.Layout;
        LevelEdit? edit = null;
        switch (s.Kind)
        {
            case EditorObjectKind.Enemy:
            {
                LayoutEnemy e = l.Enemies[s.Index];
                // Adding 3 before the remainder keeps the kind in range when stepping down from 0:
                // (0 - 1 + 3) % 3 = 2. This counts on three kinds valued 0 to 2.
                edit = row switch
                {
                    0 => new SetEnemy(s.Index, (EnemyType)(((int)e.Type + sign + 3) % 3), e.Health, e.Stage),
                    1 => new SetEnemy(s.Index, e.Type, e.Health + sign, e.Stage),
                    2 => new SetEnemy(s.Index, e.Type, e.Health, e.Stage + sign),
                    _ => new TurnObject(s, sign * TurnDegrees),
                };
                break;
            }
            case EditorObjectKind.Wall:
            {
                LayoutWall w = l.Walls[s.Index];
                float d = sign * LevelEditor.GridStep;
                // Width and length change about a fixed centre, so both sides move by half a step,
                // unlike a handle drag, which holds the opposite side.
                edit = row switch
                {
                    0 => new ResizeWall(s.Index, w.Center, w.Size + new Vector3(d, 0f, 0f)),
                    // Taller or lower, the wall stays on the floor.
                    1 => new ResizeWall(s.Index, w.Center + new Vector3(0f, d * 0.5f, 0f), w.Size + new Vector3(0f, d, 0f)),
                    2 => new ResizeWall(s.Index, w.Center, w.Size + new Vector3(0f, 0f, d)),
                    _ => new SetWallColor(s.Index, sign > 0 ? LevelEdit.NextColor(w.Color) : PreviousColor(w.Color)),
                };
                break;
            }
            case EditorObjectKind.Chest:
                // The chest is taken as present because the IsIn check above has passed.
                edit = row switch
                {
                    0 => new SetChestHealth(l.Chest!.Health + sign),
                    1 => new TurnObject(s, sign * TurnDegrees),
                    _ => null,
                };
                break;
            case EditorObjectKind.Ground:
            {
                LayoutGround g = l.Ground;
                // The ground changes by whole units, not by grid steps.
                edit = row switch
                {
                    0 => new SetGround(g.Size + new Vector2(sign, 0f), g.Color),
                    1 => new SetGround(g.Size + new Vector2(0f, sign), g.Color),
                    2 => new SetGround(g.Size, sign > 0 ? LevelEdit.NextColor(g.Color) : PreviousColor(g.Color)),
                    _ => null,
                };
                break;
            }
        }
        if (edit != null) Do(edit);
    }

    private static Color PreviousColor(Color c)
    {
        IReadOnlyList<Color> palette = LevelEdit.Palette;
        for (int i = 0; i < palette.Count; i++)
        {
            // Compared as bytes, so tiny float differences still match. The first colour steps
            // back to the last; a colour outside the palette goes to the first.
            if (palette[i].ToBytes() == c.ToBytes()) return palette[(i + palette.Count - 1) % palette.Count];
        }
        return palette[0];
    }

    /// <summary>
    /// At most two decimals and always a point, whatever the system's culture: 1.50 shows as 1.5
    /// and 2 as 2.
    /// </summary>
    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    private static string Hex(Color c)
    {
        (byte r, byte g, byte b, _) = c.ToBytes();
        return $"#{r:X2}{g:X2}{b:X2}";
    }

    // Row texts, "" for a row the object does not have.
    private static string FieldText(LevelLayout l, EditorObject s, int row)
    {
        switch (s.Kind)
        {
            case EditorObjectKind.Enemy:
            {
                LayoutEnemy e = l.Enemies[s.Index];
                return row switch { 0 => $"kind {e.Type}", 1 => $"health {e.Health}", 2 => $"stage {e.Stage}", _ => $"turned {F(e.Yaw)}" };
            }
            case EditorObjectKind.Wall:
            {
                LayoutWall w = l.Walls[s.Index];
                return row switch { 0 => $"width {F(w.Size.X)}", 1 => $"height {F(w.Size.Y)}", 2 => $"length {F(w.Size.Z)}", _ => $"colour {Hex(w.Color)}" };
            }
            case EditorObjectKind.Chest:
                return row switch { 0 => $"health {l.Chest!.Health}", 1 => $"turned {F(l.Chest!.Yaw)}", _ => "" };
            case EditorObjectKind.Ground:
                return row switch { 0 => $"width {F(l.Ground.Size.X)}", 1 => $"length {F(l.Ground.Size.Y)}", 2 => $"colour {Hex(l.Ground.Color)}", _ => "" };
            default:
                return "";
        }
    }

    // From above, the reach shown is that of the selected stand, else of the selected enemy's stand, else the first.
    private Vector3? ReachStand(LevelLayout l)
    {
        if (l.Stands.Count == 0) return null;
        // Stages count from 1 and stands from 0, hence the - 1. The clamp covers a stage without a
        // stand: stage 9 with 3 stands gives index 2.
        int stand = Selected switch
        {
            { Kind: EditorObjectKind.Stand } s when s.IsIn(l) => s.Index,
            { Kind: EditorObjectKind.Enemy } e when e.IsIn(l) => Math.Clamp(l.Enemies[e.Index].Stage - 1, 0, l.Stands.Count - 1),
            _ => 0,
        };
        return l.Stands[stand];
    }

    private void SelectProblem(int row)
    {
        if (Play != null || row >= Editor.Problems.Count) return;
        // A problem that names no object, or one no longer in the layout, leaves the selection
        // alone.
        if (Editor.Problems[row].Target is { } o && o.IsIn(Editor.Layout)) Select(o);
    }

    /// <summary>
    /// Applies an edit to the real layout and returns whether it changed, which callers use to
    /// decide on moving the selection. A refused edit keeps the last message and the quit warning
    /// in force.
    /// </summary>
    private bool Do(LevelEdit edit)
    {
        bool changed = Editor.Apply(edit);
        if (changed)
        {
            _quitAsked = false;
            _said = null;
        }
        // A change can remove the selected object or shorten its list, leaving an index that
        // points nowhere.
        if (changed && Selected is { } s && !s.IsIn(Editor.Layout)) Selected = null;
        _shownDirty = true;
        return changed;
    }

    private void Undo()
    {
        // Cleared first so that the editor's own status shows through when the undo succeeds; Say
        // fills it again only on failure.
        _said = null;
        if (!Editor.Undo()) Say("nothing to undo");
        KeepSelection();
    }

    private void Redo()
    {
        _said = null;
        if (!Editor.Redo()) Say("nothing to redo");
        KeepSelection();
    }

    private void KeepSelection()
    {
        if (Selected is { } s && !s.IsIn(Editor.Layout)) Selected = null;
        _shownDirty = true;
    }

    private void Say(string text)
    {
        _said = text;
        _shownDirty = true;
    }

    private void Save()
    {
        if (_saveRefused != null)
        {
            Say($"not saved: {_saveRefused}");
            return;
        }
        SaveOutcome outcome = Editor.Save();
        // Without this an older message would hide the save's result in the status line.
        _said = null;
        if (outcome == SaveOutcome.Saved) Log.Info($"editor: {Editor.Status}");
        else if (outcome == SaveOutcome.Failed) Log.Error($"editor: {Editor.Status}");
        _shownDirty = true;
    }

    // Unsaved changes are not lost to one key: the first Ctrl+Q says so, a second (with nothing between) quits.
    private void Quit()
    {
        if (Editor.Dirty && !_quitAsked)
        {
            _quitAsked = true;
            Say("unsaved changes: Ctrl+S saves them, Ctrl+Q again quits without saving");
            return;
        }
        // Reached with nothing unsaved, or on the second request; the log records which.
        Log.Info(Editor.Dirty ? "editor: quit without saving the last changes" : "editor: quit");
        _services.RequestStop();
    }

    public void Select(EditorObject? o)
    {
        Selected = o;
        _shownDirty = true;
    }

    private void StartPlay(PlayMode mode)
    {
        if (!Editor.Playable)
        {
            // First throws if nothing matches, so this relies on an unplayable level having at
            // least one blocking problem.
            EditorProblem first = Editor.Problems.First(p => p.Blocks);
            Say($"cannot play yet: {first}");
            return;
        }
        // A drag in progress is dropped, not applied: the play gets the real layout, and no
        // half-finished drag waits on return.
        SetPending(null);
        _drag = DragKind.None;
        Play = EditorPlay.Start(Scene, Editor.Layout, mode);
        // Only the view, panel and camera are hidden. The session's own object stays active,
        // because its Update drives the play.
        _view.Root.SetActive(false);
        _panel.Canvas.GameObject.SetActive(false);
        _camera.GameObject.SetActive(false);
        _services.ShownScene = Play.Game;
        // A script's "click NAME" presses the played game's buttons (RETRY, NEXT) while it shows.
        Scene game = Play.Game;
        _services.ResolveElementCentre = name => game.FindSystem<EventSystem>() is { } events && events.TryGetClickPoint(name, out Vector2 at) ? at : null;
        Log.Info($"editor: playing {Editor.FileName} ({mode.ToString().ToLowerInvariant()})");
    }

    private void StopPlay()
    {
        EditorPlay play = Play!;
        // The result is taken before the play is disposed and its reference cleared, as LastPlay
        // falls back to this field.
        _lastPlay = play.Result;
        play.Dispose();
        Play = null;
        _services.ShownScene = null;
        _services.ResolveElementCentre = null;
        _view.Root.SetActive(true);
        _panel.Canvas.GameObject.SetActive(true);
        _camera.GameObject.SetActive(true);
        // Also marks the panel dirty; the redraw comes with the next Update, since this one
        // returns early.
        Say(_lastPlay.Line);
        Log.Info($"editor: back from play ({_lastPlay.Line})");
    }

    protected override void OnDestroy()
    {
        // Covers the editor being torn down during a play, when StopPlay has not run to release
        // it.
        Play?.Dispose();
        if (Play != null) _services.ShownScene = null;
    }

    private void PlaceCamera()
    {
        LevelLayout l = Editor.Layout;
        // With no stands the stand view has nowhere to stand, so the camera falls back to the view
        // from above.
        if (_fromStand && l.Stands.Count > 0)
        {
            _stand = Math.Clamp(_stand, 0, l.Stands.Count - 1);
            _camera.Transform.Position = l.Stands[_stand] + LevelTemplateBuilder.CameraOffset;
            _camera.Transform.Rotation = Euler.ToQuaternion(LevelTemplateBuilder.CameraPitchDegrees, 0f, 0f);
        }
        else
        {
            // The second part of the look-at point is world z, not height.
            _camera.Transform.Position = new Vector3(_lookAt.X, _height, _lookAt.Y);
            _camera.Transform.Rotation = Euler.ToQuaternion(90f, 0f, 0f);
        }
    }

    /// <summary>
    /// Redraws view and panel from the shown layout. The dirty flag is cleared at the start, so a
    /// change marked later brings another redraw.
    /// </summary>
    private void Refresh()
    {
        LevelLayout shown = Shown;
        _shownLayout = shown;
        _shownDirty = false;
        PlaceCamera();
        _view.Show(shown, Selected, ShownProblems, _fromStand ? _stand : null);
        // The second argument is the screen's aspect ratio; the Max guards against dividing by a
        // zero height.
        _view.ShowReach(_fromStand ? null : ReachStand(shown), Input.ScreenSize.X / MathF.Max(1f, Input.ScreenSize.Y));
        _panel.Band.SetActive(_fromStand);

        _panel.Title.Text = $"{Editor.FileName}{(Editor.Dirty ? " *" : "")}  -  view: {ViewName}  -  snap {(Snapping ? "on" : "off")}";
        _panel.Status.Text = StatusLine;

        // Checked against the shown layout, so during a drag the position and fields follow the
        // trial values.
        EditorObject? s = Selected is { } sel && sel.IsIn(shown) ? sel : null;
        _panel.Fields.SetActive(s != null);
        _panel.Selection.Text = s is { } o ? $"{o.NameIn(shown)}  ({F(o.PositionIn(shown).X)}, {F(o.PositionIn(shown).Z)})" : "nothing selected";
        for (int i = 0; i < EditorPanel.FieldRows; i++)
        {
            string text = s is { } so ? FieldText(shown, so, i) : "";
            _panel.FieldLabels[i].Text = text;
            _panel.FieldRowObjects[i].SetActive(text.Length > 0);
        }

        IReadOnlyList<EditorProblem> problems = ShownProblems;
        _panel.ProblemsTitle.Text = problems.Count == 0 ? "no problems: the checker passes this level"
            : problems.Count == 1 ? "1 problem" : $"{problems.Count} problems";
        // The panel grows with the rows in use, up to the row limit; the title above still counts
        // all problems.
        _panel.Problems.SizeDelta = _panel.Problems.SizeDelta with { Y = EditorPanel.ProblemsHeight(Math.Min(problems.Count, EditorPanel.ProblemRows)) };
        for (int i = 0; i < EditorPanel.ProblemRows; i++)
        {
            bool shownRow = i < problems.Count;
            _panel.ProblemButtons[i].GameObject.SetActive(shownRow);
            if (shownRow) _panel.ProblemLabels[i].Text = Wrap(problems[i].ToString(), 86);
        }
    }

    // Two lines at most, cut at a space.
    private static string Wrap(string text, int width)
    {
        if (text.Length <= width) return text;
        // Searches backwards from index width, so a space right there allows a full first line.
        int cut = text.LastIndexOf(' ', width);
        // No space at all (-1), or one in the first half, would leave a stub, so the text is cut
        // hard at the width instead.
        if (cut < width / 2) cut = width;
        string rest = text[cut..].TrimStart();
        // A second line over the width is shortened to width - 1 characters plus the ellipsis: 85
        // + 1 for a width of 86.
        return text[..cut] + "\n" + (rest.Length > width ? rest[..(width - 1)] + "…" : rest);
    }

    /// <summary>
    /// What the held pointer is doing; with None, holding and releasing have no effect.
    /// </summary>
    private enum DragKind
    {
        None,
        Move,
        Resize,
        Pan,
    }
}
