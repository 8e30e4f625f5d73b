using System.Globalization;
using System.Numerics;
using Fletch.Engine.Input;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Physics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Economy;
using Fletch.Game.Enemies;
using Fletch.Game.Report;
using Fletch.Game.Shooting;
using Fletch.Game.UI;

namespace Fletch.Game.Autoplay;

/// <summary>One attempt at a level as the person of <c>--autoplay person</c> played it.</summary>
/// <param name="Level">The level number.</param>
/// <param name="Attempt">1 for the first attempt at that level number, counting retries.</param>
/// <param name="Won">Won (the win panel showed) or failed (the fail panel showed).</param>
/// <param name="Strokes">Strokes drawn in the attempt, also those that laid nothing.</param>
/// <param name="Volleys">Strokes that laid at least one arrow, so flew.</param>
/// <param name="Seconds">Unscaled seconds from the press that started the attempt to the panel that ended it.</param>
public readonly record struct PersonResult(int Level, int Attempt, bool Won, int Strokes, int Volleys, double Seconds);

/// <summary>
/// The person of <c>--autoplay person</c>: a model of a newcomer's play, the referee of how hard the levels are. It
/// acts only through the input seam and sees only what the screen shows, late: every act is decided on the screen as
/// it was <see cref="ReactionSeconds"/> before, never on the present one.
/// </summary>
/// <remarks>
/// <para>What it sees each frame: which panel is up (start screen, win panel with its coins landed, fail panel), the
/// upgrade buttons with their price labels and greying, whether the drawing band shows with a full gauge, the chest
/// and whether its health bar shows, and where the living enemies of the stage being fought show: for each, the
/// screen points of its hips and head (as the report's <c>enemies[].screen</c> projects them) and its body 40% of the
/// way from the one to the other. Of those it keeps the three lowest on the screen, the nearest to the hand.</para>
/// <para>What it does with a look <see cref="ReactionSeconds"/> old, taken after its last act ended: buys the cheaper
/// upgrade the start screen offers that the money label covers (arrows on a tie), else taps the middle of the screen
/// to start; with the band up and the gauge full, draws one stroke through the bodies it saw (ordered across the
/// screen, from a random side), starting and ending a little beyond the outer ones, each aim point off by up to
/// <see cref="WobblePixels"/>; no leading, no head aiming, and no care for the band's edges: it draws where it saw
/// them. Once the chest's bar shows it scribbles across the chest instead. It presses NEXT once the payout has
/// landed and RETRY on the fail panel.</para>
/// <para>Distances are in pixels of a view <see cref="PoolController.LayReferenceWidth"/> wide, scaled by the view's
/// width as the laying distance is, so a finger crosses the same share of the screen at every size. It moves by
/// unscaled time (a stroke's point is where the finger is after so many seconds), so it plays alike at any frame
/// rate, and keeps its pace through slow motion as a hand does. Its draws come from a source of its own, seeded from
/// the game's seed, so it never shifts the game's random sequence. A frame allocates nothing; a result allocates its
/// log line.</para>
/// </remarks>
public sealed class PersonPlayer : IInputDriver
{
    /// <summary>Seconds between what it looks at and what it does.</summary>
    public const float ReactionSeconds = 0.3f;

    /// <summary>The finger's speed while it draws, pixels of a 1080-wide view a second.</summary>
    public const float StrokeSpeed = 1000f;

    /// <summary>The largest distance of an aim point from where it saw the body, pixels of a 1080-wide view.</summary>
    public const float WobblePixels = 6f;

    /// <summary>How far beyond the outer bodies a stroke starts and ends, on average, pixels of a 1080-wide view.</summary>
    public const float LeadPixels = 80f;

    /// <summary>The most bodies one stroke goes through.</summary>
    public const int MostTargets = 3;

    /// <summary>How long a tap holds the pointer down, unscaled seconds (at least a frame).</summary>
    public const float TapSeconds = 0.05f;

    /// <summary>Where on the way from hips to head (on the screen) the body it aims at lies.</summary>
    public const float BodyShare = 0.4f;

    /// <summary>The rows of a scribble across the chest.</summary>
    public const int ScribbleRows = 5;

    // Looks are kept at most this often, so the ring spans the reaction time at any frame rate.
    private const double LookSpacing = 1.0 / 250.0;
    private const int LookCount = 128;
    // More than the level format allows a layout (100 enemies).
    private const int MaxEnemies = 128;
    private const int MaxPath = ScribbleRows + 2;

    private readonly Scene _scene;
    private readonly RandomSource _random;
    private readonly Look[] _looks = new Look[LookCount];
    private readonly Vector2[] _seen = new Vector2[LookCount * MostTargets];
    private int _lookNewest = -1;
    private int _lookTotal;

    private readonly EnemyController?[] _enemies = new EnemyController?[MaxEnemies];
    private int _enemyCount;
    private EnemysManager? _enemiesOf;

    private readonly Vector2[] _path = new Vector2[MaxPath];
    private int _pathCount;
    private float _pathLength;

    private MainPanel? _hud;
    private PoolController? _pool;
    private LevelController? _levels;
    private HandController? _hand;
    private EnemysManager? _roster;
    private ChestController? _chest;
    private BoxCollider? _chestBox;
    private RenderRegistry? _cameras;

    private Act _act;
    private double _actStart;
    private double _freshFrom;
    private Vector2 _tapPoint;

    private bool _inAttempt;
    private int _attemptLevel;
    private int _attemptNumber;
    private int _attemptStrokes;
    private int _attemptVolleys;
    private double _attemptStart;
    private readonly List<PersonResult> _results = new();

    /// <summary>A person playing <paramref name="scene"/>, its own draws seeded from <paramref name="seed"/>.</summary>
    public PersonPlayer(Scene scene, int seed)
    {
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        Seed = seed;
        // Its own sequence, not a copy of the game's.
        _random = new RandomSource(seed ^ 0x5EEDF1E7);
    }

    /// <summary>The seed its own draws (wobble, sides, leads) come from.</summary>
    public int Seed { get; }

    /// <summary>Strokes drawn so far, also those that laid nothing.</summary>
    public int Strokes { get; private set; }

    /// <summary>Strokes that laid at least one arrow.</summary>
    public int Volleys { get; private set; }

    /// <summary>Arrows laid by all its strokes.</summary>
    public int ArrowsLaid { get; private set; }

    /// <summary>Upgrades bought (taps on an upgrade button it could pay).</summary>
    public int Upgrades { get; private set; }

    /// <summary>Every attempt that ended, in order.</summary>
    public IReadOnlyList<PersonResult> Results => _results;

    /// <summary>Unscaled seconds the attempt under way has lasted at <paramref name="now"/> (the feed's time); 0 between attempts.</summary>
    public double AttemptSeconds(double now) => _inAttempt ? now - _attemptStart : 0;

    /// <summary>Whether an attempt is under way (started and not yet won or failed).</summary>
    public bool InAttempt => _inAttempt;

    /// <summary>Strokes drawn in the attempt under way, or in the last one.</summary>
    public int AttemptStrokes => _attemptStrokes;

    /// <summary>Strokes that laid an arrow in the attempt under way, or in the last one.</summary>
    public int AttemptVolleys => _attemptVolleys;

    private enum Act
    {
        None,
        Tap,
        Stroke,
        Release,
    }

    private enum Sight
    {
        Nothing,
        Start,
        Upgrade,
        Play,
        Chest,
        Next,
        Retry,
    }

    private struct Look
    {
        public double Time;
        public Sight Sight;
        public Vector2 Point;
        public Rect Area;
        public int Seen;
    }

    public void Feed(InputFeed feed)
    {
        ArgumentNullException.ThrowIfNull(feed);
        double now = feed.UnscaledTime;
        Vector2 view = feed.ScreenSize;
        float scale = view.X >= 1f ? view.X / PoolController.LayReferenceWidth : 1f;
        Refresh();
        LookAt(now, feed.Frame, view);
        Tally(now);

        switch (_act)
        {
            case Act.Tap:
                if (now - _actStart >= TapSeconds)
                {
                    feed.Release(_tapPoint);
                    End(now);
                }
                return;
            case Act.Stroke:
                double along = StrokeSpeed * scale * (now - _actStart);
                if (along >= _pathLength)
                {
                    feed.Move(_path[_pathCount - 1]);
                    _act = Act.Release;
                }
                else
                {
                    feed.Move(PointAlong((float)along));
                }
                return;
            case Act.Release:
                int laid = _pool.IsAlive() ? _pool.LaidCount : 0;
                feed.Release();
                Strokes++;
                _attemptStrokes++;
                ArrowsLaid += laid;
                if (laid > 0)
                {
                    Volleys++;
                    _attemptVolleys++;
                }
                End(now);
                return;
        }

        int index = LookBefore(now - ReactionSeconds);
        if (index < 0) return;
        ref Look look = ref _looks[index];
        // A look taken before the frame that saw its last act end shows a screen that act has changed since.
        if (look.Time <= _freshFrom) return;
        switch (look.Sight)
        {
            case Sight.Start:
                if (!_inAttempt) BeginAttempt(now);
                Tap(feed, now, look.Point, scale);
                return;
            case Sight.Upgrade:
                Upgrades++;
                Tap(feed, now, look.Point, scale);
                return;
            case Sight.Next:
            case Sight.Retry:
                Tap(feed, now, look.Point, scale);
                return;
            case Sight.Play:
                PlanStroke(index, look.Seen, scale, view);
                break;
            case Sight.Chest:
                PlanScribble(look.Area, scale, view);
                break;
            default:
                return;
        }
        if (_pathCount < 2) return;
        feed.Press(_path[0]);
        _act = Act.Stroke;
        _actStart = now;
    }

    private void End(double now)
    {
        _act = Act.None;
        _freshFrom = now;
    }

    private void Tap(InputFeed feed, double now, Vector2 point, float scale)
    {
        _tapPoint = point + Wobble(scale);
        feed.Press(_tapPoint);
        _act = Act.Tap;
        _actStart = now;
    }

    // ---- Bookkeeping: the referee's count, from the game as it is (it changes nothing the person does) ----

    private void BeginAttempt(double now)
    {
        int level = LevelNumber();
        // Level numbers start at 1, so the first attempt never counts on from the 0 it starts with.
        _attemptNumber = level == _attemptLevel ? _attemptNumber + 1 : 1;
        _attemptLevel = level;
        _attemptStrokes = 0;
        _attemptVolleys = 0;
        _attemptStart = now;
        _inAttempt = true;
    }

    private void Tally(double now)
    {
        if (!_inAttempt || _hud == null) return;
        bool won = _hud.winPanel?.ActiveInHierarchy == true;
        if (!won && _hud.failedPanel?.ActiveInHierarchy != true) return;
        _inAttempt = false;
        var result = new PersonResult(_attemptLevel, _attemptNumber, won, _attemptStrokes, _attemptVolleys, now - _attemptStart);
        _results.Add(result);
        string seconds = result.Seconds.ToString("F1", CultureInfo.InvariantCulture);
        _scene.Log.Info(won
            ? $"person: level {result.Level} won after {result.Strokes} strokes (attempt {result.Attempt}, {seconds} s); next"
            : $"person: level {result.Level} failed after {result.Strokes} strokes (attempt {result.Attempt}, {seconds} s); retry");
    }

    private int LevelNumber() => _levels.IsAlive() ? _levels.levelNum : 0;

    // ---- Looking ----

    private void Refresh()
    {
        if (!_hud.IsAlive()) _hud = _scene.FindObjectOfType<MainPanel>(includeInactive: true);
        if (!_pool.IsAlive()) _pool = _scene.FindObjectOfType<PoolController>(includeInactive: true);
        if (!_levels.IsAlive()) _levels = _scene.FindObjectOfType<LevelController>(includeInactive: true);
        _cameras ??= _scene.FindSystem<RenderRegistry>();
        if (!_hand.IsAlive())
        {
            _hand = _scene.FindObjectOfType<HandController>(includeInactive: true);
            _roster = _scene.FindObjectOfType<EnemysManager>(includeInactive: true);
            _chest = _hand?.chest?.GameObject.GetComponentInChildren<ChestController>(includeInactive: true);
            _chestBox = _chest?.GetComponent<BoxCollider>();
        }
        if (!ReferenceEquals(_roster, _enemiesOf)) ListEnemies();
    }

    // The roster's enemies, once per layout: its children stay as they are while it lives.
    private void ListEnemies()
    {
        Array.Clear(_enemies);
        _enemyCount = 0;
        _enemiesOf = _roster;
        if (!_roster.IsAlive()) return;
        Transform roster = _roster.Transform;
        for (int i = 0; i < roster.ChildCount && _enemyCount < MaxEnemies; i++)
            if (roster.GetChild(i).GameObject.GetComponent<EnemyController>() is { } enemy) _enemies[_enemyCount++] = enemy;
    }

    // Keeps what the screen shows now (drawn at the end of the last frame), at most every LookSpacing seconds.
    private void LookAt(double now, long frame, Vector2 view)
    {
        if (_lookNewest >= 0 && now - _looks[_lookNewest].Time < LookSpacing) return;
        int index = (_lookNewest + 1) % LookCount;
        _lookNewest = index;
        _lookTotal = Math.Min(_lookTotal + 1, LookCount);
        ref Look look = ref _looks[index];
        look = default;
        look.Time = now;
        // Before the first frame nothing has been drawn.
        look.Sight = frame > 0 ? See(index, view, ref look) : Sight.Nothing;
    }

    private Sight See(int index, Vector2 view, ref Look look)
    {
        MainPanel? hud = _hud;
        if (hud == null) return Sight.Nothing;
        if (hud.winPanel?.ActiveInHierarchy == true)
        {
            if (hud.coinTweenPanel?.AnyCoinInFlight == true) return Sight.Nothing;
            return ButtonAt(hud.winPanel.GetComponent<WinPanel>()?.NextBtn, ref look) ? Sight.Next : Sight.Nothing;
        }
        if (hud.failedPanel?.ActiveInHierarchy == true)
            return ButtonAt(hud.failedPanel.GetComponent<FailedPanel>()?.RetryBtn, ref look) ? Sight.Retry : Sight.Nothing;
        if (hud.TapToStart?.ActiveInHierarchy == true)
        {
            if (PayableUpgrade(hud, ref look)) return Sight.Upgrade;
            look.Point = new Vector2((ScreenFit.minRangeX + ScreenFit.maxRangeX) * 0.5f, (ScreenFit.minRangeY + ScreenFit.maxRangeY) * 0.5f);
            return Sight.Start;
        }
        if (hud.drawPanel?.ActiveInHierarchy != true || !GaugeFull(hud)) return Sight.Nothing;
        if (_cameras?.MainCamera is not { } camera) return Sight.Nothing;
        if (_chest != null && _chest.healthLine is { FillAmount: > 0f } bar && bar.GameObject.ActiveInHierarchy)
        {
            if (!ChestArea(camera, view, out look.Area)) return Sight.Nothing;
            return Sight.Chest;
        }
        look.Seen = SeeEnemies(camera, view, index * MostTargets);
        return look.Seen > 0 ? Sight.Play : Sight.Nothing;
    }

    private static bool ButtonAt(GameObject? button, ref Look look)
    {
        if (button is not { ActiveInHierarchy: true } || button.GetComponent<RectTransform>() is not { } rect) return false;
        look.Point = rect.ScreenRect.Center;
        return true;
    }

    private static bool GaugeFull(MainPanel hud) =>
        hud.arrowAmount is { ActiveInHierarchy: true } gauge && gauge.GetComponent<Image>() is { } fill && fill.FillAmount >= 0.999f;

    // The cheaper of the upgrade buttons that shows, is not greyed and whose price label the money label covers.
    private static bool PayableUpgrade(MainPanel hud, ref Look look)
    {
        if (!Number(hud.MoneyText, out int money)) return false;
        bool amount = Price(hud.amountUpBtn, hud.grayBtn1, money, out int amountPrice, out Vector2 amountAt);
        bool damage = Price(hud.damageUpBtn, hud.grayBtn1, money, out int damagePrice, out Vector2 damageAt);
        if (amount && (!damage || amountPrice <= damagePrice)) look.Point = amountAt;
        else if (damage) look.Point = damageAt;
        else return false;
        return true;
    }

    private static bool Price(GameObject? button, Sprite? grey, int money, out int price, out Vector2 at)
    {
        price = 0;
        at = default;
        if (button is not { ActiveInHierarchy: true } || button.GetComponent<RectTransform>() is not { } rect) return false;
        if (button.GetComponent<Image>() is { } look && grey != null && ReferenceEquals(look.Sprite, grey)) return false;
        if (!Number(button.Transform.Find("Up/NeedMoney")?.GameObject.GetComponent<Label>(), out price) || price > money) return false;
        at = rect.ScreenRect.Center;
        return true;
    }

    private static bool Number(Label? label, out int value)
    {
        value = 0;
        return label?.Text is { } text && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    // The bodies of the living enemies of the stage being fought that show on the screen, the three lowest first.
    private int SeeEnemies(Camera camera, Vector2 view, int first)
    {
        if (_hand == null) return 0;
        int stage = _hand.CurrentStage;
        int seen = 0;
        for (int i = 0; i < _enemyCount; i++)
        {
            EnemyController? enemy = _enemies[i];
            if (!enemy.IsAlive() || !enemy.isLiving || enemy.stage != stage || enemy.head == null || enemy.hips == null) continue;
            if (EnemiesSection.ScreenOf(camera, enemy.hips.Position) is not { } hips
                || EnemiesSection.ScreenOf(camera, enemy.head.Position) is not { } head) continue;
            Vector2 body = Vector2.Lerp(hips, head, BodyShare);
            if (body.X < 0f || body.Y < 0f || body.X > view.X || body.Y > view.Y) continue;
            // Insert by height on the screen, keeping the lowest MostTargets.
            int at = seen;
            while (at > 0 && _seen[first + at - 1].Y > body.Y)
            {
                if (at < MostTargets) _seen[first + at] = _seen[first + at - 1];
                at--;
            }
            if (at < MostTargets) _seen[first + at] = body;
            if (seen < MostTargets) seen++;
        }
        return seen;
    }

    // The chest's box as it shows on the screen, inside the view.
    private bool ChestArea(Camera camera, Vector2 view, out Rect area)
    {
        area = default;
        if (_chestBox == null) return false;
        Transform t = _chestBox.Transform;
        Vector3 half = _chestBox.Size * 0.5f;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            if (EnemiesSection.ScreenOf(camera, t.TransformPoint(_chestBox.Center + corner)) is not { } s) return false;
            minX = MathF.Min(minX, s.X);
            maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y);
            maxY = MathF.Max(maxY, s.Y);
        }
        minX = MathF.Max(minX, 0f);
        minY = MathF.Max(minY, 0f);
        maxX = MathF.Min(maxX, view.X);
        maxY = MathF.Min(maxY, view.Y);
        if (maxX <= minX || maxY <= minY) return false;
        area = new Rect(minX, minY, maxX - minX, maxY - minY);
        return true;
    }

    // The newest look taken at or before `time`, or -1.
    private int LookBefore(double time)
    {
        for (int k = 0; k < _lookTotal; k++)
        {
            int index = (_lookNewest - k + LookCount) % LookCount;
            if (_looks[index].Time <= time) return index;
        }
        return -1;
    }

    // ---- Drawing ----

    private void PlanStroke(int index, int seen, float scale, Vector2 view)
    {
        int first = index * MostTargets;
        // Across the screen: ordered by x, drawn from a side picked at random.
        Span<Vector2> bodies = stackalloc Vector2[MostTargets];
        for (int i = 0; i < seen; i++) bodies[i] = _seen[first + i];
        bodies[..seen].Sort(static (a, b) => a.X.CompareTo(b.X));
        bool fromRight = _random.Value < 0.5f;
        if (fromRight) bodies[..seen].Reverse();
        for (int i = 0; i < seen; i++) bodies[i] += Wobble(scale);

        Vector2 sideways = new(fromRight ? -1f : 1f, 0f);
        Vector2 inward = seen > 1 ? Direction(bodies[0], bodies[1], sideways) : sideways;
        Vector2 onward = seen > 1 ? Direction(bodies[seen - 2], bodies[seen - 1], sideways) : sideways;
        _pathCount = 0;
        Add(bodies[0] - inward * Lead(scale), view);
        for (int i = 0; i < seen; i++) Add(bodies[i], view);
        Add(bodies[seen - 1] + onward * Lead(scale), view);
        Measure();
    }

    // A zigzag from one side of the chest to the other and back, top to bottom, inside its middle.
    private void PlanScribble(Rect area, float scale, Vector2 view)
    {
        float left = area.X + area.Width * 0.15f, right = area.XMax - area.Width * 0.15f;
        float top = area.YMax - area.Height * 0.15f, bottom = area.Y + area.Height * 0.15f;
        bool fromRight = _random.Value < 0.5f;
        _pathCount = 0;
        for (int row = 0; row < ScribbleRows; row++)
        {
            bool right0 = (row % 2 == 0) == fromRight;
            float y = top + (bottom - top) * row / (ScribbleRows - 1);
            Add(new Vector2(right0 ? right : left, y) + Wobble(scale), view);
        }
        Measure();
    }

    private float Lead(float scale) => LeadPixels * scale * _random.Range(0.75f, 1.25f);

    private static Vector2 Direction(Vector2 from, Vector2 to, Vector2 otherwise)
    {
        Vector2 d = to - from;
        float length = d.Length();
        return length > 1f ? d / length : otherwise;
    }

    private void Add(Vector2 p, Vector2 view)
    {
        if (_pathCount >= MaxPath) return;
        _path[_pathCount++] = Vector2.Clamp(p, Vector2.One, view - Vector2.One);
    }

    private void Measure()
    {
        _pathLength = 0f;
        for (int i = 1; i < _pathCount; i++) _pathLength += Vector2.Distance(_path[i - 1], _path[i]);
    }

    private Vector2 PointAlong(float distance)
    {
        for (int i = 1; i < _pathCount; i++)
        {
            float segment = Vector2.Distance(_path[i - 1], _path[i]);
            if (distance <= segment) return segment > 0f ? Vector2.Lerp(_path[i - 1], _path[i], distance / segment) : _path[i];
            distance -= segment;
        }
        return _path[_pathCount - 1];
    }

    // A point in a disc of WobblePixels, evenly spread.
    private Vector2 Wobble(float scale)
    {
        float angle = _random.Range(0f, MathF.Tau);
        float radius = WobblePixels * scale * MathF.Sqrt(_random.Value);
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
    }
}
