/*
 * Plays short text scripts through ScriptedInput and checks on which frame each pointer or key
 * edge reaches InputState. Playback holds the whole chain: the parsed script feeds an InputFeed,
 * which delivers into the InputState that the tests read, at 60 frames per second. Frame numbers
 * are therefore script seconds times 60, so 0.5 s is frame 30. Tests either collect a Pointer per
 * frame with RunThrough or call Step and query the state after each one. The shared Frame counter
 * only moves forward, so a later RunThrough continues where the earlier one stopped.
 */
using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Input;
using Fletch.Engine.Tests.Diagnostics;

namespace Fletch.Engine.Tests.Input;

public class ScriptedInputTests
{
    /// <summary>
    /// As a record struct this compares by value, so one Assert.Equal checks both edges, the held
    /// level and the position together.
    /// </summary>
    private readonly record struct Pointer(bool Down, bool Held, bool Up, Vector2 Position);

    /// <summary>Plays a script at 60 frames per second the way the headless host does.</summary>
    private sealed class Playback
    {
        public readonly InputState State = new();
        public readonly InputFeed Feed = new();
        public readonly Log Log = new();
        public readonly MemoryLogSink Sink = new();
        public readonly Dictionary<string, Vector2> Elements = [];
        /// <summary>
        /// Each call of the resolver is recorded with the frame it happened on, which lets a test
        /// prove when, and how often, a click looked its element up.
        /// </summary>
        public readonly List<(int Frame, string Name)> Lookups = [];
        public readonly ScriptedInput Player;
        /// <summary>
        /// The index of the next frame to play. It is raised only after delivery, so a lookup made
        /// during a step records the frame being played.
        /// </summary>
        public int Frame;
        private readonly Func<string, Vector2?> _resolve;

        public Playback(string script)
        {
            // The sink is attached before the player exists, so an error logged at any point of
            // playback is captured.
            Log.AddSink(Sink);
            _resolve = Resolve;
            Player = new ScriptedInput(InputScript.Parse(script), _resolve, Log);
        }

        /// <summary>
        /// The time is computed from the frame number rather than summed, so rounding errors do not
        /// build up. Step(double) is there for tests that need a different clock.
        /// </summary>
        public Pointer Step() => Step(Frame / 60.0);

        public Pointer Step(double unscaledTime)
        {
            // The order matters: the feed is opened with this frame's time, the player adds the
            // events that are due, and Deliver passes them to State. Reading State before Deliver
            // would show the previous frame.
            Feed.BeginFrame(Frame, unscaledTime, new Vector2(540, 960), Vector2.Zero);
            Player.Feed(Feed);
            Feed.Deliver(State);
            Frame++;
            return new Pointer(State.PointerDown, State.PointerHeld, State.PointerUp, State.PointerPosition);
        }

        /// <summary>Steps through <paramref name="lastFrame"/> and returns the pointer seen on every frame.</summary>
        public Pointer[] RunThrough(int lastFrame)
        {
            // The array is indexed by absolute frame number. Frames played before this call keep
            // the default Pointer, so after RunThrough(100) a call of RunThrough(152) fills only
            // 101 to 152.
            var frames = new Pointer[lastFrame + 1];
            while (Frame <= lastFrame)
                frames[Frame] = Step();
            return frames;
        }

        private Vector2? Resolve(string name)
        {
            Lookups.Add((Frame, name));
            return Elements.TryGetValue(name, out Vector2 centre) ? centre : null;
        }
    }

    /// <summary>
    /// Returns array indexes, which equal frame numbers because RunThrough sizes its array from
    /// frame 0.
    /// </summary>
    private static int[] FramesWhere(Pointer[] frames, Func<Pointer, bool> condition) =>
        Enumerable.Range(0, frames.Length).Where(i => condition(frames[i])).ToArray();

    [Fact]
    public void Tap_PressesOnItsFrame_AndReleasesOnTheNext()
    {
        var run = new Playback("1.0 tap 270 480");
        Pointer[] frames = run.RunThrough(62);
        var at = new Vector2(270, 480);

        Assert.Equal(new Pointer(false, false, false, Vector2.Zero), frames[59]);
        Assert.Equal(new Pointer(true, true, false, at), frames[60]);
        Assert.Equal(new Pointer(false, false, true, at), frames[61]);
        Assert.Equal(new Pointer(false, false, false, at), frames[62]);
        Assert.Equal([60], FramesWhere(frames, f => f.Down));
        Assert.Equal([61], FramesWhere(frames, f => f.Up));
    }

    [Fact]
    public void DownMoveUp_ShowEdgesAndPositionsOnTheirFrames()
    {
        // The events fall on frames 30, 36 and 42. Held covers 30 to 41, which is 12 frames, since
        // the release frame itself no longer counts as held.
        var run = new Playback("0.5 down 270 480\n0.6 move 300 480\n0.7 up");
        Pointer[] frames = run.RunThrough(45);

        Assert.Equal([30], FramesWhere(frames, f => f.Down));
        Assert.Equal(Enumerable.Range(30, 12), FramesWhere(frames, f => f.Held));
        Assert.Equal([42], FramesWhere(frames, f => f.Up));
        Assert.Equal(new Vector2(270, 480), frames[35].Position);
        Assert.Equal(new Vector2(300, 480), frames[36].Position);
        Assert.Equal(new Vector2(300, 480), frames[42].Position);
        Assert.True(run.Player.Finished);
    }

    [Fact]
    public void ReleaseDueWithItsPress_IsHeldOneFrameFirst_AndMovesWaitForTheFrameAfterAnEdge()
    {
        // All three events are due on frame 30, but only the press plays there. The move and the
        // release both play on frame 31, so the release is seen at (20, 20) and the position (10,
        // 10) is not overwritten on the press frame.
        var run = new Playback("0.5 down 10 10\n0.5 move 20 20\n0.5 up");
        Pointer[] frames = run.RunThrough(32);

        Assert.Equal(new Pointer(true, true, false, new Vector2(10, 10)), frames[30]);
        Assert.Equal(new Pointer(false, false, true, new Vector2(20, 20)), frames[31]);
        Assert.Equal(new Pointer(false, false, false, new Vector2(20, 20)), frames[32]);
    }

    [Fact]
    public void TapsDueTogether_PlayOneAfterTheOther_AndLaterEventsKeepTheirOrder()
    {
        // The second tap is due on frame 0 too, but must wait for the first one's release on frame
        // 1, so it presses on frame 2. The key is written after it and waits with it, although no
        // pointer event blocks the key itself.
        var run = new Playback("0 tap 1 1\n0 tap 2 2\n0 key Q");
        var keyDownFrames = new List<int>();
        var frames = new Pointer[5];
        for (int i = 0; i < frames.Length; i++)
        {
            frames[i] = run.Step();
            if (run.State.GetKeyDown(Key.Q))
                keyDownFrames.Add(i);
        }

        Assert.Equal(new Pointer(true, true, false, new Vector2(1, 1)), frames[0]);
        Assert.Equal(new Pointer(false, false, true, new Vector2(1, 1)), frames[1]);
        Assert.Equal(new Pointer(true, true, false, new Vector2(2, 2)), frames[2]);
        Assert.Equal(new Pointer(false, false, true, new Vector2(2, 2)), frames[3]);
        Assert.Equal([2], keyDownFrames);
    }

    [Fact]
    public void Drag_MovesByInterpolationEachFrame_AndReleasesAtItsEndTime()
    {
        // The drag runs from 1.5 s to 1.9 s, which is frames 90 to 114. Frame 91 is 1/24 of the
        // way, so x is about 100 + 340 / 24 = 114.2.
        var run = new Playback("1.5 drag 100 480 440 480 0.4");
        Pointer[] frames = run.RunThrough(116);

        Assert.Equal(new Pointer(true, true, false, new Vector2(100, 480)), frames[90]);
        for (int frame = 91; frame <= 113; frame++)
        {
            float expectedX = 100 + 340 * (float)((frame / 60.0 - 1.5) / 0.4);
            // The expected value borrows the actual position, so this line checks only the flags;
            // the position is checked below with a tolerance.
            Assert.Equal(new Pointer(false, true, false, frames[frame].Position), frames[frame]);
            Assert.Equal(expectedX, frames[frame].Position.X, 0.01f);
            Assert.Equal(480, frames[frame].Position.Y);
            Assert.True(frames[frame].Position.X > frames[frame - 1].Position.X);
        }
        Assert.Equal(new Pointer(false, false, true, new Vector2(440, 480)), frames[114]);
        Assert.Equal([114], FramesWhere(frames, f => f.Up));
        Assert.True(run.Player.Finished);
    }

    /// <summary>
    /// In the first case the end is 0.91 s, or frame 54.6, so the release falls on 55. The zero and
    /// 0.001 s drags end before frame 31 begins, yet their release still waits for it. The release
    /// lands exactly on the end point in each case.
    /// </summary>
    [Theory]
    [InlineData("0.5 drag 0 0 100 0 0.41", 30, 55)]
    [InlineData("0.5 drag 0 0 100 0 0", 30, 31)]
    [InlineData("0.5 drag 0 0 100 0 0.001", 30, 31)]
    public void Drag_ReleasesOnTheFirstFrameAtOrAfterItsEnd_ButNeverOnItsPressFrame(string script, int pressFrame, int releaseFrame)
    {
        Pointer[] frames = new Playback(script).RunThrough(60);
        Assert.Equal([pressFrame], FramesWhere(frames, f => f.Down));
        Assert.Equal([releaseFrame], FramesWhere(frames, f => f.Up));
        Assert.Equal(new Vector2(100, 0), frames[releaseFrame].Position);
    }

    [Fact]
    public void Key_IsDownAndHeldForOneFrame_ThenReleased()
    {
        // Q and Space are different keys and press together on frame 120. The second Q has to wait
        // until the first is released on 121, so it presses on 122.
        var run = new Playback("2.0 key Q\n2.0 key Space\n2.0 key Q");
        var seen = new List<string>();
        for (int frame = 0; frame <= 124; frame++)
        {
            run.Step();
            // The keys are visited in this fixed order, which decides the order of entries that
            // share a frame in the expected list.
            foreach (Key key in new[] { Key.Q, Key.Space })
            {
                InputState s = run.State;
                if (s.GetKeyDown(key) || s.GetKey(key) || s.GetKeyUp(key))
                    seen.Add($"{frame} {key} {(s.GetKeyDown(key) ? "down" : "")}{(s.GetKey(key) ? "held" : "")}{(s.GetKeyUp(key) ? "up" : "")}");
            }
        }

        Assert.Equal(
            [
                "120 Q downheld",
                "120 Space downheld",
                "121 Q up",
                "121 Space up",
                "122 Q downheld",
                "123 Q up",
            ],
            seen);
        Assert.True(run.Player.Finished);
    }

    [Fact]
    public void KeyDown_HoldsItsKeyUntilItsKeyUp_SoAKeyBetweenIsAChord()
    {
        // The keyup due on the keydown's frame waits a frame, as a release due with its press does.
        var run = new Playback("1.0 keydown LeftControl\n1.0 key S\n1.1 keyup LeftControl\n2.0 keydown Q\n2.0 keyup Q");
        // The control key stays down from frame 60 to 66, so S is both pressed and released inside
        // it. Its own release on 66 has no ctrl suffix because the key no longer reads as held
        // there.
        var seen = new List<string>();
        for (int frame = 0; frame <= 124; frame++)
        {
            run.Step();
            foreach (Key key in new[] { Key.LeftControl, Key.S, Key.Q })
            {
                InputState s = run.State;
                // Frames where a key is merely held are left out, so the list contains only edges.
                if (s.GetKeyDown(key) || s.GetKeyUp(key))
                    seen.Add($"{frame} {key} {(s.GetKeyDown(key) ? "down" : "up")}{(s.GetKey(Key.LeftControl) ? " ctrl" : "")}");
            }
        }

        Assert.Equal(["60 LeftControl down ctrl", "60 S down ctrl", "61 S up ctrl", "66 LeftControl up", "120 Q down", "121 Q up"], seen);
        Assert.True(run.Player.Finished);
    }

    [Fact]
    public void KeyDuringADrag_FiresOnTime()
    {
        var run = new Playback("0 drag 0 0 60 0 1\n0.5 key Space");
        // This plays frames 0 to 29, which makes the next Step frame 30. That is 0.5 s, halfway
        // through the drag, so x is 30 and the key must not wait for the drag to end.
        run.RunThrough(29);
        Pointer frame30 = run.Step();
        Assert.True(run.State.GetKeyDown(Key.Space));
        Assert.True(frame30.Held);
        Assert.Equal(30, frame30.Position.X, 0.01f);
    }

    [Fact]
    public void Click_LooksUpTheElementWhenItFires_AndTapsItsCentre()
    {
        var run = new Playback("2.5 click RetryBtn");
        run.Elements["RetryBtn"] = new Vector2(1, 1);
        run.RunThrough(100);
        // The element moves after the script was parsed and 101 frames were played, but before the
        // click is due on frame 150. Tapping (1, 1) would mean the position had been resolved too
        // early.
        run.Elements["RetryBtn"] = new Vector2(270, 300);
        Pointer[] frames = run.RunThrough(152);

        Assert.Equal([(150, "RetryBtn")], run.Lookups);
        Assert.Equal(new Pointer(true, true, false, new Vector2(270, 300)), frames[150]);
        Assert.Equal(new Pointer(false, false, true, new Vector2(270, 300)), frames[151]);
        Assert.Empty(run.Sink.Entries);
        Assert.True(run.Player.Finished);
    }

    [Fact]
    public void UnresolvedClick_LogsTheElementAndLine_IsSkipped_AndTheScriptGoesOn()
    {
        var run = new Playback("# first a click on nothing\n0.1 click Missing\n0.2 tap 5 5");
        Pointer[] frames = run.RunThrough(14);

        string error = Assert.Single(run.Sink.Errors);
        Assert.StartsWith("script line 2: ", error);
        Assert.Contains("Missing", error);
        Assert.Equal([12], FramesWhere(frames, f => f.Down));
        Assert.Equal([13], FramesWhere(frames, f => f.Up));
    }

    [Fact]
    public void ClickWhoseLookupThrows_IsLoggedAndSkipped()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        // Playback's own resolver returns null for an unknown name, so the chain is built by hand
        // here to use one that throws.
        var player = new ScriptedInput(InputScript.Parse("0 click Boom"), _ => throw new InvalidOperationException("no canvas yet"), log);
        var state = new InputState();
        var feed = new InputFeed();

        // No BeginFrame is needed before this, since the click is due at time 0. The exception
        // must end up in the log and not escape from Feed.
        player.Feed(feed);
        feed.Deliver(state);

        string error = Assert.Single(sink.Errors);
        Assert.Contains("script line 1", error);
        Assert.Contains("Boom", error);
        Assert.Contains("no canvas yet", error);
        Assert.False(state.PointerDown);
        Assert.True(player.Finished);
    }

    [Fact]
    public void FrameTimesSummedFromASixtieth_StillMeetRoundScriptTimes()
    {
        // Summing 1/60 thirty times gives 0.49999999999999994, just short of 0.5.
        var run = new Playback("0.5 tap 1 1");
        double time = 0;
        int pressFrame = -1;
        for (int frame = 0; frame <= 40; frame++)
        {
            // The summed time is passed in instead of Frame / 60.0. A strict comparison with 0.5
            // would miss frame 30 and press on 31, so the player has to allow a small tolerance.
            if (run.Step(time).Down)
                pressFrame = frame;
            time += 1.0 / 60;
        }
        Assert.Equal(30, pressFrame);
    }

    [Fact]
    public void Finished_TurnsTrueOnlyAfterTheLastRelease()
    {
        // The key is released on frame 1, but the tap is still waiting then, so Finished stays
        // false through the tap's press on frame 3.
        var run = new Playback("0 key Q\n0.05 tap 1 1");
        var finished = new List<bool>();
        for (int frame = 0; frame < 6; frame++)
        {
            run.Step();
            finished.Add(run.Player.Finished);
        }
        // Tap presses on frame 3 (0.05 s), releases on frame 4.
        Assert.Equal([false, false, false, false, true, true], finished);
    }

    [Fact]
    public void Playing_AllocatesNothing_DuringADragOrWhenIdle()
    {
        var run = new Playback("0 drag 0 0 100 100 2\n1 key Q\n10 tap 5 5");
        // The first step presses the pointer outside the measured region.
        run.Step();
        // Drag frames, a key press and release, then idle frames waiting for the tap.
        long allocated = ThreadAllocations.During(() =>
        {
            // These are frames 1 to 500. The drag ends on 120, the key goes down on 60 and up on
            // 61, and the tap is not due until 600, which is why the player is still unfinished at
            // the end.
            for (int i = 0; i < 500; i++)
                run.Step();
        });

        Assert.Equal(0, allocated);
        Assert.False(run.Player.Finished);
    }
}
