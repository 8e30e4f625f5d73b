/*
 * Checks the arrow pool through whole games: which pointer positions lay an arrow, how a release
 * shows and launches the volley, and how the refill brings the pool back to objectCount. A stroke
 * takes arrows from the queue and places them hidden; the release sets isShoot, which blocks
 * further laying until the refill ends, so tests call UntilRefilled between volleys. An arrow that
 * sticks leaves the pool's transform for the body it hit, and the refill puts another in its
 * place. Further classes measure the memory that volleys allocate and check the pool's section of
 * the report.
 */
using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Scene;
using Fletch.Game.Core;
using Fletch.Game.Enemies;
using Fletch.Game.Shooting;

namespace Fletch.Game.Tests.Shooting;

public class PoolControllerTests
{
    private static readonly Vector2 Middle = ShootingGame.Middle;

    [Fact]
    public void ThePool_HoldsTheStoredAmount_HiddenUnderItsObject_WithTheGaugeFull()
    {
        using ShootingGame g = ShootingGame.Make(amount: 7);
        // Three separate numbers: the intended size, the arrows waiting in the queue, and the
        // objects under the pool. They agree here because nothing has been laid or has stuck yet.
        Assert.Equal(7, g.Pool.objectCount);
        Assert.Equal(7, g.Pool.AvailableCount);
        Assert.Equal(7, g.Pool.Transform.ChildCount);
        Assert.Equal(0, g.ShownArrows());
        Assert.True(g.Pool.hasArrow);
        Assert.False(g.Pool.isShoot);
        Assert.Equal(1f, g.GaugeFill);
        Assert.Equal("7", g.GaugeCount);
    }

    [Fact]
    public void TheFirstStrokeOfAnAttempt_OnlyStartsIt_AndLaysNothing()
    {
        using ShootingGame g = ShootingGame.Make();
        // A 700-pixel stroke would lay arrows in a running attempt; here the pool must still hold
        // its default 10 afterwards.
        g.Drag(new Vector2(200, 900), new Vector2(900, 900), 20);
        Assert.Equal(10, g.Pool.AvailableCount);
        Assert.False(g.Pool.isShoot);
        Assert.Equal(0, g.ShownArrows());
    }

    [Fact]
    public void AnArrowLaidAgainWhileItsLastFlightStillRuns_FliesItsNewVolleyToTheEnd()
    {
        // At 144 frames a second the refill's 101 waits end before a flight's 2.5 s do, so a quick stroke lays an
        // arrow whose last flight is still running.
        const float dt = 1f / 144f;
        using ShootingGame g = ShootingGame.Make(amount: 1);
        g.StartAttempt();
        // Feeds the pointer and steps the scene by hand, because this test needs its own frame
        // time. The input frame is opened first, then the pointer set, then the scene run, so the
        // scene sees the new state in the same frame.
        void Run(bool held, Vector2 at)
        {
            g.Scene.Input.BeginFrame();
            g.Scene.Input.SetPointer(held, at);
            g.Scene.RunFrame(dt);
        }
        var first = new Vector2(500, 900);
        var second = new Vector2(500, 1000);
        Run(true, first);
        Run(false, first);
        Assert.True(g.Pool.isShoot);
        float waited = 0f;
        while (g.Pool.isShoot)
        {
            Run(false, first);
            waited += dt;
        }
        // At 144 frames a second a wait of 0.02 s takes three frames, so 101 waits last about 2.1
        // s. The flight starts at 0.6 s and runs for 2.5 s, to about 3.1 s; the upper limit of 2.9
        // makes sure that it is still under way here.
        Assert.InRange(waited, 2.02f, 2.9f);

        // The second position is 100 pixels from the first, so an arrow is laid, and in a pool of
        // one it must be the same arrow.
        Run(true, second);
        Run(false, second);
        GameObject arrow = g.Pool.Transform.GetChild(0).GameObject;
        Vector3 laidAt = arrow.Transform.Position;
        Run(false, second);
        // A flight still in control would carry the arrow off its new place within this frame.
        Assert.Equal(laidAt, arrow.Transform.Position);

        // The old flight would have ended about 1 s from here and the new one ends at about 3.1 s,
        // so after 1.5 s the arrow has to be visible with its collider on.
        for (float t = 0f; t < 1.5f; t += dt) Run(false, second);
        Assert.True(arrow.ActiveSelf, "the old flight's end must not hide the arrow of the new volley");
        Assert.True(arrow.GetComponentInChildren<BoxCollider>()!.Enabled);
    }

    /// <summary>
    /// The offsets (30, 40) and (0, 50) are exactly 50 pixels long and lay nothing, so the
    /// comparison is strict; (30, 40.05) is about 50.04 long and lays one.
    /// </summary>
    [Theory]
    [InlineData(30f, 40f, 0)]      // exactly 50 pixels from the last laid arrow
    [InlineData(0f, 50f, 0)]
    [InlineData(30f, 40.05f, 1)]   // just over
    [InlineData(-51f, 0f, 1)]
    public void ATap_LaysOneArrow_OnlyWhenMoreThan50PixelsFromTheLastLaidOne(float dx, float dy, int laid)
    {
        using ShootingGame g = ShootingGame.Make();
        g.StartAttempt();
        var first = new Vector2(500, 900);
        g.Tap(first);
        Assert.True(g.Pool.isShoot, "a tap far from the start lays and fires one arrow");
        Assert.Equal(9, g.Pool.AvailableCount);
        g.UntilRefilled();
        Assert.Equal(10, g.Pool.AvailableCount);

        // The last laid position carries over from one stroke to the next.
        g.Tap(first + new Vector2(dx, dy));
        Assert.Equal(10 - laid, g.Pool.AvailableCount);
        Assert.Equal(laid == 1, g.Pool.isShoot);
        Assert.Equal(laid, g.ShownArrows());
    }

    [Fact]
    public void AStroke_LaysHiddenArrowsUnderTheFinger_FacingTheCamera_EachMoreThan50PixelsFromTheLast()
    {
        using ShootingGame g = ShootingGame.Make();
        g.StartAttempt(new Vector2(100, 900));
        // 10-pixel steps from 300 to 700: lays at 300, then at 360 (350 is exactly 50 on), 420, ... 660.
        g.Drag(new Vector2(300, 900), new Vector2(700, 900), 40, release: false);
        Assert.Equal(10 - 7, g.Pool.AvailableCount);
        Assert.Equal(0, g.ShownArrows());
        Vector3 eye = g.Camera.Transform.Position;
        // Laying does not change an arrow's parent or order, so child k is the k-th arrow laid.
        for (int k = 0; k < 7; k++)
        {
            Transform arrow = g.Pool.Transform.GetChild(k);   // the queue hands out the oldest first
            Vector3 screen = g.Camera.WorldToScreenPoint(arrow.Position);
            Assert.Equal(300f + 60f * k, screen.X, 1);
            Assert.Equal(900f, screen.Y, 1);
            Assert.Equal(PoolController.Depth, screen.Z, 3);
            // A cosine above 0.9999 allows less than one degree between the arrow's forward and
            // the direction to the camera.
            Assert.True(Vector3.Dot(arrow.Forward, Vector3.Normalize(eye - arrow.Position)) > 0.9999f, "faces the camera");
        }
    }

    [Fact]
    public void AStrokeLongerThanThePool_StopsLayingWhenItRunsDry_FreezesTheLine_AndFiresExactlyThePool()
    {
        using ShootingGame g = ShootingGame.Make(amount: 3);
        g.StartAttempt();
        // In 10-pixel steps the three arrows go down at 100, 160 and 220; the rest of the stroke
        // finds the pool empty.
        g.Drag(new Vector2(100, 700), new Vector2(900, 700), 80, release: false);
        Assert.Equal(0, g.Pool.AvailableCount);
        Assert.False(g.Pool.hasArrow);
        LineOfStroke(g, out int pointsWhenDry);
        g.Drag(new Vector2(900, 700), new Vector2(900, 1300), 30, release: false);
        // The finger is still down and inside the area, but without an arrow to lay the line gets
        // no more points.
        Assert.Equal(pointsWhenDry, LineOfStroke(g, out _));

        g.Release(new Vector2(900, 1300));
        Assert.True(g.Pool.isShoot);
        g.Frames(3);
        Assert.Equal(3, g.ShownArrows());
        g.UntilRefilled();
        Assert.Equal(3, g.Pool.AvailableCount);
        Assert.True(g.Pool.hasArrow);
    }

    /// <summary>
    /// Gives the point count of the newest line both as result and as out value, so a caller can
    /// take whichever form suits it. It needs at least one line under Paint.
    /// </summary>
    private static int LineOfStroke(ShootingGame g, out int points)
    {
        Transform last = g.Paint.Transform.GetChild(g.Paint.Transform.ChildCount - 1);
        points = last.GameObject.GetComponent<Fletch.Engine.Rendering.LineRenderer>()!.PositionCount;
        return points;
    }

    [Fact]
    public void AReleaseDuringAVolley_NeitherLaysNorFires()
    {
        using ShootingGame g = ShootingGame.Make();
        g.StartAttempt();
        g.Drag(new Vector2(200, 800), new Vector2(500, 800), 10);
        int left = g.Pool.AvailableCount;
        // Steps of 30 pixels laid six arrows, at 200, 260 and so on to 500. 20 frames show them
        // all and end before the launch, so the count of shown arrows can no longer change by
        // itself.
        g.Frames(20);
        int shown = g.ShownArrows();
        Assert.True(g.Pool.isShoot);

        g.Drag(new Vector2(300, 1200), new Vector2(900, 1300), 20);
        Assert.Equal(left, g.Pool.AvailableCount);
        g.Frames(2);
        Assert.Equal(shown, g.ShownArrows());
        g.UntilRefilled();
        Assert.Equal(10, g.Pool.AvailableCount);
    }

    /// <summary>
    /// The area runs from 69 to 1000 across and from 478 to 1428 up, bounds included. Each edge is
    /// tried on the bound and one pixel beyond it. The pool and the line must agree, since an arrow
    /// without a line, or a line without an arrow, would mislead the player.
    /// </summary>
    [Theory]
    [InlineData(540f, 1429f, false)]   // one pixel above the area
    [InlineData(540f, 477f, false)]    // one below
    [InlineData(68f, 900f, false)]     // one left
    [InlineData(1001f, 900f, false)]   // one right
    [InlineData(540f, 1428f, true)]    // the bounds themselves are inside
    [InlineData(540f, 478f, true)]
    [InlineData(69f, 900f, true)]
    [InlineData(1000f, 900f, true)]
    public void OnlyAPointerInsideTheDrawingArea_LaysAnArrowAndDraws(float x, float y, bool inside)
    {
        using ShootingGame g = ShootingGame.Make();
        g.StartAttempt();
        g.Tap(new Vector2(x, y));
        Assert.Equal(inside ? 9 : 10, g.Pool.AvailableCount);
        Assert.Equal(inside, g.Pool.isShoot);
        Assert.Equal(inside ? 1 : 0, g.Paint.Transform.ChildCount);
    }

    [Fact]
    public void BackInsideTheArea_TheDistanceIsMeasuredFromTheLastLaidPosition()
    {
        using ShootingGame g = ShootingGame.Make();
        g.StartAttempt();
        g.Hold(new Vector2(500, 1400));            // lays at (500, 1400)
        Assert.Equal(9, g.Pool.AvailableCount);
        g.Hold(new Vector2(500, 1600));            // outside: nothing, and nothing recorded
        g.Hold(new Vector2(540, 1420));            // inside, 44.7 pixels from (500, 1400): nothing
        // This also proves that the position outside was not recorded: from (500, 1600) the finger
        // would be about 184 pixels away, and an arrow would have been laid.
        Assert.Equal(9, g.Pool.AvailableCount);
        g.Hold(new Vector2(551, 1400));            // 51 pixels: lays
        Assert.Equal(8, g.Pool.AvailableCount);
    }

    [Fact]
    public void TheVolley_ShowsOneArrowPerFrame_LaunchesAllTogether0Point6sAfterTheLast_AndReturnsTheCamera()
    {
        using ShootingGame g = ShootingGame.Make();
        g.StartAttempt();
        // Four arrows at 200, 260, 320 and 380 (each more than 50 from the one before).
        foreach (float x in new[] { 200f, 260f, 320f, 380f }) g.Hold(new Vector2(x, 800));
        Assert.Equal(6, g.Pool.AvailableCount);
        g.Release(new Vector2(380, 800));           // frame 0: arrow 1 shown, camera starts its shoot move
        Assert.Equal(1, g.ShownArrows());
        Assert.False(g.Hud.drawPanel!.ActiveSelf);
        g.Frame();
        Assert.Equal(2, g.ShownArrows());
        g.Frames(2);                               // frame 3: arrow 4 shown
        Assert.Equal(4, g.ShownArrows());
        // The colliders are collected while their arrows are shown. After the flight the arrows
        // are hidden, and ShownColliders would return an empty list.
        List<BoxCollider> colliders = ShownColliders(g);
        g.Frame();                                 // frame N = 4: launch and return scheduled, refill starts
        // Times count from the start of frame N: the delayed calls made in it already advance by its time.
        double scheduled = g.Scene.Clock.TimeAsDouble - ShootingGame.Dt;

        double? launched = null, returning = null;
        Vector3 lastCam = g.Cam.Transform.LocalPosition;
        // 200 frames are about 3.3 s, enough to cover the launch at 0.6 s, the camera's return at
        // 1.5 s and the end of the flights at about 3.1 s.
        for (int frame = 0; frame < 200; frame++)
        {
            g.Frame();
            int on = colliders.Count(c => c.Enabled);
            if (launched == null && on > 0)
            {
                // The first frame with any collider on must have them all on, which shows that the
                // arrows launch together.
                Assert.Equal(colliders.Count, on);
                launched = g.Scene.Clock.TimeAsDouble - scheduled;
            }
            Vector3 cam = g.Cam.Transform.LocalPosition;
            // The shoot move lifts the camera, so the first drop in height marks the start of the
            // return. The margin of 1e-5 keeps rounding from counting as a drop.
            if (returning == null && cam.Y < lastCam.Y - 1e-5f) returning = g.Scene.Clock.TimeAsDouble - scheduled;
            lastCam = cam;
        }
        // Events are seen only at the end of a frame, so the time may come out up to one and a
        // half frames late, or half a frame early through rounding.
        Assert.InRange(launched!.Value, 0.6 - ShootingGame.Dt * 0.5, 0.6 + ShootingGame.Dt * 1.5);
        Assert.InRange(returning!.Value, 1.5 - ShootingGame.Dt * 0.5, 1.5 + ShootingGame.Dt * 1.5);
        Assert.True(Vector3.Distance(g.Cam.drawPos, g.Cam.Transform.LocalPosition) < 1e-5f);
        // Nothing stopped them: at the end of their flight their colliders are off and they are hidden.
        Assert.All(colliders, c => Assert.False(c.Enabled));
        Assert.Equal(0, g.ShownArrows());
    }

    private static List<BoxCollider> ShownColliders(ShootingGame g)
    {
        var list = new List<BoxCollider>();
        foreach (Transform arrow in g.Pool.Transform.Children)
        {
            if (arrow.GameObject.ActiveSelf) list.Add(arrow.GameObject.GetComponentInChildren<BoxCollider>(includeInactive: true)!);
        }
        return list;
    }

    [Fact]
    public void TheRefill_Takes101StepsOfAHundredth_ShowingNoCount_ThenFillsThePoolAndShowsTheDrawingPanel()
    {
        using ShootingGame g = ShootingGame.Make();
        g.StartAttempt();
        g.Tap(new Vector2(400, 900));                // one arrow: shown on this frame, refill starts on the next
        g.Frame();
        var fills = new List<float> { g.GaugeFill };
        Assert.Equal("0", g.GaugeCount);
        int frames = 1;
        // The limit of 1000 frames turns a refill that never ends into a failed assert instead of
        // a test that hangs.
        while (g.Pool.isShoot && frames < 1000)
        {
            g.Frame();
            frames++;
            if (g.Pool.isShoot)
            {
                Assert.Equal("0", g.GaugeCount);
                // A fill value stays for two frames, so it is added only when it differs from the
                // last one; the list then holds one entry for each step.
                if (g.GaugeFill != fills[^1]) fills.Add(g.GaugeFill);
            }
        }
        Assert.Equal(101, fills.Count);
        Assert.Equal(0f, fills[0]);
        float v = 0f;
        // The expected value is summed up by adding 0.01f, just as the gauge's steps grow. The
        // floats then match exactly, while k * 0.01f could differ in the last bits.
        for (int k = 0; k < 101; k++, v += 0.01f) Assert.Equal(v, fills[k]);
        // Frame N, then 101 waits of 0.02 s that each last two frames at 60 frames a second.
        Assert.Equal(1 + 202, frames);
        Assert.Equal(1f, g.GaugeFill); // the last value, just over 1, fills the gauge
        Assert.Equal("10", g.GaugeCount);
        Assert.True(g.Hud.drawPanel!.ActiveSelf);
        Assert.True(g.Pool.hasArrow);
        Assert.Equal(10, g.Pool.AvailableCount);
    }

    [Fact]
    public void WithNotShowDraw_TheRefillLeavesTheDrawingPanelHidden_ButArrowsAreStillLaid()
    {
        using ShootingGame g = ShootingGame.Make();
        g.StartAttempt();
        // The end of the refill is what normally shows the panel again, so the flag has to be set
        // before that point.
        g.Pool.notShowDraw = true;
        g.Tap(new Vector2(400, 900));
        Assert.True(g.Pool.isShoot);
        g.UntilRefilled();
        Assert.False(g.Hud.drawPanel!.ActiveSelf);
    }

    [Fact]
    public void AfterAVolleyInWhichArrowsStuck_ThePoolHoldsObjectCountAgain_TheStuckOnesReplacedByNewOnes()
    {
        using ShootingGame g = ShootingGame.Make(amount: 6);
        g.StartAttempt();
        EnemyController enemy = g.Enemy("Runner");
        Vector2 a = new(250, 900), b = new(800, 900), c = new(540, 1300);
        g.BodyAt(a, 6f, "Spine", enemy, size: 0.5f);
        g.BodyAt(b, 6f, "Hips", enemy, size: 0.5f);
        foreach (Vector2 p in new[] { a, b, c }) g.Hold(p);
        g.Release(c);
        // Taken before any arrow can stick, while all six are still under the pool. Whatever is
        // found there later and is not in this set must be a replacement.
        var before = new HashSet<Transform>();
        foreach (Transform t in g.Pool.Transform.Children) before.Add(t);
        // The third arrow laid, at c, where no body stands; it has to come back as the same
        // object.
        GameObject missed = g.Pool.Transform.GetChild(2).GameObject;
        g.Frames(3);
        g.UntilRefilled();

        Assert.Equal(48, enemy.health);
        ObjController[] stuck = enemy.GetComponentsInChildren<ObjController>(includeInactive: true);
        Assert.Equal(2, stuck.Length);
        Assert.All(stuck, o => Assert.True(o.isTouch));
        Assert.Equal(6, g.Pool.objectCount);
        Assert.Equal(6, g.Pool.AvailableCount);
        Assert.Equal(6, g.Pool.Transform.ChildCount);
        Assert.Equal(0, g.ShownArrows());
        Assert.Same(g.Pool.Transform, missed.Transform.Parent);
        // Six arrows less two stuck leaves four known ones, so the pool needs two new ones to
        // reach six again.
        int fresh = 0;
        foreach (Transform t in g.Pool.Transform.Children) if (!before.Contains(t)) fresh++;
        Assert.Equal(2, fresh);
    }

    [Fact]
    public void TheAmountUpgrade_AddsTwoArrows_AndShowsAFullGaugeWithTheNewCount()
    {
        using ShootingGame g = ShootingGame.Make(amount: 10);
        g.Scene.Settings.SetInt(SettingKeys.Amount, 12);
        // The argument is the number of arrows to add, not the new total: 10 + 2 = 12.
        g.Pool.RefreshObjectAmount(2);
        Assert.Equal(12, g.Pool.objectCount);
        Assert.Equal(12, g.Pool.AvailableCount);
        Assert.Equal(1f, g.GaugeFill);
        Assert.Equal("12", g.GaugeCount);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    [InlineData(9, 5)]
    public void EachArrow_ShowsTheLookOfTheDamageLevel_CappedAt5(int damage, int look)
    {
        using ShootingGame g = ShootingGame.Make(damage: damage);
        foreach (Transform arrow in g.Pool.Transform.Children) AssertLook(arrow, look);
    }

    [Fact]
    public void TheDamageUpgrade_SwitchesPooledAndFlyingArrows_NotStuckOnes()
    {
        using ShootingGame g = ShootingGame.Make(amount: 4);
        g.StartAttempt();
        EnemyController enemy = g.Enemy("Runner");
        g.BodyAt(new Vector2(300, 900), 6f, "Spine", enemy, size: 0.5f);
        g.Hold(new Vector2(300, 900));
        g.Hold(new Vector2(800, 1200));
        g.Release(new Vector2(800, 1200));
        g.Seconds(1.2f);                             // launched; one stuck, one flying

        g.Scene.Settings.SetInt(SettingKeys.Damage, 2);
        g.Pool.ArrowLevelUp();
        // The stuck arrow now hangs under the enemy, so this loop meets the waiting arrows and the
        // flying one, but not the stuck one.
        foreach (Transform arrow in g.Pool.Transform.Children) AssertLook(arrow, 2);
        Transform stuck = Assert.Single(enemy.GetComponentsInChildren<ObjController>(includeInactive: true)).Transform.Parent!;
        AssertLook(stuck, 1);
    }

    /// <summary>
    /// The laying distance grows with the view's width: 50 pixels at 1080 wide, 25 at 540. With a
    /// fixed number of pixels, the same stroke would lay fewer arrows on a narrow view.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1536, 2048)]
    [InlineData(500, 1080)]
    public void OneStroke_LaysTheSameArrows_AtEveryViewSize(int width, int height)
    {
        using ShootingGame g = ShootingGame.Make(amount: 30, width: width, height: height);
        g.StartAttempt(new Vector2(width / 2f, height / 2f));
        // The same stroke in shares of the view: across the drawing band in 60 steps.
        var from = new Vector2(0.1f * width, 0.5f * height);
        var to = new Vector2(0.9f * width, 0.5f * height);
        g.Drag(from, to, 60, release: false);
        // Steps of 14.4 pixels of a 1080-wide view: an arrow every fourth step (57.6 pixels), the first at the press.
        Assert.Equal(16, g.Pool.LaidCount);
        Assert.Equal(50f * width / 1080f, PoolController.LayPixels(width), 3);
    }

    /// <summary>
    /// The looks hang under the arrow's first child. Of the children 1 to 5 exactly the one at the
    /// given index may be active, so a look that was left on fails as well as one that is missing.
    /// </summary>
    private static void AssertLook(Transform arrow, int look)
    {
        Transform looks = arrow.GetChild(0);
        Assert.Equal(6, looks.ChildCount);
        Assert.True(looks.GetChild(0).GameObject.ActiveSelf, "child 0 (the trail) is never touched");
        for (int k = 1; k < looks.ChildCount; k++) Assert.Equal(k == look, looks.GetChild(k).GameObject.ActiveSelf);
    }
}

/// <summary>
/// Measures volleys with GC.GetAllocatedBytesForCurrentThread, a running total for the calling
/// thread, so differences between two readings give what the frames in between allocated. In each
/// test the first volley is left out of the measurement, because things that are made once and then
/// kept would count against it. The volleys differ in what they meet: nothing at all, or bodies
/// that keep two arrows.
/// </summary>
[Collection(AllocationCollection.Name)]
public class VolleyAllocationTests
{
    [Fact]
    public void ATwentyArrowVolley_AllocatesNothing_WhileItFliesAndTheGaugeRefills()
    {
        using ShootingGame g = ShootingGame.Make(amount: 20);
        g.StartAttempt();
        for (int volley = 0; volley < 2; volley++)
        {
            // 20 arrows along a stroke, 60 pixels apart on a zigzag through the drawing area.
            for (int k = 0; k < 20; k++) g.Hold(new Vector2(120 + 40 * k, k % 2 == 0 ? 800 : 845));
            g.Release(new Vector2(880, 845));
            Assert.True(g.Pool.isShoot);
            // 20 frames show the arrows, and 38 more pass the 0.6 s (36 frames) before the launch.
            g.Frames(20 + 38);                       // shown, launched, a little way into the flight
            if (volley == 0)
            {
                g.UntilRefilled();                   // the first volley warms the trails and the physics
                continue;
            }
            // Steady frames only: the camera's return, 1.5 s after frame N, starts two tweens (an event, not a frame).
            long allocated = AllocatedOver(g, 40);
            // These frames are left out of the count. The camera's return comes 90 frames after
            // the last arrow is shown, at about frame 110, and the unmeasured stretch runs from 98
            // to 118.
            g.Frames(20);
            allocated += AllocatedOver(g, 80);
            // The measured frames end at about 198, before the refill ends at about 223, so the
            // end of the refill is not part of the figure.
            Assert.True(g.Pool.isShoot);
            Assert.Equal(0, allocated);
        }
    }

    [Fact]
    public void ASecondWholeVolleyWithNoArrowStuck_AllocatesOnlyItsTwoRoutines()
    {
        using ShootingGame g = ShootingGame.Make(amount: 20);
        g.StartAttempt();
        long allocated = 0;
        for (int volley = 0; volley < 3; volley++)
        {
            // The first reading comes before the stroke, so the line the stroke makes is included
            // in the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The whole volley: the stroke, the release, the showing, the launch and flights (nothing to hit),
            // the camera's return and the refill that takes every arrow back.
            for (int k = 0; k < 20; k++) g.Hold(new Vector2(120 + 40 * k, k % 2 == 0 ? 800 : 845));
            g.Release(new Vector2(880, 845));
            Assert.True(g.Pool.isShoot);
            for (int f = 0; f < 600 && g.Pool.isShoot; f++) g.Frame();
            Assert.False(g.Pool.isShoot);
            // The first volley makes each arrow's kept tweens and the physics bodies' shapes.
            if (volley > 0) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // The checks come after the second reading, so that their own allocations are not
            // counted.
            Assert.Equal(20, g.Pool.AvailableCount);
            Assert.DoesNotContain(g.AllArrows(), a => a.isTouch);
        }
        // What stays, per volley: the stroke's own line (a new object each stroke, never reused) and the two
        // routines that show the volley and refill the gauge (an iterator and its handle each).
        Assert.InRange(allocated, 0, 2 * (StrokeLineBytes + RoutineBytes));
    }

    [Fact]
    public void ArrowsThatStuck_AreReplacedByCopiesMadeWhileTheLevelLoaded_SoTheRefillsEndAllocatesNothing()
    {
        using ShootingGame g = ShootingGame.Make(amount: 6, damage: 3);
        g.StartAttempt();
        EnemyController enemy = g.Enemy("Runner", health: 1000);
        Vector2 a = new(250, 900), b = new(800, 900), c = new(540, 1300);
        g.BodyAt(a, 6f, "Spine", enemy, size: 0.5f);
        g.BodyAt(b, 6f, "Hips", enemy, size: 0.5f);
        for (int volley = 0; volley < 2; volley++)
        {
            LevelController.Instance!.RestartLevel();       // a load: the copies for this attempt are made now
            Assert.Equal(6, g.Pool.ReservedCount);
            // The waiting copies are not under the pool's list of children, so the whole scene is
            // searched, hidden objects included, and IsReserved picks them out.
            var reserved = new HashSet<GameObject>(g.Scene.FindObjectsOfType<ObjController>(includeInactive: true)
                .Select(o => o.Transform.Parent!.GameObject).Where(g.Pool.IsReserved));
            Assert.Equal(6, reserved.Count);

            foreach (Vector2 p in new[] { a, b, c }) g.Hold(p);
            g.Release(c);
            long lastFrame = 0;
            while (g.Pool.isShoot)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                g.Frame();
                // Overwritten on each frame, so after the loop it holds the figure of the last
                // frame alone, the one in which the refill ends and stuck arrows are replaced.
                lastFrame = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // The refill's end replaced the two stuck arrows: with copies made ahead, not new ones.
            if (volley > 0) Assert.Equal(0, lastFrame);
            // Two of the six copies have been used up. The restart at the top of the loop brings
            // the number back to six for the next volley.
            Assert.Equal(4, g.Pool.ReservedCount);
            // Stuck arrows stay on the enemy through the restart, so they add up: two after the
            // first volley, four after the second.
            Assert.Equal(2 * (volley + 1), enemy.GetComponentsInChildren<ObjController>(includeInactive: true).Length);
            Assert.Equal(6, g.Pool.AvailableCount);
            Assert.Equal(6, g.Pool.Transform.ChildCount);
            var taken = g.Pool.Transform.Children.Select(t => t.GameObject).Where(reserved.Contains).ToList();
            Assert.Equal(2, taken.Count);
            // Each is what a new copy would be: hidden, untouched, the look of the damage level, collider off.
            foreach (GameObject arrow in taken)
            {
                Assert.False(arrow.ActiveSelf);
                Assert.False(arrow.GetComponentInChildren<ObjController>(includeInactive: true)!.isTouch);
                Assert.False(arrow.GetComponentInChildren<BoxCollider>(includeInactive: true)!.Enabled);
                Assert.Equal(g.Pool.objectTemplate!.Transform.Rotation, arrow.Transform.Rotation);
                AssertLook(arrow.Transform, 3);
            }
        }
        // Shown in the next volley, the copies made ahead grow in to their own size like any arrow.
        for (int k = 0; k < 6; k++) g.Hold(new Vector2(150 + 120 * k, 1400));
        g.Release(new Vector2(750, 1400));
        // One second is past the launch and the scale-in but well before the flights end, so the
        // six arrows are visible at their final size.
        g.Seconds(1f);
        Assert.Equal(6, g.ShownArrows());
        Vector3 rest = g.Pool.objectTemplate!.GetComponentInChildren<ObjController>(includeInactive: true)!.Transform.LocalScale;
        foreach (Transform arrow in g.Pool.Transform.Children)
            Assert.Equal(rest, arrow.GameObject.GetComponentInChildren<ObjController>(includeInactive: true)!.Transform.LocalScale);
    }

    /// <summary>
    /// Index 0 is skipped because it holds no look; of the others only the one for the damage level
    /// may be active.
    /// </summary>
    private static void AssertLook(Transform arrow, int look)
    {
        Transform looks = arrow.GetChild(0);
        for (int k = 1; k < looks.ChildCount; k++) Assert.Equal(k == look, looks.GetChild(k).GameObject.ActiveSelf);
    }

    // The line's object, transform and renderer with their lists, as measured.
    private const long StrokeLineBytes = 1408;
    /// <summary>
    /// Two routines per volley at 208 bytes each, 416 together.
    /// </summary>
    private const long RoutineBytes = 2 * 208;

    /// <summary>
    /// Runs the frames between two readings on this same thread. Work on another thread would not
    /// show up in the result.
    /// </summary>
    private static long AllocatedOver(ShootingGame g, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Frames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

/// <summary>
/// Compares the report's pool section with an exact JSON text, so the names, the order and the form
/// of its fields are all fixed by this test.
/// </summary>
public class PoolReportTests
{
    [Fact]
    public void ThePoolSection_GivesTheSizeTheArrowsWaitingAndTheFlags_DuringAVolley()
    {
        using ShootingGame g = ShootingGame.Make(amount: 6);
        g.StartAttempt();
        // Set by hand so that the report has to show a true value for it. The tap then lays one of
        // six arrows: five remain, hasArrow stays true and isShoot is on.
        g.Pool.notShowDraw = true;
        g.Tap(new Vector2(500, 900));
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer holds its output back until it is flushed; leaving the using block disposes
        // it, which writes the rest into the buffer before the text is read.
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer)) new Fletch.Game.Report.PoolSection(g.Scene).Write(w);
        Assert.Equal("""{"objectCount":6,"available":5,"isShoot":true,"hasArrow":true,"notShowDraw":true}""",
            System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan));
    }
}
