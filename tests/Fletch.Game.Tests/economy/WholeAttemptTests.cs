using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Physics;
using Fletch.Engine.Rendering;
using Fletch.Game.Core;
using Fletch.Game.Economy;
using Fletch.Game.Enemies;
using Fletch.Game.Shooting;
using Fletch.Game.Tests.Enemies;
using Fletch.Game.UI;

namespace Fletch.Game.Tests.Economy;

/// <summary>A whole attempt at the first layout, played with the pointer only, from the first touch to the win.</summary>
public sealed class WholeAttemptTests
{
    [Fact]
    public void StrokesThroughTheRunnersAndThenTheChest_WinTheFirstLevel_BookExactly500_AndTheNextLevelShowsStrokesAgain()
    {
        RealGame g = RealGame.Play(level: 1);
        int moneyBefore = g.Scene.Settings.GetInt(SettingKeys.Money);
        HandController hand = g.Hand;
        MainPanel hud = g.Hud;
        PoolController pool = g.Scene.FindObjectOfType<PoolController>()!;
        ChestController chest = hand.chest!.GameObject.GetComponentInChildren<ChestController>(includeInactive: true)!;
        BoxCollider chestTrigger = chest.GetComponent<BoxCollider>()!;

        g.Tap(RealGame.Field); // the first touch starts the level and switches on play
        int volleys = 0;
        var finger = new Finger();
        for (float t = 0f; t < 120f && !hud.winPanel!.ActiveSelf; t += GameKit.Dt)
        {
            Assert.True(hand.isLiving, "a runner reached the hand");
            if (hand.action == null || pool.isShoot || !pool.hasArrow)
            {
                g.Frame(); // no control (moving on, or the chest opening) or the gauge refilling
                continue;
            }
            finger.Clear();
            if (chestTrigger.Enabled) AcrossTheChest(chest, finger);
            else ThroughTheRunners(g, hand.CurrentStage, finger);
            List<Vector2> stroke = finger.Points;
            if (stroke.Count == 0)
            {
                g.Frame();
                continue;
            }
            foreach (Vector2 p in stroke) g.Pointer(true, p);
            g.Pointer(false, stroke[^1]);
            volleys++;
        }

        Assert.True(hud.winPanel!.ActiveSelf, $"no win after {volleys} volleys: chest health {chest.health}, stage {hand.CurrentStage}");
        Assert.True(chest.isOpen);
        Assert.Equal(0, chest.health);
        g.Frames(2); // the last coin lands a frame after the win
        Assert.Equal(moneyBefore + ChestController.Payout, g.Scene.Settings.GetInt(SettingKeys.Money));
        Assert.True(g.Lines.Errors.Count == 0, string.Join("\n", g.Lines.Errors));

        // The opened chest hid the stroke painter's object; the next level's HUD reset brings it back, so strokes show.
        MsPaint paint = g.Scene.FindObjectOfType<MsPaint>(includeInactive: true)!;
        Assert.False(paint.GameObject.ActiveSelf);
        g.Tap(hud.winPanel.GetComponent<WinPanel>()!.NextBtn!.GetComponent<Fletch.Engine.UI.RectTransform>()!.ScreenRect.Center);
        Assert.Equal(2, g.Scene.FindObjectOfType<LevelController>()!.levelNum);
        Assert.True(paint.GameObject.ActiveSelf);
        g.Tap(RealGame.Field);
        g.Pointer(true, new Vector2(150f, 450f));
        g.Pointer(true, new Vector2(300f, 470f));
        g.Pointer(true, new Vector2(400f, 500f));
        LineRenderer? line = paint.GameObject.GetComponentInChildren<LineRenderer>();
        Assert.True(line != null && line.PositionCount >= 2, "the stroke is drawn on the next level");
    }

    /// <summary>
    /// Lays a stroke as a finger would: points more than 50 pixels apart lay an arrow each, and the last laid point
    /// carries over from stroke to stroke, so a point too near the previous one gets a detour first.
    /// </summary>
    private sealed class Finger
    {
        private Vector2 _last = new(-1000f, -1000f);

        public List<Vector2> Points { get; } = new();

        public void Add(Vector2 p)
        {
            p = Inside(p);
            if (Vector2.Distance(p, _last) <= 52f)
            {
                Vector2 detour = Inside(p + new Vector2(0f, p.Y > 480f ? -75f : 75f));
                if (Vector2.Distance(detour, _last) <= 52f) detour = Inside(p + new Vector2(p.X > 270f ? -75f : 75f, 0f));
                Points.Add(detour);
            }
            Points.Add(p);
            _last = p;
        }

        public void Clear() => Points.Clear();
    }

    // Two points on each living runner's body, diagonally apart, so each runner gets two arrows: the arrows fly along
    // the view rays through the points where they were laid.
    private static void ThroughTheRunners(RealGame g, int stage, Finger finger)
    {
        Camera camera = Camera.Main!;
        foreach (EnemyController e in g.Enemies)
        {
            if (!e.isLiving || e.stage != stage || e.hips == null || e.head == null) continue;
            Vector3 hips = camera.WorldToScreenPoint(e.hips.Transform.Position);
            if (hips.Z <= 0f) continue;
            Vector3 body = Vector3.Lerp(hips, camera.WorldToScreenPoint(e.head.Position), 0.4f);
            finger.Add(new Vector2(body.X - 18f, body.Y - 18f));
            finger.Add(new Vector2(body.X + 18f, body.Y + 18f));
        }
    }

    // A zigzag over the chest's face.
    private static void AcrossTheChest(ChestController chest, Finger finger)
    {
        Vector3 c = Camera.Main!.WorldToScreenPoint(chest.Transform.Position);
        for (int k = 0; k < 10; k++)
            finger.Add(new Vector2(c.X + (k % 2 == 0 ? -70f : 70f), c.Y + ((k / 2) % 3 - 1) * 40f));
    }

    private static Vector2 Inside(Vector2 p) =>
        new(Math.Clamp(p.X, ScreenFit.minRangeX, ScreenFit.maxRangeX), Math.Clamp(p.Y, ScreenFit.minRangeY, ScreenFit.maxRangeY));
}
