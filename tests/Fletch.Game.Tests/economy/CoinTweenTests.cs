/*
 * Checks the coins that fly to the money counter: how a payout is split over a batch, the curve
 * each coin follows, its landing, and its return to the pool. Most tests build a whole HUD, launch
 * coins through CoinFly or the panel, and step frames until they land. Those about random middle
 * points use a bare canvas with a fixed seed and run no frames at all, reading midPos straight
 * after the launch. A coin counts as idle once it is no longer active, and the panel makes new
 * ones only when too few are idle.
 */
using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Economy;
using Fletch.Game.Hud;

namespace Fletch.Game.Tests.Economy;

using Scene = Fletch.Engine.Scene.Scene;

public class CoinTweenTests
{
    /// <summary>
    /// Collects the amounts in landing order. It has to be called before the coins land, since
    /// earlier arrivals are not replayed.
    /// </summary>
    private static List<int> Listen(CoinTweenPanel panel)
    {
        var received = new List<int>();
        panel.onReceivedCoin += received.Add;
        return received;
    }

    /// <summary>
    /// The share is the payout divided by 20 and rounded down, and coin 0 brings what the other
    /// nineteen leave. 510 gives 25 each and 510 - 19 * 25 = 35 at the end, while 7 gives shares of
    /// 0 and all 7 with coin 0.
    /// </summary>
    [Theory]
    [InlineData(500, 25, 25)]
    [InlineData(510, 25, 35)]
    [InlineData(7, 0, 7)]
    public void ABatchOf20_PaysTheShareAsEachCoinLands_AndCoin0BringsTheRemainderLast(int payout, int share, int last)
    {
        using HudGame g = HudGame.Make(money: 1000);
        CoinTweenPanel panel = g.Hud.coinTweenPanel!;
        List<int> received = Listen(panel);
        g.Hud.CoinFly(payout, 1);
        Assert.Equal(1000, g.Stored(SettingKeys.Money)); // launching pays nothing

        var moneyByFrame = new List<int>();
        for (int frame = 1; frame <= 66; frame++)
        {
            g.Frame();
            moneyByFrame.Add(g.Stored(SettingKeys.Money));
            // Compared in each frame, so an amount must be stored in the same frame in which it is
            // reported.
            Assert.Equal(1000 + received.Sum(), g.Stored(SettingKeys.Money));
            Assert.Equal(g.Stored(SettingKeys.Money).ToString(), g.Hud.MoneyText!.Text);
            // Coin i needs 1 / (1 + 0.1 i) s: coin 19 lands near 0.345 s, coin 0 at 1 s.
            if (frame == 20) Assert.Empty(received);
            // Coin 1 needs 1 / 1.1 = 0.909 s, about frame 55, and coin 0 lands near frame 60. At
            // frame 58 only coin 0 is still out.
            if (frame == 58) Assert.Equal(19, received.Count);
        }
        Assert.Equal(20, received.Count);
        Assert.All(received.Take(19), c => Assert.Equal(share, c));
        Assert.Equal(last, received[19]);
        Assert.Equal(1000 + payout, g.Stored(SettingKeys.Money));
        // The counter climbs in steps (fast coins sometimes share a frame) and never drops.
        int steps = moneyByFrame.Distinct().Count(m => m != 1000);
        // With a share of 0, nineteen landings leave the money unchanged, so the whole payout
        // shows as one step.
        if (share == 0) Assert.Equal(1, steps);
        else Assert.InRange(steps, 15, 20);
        Assert.Equal(moneyByFrame.OrderBy(m => m), moneyByFrame);
    }

    [Fact]
    public void ACoinWithoutAnImage_StillReturnsToThePoolOnceItHasSwelled()
    {
        using HudGame g = HudGame.Make();
        CoinTweenPanel panel = g.Hud.coinTweenPanel!;
        CoinTween coin = panel.ShowSingleCoin(new Vector3(300f, 400f, 0f), g.Hud.MoneyText!.GameObject, 9, 1, 1f, null, 0.2f);
        // The image is destroyed at once and the field cleared, so the landing has nothing to fade
        // and must finish on the swelling alone.
        g.Scene.DestroyImmediate(coin.image);
        coin.image = null;
        g.Frames(60);
        Assert.False(coin.GameObject.ActiveSelf);
    }

    [Fact]
    public void ALandedCoin_SwellsAndFades_ThenHidesAndReturnsToThePool()
    {
        using HudGame g = HudGame.Make();
        CoinTweenPanel panel = g.Hud.coinTweenPanel!;
        g.Hud.CoinFly(20, 1);
        CoinTween coin0 = panel.coinTweens[0];
        Vector2 target = g.Hud.MoneyText!.RectTransform.Position;
        // Stops at the frame of landing. The exact comparison works because the timer comes to
        // rest on the duration itself.
        g.Scene.RunUntil(() => coin0.tweenTimer == coin0.tweenDuration, 120, HudGame.Dt);
        Assert.True(coin0.GameObject.ActiveSelf);
        Vector2 at = coin0.GetComponent<RectTransform>()!.Position;
        Assert.InRange(Vector2.Distance(at, target), 0f, 40f);

        // Nine frames are about half of the landing, so a scale growing from 1 to 2 is near 1.5
        // and an alpha falling from 1 to 0 is near 0.5.
        g.Frames(9);
        Assert.InRange(coin0.Transform.LocalScale.X, 1.2f, 1.8f);
        Assert.InRange(coin0.image!.Alpha, 0.2f, 0.8f);
        g.Frames(9);
        Assert.False(coin0.GameObject.ActiveSelf);
        // The coin goes back to the pool still at double size, so the next launch has to reset its
        // scale.
        Assert.Equal(new Vector3(2f), coin0.Transform.LocalScale);
        Assert.All(panel.coinTweens, c => Assert.False(c.GameObject.ActiveSelf));
    }

    [Fact]
    public void ASecondBatchWhileTheFirstFlies_MakesTheMissingCoins_AndThePoolOnlyGrows()
    {
        using HudGame g = HudGame.Make();
        CoinTweenPanel panel = g.Hud.coinTweenPanel!;
        Assert.Equal(HudBuilder.PooledCoins, panel.coinTweens.Count);
        // A copy is taken because the panel's own list grows with the second batch.
        List<CoinTween> first = panel.coinTweens.ToList();
        List<int> received = Listen(panel);

        g.Hud.CoinFly(500, 1);
        // Six frames are about 0.1 s, and the fastest coin needs 0.345 s. All twenty are still
        // flying, so the second batch finds none to reuse.
        g.Frames(6);
        g.Hud.CoinFly(500, 1);
        Assert.Equal(40, panel.coinTweens.Count);
        Assert.Equal(first, panel.coinTweens.Take(20)); // the first 20 kept their places
        Assert.All(panel.coinTweens, c => Assert.True(c.GameObject.ActiveSelf));
        Transform coins = g.Hud.coinTweenPanel!.Transform.Find("Coins")!;
        Assert.All(panel.coinTweens, c => Assert.Same(coins, c.Transform.Parent));

        g.Frames(100); // both batches land and fade
        Assert.Equal(1000, received.Sum());
        Assert.All(panel.coinTweens, c => Assert.False(c.GameObject.ActiveSelf));

        g.Hud.CoinFly(500, 1);
        Assert.Equal(40, panel.coinTweens.Count); // idle coins are reused: nothing new is made
        Assert.Equal(20, panel.coinTweens.Count(c => c.GameObject.ActiveSelf));
        // Idle coins are taken from the front of the list, so the first twenty fly again and the
        // later ones stay hidden.
        Assert.All(panel.coinTweens.Take(20), c => Assert.True(c.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(-1)]
    [InlineData(99)]
    public void PathTypesOutside1To5_PutTheMiddlePointOnTheBasePoint(int type)
    {
        using HudGame g = HudGame.Make();
        CoinTweenPanel panel = g.Hud.coinTweenPanel!;
        // Every coin is compared with the base point itself, so an unlisted type must add no
        // random offset at all.
        panel.ShowCoins(new Vector3(500f, 900f, 0f), g.Hud.MoneyText!.GameObject, 100, type, null, 1f);
        Vector2 basePoint = panel.bezierControlPoint!.GetComponent<RectTransform>()!.Position;
        Assert.All(panel.coinTweens, c => Assert.Equal(new Vector3(basePoint, 0f), c.midPos));
    }

    /// <summary>
    /// Builds just the canvas and the children the panel works with. Only the template is assigned
    /// here, so the panel has to find the other children itself, and they are made under their
    /// names before it is added.
    /// </summary>
    private static CoinTweenPanel StandalonePanel(Scene scene, RenderMode mode)
    {
        CoinTweenPanel panel;
        using (scene.Batch())
        {
            Canvas canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            canvas.RenderMode = mode;
            RectTransform layer = HudKit.Stretched(scene, canvas.Transform, "CoinTweenPanel");
            HudKit.Stretched(scene, layer.Transform, "Coins");
            HudKit.Centred(scene, layer.Transform, "BezierControlPoint", new Vector2(100f, 50f), new Vector2(10f));
            HudKit.Centred(scene, layer.Transform, "TempRect", Vector2.Zero, new Vector2(10f));
            panel = layer.GameObject.AddComponent<CoinTweenPanel>();
            panel.coinTweenTemplate = HudBuilder.CoinTemplate();
        }
        return panel;
    }

    [Theory]
    [InlineData(RenderMode.ScreenSpaceOverlay, 100f)]
    [InlineData(RenderMode.WorldSpace, 100f)]
    [InlineData(RenderMode.ScreenSpaceCamera, 1f)]
    public void TheSpread_Is100TimesLargerUnlessTheCanvasRendersThroughACamera(RenderMode mode, float k)
    {
        using var scene = new Scene(seed: 11) { };
        scene.Input.ScreenSize = new Vector2(1080, 1920);
        CoinTweenPanel panel = StandalonePanel(scene, mode);
        Assert.Equal(mode, panel.canvasRenderMode);
        Vector3 p = new(panel.bezierControlPoint!.GetComponent<RectTransform>()!.Position, 0f);
        GameObject target = panel.tempRect!.GameObject;

        var dx = new HashSet<float>();
        var dy = new HashSet<float>();
        for (int batch = 0; batch < 10; batch++)
        {
            panel.ShowCoins(Vector2.Zero, target, 20, 1, null, 1f);
            // No frame runs between batches, so no coin becomes idle and each call appends twenty
            // new ones. Skipping the earlier batches leaves just those.
            foreach (CoinTween c in panel.coinTweens.Skip(batch * 20))
            {
                // Dividing by the scale brings the modes to the same units: 150 pixels on an
                // overlay canvas and 1.5 on a camera canvas both become 1.5.
                Vector3 d = (c.midPos - p) / k;
                Assert.InRange(d.X, -1.5f - 1e-3f, 1.5f + 1e-3f);
                dx.Add(MathF.Round(d.X, 1));
                dy.Add(MathF.Round(d.Y, 3));
            }
        }
        // Vertically only the whole numbers -2 and -1 occur, while the horizontal offset is
        // continuous. Rounded to one decimal, it can take about thirty values.
        Assert.Equal(new HashSet<float> { -2f, -1f }, dy);
        Assert.True(dx.Count > 10); // a real number, not a handful of whole ones
    }

    [Theory]
    [InlineData(2, new[] { 3, 2, 1, 0, -1, -2 }, new[] { -3, -2, -1 })]
    [InlineData(3, new[] { 6, 5, 4, 3, 2, 1, 0, -1, -2, -3, -4, -5 }, new[] { -3, -2, -1, 0, 1, 2 })]
    [InlineData(5, new[] { 7, 6, 5, 4, 3, 2, 1, 0, -1, -2, -3, -4, -5 }, new[] { -8, -7, -6, -5, -4, -3, -2, -1 })]
    public void WholeNumberPaths_DrawFromTheFirstBoundTowardTheSecond(int type, int[] xs, int[] ys)
    {
        using var scene = new Scene(seed: 5);
        scene.Input.ScreenSize = new Vector2(1080, 1920);
        CoinTweenPanel panel = StandalonePanel(scene, RenderMode.ScreenSpaceOverlay);
        Vector3 p = new(panel.bezierControlPoint!.GetComponent<RectTransform>()!.Position, 0f);
        var dx = new HashSet<int>();
        var dy = new HashSet<int>();
        // Thirty batches give 600 draws, enough for each of the at most thirteen values to turn
        // up. The fixed seed makes the outcome repeatable.
        for (int batch = 0; batch < 30; batch++)
        {
            panel.ShowCoins(Vector2.Zero, panel.tempRect!.GameObject, 20, type, null, 1f);
            foreach (CoinTween c in panel.coinTweens.Skip(batch * 20))
            {
                // Rounding comes before the cast because a cast cuts off the fraction, and 2.9999
                // would become 2.
                dx.Add((int)MathF.Round((c.midPos.X - p.X) / 100f));
                dy.Add((int)MathF.Round((c.midPos.Y - p.Y) / 100f));
            }
        }
        Assert.Equal(xs.ToHashSet(), dx);
        Assert.Equal(ys.ToHashSet(), dy);
    }

    [Fact]
    public void AnAnchoredStart_IsTheWorldPointOfTempRectAtThatPosition()
    {
        using HudGame g = HudGame.Make();
        CoinTweenPanel panel = g.Hud.coinTweenPanel!;
        g.Hud.CoinFly(40, 0);
        // The start marker and "TempRect" share their anchoring, so the coins start on the marker.
        Vector2 marker = g.Hud.moneyStartFlyPos!.Position;
        Assert.All(panel.coinTweens, c => Assert.Equal(new Vector3(marker, 0f), c.startPos));
        // No frame has run yet, so the launch itself must have moved the coin to its start.
        Assert.Equal(marker, panel.coinTweens[5].GetComponent<RectTransform>()!.Position);
    }

    [Fact]
    public void AMovingTargetIsFollowed_AndALandingCutShortDoesNotCarryIntoTheNextFlight()
    {
        using HudGame g = HudGame.Make();
        CoinTweenPanel panel = g.Hud.coinTweenPanel!;
        RectTransform target = HudKit.Centred(g.Scene, g.Hud.Transform, "Target", new Vector2(-300f, 700f), new Vector2(10f));
        CoinTween coin = panel.ShowSingleCoin(new Vector3(540f, 960f, 0f), target.GameObject, 5, 0, 1f, null, 0.5f);
        g.Frames(10);
        Vector2 before = target.Position;
        target.AnchoredPosition = new Vector2(300f, -700f); // the counter moved mid-flight
        // The flight lasts 0.5 s, about 30 frames, so after 10 + 19 the coin is one frame short of
        // landing and must already be near the new place.
        g.Frames(19);
        Vector2 at = coin.GetComponent<RectTransform>()!.Position;
        Assert.InRange(Vector2.Distance(at, target.Position), 0f, 150f);
        // The target moved by about 1500 units, so a coin still heading for the old place would
        // fail here.
        Assert.True(Vector2.Distance(at, before) > 1000f);
        g.Frames(3); // landed; now swelling and fading

        // The layer is hidden mid-landing, so the coin counts as idle and is relaunched while hidden.
        panel.GameObject.SetActive(false);
        g.Frame();
        CoinTween again = panel.ShowSingleCoin(new Vector3(540f, 960f, 0f), target.GameObject, 5, 0, 1f, null, 1f);
        Assert.Same(coin, again);
        panel.GameObject.SetActive(true);
        // The thirty frames cover half of the new one-second flight and more than a whole landing,
        // so any leftover swelling or fading would show in them.
        for (int i = 0; i < 30; i++)
        {
            g.Frame();
            Assert.True(again.GameObject.ActiveSelf);
            Assert.Equal(Vector3.One, again.Transform.LocalScale);
            Assert.Equal(1f, again.image!.Alpha);
        }
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-1f, 1)]   // a negative time is an error, logged once, and then handled as 0
    public void ACoinWithDuration0_StaysAtItsStart_NeverReports_AndStaysOutOfThePool(float duration, int errors)
    {
        using HudGame g = HudGame.Make();
        CoinTweenPanel panel = g.Hud.coinTweenPanel!;
        List<int> received = Listen(panel);
        int errorsBefore = g.Scene.Log.ErrorCount;
        CoinTween coin = panel.ShowSingleCoin(new Vector3(300f, 400f, 0f), g.Hud.MoneyText!.GameObject, 9, 1, -1f, null, duration);
        g.Frames(120);
        // Only the difference is compared, so errors logged while the HUD was built do not count.
        Assert.Equal(errors, g.Scene.Log.ErrorCount - errorsBefore);
        Assert.Empty(received);
        Assert.True(coin.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(300f, 400f), coin.GetComponent<RectTransform>()!.Position);
        // The stuck coin is still active and counts as busy, so the panel has to hand out another
        // one.
        Assert.NotSame(coin, panel.ShowSingleCoin(Vector3.Zero, null, 1, 0, 1f, null, 1f));
    }

    [Fact]
    public void Bezier_IsTheQuadraticCurveThroughItsEnds()
    {
        Vector3 s = new(0f, 0f, 0f), c = new(10f, 20f, 0f), e = new(40f, 0f, 4f);
        Assert.Equal(s, CoinTween.GetBezierPos(0f, s, c, e));
        Assert.Equal(e, CoinTween.GetBezierPos(1f, s, c, e));
        // Halfway, the weights are 1/4, 1/2 and 1/4: x = 0 + 5 + 10 = 15, y = 10, z = 4 / 4 = 1.
        Assert.Equal(new Vector3(15f, 10f, 1f), CoinTween.GetBezierPos(0.5f, s, c, e));
    }
}
