using System.Numerics;
using Fletch.Engine.Input;
using Fletch.Engine.Navigation;
using Fletch.Engine.Physics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Economy;
using Fletch.Game.Enemies;
using Fletch.Game.Shooting;
using Fletch.Game.UI;

namespace Fletch.Game.Autoplay;

/// <summary>
/// The bot of <c>--autoplay</c>: a finger on the input seam. It looks at the screen the way a player does (where the
/// enemies, the chest and the buttons show, whether a panel is up, whether the gauge is full) and acts only by
/// pressing, moving and releasing the pointer: a tap starts the level, strokes lay arrows on the current stage's
/// living enemies (on the chest once it is hittable), it waits for the refill and a settled view between volleys,
/// and it presses the next button after a win (once the payout has landed) and the retry button after a failure.
/// With <see cref="BuyUpgrades"/> it taps the upgrade buttons it can afford before starting.
/// </summary>
/// <remarks>
/// <para>Aiming: an arrow is laid where the pointer is on the first frame it lies more than 50 pixels from the last
/// laid point (a distance the pool keeps across strokes, so the bot keeps it too), and flies along the camera's ray
/// through that point. The bot jumps the pointer from aim point to aim point, one a frame, so every arrow lies on its
/// point; it skips points too near the last laid one, and where none is far enough it first lays one arrow off the
/// enemies to get clear. Arrows leave 0.6 s plus a frame per arrow after the release, so it aims where a runner will
/// be then, never beyond the point it runs to. It aims at the body before the head: the body is the bigger target.</para>
/// <para>Between frames it keeps references to the managers and the current layout's hand, roster and chest, looked up
/// again only when a restart has destroyed them; a frame of play allocates nothing.</para>
/// </remarks>
public sealed class AutoPlayer : IInputDriver
{
    /// <summary>
    /// How far from the last laid point the bot puts the next one, in pixels of a 1080-wide view as the pool counts
    /// its 50: those and a margin.
    /// </summary>
    public const float ReferenceSpacing = PoolController.LayDistance + 4f;

    /// <summary>Frames the view must hold still before the bot aims (the camera glides back after each volley).</summary>
    public const int SettleFrames = 3;

    private const int MaxStrokePoints = 64;

    // More than the level format allows a layout (100 enemies).
    private const int MaxTargets = 128;

    private readonly Scene _scene;
    private readonly Vector2[] _stroke = new Vector2[MaxStrokePoints];
    // What each point of the stroke aims at: an enemy's part, aimed again on the frame the point is laid; none for
    // the chest and for points laid only to get clear.
    private readonly EnemyController?[] _strokeEnemy = new EnemyController?[MaxStrokePoints];
    private readonly int[] _strokePart = new int[MaxStrokePoints];
    private readonly Target[] _targets = new Target[MaxTargets];

    private MainPanel? _hud;
    private PoolController? _pool;
    private GameManager? _flow;
    private HandController? _hand;
    private EnemysManager? _roster;
    private ChestController? _chest;
    private BoxCollider? _chestBox;
    private Camera? _camera;

    private Phase _phase;
    private int _strokeLength;
    private int _strokesAtStart;
    private int _strokeNext;
    private int _waitFrames;
    private Vector2 _lastLaid;
    private Vector2 _tapPoint;
    private bool _sawVolley;
    private int _stillFrames;
    private Vector3 _lastCameraPosition;
    private Quaternion _lastCameraRotation;

    public AutoPlayer(Scene scene, bool buyUpgrades)
    {
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        BuyUpgrades = buyUpgrades;
    }

    /// <summary>Whether the bot buys upgrades it can afford on the start screen.</summary>
    public bool BuyUpgrades { get; }

    /// <summary>Strokes released so far.</summary>
    public int Strokes { get; private set; }

    /// <summary>Strokes whose release fired nothing (every point within 50 pixels of the one laid before).</summary>
    public int EmptyStrokes { get; private set; }

    /// <summary>Taps on the next button so far.</summary>
    public int Wins { get; private set; }

    /// <summary>Taps on the retry button so far.</summary>
    public int Retries { get; private set; }

    private enum Phase
    {
        Looking,
        Stroking,
        Releasing,
        AwaitVolley,
        Tapping,
    }

    // The pool's laying distance and the bot's spacing in pixels of the view it plays in, read every frame.
    private float _layPixels = PoolController.LayDistance;
    private float Spacing => _layPixels * (ReferenceSpacing / PoolController.LayDistance);

    public void Feed(InputFeed feed)
    {
        ArgumentNullException.ThrowIfNull(feed);
        // A paused game waits for the player; the bot's finger stays where it is until the game carries on.
        if (_scene.Paused) return;
        _layPixels = PoolController.LayPixels(_scene.Input.ScreenSize.X);
        TrackView();
        switch (_phase)
        {
            case Phase.Stroking:
                Stroke(feed);
                return;
            case Phase.Releasing:
                feed.Release();
                Strokes++;
                _sawVolley = false;
                _phase = Phase.AwaitVolley;
                return;
            case Phase.Tapping:
                feed.Release(_tapPoint);
                _phase = Phase.Looking;
                _waitFrames = 2;
                return;
            case Phase.AwaitVolley:
                if (_pool.IsAlive() && _pool.isShoot) _sawVolley = true;
                // A stroke that laid nothing starts no volley; after a few frames the bot looks again.
                if ((_pool.IsAlive() && _pool.isShoot) || (!_sawVolley && _waitFrames++ < 3)) return;
                if (!_sawVolley) EmptyStrokes++;
                _waitFrames = 0;
                _phase = Phase.Looking;
                return;
        }
        if (_waitFrames > 0)
        {
            _waitFrames--;
            return;
        }
        Look(feed);
    }

    // Decides the next act from what the screen shows.
    private void Look(InputFeed feed)
    {
        Refresh();
        if (_hud == null) return;

        if (_hud.winPanel?.ActiveInHierarchy == true)
        {
            // The next button is pressed only once every coin of the payout has landed.
            if (_hud.coinTweenPanel?.AnyCoinInFlight == true) return;
            if (_hud.winPanel.GetComponent<WinPanel>()?.NextBtn is { } next && Tap(feed, next))
            {
                Wins++;
                _scene.Log.Info($"autoplay: level {LevelNumber()} won after {Strokes - _strokesAtStart} strokes; next");
            }
            return;
        }
        if (_hud.failedPanel?.ActiveInHierarchy == true)
        {
            if (_hud.failedPanel.GetComponent<FailedPanel>()?.RetryBtn is { } retry && Tap(feed, retry))
            {
                Retries++;
                _scene.Log.Info($"autoplay: level {LevelNumber()} failed after {Strokes - _strokesAtStart} strokes; retry");
            }
            return;
        }
        if (_flow == null || !_flow.isGameStart)
        {
            if (_hud.TapToStart?.ActiveInHierarchy != true) return;
            if (BuyUpgrades && TapAffordableUpgrade(feed)) return;
            _strokesAtStart = Strokes;
            StartTap(feed, BandCentre());
            return;
        }
        if (!_flow.isAddAction || !CanShoot()) return;
        if (!ViewSettled()) return;

        _strokeLength = 0;
        _strokeNext = 0;
        if (_chest != null && _chestBox is { Enabled: true } && _chest.health > 0) PlanChest();
        else PlanEnemies();
        if (_strokeLength == 0) return;
        _phase = Phase.Stroking;
        Stroke(feed);
    }

    private static int LevelNumber() => LevelController.IsNull ? 0 : LevelController.Instance!.levelNum;

    private bool CanShoot() =>
        _pool != null && _hand != null && _hand.isLiving && _hand.action != null && _pool.action != null
        && !_pool.isShoot && _pool.hasArrow && !_pool.notShowDraw && _pool.AvailableCount > 0;

    private void Stroke(InputFeed feed)
    {
        Vector2 p = _stroke[_strokeNext];
        // The enemies have moved on since the stroke was planned: aim again at the same part from what shows now.
        if (_strokeEnemy[_strokeNext] is { isLiving: true } enemy
            && ScreenOfLead(enemy, AimPart(enemy, _strokePart[_strokeNext]), LeadSeconds(_strokeLength, _strokeNext), out Vector2 now)
            && Vector2.Distance(now, _lastLaid) > Spacing)
            p = now;
        if (_strokeNext == 0) feed.Press(p);
        else feed.Move(p);
        if (Vector2.Distance(p, _lastLaid) > _layPixels) _lastLaid = p;
        _strokeNext++;
        if (_strokeNext >= _strokeLength) _phase = Phase.Releasing;
    }

    // Press now, release on the next frame at the same point.
    private bool Tap(InputFeed feed, GameObject button)
    {
        if (!button.ActiveInHierarchy || button.GetComponent<RectTransform>() is not { } rect) return false;
        StartTap(feed, rect.ScreenRect.Center);
        return true;
    }

    private void StartTap(InputFeed feed, Vector2 point)
    {
        _tapPoint = point;
        feed.Press(point);
        _phase = Phase.Tapping;
    }

    private bool TapAffordableUpgrade(InputFeed feed)
    {
        DataController? data = DataController.Instance;
        if (data == null) return false;
        int money = data.DataLoad(SettingKeys.Money);
        int damage = data.DataLoad(SettingKeys.Damage);
        int amount = data.DataLoad(SettingKeys.Amount);
        // More arrows first while they are cheaper: a bigger volley helps at every target.
        if (_hud!.amountUpBtn is { ActiveInHierarchy: true } more && money >= MainPanel.AmountPrice(amount)
            && MainPanel.AmountPrice(amount) <= MainPanel.DamagePrice(damage) && Tap(feed, more))
            return true;
        return _hud.damageUpBtn is { ActiveInHierarchy: true } dmg && money >= MainPanel.DamagePrice(damage) && Tap(feed, dmg);
    }

    private static Vector2 BandCentre() =>
        new((ScreenFit.minRangeX + ScreenFit.maxRangeX) * 0.5f, (ScreenFit.minRangeY + ScreenFit.maxRangeY) * 0.5f);

    private static bool InBand(Vector2 p) =>
        p.X >= ScreenFit.minRangeX + 1 && p.X <= ScreenFit.maxRangeX - 1 && p.Y >= ScreenFit.minRangeY + 1 && p.Y <= ScreenFit.maxRangeY - 1;

    // The camera glides back after a volley and jumps with the rig between stages; aim only at a still view.
    private void TrackView()
    {
        if (!_camera.IsAlive() || !_camera.GameObject.ActiveInHierarchy)
        {
            _stillFrames = 0;
            return;
        }
        Vector3 position = _camera.Transform.Position;
        Quaternion rotation = _camera.Transform.Rotation;
        bool still = Vector3.DistanceSquared(position, _lastCameraPosition) < 1e-10f && MathF.Abs(Quaternion.Dot(rotation, _lastCameraRotation)) > 1f - 1e-7f;
        _stillFrames = still ? _stillFrames + 1 : 0;
        _lastCameraPosition = position;
        _lastCameraRotation = rotation;
    }

    private bool ViewSettled() => _stillFrames >= SettleFrames;

    private void Refresh()
    {
        if (!_hud.IsAlive()) _hud = _scene.FindObjectOfType<MainPanel>(includeInactive: true);
        if (!_pool.IsAlive()) _pool = _scene.FindObjectOfType<PoolController>(includeInactive: true);
        if (!_flow.IsAlive()) _flow = _scene.FindObjectOfType<GameManager>(includeInactive: true);
        if (!_hand.IsAlive())
        {
            _hand = _scene.FindObjectOfType<HandController>(includeInactive: true);
            _roster = _scene.FindObjectOfType<EnemysManager>(includeInactive: true);
            _chest = _hand?.chest?.GameObject.GetComponentInChildren<ChestController>(includeInactive: true);
            _chestBox = _chest?.GetComponent<BoxCollider>();
            _camera = _hand?.cam?.GameObject.GetComponent<Camera>();
        }
    }

    // ---- Aiming at enemies ----

    private struct Target
    {
        public EnemyController Enemy;
        public int Needed;
        public int Given;
        public float Threat;
    }

    private void PlanEnemies()
    {
        if (_roster == null || _camera == null || _hand == null) return;
        int stage = _hand.CurrentStage;
        int damage = Math.Max(1, DataController.Instance?.DataLoad(SettingKeys.Damage) ?? 1);
        Vector3 handPoint = _hand.ArrivePoint?.Position ?? _hand.Transform.Position;
        int count = 0;
        Transform roster = _roster.Transform;
        for (int i = 0; i < roster.ChildCount && count < _targets.Length; i++)
        {
            if (roster.GetChild(i).GameObject.GetComponent<EnemyController>() is not { isLiving: true } enemy || enemy.stage != stage) continue;
            if (enemy.head == null || enemy.hips == null) continue;
            Vector3 at = enemy.hips.Position;
            _targets[count++] = new Target
            {
                Enemy = enemy,
                // One arrow more than its health needs: some miss.
                Needed = (enemy.health + damage - 1) / damage + 1,
                Threat = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(handPoint.X, handPoint.Z)),
            };
        }
        if (count == 0) return;
        // Nearest to the hand first: they are the ones about to strike.
        _targets.AsSpan(0, count).Sort(static (a, b) => a.Threat.CompareTo(b.Threat));

        int budget = Math.Min(_pool!.AvailableCount, MaxStrokePoints - 1);
        // Leads are worked out for a stroke as long as the budget; a shorter one only leads a little more.
        float leadSeconds = LeadSeconds(budget);
        Vector2 last = _lastLaid;
        bool progress = true;
        for (int round = 0; progress && _strokeLength < budget; round++)
        {
            progress = false;
            for (int i = 0; i < count && _strokeLength < budget; i++)
            {
                ref Target t = ref _targets[i];
                if (t.Given >= t.Needed) continue;
                // After a failure the bot tries the parts in another order: the same strokes would fail the same way.
                int first = round + Retries;
                if (!TryAimAt(t.Enemy, leadSeconds, last, first, out Vector2 point, out int part))
                {
                    if (!TryDetour(last, t.Enemy, leadSeconds, out Vector2 detour) || _strokeLength + 1 >= budget) continue;
                    Add(detour, ref last);
                    if (!TryAimAt(t.Enemy, leadSeconds, last, first, out point, out part)) continue;
                }
                Add(point, ref last, t.Enemy, part);
                t.Given++;
                progress = true;
            }
        }
        // A stroke of detours alone is no stroke.
        int real = 0;
        for (int i = 0; i < count; i++) real += _targets[i].Given;
        if (real == 0) _strokeLength = 0;
        for (int i = 0; i < count; i++) _targets[i] = default;
    }

    private void Add(Vector2 point, ref Vector2 last, EnemyController? enemy = null, int part = 0)
    {
        _strokeEnemy[_strokeLength] = enemy;
        _strokePart[_strokeLength] = part;
        _stroke[_strokeLength++] = point;
        last = point;
    }

    // Game seconds from the frame of point `laid` of a stroke of n points until it is airborne: the rest of the
    // stroke, the release, a frame per arrow, then 0.6 s.
    private float LeadSeconds(int n, int laid = 0)
    {
        float frame = _scene.Clock.UnscaledDeltaTime * _scene.Clock.TimeScale;
        if (frame <= 0f) frame = 1f / 60f;
        return (2 * n + 2 - laid) * frame + PoolController.LaunchDelay;
    }

    /// <summary>The body's parts the bot aims at, in the order it tries them (see <see cref="AimPart"/>).</summary>
    private const int AimParts = 4;

    // The trunk (biggest), the hips, the head, and last the legs: a body knocked far back may show only its legs in
    // the band, and a ray through the band's top still meets the floor beyond it.
    private static Vector3 AimPart(EnemyController enemy, int part)
    {
        Vector3 hips = enemy.hips!.Position;
        return (part % AimParts) switch
        {
            0 => Vector3.Lerp(hips, enemy.head!.Position, 0.45f),
            1 => hips,
            2 => enemy.head!.Position,
            _ => hips with { Y = hips.Y * 0.4f },
        };
    }

    private bool TryAimAt(EnemyController enemy, float leadSeconds, Vector2 last, int round, out Vector2 point, out int part)
    {
        for (int k = 0; k < AimParts; k++)
        {
            part = (round + k) % AimParts;
            if (ScreenOfLead(enemy, AimPart(enemy, part), leadSeconds, out point) && Vector2.Distance(point, last) > Spacing)
                return true;
        }
        point = default;
        part = 0;
        return false;
    }

    // Where a body part will show when the arrows reach it: a runner moves on along its path until it reaches its goal.
    private bool ScreenOfLead(EnemyController enemy, Vector3 part, float leadSeconds, out Vector2 point)
    {
        point = default;
        Vector3 lead = Vector3.Zero;
        if (!enemy.IsHurt && enemy.Character?.GameObject.GetComponent<NavAgent>() is { HasPath: true } agent)
        {
            Vector3 v = agent.Velocity;
            float speed = v.Length();
            if (speed > 1e-4f)
            {
                Vector3 camera = _camera!.Transform.Position;
                float t = leadSeconds + FlightSeconds(Vector3.Distance(camera, part) - PoolController.Depth);
                float run = MathF.Min(speed * t, agent.RemainingDistance);
                lead = v / speed * run;
            }
        }
        Vector3 s = _camera!.WorldToScreenPoint(part + lead);
        if (s.Z <= PoolController.Depth) return false;
        point = new Vector2(s.X, s.Y);
        return InBand(point);
    }

    // Seconds an arrow takes to fly a distance: its flight eases out (quintic) over 15 units in 2.5 s.
    private static float FlightSeconds(float distance)
    {
        float share = Math.Clamp(distance / PoolController.FlightDistance, 0f, 1f);
        return PoolController.FlightSeconds * (1f - MathF.Pow(1f - share, 0.2f));
    }

    // Where to lay one arrow first when every part of the target lies too near the last laid point: clear of both,
    // inside the band, below the target before beside it (below, an arrow meets the floor in front of the runner).
    // An instance field, made with the bot: a static one would be made at the first detour, in the middle of play.
    private readonly Vector2[] _detourDirections =
    [
        new(0f, -1f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f), new(1f, 0f), new(-1f, 0f),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0f, 1f),
    ];

    private bool TryDetour(Vector2 last, EnemyController enemy, float leadSeconds, out Vector2 detour)
    {
        detour = default;
        Vector2 aim = default;
        bool seen = false;
        for (int part = 0; part < AimParts && !seen; part++) seen = ScreenOfLead(enemy, AimPart(enemy, part), leadSeconds, out aim);
        if (!seen) return false;
        for (int ring = 1; ring <= 2; ring++)
        {
            foreach (Vector2 direction in _detourDirections)
            {
                Vector2 p = aim + direction * (Spacing * (0.6f + 0.6f * ring));
                if (InBand(p) && Vector2.Distance(p, last) > Spacing && Vector2.Distance(p, aim) > Spacing)
                {
                    detour = p;
                    return true;
                }
            }
        }
        return false;
    }

    // ---- Aiming at the chest ----

    private void PlanChest()
    {
        Rect? area = ChestScreenRect();
        if (area is not { } r) return;
        int budget = Math.Min(_pool!.AvailableCount, MaxStrokePoints);
        budget = Math.Min(budget, _chest!.health + 2);
        // A zigzag over the chest's face, rows and columns Spacing apart, from the corner farthest from the last point.
        int cols = Math.Max(1, (int)(r.Width / Spacing) + 1);
        int rows = Math.Max(1, (int)(r.Height / Spacing) + 1);
        float dx = cols > 1 ? r.Width / (cols - 1) : 0f;
        float dy = rows > 1 ? r.Height / (rows - 1) : 0f;
        Vector2 last = _lastLaid;
        bool fromTop = Vector2.Distance(new Vector2(r.X, r.Y + r.Height), last) > Vector2.Distance(new Vector2(r.X, r.Y), last);
        for (int pass = 0; pass < 2 && _strokeLength < budget; pass++)
        {
            for (int row = 0; row < rows && _strokeLength < budget; row++)
            {
                for (int c = 0; c < cols && _strokeLength < budget; c++)
                {
                    int col = row % 2 == 0 ? c : cols - 1 - c;
                    float y = fromTop ? r.Y + r.Height - row * dy : r.Y + row * dy;
                    var p = new Vector2(r.X + col * dx, y);
                    if (!InBand(p) || Vector2.Distance(p, last) <= Spacing) continue;
                    Add(p, ref last);
                }
            }
            fromTop = !fromTop;
        }
    }

    // The chest's trigger box as it shows on the screen, shrunk so that every point hits it.
    private Rect? ChestScreenRect()
    {
        if (_chestBox == null || _camera == null) return null;
        Transform t = _chestBox.Transform;
        Vector3 half = _chestBox.Size * 0.5f;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            Vector3 s = _camera.WorldToScreenPoint(t.TransformPoint(_chestBox.Center + corner));
            if (s.Z <= 0f) return null;
            minX = MathF.Min(minX, s.X);
            maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y);
            maxY = MathF.Max(maxY, s.Y);
        }
        // The box's silhouette is wider than its faces; keep to its middle.
        float w = maxX - minX, h = maxY - minY;
        minX += w * 0.25f;
        maxX -= w * 0.25f;
        minY += h * 0.25f;
        maxY -= h * 0.25f;
        minX = MathF.Max(minX, ScreenFit.minRangeX + 4);
        maxX = MathF.Min(maxX, ScreenFit.maxRangeX - 4);
        minY = MathF.Max(minY, ScreenFit.minRangeY + 4);
        maxY = MathF.Min(maxY, ScreenFit.maxRangeY - 4);
        if (maxX < minX || maxY < minY) return null;
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }
}
