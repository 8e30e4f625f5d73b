/*
 * Plays the real game up to its chest and checks what arrow hits do to it. Reach writes a
 * one-enemy level file into a temporary directory, starts the game, kills the runner and waits
 * until the hand has walked up, then returns an AtTheChest that wraps the running game and the
 * chest. Most tests then call Hit, which goes through the physics trigger instead of calling the
 * chest, and read the health, bar, animator, money or coin pile afterwards. Nothing moves unless a
 * test runs frames, so every expected time is counted in frames the test itself has stepped.
 */
using System.Numerics;
using Fletch.Engine.Animation;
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
using Fletch.Game.Tests.Enemies;
using Fletch.Game.UI;

namespace Fletch.Game.Tests.Economy;

/// <summary>
/// The chest in the real game: a one-stage layout whose only runner is killed at once, so the hand walks up and shows
/// the chest; hits are arrow-tagged probes entering its trigger, one per hit.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class ChestTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case writes its level files into a
    /// directory of its own and Dispose removes it with its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("fletch-chest-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Render, Bar and Money are looked up on each read, so a test sees the present state. A value
    /// needed for comparison, such as the money before a payout, must be copied out first.
    /// </summary>
    private sealed class AtTheChest
    {
        public required RealGame Game { get; init; }
        public required ChestController Chest { get; init; }
        public Animator Render => Chest.Render!.GameObject.GetComponent<Animator>()!;
        public Image Bar => Chest.healthLine!;
        public int Money => Game.Scene.Settings.GetInt(SettingKeys.Money);

        /// <summary>One arrow-tagged probe enters the trigger; the frames run until the physics step has seen it.</summary>
        public void Hit(int probes = 1)
        {
            // All the probes are made before the first frame runs, so they enter the trigger in
            // the same physics step.
            var made = new List<GameObject>();
            for (int i = 0; i < probes; i++) made.Add(Probe(GameTags.Arrow));
            // The loop ends at the first change in health, or after four frames if there is none.
            // A broken chest takes the second way out, because its health stays at 0.
            int before = Chest.health;
            for (int f = 0; f < 4 && Chest.health == before; f++) Game.Frame();
            // The probes are removed and one more frame runs, so the next Hit starts with none of
            // them left. A call therefore costs two to five frames of game time, which matters to
            // tests that measure time after it.
            foreach (GameObject probe in made) Game.Scene.Destroy(probe);
            Game.Frame();
        }

        public GameObject Probe(string tag)
        {
            GameObject probe = Game.Scene.CreateObject("Probe");
            probe.Tag = tag;
            // The probe is placed on the chest itself, so it overlaps the trigger from the start
            // and needs no flight. Being kinematic, it is not carried off by forces.
            probe.Transform.Position = Chest.Transform.Position;
            probe.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 0.05f, 0.3f);
            probe.AddComponent<Rigidbody>().IsKinematic = true;
            return probe;
        }
    }

    /// <summary>
    /// Plays a level until the chest has been shown for about 0.1 s. The level number picks both
    /// the file that is written and the one that is played.
    /// </summary>
    private AtTheChest Reach(int health = 20, int seed = 3, int yaw = 180, int level = 1)
    {
        // With three dollar signs, only triple braces interpolate and the single ones stay JSON.
        // After the health value, three of the five closing braces end the hole and the other two
        // close the chest and the layout.
        File.WriteAllText(Path.Combine(_dir, $"Level{level}.json"), $$$"""
            {"ground": {"size": [8, 30], "color": "#9BC46A"}, "deadAreaY": -2, "stands": [[0, 0, 0]],
             "enemies": [{"type": "Normal", "health": 3, "stage": 1, "position": [0, 0, 4]}],
             "chest": {"position": [0, 0, 10], "yaw": {{{yaw}}}, "health": {{{health}}}}}
            """);
        RealGame g = RealGame.Play(level, _dir, seed);
        g.Tap(RealGame.Field);
        EnemyController runner = g.Enemies[0];
        // 1000 damage against 3 health kills the runner in one call, and as the only enemy it
        // clears the stage with it.
        runner.Damage(runner.hips!, false, 1000);
        // The wait is the delay after a cleared stage plus the walk. The extra 0.1 s carries it
        // past the arrival, and the bar's fade test counts on that remainder.
        g.Seconds(HandController.StageClearDelay + HandController.WalkSeconds + 0.1f);
        ChestController chest = g.Hand.chest!.GameObject.GetComponentInChildren<ChestController>()!;
        // An enabled collider is the sign that the chest has been shown. Checking it here makes a
        // failed walk fail in the setup, not later as a missed hit.
        Assert.True(chest.GetComponent<BoxCollider>()!.Enabled, "the hand's arrival shows the chest");
        return new AtTheChest { Game = g, Chest = chest };
    }

    [Fact]
    public void BeforeItIsShown_TheChestIsNotHittable_AndItsBarIsHiddenAndClear()
    {
        // The level is written here and not through Reach, because Reach kills the runner and so
        // shows the chest. Here the runner is left alive.
        File.WriteAllText(Path.Combine(_dir, "Level1.json"), """
            {"ground": {"size": [8, 30], "color": "#9BC46A"}, "deadAreaY": -2, "stands": [[0, 0, 0]],
             "enemies": [{"type": "Normal", "health": 3, "stage": 1, "position": [0, 0, 4]}],
             "chest": {"position": [0, 0, 10], "yaw": 180, "health": 7}}
            """);
        RealGame g = RealGame.Play(levelsDir: _dir);
        ChestController chest = g.Hand.chest!.GameObject.GetComponentInChildren<ChestController>(includeInactive: true)!;
        Assert.Equal((7, 7), (chest.health, chest.maxHealth));
        Assert.Contains(chest.value, new[] { 1, 2 });
        Assert.False(chest.GetComponent<BoxCollider>()!.Enabled);
        // The bar is hidden in two ways, by an inactive object and by an alpha of 0, so that the
        // fade can start from clear once the object is switched on.
        Assert.False(chest.healthLine!.GameObject.ActiveSelf);
        Assert.Equal(0f, chest.healthLine.Alpha);
    }

    [Fact]
    public void Show_BringsTheBarInFull_FadingItsAlphaToOneOverASecond()
    {
        AtTheChest c = Reach(health: 5);
        Assert.True(c.Bar.GameObject.ActiveInHierarchy);
        Assert.Equal(1f, c.Bar.FillAmount);
        // OutQuad at a tenth of the way gives 1 - 0.9 * 0.9 = 0.19. The wide range leaves room for
        // frame rounding but rules out a bar that is still clear or already full.
        Assert.InRange(c.Bar.Alpha, 0.01f, 0.5f); // 0.1 s into the fade (OutQuad)
        c.Game.Seconds(1f);
        Assert.Equal(1f, c.Bar.Alpha);
        Assert.False(c.Bar.RaycastTarget); // the finger draws over the bar
        Assert.True(c.Bar.RectTransform.Canvas!.IsVisible, "the bar hangs in view of the camera at EndPos");
    }

    [Theory]
    [InlineData(180)]
    [InlineData(0)]
    [InlineData(90)]
    public void FromEndPos_TheChestFillsTheMiddleOfTheDrawingBand_WithinArrowReach(int yaw)
    {
        // Turning the chest by 90 degrees swaps its width and depth as the camera sees them, so
        // the same screen limits have to hold for both outlines.
        AtTheChest c = Reach(yaw: yaw);
        Camera camera = Camera.Main!;
        BoxCollider box = c.Chest.GetComponent<BoxCollider>()!;
        // The extremes start the wrong way round, so the first corner replaces all four.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            // The three low bits of k choose the sign on each axis. For k = 5 the corner is (+0.5,
            // -0.5, +0.5) times the box size, taken around the chest's own origin.
            var corner = new Vector3((k & 1) == 0 ? -0.5f : 0.5f, (k & 2) == 0 ? -0.5f : 0.5f, (k & 4) == 0 ? -0.5f : 0.5f) * box.Size;
            Vector3 s = camera.WorldToScreenPoint(Vector3.Transform(corner, c.Chest.Transform.LocalToWorldMatrix));
            // This comes before the corner is used, because a point behind the camera would give
            // screen coordinates that say nothing about where it is seen.
            Assert.True(s.Z > 0f, "the chest lies in front of the camera");
            (minX, maxX, minY, maxY) = (MathF.Min(minX, s.X), MathF.Max(maxX, s.X), MathF.Min(minY, s.Y), MathF.Max(maxY, s.Y));
        }
        Assert.InRange(minX, ScreenFit.minRangeX, ScreenFit.maxRangeX);
        Assert.InRange(maxX, ScreenFit.minRangeX, ScreenFit.maxRangeX);
        Assert.InRange(minY, ScreenFit.minRangeY, ScreenFit.maxRangeY);
        Assert.InRange(maxY, ScreenFit.minRangeY, ScreenFit.maxRangeY);
        // Room for a zigzag of arrows laid more than 50 pixels apart, several to a row and to a column.
        Assert.True(maxX - minX > 200f, $"the chest spans {maxX - minX} px across");
        Assert.True(maxY - minY > 150f, $"the chest spans {maxY - minY} px up");
        // Staying under half the flight distance leaves an arrow ample reach beyond the chest.
        Assert.True(Vector3.Distance(camera.Transform.Position, c.Chest.Transform.Position) < PoolController.FlightDistance * 0.5f);
        Assert.Equal(c.Game.Hand.cam!.Position.Y, c.Game.Hand.chest!.Find(HandController.EndPosName)!.Position.Y, 3);
    }

    [Fact]
    public void SteadyFramesAtTheChest_AllocateNothing()
    {
        AtTheChest c = Reach(level: 2); // no first-level hint on screen, only the chest
        c.Game.Frames(600); // the runtime re-compiles hot methods early on, which allocates
        // The counter covers only the calling thread, so the measured frames have to run on the
        // test's own thread. Reading it after the warm-up keeps the cost of the setup out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        c.Game.Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void TheTwentiethArrow_BreaksTheChest_EmptiesTheBar_AndTakesControlAndDrawingAway()
    {
        AtTheChest c = Reach();
        HandController hand = c.Game.Hand;
        // Nineteen hits on the default health of 20 leave one point, so the bar must read 1 / 20 =
        // 0.05 and nothing may have opened yet.
        for (int i = 0; i < 19; i++) c.Hit();
        Assert.Equal(1, c.Chest.health);
        Assert.Equal(1f / 20f, c.Bar.FillAmount, 5);
        Assert.False(c.Chest.isOpen);
        Assert.NotNull(hand.action); // the player still has control

        c.Hit();
        Assert.Equal(0, c.Chest.health);
        Assert.Equal(0f, c.Bar.FillAmount);
        Assert.True(c.Chest.isOpen);
        Assert.Null(hand.action);
        Assert.True(PoolController.Instance!.notShowDraw);
        Assert.False(c.Game.Hud.drawPanel!.ActiveSelf);
        Assert.False(MsPaint.Instance!.GameObject.ActiveSelf);

        // Hits after the break count for nothing.
        c.Game.Seconds(0.6f);
        // The 0.6 s before this hit outlasts the 0.5 s the opening waits, so the probe arrives
        // while the chest is opening. A health of 0 afterwards shows that it does not go below
        // zero.
        c.Hit();
        Assert.Equal(0, c.Chest.health);
    }

    [Fact]
    public void AVolleyOverTheChest_TakesOnePointForEveryArrowThatBouncesOffIt()
    {
        // Each arrow that enters the trigger stops and switches its own collider off in its own hook; the chest still
        // hears the same entry.
        AtTheChest c = Reach();
        RealGame g = c.Game;
        Vector3 centre = Camera.Main!.WorldToScreenPoint(c.Chest.Transform.Position);
        // The points zigzag 60 pixels to each side of the centre over rows at -30, 0 and +30.
        // Neighbours lie 120 pixels apart within a row and about 124 across rows, well over the 50
        // needed for an arrow each.
        for (int k = 0; k < 6; k++)
            g.Pointer(true, new Vector2(centre.X + (k % 2 == 0 ? -60f : 60f), centre.Y + (k / 2 - 1) * 30f));
        // The pointer is released where it already is, so letting go adds no further point to the
        // line.
        g.Pointer(false, g.Scene.Input.PointerPosition);
        g.Seconds(2f);
        // A bounced arrow hangs two levels below the chest. isTouch is tested first, so the parent
        // is followed only for arrows that have touched something, and inactive arrows are
        // searched as well.
        int bounced = g.Scene.FindObjectsOfType<ObjController>(includeInactive: true)
            .Count(a => a.isTouch && a.Transform.Parent!.Parent == c.Chest.Transform);
        // All six must have bounced before health is compared. Otherwise a volley that missed
        // would satisfy the next line with 20 - 0.
        Assert.Equal(6, bounced);
        Assert.Equal(20 - bounced, c.Chest.health);
    }

    [Fact]
    public void TheReportsChestSection_GivesHealthMaxHealthAndWhetherItOpened()
    {
        AtTheChest c = Reach(health: 2);
        Assert.Equal("""{"health":2,"maxHealth":2,"open":false}""", Section(c.Game));
        c.Hit();
        c.Hit();
        Assert.Equal("""{"health":0,"maxHealth":2,"open":true}""", Section(c.Game));
    }

    /// <summary>
    /// Writes the section into memory and returns it as text, so the tests compare field order and
    /// spelling too. The writer is disposed before the buffer is read, because disposing flushes
    /// what it still holds.
    /// </summary>
    private static string Section(RealGame g)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer)) new ChestSection(g.Scene).Write(w);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    [Fact]
    public void OnlyArrowsCount_OnePointEach_WhateverTheirDamage()
    {
        AtTheChest c = Reach(health: 5);
        GameObject stranger = c.Probe("Untagged");
        // Four frames are as long as Hit waits for an arrow, so the untagged probe gets the same
        // chance to be noticed.
        c.Game.Frames(4);
        c.Game.Scene.Destroy(stranger);
        c.Game.Frame();
        Assert.Equal(5, c.Chest.health);
        c.Hit(probes: 3); // three arrows enter in the same step
        Assert.Equal(2, c.Chest.health);
    }

    [Fact]
    public void TwoHitsWithinOneShake_CostTwoPoints_ButPlayOneShake_AndTheNextShakeIsTheOther()
    {
        AtTheChest c = Reach();
        // Fixing the value makes the first shake predictable: the hit flips 1 to 2 and plays
        // ChestShake2.
        c.Chest.value = 1;
        c.Hit();
        Assert.True(c.Chest.isShake);
        Assert.Equal("ChestShake2", c.Render.CurrentStateName);
        // The position within the clip is kept so that it can be compared after the second hit. A
        // restarted clip would fall back towards 0.
        float into = c.Render.GetCurrentAnimatorStateInfo().NormalizedTime;
        c.Hit();
        Assert.Equal(18, c.Chest.health);
        Assert.Equal(2, c.Chest.value);
        Assert.Equal("ChestShake2", c.Render.CurrentStateName);
        Assert.True(c.Render.GetCurrentAnimatorStateInfo().NormalizedTime > into, "the second hit does not restart the shake");

        // The clip's closing event clears the flag; the next hit plays the other state.
        Assert.True(c.Game.RunUntil(() => !c.Chest.isShake, 1f), "the shake never ended");
        // The ignored second hit left the value at 2, so this one flips it to 1 and the hit after
        // it back to 2.
        c.Hit();
        Assert.Equal("ChestShake1", c.Render.CurrentStateName);
        Assert.True(c.Chest.isShake);
        Assert.True(c.Game.RunUntil(() => !c.Chest.isShake, 1f), "the second shake never ended");
        c.Hit();
        Assert.Equal("ChestShake2", c.Render.CurrentStateName);
    }

    [Theory]
    [InlineData(1, "ChestShake2")]
    [InlineData(2, "ChestShake1")]
    [InlineData(0, "ChestShake1")] // any value but 1 flips to 1
    public void TheFirstShake_IsTheOtherOfTheRandomValue(int drawn, string played)
    {
        AtTheChest c = Reach();
        // The drawn value is overwritten before the hit because the flip happens when a shake
        // starts, not when the value is drawn.
        c.Chest.value = drawn;
        c.Hit();
        Assert.Equal(played, c.Render.CurrentStateName);
    }

    [Fact]
    public void TheRandomValue_IsOneOrTwo_AndBothComeUp()
    {
        var seen = new HashSet<int>();
        // The seeds are fixed, so the twelve draws are the same on each run and the test cannot
        // fail by chance.
        for (int seed = 1; seed <= 12; seed++)
        {
            RealGame g = RealGame.Play(seed: seed);
            seen.Add(g.Hand.chest!.GameObject.GetComponentInChildren<ChestController>(includeInactive: true)!.value);
        }
        Assert.Equal(new[] { 1, 2 }, seen.Order());
    }

    [Fact]
    public void TheShakes_KeyOnlyTheRenderItself_AndEndWithShakeOver()
    {
        AtTheChest c = Reach();
        AnimatorController controller = c.Render.Controller!;
        foreach (string state in new[] { "ChestShake1", "ChestShake2" })
        {
            AnimationClip clip = controller.States[controller.IndexOf(state)].Clip;
            // The closing event is what clears isShake. If it were missing or misnamed, the flag
            // would stay set and later hits would play no shake.
            Assert.Equal(nameof(AnimEvent.ShakeOver), clip.Events[^1].MethodName);
            Assert.Equal(clip.Length, clip.Events[^1].Time);
        }
        // An empty path means the animated object itself. The opening moves the children "e" and
        // "cover", so a shake that keyed them would interfere with it.
        foreach (AnimatorState state in controller.States)
            Assert.All(state.Clip.Tracks, t => Assert.Equal("", t.Path)); // never "cover" or "e"
    }

    [Fact]
    public void TheOpening_RunsOnItsTimetable_AndPays500IntoTheMoneyAsTheWinShows()
    {
        AtTheChest c = Reach(health: 3);
        RealGame g = c.Game;
        Transform render = c.Chest.Render!;
        Transform lockT = render.Find("e")!, cover = render.Find("cover")!;
        Vector3 lockStart = lockT.LocalPosition;
        int moneyBefore = c.Money;
        for (int i = 0; i < 3; i++) c.Hit();
        // Time is counted from the return of the last Hit, a frame or more after the chest broke.
        float t = 0f;
        // Takes a time on the test's own clock, not a duration, and runs only the frames still
        // missing. The small tolerance keeps summed rounding errors from adding a frame.
        void Until(float at)
        {
            for (; t < at - 1e-4f; t += GameKit.Dt) g.Frame();
        }

        // The checks sit 0.05 s on either side of the expected moments: 0.5 s for the start, 1.5 s
        // for the lock, 2.5 s for the cover, 4.5 s for the payout and 5.5 s for the win panel.
        Until(0.45f);
        Assert.Equal(lockStart, lockT.LocalPosition); // the opening waits 0.5 s
        Until(1.0f);
        Assert.True(lockT.LocalPosition.Z < lockStart.Z - 1f, "the lock slides out");
        Assert.True(lockT.GameObject.ActiveSelf);
        Assert.False(c.Chest.chestLight!.ActiveSelf);
        Until(1.55f);
        Assert.Equal(lockStart.Z - 10f, lockT.LocalPosition.Z, 3);
        Assert.False(lockT.GameObject.ActiveSelf);
        Assert.True(c.Chest.chestLight.ActiveSelf);
        Until(2.55f);
        Assert.Equal(65f, Euler.FromQuaternion(cover.LocalRotation).X, 1);
        Transform pile = c.Chest.money!.Transform;
        // The pile is counted before the payout, so the later counts compare with what was really
        // shown and not with a fixed number of coins.
        int shown = pile.Children.Count(k => k.GameObject.ActiveSelf);
        Until(4.45f);
        Assert.Equal(shown, pile.Children.Count(k => k.GameObject.ActiveSelf)); // nothing paid yet
        Assert.Equal(moneyBefore, c.Money);
        Until(4.55f);
        Assert.True(pile.Children.Count(k => k.GameObject.ActiveSelf) < shown, "the pile drains");
        Until(5.45f);
        Assert.False(g.Hud.winPanel!.ActiveSelf);
        Until(5.55f);
        Assert.True(g.Hud.winPanel.ActiveSelf);
        g.Seconds(0.1f);
        Assert.Equal(moneyBefore + 500, c.Money); // coin 0 lands a frame after the win
        g.Seconds(1f);
        // About 2.1 s have passed since the payout, time for some twenty coins at one per 0.1 s.
        Assert.Single(pile.Children, k => k.GameObject.ActiveSelf); // drained down to the first coin
        Assert.True(pile.GetChild(0).GameObject.ActiveSelf);
        // The logged lines are joined into the failure message, so a failing run shows which
        // errors appeared.
        Assert.True(g.Lines.Errors.Count == 0, string.Join("\n", g.Lines.Errors));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(20)]
    public void ThePayout_Is500_WhateverTheChestsHealth(int health)
    {
        AtTheChest c = Reach(health);
        int before = c.Money;
        for (int i = 0; i < health; i++) c.Hit();
        // The win shows 5 s after the opening delay, about when coin 0 lands with the last of the
        // payout. The extra half second lets it arrive.
        c.Game.Seconds(ChestController.OpenDelay + 5f + 0.5f);
        Assert.Equal(before + ChestController.Payout, c.Money);
    }

    [Theory]
    [InlineData(1, new int[0])]
    [InlineData(5, new[] { 4, 3, 2, 1 })]
    public void ThePile_DrainsFromItsLastCoinToItsSecond_OneEveryTenthOfASecond(int coins, int[] order)
    {
        AtTheChest c = Reach(health: 1);
        RealGame g = c.Game;
        // A pile of known size replaces the chest's own before the breaking hit, so the draining
        // order can be checked coin by coin. A pile of one must lose nothing.
        GameObject custom = g.Scene.CreateObject("Pile", c.Chest.Transform);
        for (int i = 0; i < coins; i++) g.Scene.CreateObject($"Coin{i}", custom.Transform);
        c.Chest.money = custom;
        c.Hit();

        // Record when each coin goes, counted from the payout (the coin flight starting).
        var hiddenAt = new Dictionary<int, float>();
        float? payout = null;
        for (float t = 0f; t < 7f; t += GameKit.Dt)
        {
            g.Frame();
            // The payout is noted before the coins are looked at, so a coin hidden in the same
            // frame gets an offset of 0.
            if (payout == null && CoinsFlying(g)) payout = t;
            for (int i = 0; i < coins; i++)
            {
                // Only the first frame in which a coin is seen hidden is kept.
                if (!custom.Transform.GetChild(i).GameObject.ActiveSelf && !hiddenAt.ContainsKey(i)) hiddenAt[i] = t;
            }
        }
        Assert.NotNull(payout);
        Assert.Equal(order, hiddenAt.OrderBy(kv => kv.Value).Select(kv => kv.Key));
        // Coin k in the order is due k * 0.1 s after the payout and may be seen up to one frame
        // late. With five coins, child 4 goes at 0 s and child 1 at 0.3 s.
        for (int k = 0; k < order.Length; k++)
            Assert.InRange(hiddenAt[order[k]] - payout!.Value, k * 0.1f - 0.001f, k * 0.1f + GameKit.Dt + 0.001f);
        Assert.True(custom.Transform.GetChild(0).GameObject.ActiveSelf);
    }

    /// <summary>
    /// Idle pooled coins are inactive, so one active coin is enough to show that a payout has
    /// started.
    /// </summary>
    private static bool CoinsFlying(RealGame g) =>
        g.Scene.FindObjectsOfType<CoinTween>().Exists(coin => coin.GameObject.ActiveInHierarchy);
}
