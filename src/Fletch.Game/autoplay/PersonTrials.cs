using System.Numerics;
using Fletch.Engine.Input;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Game.Core;
using Fletch.Game.Enemies;
using Fletch.Game.Report;
using Fletch.Game.Shooting;
using Fletch.Game.UI;

namespace Fletch.Game.Autoplay;

/// <summary>How a level, or an attempt at it, ended.</summary>
public enum Outcome
{
    Won,
    Failed,
    /// <summary>Neither won nor failed within <see cref="PersonTrials.AttemptCapSeconds"/>: a state that strands the player.</summary>
    Stuck,
}

/// <summary>A level as one player played it: its attempts (retries counted), strokes, volleys and unscaled seconds over all of them.</summary>
public readonly record struct LevelFigure(int Level, int Attempts, int Strokes, int Volleys, double Seconds, Outcome Outcome);

/// <summary>One enemy at the start of its stage: how far inside the drawing band its head, body and feet show.</summary>
/// <param name="Margin">The least distance inside the band of the three points, pixels of a 1080-wide view; below 0 is outside.</param>
public readonly record struct StageStart(int Layout, int Stage, string Enemy, bool BodyInside, bool WhollyInside, float Margin);

/// <summary>A straight stroke across a standing runner's body: the arrows it laid and whether one of them hit the runner.</summary>
/// <param name="Offset">Where along the stroke the laying started, pixels of a 1080-wide view before the usual start.</param>
/// <param name="InBand">Whether the body showed inside the drawing band (outside it no stroke lays anything).</param>
public readonly record struct BodyStroke(int Layout, string Enemy, float Offset, bool InBand, int Laid, bool Hit);

/// <summary>
/// The figures the levels are tuned by, each played in a <see cref="TrialGame"/>: the person's first attempt at a
/// level, the person through the first loop, the bot's first attempts, where each stage's enemies show when it starts,
/// and whether a straight stroke through a standing runner lays an arrow on it. Each trial runs on the calling thread;
/// trials on other threads do not disturb it.
/// </summary>
public static class PersonTrials
{
    /// <summary>Unscaled seconds an attempt may last before it counts as <see cref="Outcome.Stuck"/>.</summary>
    public const double AttemptCapSeconds = 300;

    /// <summary>Attempts at one level before a loop gives up on it (as failed).</summary>
    public const int MostAttempts = 12;

    /// <summary>The person's first attempt at <paramref name="level"/> from a fresh game; stuck after <paramref name="cap"/> unscaled seconds.</summary>
    public static LevelFigure FirstAttempt(int width, int height, int seed, int level = 1, string? levels = null, double cap = AttemptCapSeconds)
    {
        using TrialGame game = TrialGame.Start(width, height, seed, level, levels);
        var person = new PersonPlayer(game.Scene, seed);
        game.Until(() => person.Results.Count > 0 || person.AttemptSeconds(game.Seconds) > cap, cap + 60, person);
        if (person.Results.Count > 0)
        {
            PersonResult r = person.Results[0];
            return new LevelFigure(r.Level, 1, r.Strokes, r.Volleys, r.Seconds, r.Won ? Outcome.Won : Outcome.Failed);
        }
        return new LevelFigure(game.Levels.levelNum, 1, person.AttemptStrokes, person.AttemptVolleys, person.AttemptSeconds(game.Seconds), Outcome.Stuck);
    }

    /// <summary>
    /// The person from a fresh game through levels 1 to <paramref name="lastLevel"/> in a row, buying what it can pay:
    /// one figure per level reached. It stops at a level it could not win (an attempt stuck for <paramref name="cap"/>
    /// unscaled seconds, or <see cref="MostAttempts"/> fails).
    /// </summary>
    public static IReadOnlyList<LevelFigure> Loop(int width, int height, int seed, int lastLevel = 6, string? levels = null, double cap = AttemptCapSeconds)
    {
        using TrialGame game = TrialGame.Start(width, height, seed, 1, levels);
        var person = new PersonPlayer(game.Scene, seed);
        var figures = new List<LevelFigure>();
        for (int level = 1; level <= lastLevel; level++)
        {
            int first = person.Results.Count;
            bool stuck = false;
            game.Until(() =>
            {
                if (game.Levels.levelNum > level) return true;
                if (person.AttemptSeconds(game.Seconds) > cap) return stuck = true;
                return person.Results.Count - first >= MostAttempts && !person.InAttempt;
            }, (cap + 60) * MostAttempts, person);

            int attempts = 0, strokes = 0, volleys = 0;
            double seconds = 0;
            bool won = false;
            for (int i = first; i < person.Results.Count; i++)
            {
                PersonResult r = person.Results[i];
                attempts++;
                strokes += r.Strokes;
                volleys += r.Volleys;
                seconds += r.Seconds;
                won |= r.Won;
            }
            if (stuck || person.InAttempt)
            {
                attempts++;
                strokes += person.AttemptStrokes;
                volleys += person.AttemptVolleys;
                seconds += person.AttemptSeconds(game.Seconds);
            }
            Outcome outcome = won ? Outcome.Won : stuck ? Outcome.Stuck : Outcome.Failed;
            figures.Add(new LevelFigure(level, attempts, strokes, volleys, seconds, outcome));
            if (outcome != Outcome.Won) break;
        }
        return figures;
    }

    /// <summary>The bot's first attempt at <paramref name="level"/> from a fresh game (it buys nothing).</summary>
    public static LevelFigure BotFirstAttempt(int width, int height, int level, int seed = 0, string? levels = null)
    {
        using TrialGame game = TrialGame.Start(width, height, seed, level, levels);
        var bot = new AutoPlayer(game.Scene, buyUpgrades: false);
        game.Until(() => game.WinShows || game.FailShows, AttemptCapSeconds, bot);
        Outcome outcome = game.WinShows ? Outcome.Won : game.FailShows ? Outcome.Failed : Outcome.Stuck;
        return new LevelFigure(level, 1, bot.Strokes, bot.Strokes - bot.EmptyStrokes, game.Seconds, outcome);
    }

    /// <summary>
    /// Where every enemy of each stage of <paramref name="layout"/> shows when its stage starts: stage 1 on the start
    /// screen, each later one on the frame the rig lands at its stand (the stage before cleared by killing its enemies).
    /// </summary>
    public static IReadOnlyList<StageStart> StageStarts(int width, int height, int layout, string? levels = null)
    {
        using TrialGame game = TrialGame.Start(width, height, 0, layout, levels);
        // The start screen as a player first sees it, the view settled.
        game.Until(static () => false, 0.5);
        var starts = new List<StageStart>();
        HandController hand = game.Scene.FindObjectOfType<HandController>(includeInactive: true) ?? throw new InvalidOperationException("no hand");
        EnemysManager roster = game.Scene.FindObjectOfType<EnemysManager>(includeInactive: true) ?? throw new InvalidOperationException("no roster");
        PoolController pool = game.Scene.FindObjectOfType<PoolController>(includeInactive: true) ?? throw new InvalidOperationException("no arrow pool");
        for (int stage = 1; stage <= hand.maxStage; stage++)
        {
            if (stage > 1)
            {
                foreach (EnemyController enemy in Enemies(roster))
                {
                    if (!enemy.isLiving || enemy.stage != stage - 1) continue;
                    enemy.health = 0;
                    enemy.Dead();
                }
                // Control comes back on the frame the rig lands.
                if (!game.Until(() => hand.CurrentStage == stage && !pool.notShowDraw, 30)) break;
            }
            Camera? camera = game.Scene.FindSystem<RenderRegistry>()?.MainCamera;
            if (camera == null) break;
            foreach (EnemyController enemy in Enemies(roster))
                if (enemy.stage == stage) starts.Add(Where(layout, stage, enemy, camera, width));
        }
        return starts;
    }

    private static StageStart Where(int layout, int stage, EnemyController enemy, Camera camera, int width)
    {
        float scale = width / PoolController.LayReferenceWidth;
        Vector2? head = enemy.head == null ? null : EnemiesSection.ScreenOf(camera, enemy.head.Position);
        Vector2? hips = enemy.hips == null ? null : EnemiesSection.ScreenOf(camera, enemy.hips.Position);
        Vector2? feet = enemy.Character is { } character ? EnemiesSection.ScreenOf(camera, character.Position) : null;
        string name = enemy.Root?.Name ?? enemy.Name;
        if (head is not { } h || hips is not { } p || feet is not { } f) return new StageStart(layout, stage, name, false, false, float.NegativeInfinity);
        Vector2 body = Vector2.Lerp(p, h, PersonPlayer.BodyShare);
        float bodyMargin = Margin(body);
        float margin = MathF.Min(bodyMargin, MathF.Min(Margin(h), Margin(f)));
        return new StageStart(layout, stage, name, bodyMargin >= 0f, margin >= 0f, margin / scale);
    }

    // How far inside the drawing band a screen point lies, in screen pixels; below 0 outside.
    private static float Margin(Vector2 p) =>
        MathF.Min(MathF.Min(p.X - ScreenFit.minRangeX, ScreenFit.maxRangeX - p.X), MathF.Min(p.Y - ScreenFit.minRangeY, ScreenFit.maxRangeY - p.Y));

    private static IEnumerable<EnemyController> Enemies(EnemysManager roster)
    {
        foreach (Transform child in roster.Transform.Children)
            if (child.GameObject.GetComponent<EnemyController>() is { } enemy) yield return enemy;
    }

    /// <summary>Pixels of a 1080-wide view a straight stroke starts before the body and ends beyond it.</summary>
    public const float StraightLead = 150f;

    /// <summary>
    /// Straight strokes across each standing runner of stage 1 of <paramref name="layout"/>: left to right through its
    /// body, at the person's speed, at <paramref name="offsets"/> starting points spread over one laying step (so every
    /// place the arrows can fall along it). The runners stand: the level is never started, only the drawing is
    /// switched on. Each stroke's volley flies, and the level is loaded afresh before the next.
    /// </summary>
    public static IReadOnlyList<BodyStroke> StraightStrokes(int width, int height, int layout, int offsets = 8, string? levels = null)
    {
        using TrialGame game = TrialGame.Start(width, height, 0, layout, levels);
        game.Step();
        float scale = width / PoolController.LayReferenceWidth;
        // One laying step at the person's speed: the first frame more than 50 pixels on, at 60 frames a second.
        float step = MathF.Ceiling(PoolController.LayDistance / (PersonPlayer.StrokeSpeed / 60f) + 1e-3f) * (PersonPlayer.StrokeSpeed / 60f);
        var strokes = new List<BodyStroke>();
        var names = new List<string>();
        foreach (EnemyController enemy in Enemies(Roster(game)))
            if (enemy.stage == 1 && enemy.enemyType != EnemyType.Boss) names.Add(enemy.Root?.Name ?? enemy.Name);
        bool fresh = true;
        foreach (string name in names)
        {
            for (int k = 0; k < offsets; k++)
            {
                if (!fresh)
                {
                    game.Levels.RestartLevel();
                    game.Hud.InitMainUI();
                    game.Step();
                }
                fresh = false;
                EnemyController? target = null;
                foreach (EnemyController enemy in Enemies(Roster(game)))
                    if ((enemy.Root?.Name ?? enemy.Name) == name) target = enemy;
                if (target?.head == null || target.hips == null) continue;
                PoolController pool = game.Scene.FindObjectOfType<PoolController>(includeInactive: true)!;
                GameManager flow = game.Scene.FindObjectOfType<GameManager>(includeInactive: true)!;
                // Drawing on, the level not started: a release with nothing selected switches the drawing on, and a
                // started flag keeps the press from starting the runners.
                flow.isGameStart = true;
                var tap = new StraightStroke(pool, BandCorner(), BandCorner(), 0f);
                game.Until(() => tap.Done, 1, tap);
                game.Step();

                Camera camera = game.Scene.FindSystem<RenderRegistry>()!.MainCamera!;
                Vector2 body = Vector2.Lerp(EnemiesSection.ScreenOf(camera, target.hips.Position)!.Value,
                    EnemiesSection.ScreenOf(camera, target.head.Position)!.Value, PersonPlayer.BodyShare);
                float offset = step * k / offsets;
                var from = new Vector2(body.X - (StraightLead + offset) * scale, body.Y);
                var to = new Vector2(body.X + StraightLead * scale, body.Y);
                int health = target.health;
                var stroke = new StraightStroke(pool, from, to, PersonPlayer.StrokeSpeed * scale);
                game.Until(() => stroke.Done, 5, stroke);
                int laid = stroke.Laid;
                // The launch is 0.6 s after the last arrow shows; a flight reaches the stand's runners well within a second more.
                game.Until(() => target.health < health, 2.5);
                strokes.Add(new BodyStroke(layout, name, offset, !ScreenFit.IsOutsideDrawingArea(body), laid, target.health < health));
                // The next stroke lays nothing before this volley's refill is over.
                game.Until(() => !pool.isShoot, 5);
            }
        }
        return strokes;
    }

    private static EnemysManager Roster(TrialGame game) =>
        game.Scene.FindObjectOfType<EnemysManager>(includeInactive: true) ?? throw new InvalidOperationException("no roster");

    // A point inside the band away from the runners: its bottom-left corner.
    private static Vector2 BandCorner() => new(ScreenFit.minRangeX + 4, ScreenFit.minRangeY + 4);

    /// <summary>A straight stroke from one point to another at a speed (0: a tap), by unscaled time, as the person draws.</summary>
    private sealed class StraightStroke(PoolController pool, Vector2 from, Vector2 to, float speed) : IInputDriver
    {
        private int _step;
        private double _start;

        public bool Done { get; private set; }

        /// <summary>Arrows laid when it was released.</summary>
        public int Laid { get; private set; }

        public void Feed(InputFeed feed)
        {
            switch (_step)
            {
                case 0:
                    feed.Press(from);
                    _start = feed.UnscaledTime;
                    _step = 1;
                    return;
                case 1:
                    float length = Vector2.Distance(from, to);
                    float along = speed <= 0f ? length : speed * (float)(feed.UnscaledTime - _start);
                    if (along >= length)
                    {
                        feed.Move(to);
                        _step = 2;
                    }
                    else
                    {
                        feed.Move(Vector2.Lerp(from, to, along / length));
                    }
                    return;
                case 2:
                    Laid = pool.LaidCount;
                    feed.Release();
                    _step = 3;
                    return;
                default:
                    Done = true;
                    return;
            }
        }
    }
}
