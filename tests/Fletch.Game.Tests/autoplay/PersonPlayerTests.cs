/*
 * Plays trial games with a PersonPlayer as the input driver and checks its strokes and button
 * presses against what the screen showed a reaction time earlier. Start builds a game and wraps
 * the person in Traced, which lets the person fill the feed and then records the pointer. Strokes,
 * Body and DistanceToPath turn that record and the camera's view into pixel distances to assert
 * on. Tests that need a fixed layout write Level1.json into a temporary folder and pass the folder
 * to Start. Several tests rely on one seed giving one game, so that a run can be replayed and
 * compared.
 */
using System.Numerics;
using Fletch.Engine.Input;
using Fletch.Engine.Rendering;
using Fletch.Game.Autoplay;
using Fletch.Game.Core;
using Fletch.Game.Enemies;
using Fletch.Game.Report;
using Fletch.Game.Shooting;

namespace Fletch.Game.Tests.Autoplay;

/// <summary>The person of --autoplay person in the real game: what it sees, how late, how it draws, and what it presses.</summary>
public sealed class PersonPlayerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fletch-person-").FullName;

    /// <summary>
    /// Start adds to this list, because a test may run more than one game; Dispose ends them before
    /// it deletes the folder their levels came from.
    /// </summary>
    private readonly List<TrialGame> _games = new();

    public void Dispose()
    {
        foreach (TrialGame game in _games) game.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    // One stage; the chest a few hits from the stand.
    private string Level(string enemies, int chestHealth = 20)
    {
        // Overwrites any earlier Level1.json of this test and returns the folder, so the call can
        // stand directly as the levels argument of Start. The enemies text goes in unescaped and
        // must already be a comma-separated list of JSON objects.
        File.WriteAllText(Path.Combine(_dir, "Level1.json"),
            "{\"ground\": {\"size\": [8, 24], \"color\": \"#9BC46A\"}, \"deadAreaY\": -2, \"stands\": [[0, 0, 0]], \"enemies\": ["
            + enemies + "], \"chest\": {\"position\": [0, 0, 8], \"health\": " + chestHealth + "}}");
        return _dir;
    }

    /// <summary>The person, and every frame what it fed: where the pointer was and whether it was held.</summary>
    private sealed class Traced(PersonPlayer person) : IInputDriver
    {
        /// <summary>
        /// One entry for each fed frame, held or not, in time order, so the last entry is the
        /// latest frame and a press shows as a held entry after one that is not.
        /// </summary>
        public readonly List<(double Time, bool Held, Vector2 At)> Pointer = new();
        public PersonPlayer Person => person;
        public long Bytes { get; private set; }
        public bool CountBytes { get; set; }

        public void Feed(InputFeed feed)
        {
            // The counter is read directly around the person's own call. The entry added to
            // Pointer comes after the second reading, so growth of that list is not charged to the
            // person.
            long before = GC.GetAllocatedBytesForCurrentThread();
            person.Feed(feed);
            if (CountBytes) Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Pointer.Add((feed.UnscaledTime, feed.PointerHeld, feed.PointerPosition));
        }

        /// <summary>The strokes drawn: from each press to its release, the points held.</summary>
        public List<List<(double Time, Vector2 At)>> Strokes()
        {
            // Any press opens a list, a tap on a button included, so tests that want strokes alone
            // skip the first one. Held flags of no, yes, yes, no, yes give two lists, of two
            // points and of one. A press not yet released at the end is returned as far as it got.
            var strokes = new List<List<(double, Vector2)>>();
            List<(double, Vector2)>? current = null;
            bool held = false;
            foreach ((double time, bool h, Vector2 at) in Pointer)
            {
                if (h && !held) strokes.Add(current = new());
                // current cannot be null here: held starts out false, so the first held entry has
                // just created a list on the line before.
                if (h) current!.Add((time, at));
                held = h;
            }
            return strokes;
        }
    }

    /// <summary>
    /// The game and the person take the same seed, so one number fixes the whole run. The game is
    /// put on the disposal list before the person is built, so it is still disposed if that
    /// construction throws.
    /// </summary>
    private (TrialGame Game, Traced Person) Start(int width, int height, int seed, string? levels = null, int fps = 60, int level = 1, int money = 0)
    {
        TrialGame game = TrialGame.Start(width, height, seed, level, levels, fps, money);
        _games.Add(game);
        return (game, new Traced(new PersonPlayer(game.Scene, seed)));
    }

    /// <summary>
    /// Hips and head are projected first and mixed on the screen, BodyShare of the way from hips to
    /// head. It throws if either point has no place on the screen, so callers need the enemy in
    /// view.
    /// </summary>
    private static Vector2 Body(Camera camera, EnemyController enemy) =>
        Vector2.Lerp(EnemiesSection.ScreenOf(camera, enemy.hips!.Position)!.Value, EnemiesSection.ScreenOf(camera, enemy.head!.Position)!.Value, PersonPlayer.BodyShare);

    /// <summary>
    /// Shortest distance in pixels from p to the line through the stroke's points, not just to the
    /// points, since a fast stroke leaves wide gaps between frames. With fewer than two points it
    /// returns float.MaxValue, which fails an upper bound but passes a lower one.
    /// </summary>
    private static float DistanceToPath(List<(double Time, Vector2 At)> stroke, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 1; i < stroke.Count; i++)
        {
            Vector2 a = stroke[i - 1].At, b = stroke[i].At;
            Vector2 ab = b - a;
            // Clamping keeps the nearest point on the segment: from (0,0) to (10,0) with p at
            // (13,4), t is 1.3, becomes 1, and the distance is 5. A pointer that rested gives a
            // segment of no length, where the division would yield NaN, so t is 0.
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    /// <summary>
    /// Takes two runs: the first only finds when the gauge is full again, the second repeats it and
    /// moves the camera at a chosen offset from that moment. At +0.1 s the move comes too late to
    /// be seen, so the stroke must go to the old place; at -0.5 s it has been seen, so the stroke
    /// must go to the new one.
    /// </summary>
    [Theory]
    [InlineData(0.1, false)]
    [InlineData(-0.5, true)]
    public void WhatTheScreenShowed_AReactionTimeBeforeThePress_IsWhereItDraws(double shiftAfterFull, bool seesTheShift)
    {
        // The view rises some time before or after the gauge fills, moving the body down the screen, across a stroke:
        // the stroke drawn at the full gauge goes through where the body showed a reaction time before the press.
        var (game, traced) = Start(540, 960, 3, Level("{\"type\": \"Boss\", \"health\": 400, \"stage\": 1, \"position\": [0.2, 0, 5.5]}"));
        EnemyController boss = game.Scene.FindObjectOfType<EnemyController>()!;
        Camera camera = game.Scene.FindSystem<RenderRegistry>()!.MainCamera!;
        // The gauge has to drop to half before the wait for 0.999, or that wait could end at once
        // on the gauge that was full before the stroke.
        var fill = game.Hud.arrowAmount!.GetComponent<Fletch.Engine.UI.Image>()!;
        float wobble = PersonPlayer.WobblePixels * 540 / PoolController.LayReferenceWidth;
        var bodies = new List<(double Time, Vector2 At)>();
        // Captures the variables, not their values, so once game, traced, boss and camera are
        // reassigned below it drives the replay. The body is noted before the step, with the time
        // at which that view was showing.
        void Step()
        {
            bodies.Add((game.Seconds, Body(camera, boss)));
            game.Step(traced);
        }

        // The first stroke, then its refill.
        while (traced.Person.Strokes < 1 && game.Seconds < 30) Step();
        while (fill.FillAmount > 0.5f && game.Seconds < 30) Step();
        while (fill.FillAmount < 0.999f && game.Seconds < 30) Step();
        // The three waits share one limit of 30 seconds, so this catches whichever of them ran
        // out.
        Assert.True(game.Seconds < 30, "no refill");
        double full = game.Seconds;
        Vector2 unshifted = default;
        int strokes = traced.Person.Strokes;
        bool shifted = false;
        // Replayed with the same seed, the refill ends at the same time: a shift before it is made on the way there.
        var (again, replay) = Start(540, 960, 3, _dir);
        // Stops at the full gauge for +0.1, and half a second before it for -0.5. The 1e-9 absorbs
        // rounding in the summed frame times.
        again.Until(() => again.Seconds >= full + Math.Min(0, shiftAfterFull) - 1e-9, 60, replay);
        game = again;
        traced = replay;
        boss = again.Scene.FindObjectOfType<EnemyController>()!;
        camera = again.Scene.FindSystem<RenderRegistry>()!.MainCamera!;
        bodies.Clear();
        while (traced.Person.Strokes == strokes && game.Seconds < full + 2)
        {
            if (!shifted && game.Seconds >= full + shiftAfterFull - 1e-9)
            {
                // Taken before the camera moves, as the place a person who had seen the shift must
                // no longer aim at.
                unshifted = Body(camera, boss);
                camera.Transform.LocalPosition += new Vector3(0f, 0.6f, 0f);
                shifted = true;
            }
            bool wasHeld = traced.Pointer.Count > 0 && traced.Pointer[^1].Held;
            Step();
            // Leaves on the frame of the press, so the last pointer entry is the press and the
            // last body is the one showing at that moment.
            if (!wasHeld && traced.Pointer[^1].Held) break;
        }
        Assert.True(shifted);
        double pressed = traced.Pointer[^1].Time;
        Assert.True(pressed >= full + PersonPlayer.ReactionSeconds - 1e-9, $"pressed {pressed - full} s after the gauge filled");
        Vector2 seen = bodies.Last(b => b.Time <= pressed - PersonPlayer.ReactionSeconds + 1e-9).At;
        Vector2 now = bodies[^1].At;
        game.Until(() => !traced.Pointer[^1].Held, 5, traced);
        List<(double, Vector2)> stroke = traced.Strokes()[^1];
        Vector2 other = seesTheShift ? unshifted : now;
        // Guards the two checks below: unless the places lie well apart, one stroke could pass
        // close to both and prove nothing.
        Assert.True(Vector2.Distance(seen, other) > 6 * wobble, $"the shift moved the body only {Vector2.Distance(seen, other)} px");
        Assert.True(DistanceToPath(stroke, seen) <= wobble + 0.5f, $"{DistanceToPath(stroke, seen)} px from where the body showed");
        Assert.True(DistanceToPath(stroke, other) > 2 * wobble, $"{DistanceToPath(stroke, other)} px from the body {(seesTheShift ? "before the shift" : "at the press")}");
    }

    [Fact]
    public void ItSeesOnlyTheRunnersOfItsStage_AndAimsAtTheirBodies()
    {
        // Stage 1: one runner; stage 2 stands beyond it, in view. Every stroke of stage 1 goes through the runner's body
        // as it showed, none through the later stage's enemy.
        File.WriteAllText(Path.Combine(_dir, "Level1.json"),
            "{\"ground\": {\"size\": [8, 24], \"color\": \"#9BC46A\"}, \"deadAreaY\": -2, \"stands\": [[0, 0, 0], [0, 0, 6]], \"enemies\": ["
            + "{\"type\": \"Normal\", \"health\": 30, \"stage\": 1, \"position\": [-0.8, 0, 3.5]},"
            + "{\"type\": \"Normal\", \"health\": 3, \"stage\": 2, \"position\": [1.0, 0, 9]}], \"chest\": {\"position\": [0, 0, 13]}}");
        var (game, traced) = Start(540, 960, 2, _dir);
        // Sorted by stage so that index 0 is the stage 1 runner and index 1 the later enemy,
        // whatever order the scene returns them in.
        EnemyController[] enemies = game.Scene.FindObjectsOfType<EnemyController>().OrderBy(e => e.stage).ToArray();
        var history = new List<(double Time, Vector2 Runner, Vector2 Later)>();
        // The condition doubles as the recorder: it notes where both enemies show each time it is
        // asked, then says whether to stop. A failure ends the wait early, and the count of
        // strokes below reports it.
        game.Until(() =>
        {
            if (game.Scene.FindSystem<RenderRegistry>()?.MainCamera is { } camera)
                history.Add((game.Seconds, Body(camera, enemies[0]), Body(camera, enemies[1])));
            return traced.Person.Strokes >= 4 || game.FailShows;
        }, 60, traced);
        List<List<(double Time, Vector2 At)>> strokes = traced.Strokes().Skip(1).ToList();
        Assert.True(strokes.Count >= 4, $"{strokes.Count} strokes");
        float wobble = PersonPlayer.WobblePixels * 540 / PoolController.LayReferenceWidth;
        foreach (List<(double Time, Vector2 At)> stroke in strokes.Take(4))
        {
            var seen = history.Last(h => h.Time <= stroke[0].Time - PersonPlayer.ReactionSeconds + 1e-9);
            Assert.True(DistanceToPath(stroke, seen.Runner) <= wobble + 0.5f, $"{DistanceToPath(stroke, seen.Runner)} px from the runner's body");
            Assert.True(DistanceToPath(stroke, seen.Later) > 20f, "a stroke went through the next stage's enemy");
        }
    }

    [Fact]
    public void TheSameSeed_DrawsTheSameStrokes_ToTheSameGame_AndAnotherSeedDrawsOthers()
    {
        (List<(double, bool, Vector2)> Pointer, string State) Play(int seed)
        {
            var (game, traced) = Start(540, 960, seed);
            game.Until(() => traced.Person.Strokes >= 5, 60, traced);
            // A condition that never holds runs the full 3 seconds, so the state compared includes
            // what happens after the fifth stroke.
            game.Until(() => false, 3, traced);
            var state = string.Join(";", game.Scene.FindObjectsOfType<EnemyController>().Select(e =>
                FormattableString.Invariant($"{e.health} {e.Character!.Position.X:F4} {e.Character.Position.Z:F4}")));
            return (traced.Pointer, state + " " + traced.Person.Strokes + " " + traced.Person.ArrowsLaid);
        }
        var a = Play(5);
        var b = Play(5);
        var c = Play(6);
        Assert.Equal(a.Pointer, b.Pointer);
        Assert.Equal(a.State, b.State);
        Assert.NotEqual(a.Pointer, c.Pointer);
    }

    [Fact]
    public void ItsDrawsAreItsOwn_LeavingTheGamesRandomSequenceAsItWas()
    {
        // The person looks and acts into a feed that is never delivered: the game runs as without it, and its next
        // draw is the same as a game's that nobody played.
        using TrialGame played = TrialGame.Start(540, 960, 4);
        using TrialGame alone = TrialGame.Start(540, 960, 4);
        var person = new PersonPlayer(played.Scene, 4);
        var feed = new InputFeed();
        bool pressed = false;
        for (int frame = 0; frame < 120; frame++)
        {
            feed.BeginFrame(frame, played.Seconds, played.Scene.Input.ScreenSize, Vector2.Zero);
            // Two scenes are alive at once, so each is made the active one before its turn.
            played.Scene.MakeActive();
            person.Feed(feed);
            pressed |= feed.PointerHeld;
            played.Step();
            alone.Scene.MakeActive();
            alone.Step();
        }
        // Without a press the comparison below would hold trivially.
        Assert.True(pressed, "the person never acted");
        // Equal next draws mean both sequences have advanced equally far; one extra draw by the
        // person would shift the played game's.
        Assert.Equal(alone.Scene.Random.Range(0, int.MaxValue), played.Scene.Random.Range(0, int.MaxValue));
    }

    [Theory]
    [InlineData(540, 960, 60)]
    [InlineData(1536, 2048, 60)]
    [InlineData(500, 1080, 60)]
    [InlineData(540, 960, 24)]
    [InlineData(540, 960, 144)]
    public void ItDrawsAtAThousandPixelsASecond_OfA1080WideView_AtAnySizeAndFrameRate(int width, int height, int fps)
    {
        var (game, traced) = Start(width, height, 1, fps: fps);
        game.Until(() => traced.Person.Strokes >= 4, 60, traced);
        // Speed scales with the width of the view alone: 540 wide expects half the pixels a second
        // of 1080, and neither height nor frame rate enters.
        float expected = PersonPlayer.StrokeSpeed * width / PoolController.LayReferenceWidth;
        foreach (List<(double Time, Vector2 At)> stroke in traced.Strokes().Skip(1).Take(3))
        {
            // Up to the frame that reached its end; the release follows on the next.
            int last = stroke.Count - 1;
            while (last > 1 && stroke[last].At == stroke[last - 1].At) last--;
            float length = 0;
            for (int i = 1; i <= last; i++)
            {
                float step = Vector2.Distance(stroke[i - 1].At, stroke[i].At);
                // Never faster than its speed within a frame.
                Assert.True(step <= expected * (stroke[i].Time - stroke[i - 1].Time) + 0.01f, $"{step} px in a frame");
                length += step;
            }
            double seconds = stroke[last].Time - stroke[0].Time;
            Assert.True(last >= 3, $"a stroke of {last} frames");
            // The last frame covers only the rest of the way, and a frame's chord cuts a corner: a little under.
            double speed = length / seconds;
            // The allowance shrinks as frames grow: 12 steps may fall 10% short, 3 steps 40%. A
            // last step that covers almost nothing costs up to one part in last, and the remaining
            // 0.2 is for cut corners.
            Assert.InRange(speed, expected * (1 - 1.2 / last), expected * 1.001);
        }
    }

    [Fact]
    public void AfterAFailure_ItPressesRetry_AReactionTimeAfterThePanelShows()
    {
        // A row of elites too tough to stop, close to the hand.
        string row = string.Join(", ", Enumerable.Range(0, 7).Select(i => FormattableString.Invariant(
            $"{{\"type\": \"Elite\", \"health\": 100000, \"stage\": 1, \"position\": [{i - 3}, 0, 2.2]}}")));
        // Seven elites stand side by side, from x = -3 to 3.
        var (game, traced) = Start(540, 960, 0, Level(row));
        Assert.True(game.Until(() => game.FailShows, 60, traced), $"{traced.Person.Strokes} strokes, {string.Join(",", traced.Person.Results)}, hand {game.Scene.FindObjectOfType<HandController>()!.isLiving}");
        double shown = game.Seconds;
        var retry = game.Hud.failedPanel!.GetComponent<Fletch.Game.UI.FailedPanel>()!.RetryBtn!;
        Assert.True(game.Until(() => !game.FailShows, 5, traced));
        (double pressedAt, _, Vector2 at) = traced.Pointer.First(p => p.Held && p.Time >= shown);
        Assert.True(pressedAt >= shown + PersonPlayer.ReactionSeconds - 1e-9, $"pressed {pressedAt - shown} s after the panel");
        Assert.True(retry.GetComponent<Fletch.Engine.UI.RectTransform>()!.ScreenRect.Contains(at));
        Assert.Equal(1, game.Levels.levelNum);

        PersonResult failed = Assert.Single(traced.Person.Results);
        // Strokes, volleys and seconds are copied from the result itself, so the comparison pins
        // only the level, the attempt and the loss.
        Assert.Equal(new PersonResult(1, 1, false, failed.Strokes, failed.Volleys, failed.Seconds), failed);
        Assert.True(failed.Strokes >= 1);
        Assert.Contains(game.Scene.Log.Recent, l => l.Contains($"person: level 1 failed after {failed.Strokes} strokes (attempt 1,"));
        // The retry is attempt 2 of the same level.
        Assert.True(game.Until(() => traced.Person.Results.Count == 2, 60, traced));
        Assert.Equal(2, traced.Person.Results[1].Attempt);
    }

    [Fact]
    public void AfterAWin_ItPressesNext_OnceThePayoutHasLanded()
    {
        var (game, traced) = Start(540, 960, 0, Level("{\"type\": \"Normal\", \"health\": 1, \"stage\": 1, \"position\": [0, 0, 4.5]}", chestHealth: 2));
        Assert.True(game.Until(() => game.WinShows, 90, traced), $"no win: {string.Join(", ", traced.Person.Results)}");
        int presses = traced.Pointer.Count(p => p.Held);
        Assert.True(game.Until(() => game.Levels.levelNum == 2, 10, traced));
        // Money booked by the last coin before the press: every coin landed.
        Assert.Equal(500, game.Scene.Settings.GetInt(SettingKeys.Money));
        PersonResult won = Assert.Single(traced.Person.Results);
        Assert.True(won.Won);
        Assert.Equal(1, won.Level);
        Assert.Contains(game.Scene.Log.Recent, l => l.Contains($"person: level 1 won after {won.Strokes} strokes (attempt 1,"));
        Assert.True(traced.Pointer.Count(p => p.Held) > presses);
    }

    /// <summary>
    /// The rows imply the prices: the first upgrade of either kind costs 500 and the second of
    /// arrows 1000. With 2500 the person buys arrows, damage, then arrows again, spends 2000, and
    /// the 500 left covers nothing more.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 1, 0)]
    [InlineData(499, 10, 1, 499)]
    [InlineData(500, 12, 1, 0)] // a tie: more arrows
    [InlineData(1000, 12, 2, 0)]
    [InlineData(2500, 14, 2, 500)]
    public void OnTheStartScreen_ItBuysWhatTheMoneyShownCovers_TheCheaperFirst(int money, int amount, int damage, int left)
    {
        var (game, traced) = Start(540, 960, 0, level: 2, money: money);
        Assert.True(game.Until(() => !game.Hud.TapToStart!.ActiveInHierarchy, 20, traced), "it never started the level");
        Assert.Equal((amount, damage, left), (game.Scene.Settings.GetInt(SettingKeys.Amount), game.Scene.Settings.GetInt(SettingKeys.Damage),
            game.Scene.Settings.GetInt(SettingKeys.Money)));
        // Arrows start at 10 and rise by 2, damage starts at 1 and rises by 1, so 14 and 2 make 2
        // + 1 = 3 purchases.
        Assert.Equal((amount - 10) / 2 + damage - 1, traced.Person.Upgrades);
    }

    [Fact]
    public void InSteadyPlay_ItsFramesAllocateNothing()
    {
        var (game, traced) = Start(540, 960, 7, Level("{\"type\": \"Boss\", \"health\": 400, \"stage\": 1, \"position\": [0.5, 0, 5.5]}"));
        // The first stroke is played uncounted, so one-time allocations do not enter the figure.
        game.Until(() => traced.Person.Strokes >= 1, 60, traced);
        traced.CountBytes = true;
        game.Until(() => traced.Person.Strokes >= 4, 60, traced);
        // Shows that the wait ended on the fourth stroke and not on its time limit, so three whole
        // strokes were counted.
        Assert.Equal(4, traced.Person.Strokes);
        Assert.Equal(0, traced.Bytes);
    }
}
