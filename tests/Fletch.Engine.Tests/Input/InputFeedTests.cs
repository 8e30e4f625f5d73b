/*
 * Checks how queued input becomes per-frame state, first through InputFeed alone and then through
 * SampledInput, which feeds it. The tests queue presses, releases, moves and keys, then call
 * Deliver once for each simulated frame and read InputState after it. The rule behind most of them
 * is that a button or key changes at most once a frame, so changes fed together are spread over
 * later frames in order.
 */
using System.Numerics;
using Fletch.Engine.Input;
using Fletch.Engine.Tests.Diagnostics;

namespace Fletch.Engine.Tests.Input;

public class InputFeedTests
{
    /// <summary>
    /// The tests in the class work on these fields, but xUnit builds a new instance for each test,
    /// so each one starts with an empty queue and nothing held.
    /// </summary>
    private readonly InputFeed _feed = new();
    private readonly InputState _state = new();

    private readonly record struct Seen(bool Down, bool Held, bool Up, Vector2 At);

    /// <summary>
    /// Plays one frame: Deliver must run before the state is read, because it is what moves the
    /// queued events into it. The record gives value equality, so one assertion compares all the
    /// pointer values.
    /// </summary>
    private Seen Deliver()
    {
        _feed.Deliver(_state);
        return new Seen(_state.PointerDown, _state.PointerHeld, _state.PointerUp, _state.PointerPosition);
    }

    private static readonly Vector2 A = new(10, 20), B = new(30, 40), C = new(50, 60);

    [Fact]
    public void PressAndReleaseFedTogether_AreAPressOnThisFrame_AndAReleaseOnTheNext()
    {
        _feed.Press(A);
        _feed.Release(B);

        Assert.Equal(new Seen(true, true, false, A), Deliver());
        // The release waited a frame and kept its own position, B, so the press is still seen at
        // A.
        Assert.Equal(new Seen(false, false, true, B), Deliver());
        Assert.Equal(new Seen(false, false, false, B), Deliver());
        Assert.False(_feed.HasPending);
    }

    [Fact]
    public void MovesBeforeAnEdgeApply_MovesAfterItWait_SoEachEdgeIsSeenWhereItHappened()
    {
        // The move to A is overwritten by the press at B within one frame. The moves to C and A
        // wait behind the press and then collapse into the last of them, so C is never seen.
        _feed.Move(A);
        _feed.Press(B);
        _feed.Move(C);
        _feed.Move(A);

        Assert.Equal(new Seen(true, true, false, B), Deliver());
        Assert.Equal(new Seen(false, true, false, A), Deliver());
    }

    [Fact]
    public void TwoTapsFedTogether_AreFourFrames()
    {
        _feed.Press(A);
        _feed.Release(A);
        _feed.Press(B);
        _feed.Release(B);

        // The fifth delivery shows that nothing is left over after down, up, down, up.
        Seen[] frames = [Deliver(), Deliver(), Deliver(), Deliver(), Deliver()];
        Assert.Equal([true, false, true, false, false], frames.Select(f => f.Down));
        Assert.Equal([false, true, false, true, false], frames.Select(f => f.Up));
        Assert.Equal(B, frames[2].At);
    }

    [Fact]
    public void APressWhileHeld_OrAReleaseWhileUp_OnlyMoves()
    {
        _feed.Press(A);
        Deliver();
        _feed.Press(B); // a driver that lost count
        // No second Down is reported, yet the position still follows the press to B.
        Assert.Equal(new Seen(false, true, false, B), Deliver());
        // The first release ends the hold at C. The second finds the pointer already up, so it
        // waits a frame and acts as a move to A.
        _feed.Release(C);
        _feed.Release(A);
        Assert.Equal(new Seen(false, false, true, C), Deliver());
        Assert.Equal(new Seen(false, false, false, A), Deliver());
    }

    [Fact]
    public void KeyPressAndReleaseFedTogether_AreADownThenAnUp_AndKeysKeepTheirOrder()
    {
        _feed.PressKey(Key.Q);
        _feed.ReleaseKey(Key.Q);
        _feed.PressKey(Key.W);
        _feed.ReleaseKey(Key.W);

        var downs = new List<string>();
        for (int frame = 0; frame < 4; frame++)
        {
            _feed.Deliver(_state);
            // Each frame becomes a short string: a capital for a key going down, a small letter
            // for one coming up. "qW" is therefore Q released and W pressed on the same frame.
            downs.Add($"{(_state.GetKeyDown(Key.Q) ? "Q" : "")}{(_state.GetKeyUp(Key.Q) ? "q" : "")}"
                + $"{(_state.GetKeyDown(Key.W) ? "W" : "")}{(_state.GetKeyUp(Key.W) ? "w" : "")}");
        }
        // W may go down on the frame Q comes up: each key changes once a frame, and W waits for Q's release.
        Assert.Equal(["Q", "qW", "w", ""], downs);
    }

    [Fact]
    public void PointerAndKeys_DoNotHoldEachOtherBack()
    {
        _feed.Press(A);
        _feed.Release(A);
        // The pointer's release is still waiting for the next frame, but the key fed after it goes
        // down at once.
        _feed.PressKey(Key.Space);

        _feed.Deliver(_state);
        Assert.True(_state.PointerDown);
        Assert.True(_state.GetKeyDown(Key.Space));
    }

    [Fact]
    public void WindowPositions_AreMovedIntoTheView()
    {
        _feed.BeginFrame(0, 0, new Vector2(525, 700), new Vector2(337, 0));
        // The view starts at x = 337 in the window, so 300 becomes 300 - 337 = -37. A position
        // left of the view stays negative and is not clamped.
        Assert.Equal(new Vector2(-37, 20), _feed.FromWindow(new Vector2(300, 20)));
    }

    [Fact]
    public void SteadyFeeding_DoesNotAllocate()
    {
        // Warm-up: queue far more events than the measured loop ever holds, then drain them, so
        // that growth of the buffers and first-call costs fall outside the measurement.
        for (int i = 0; i < 64; i++) { _feed.Press(A); _feed.Release(A); _feed.PressKey(Key.Q); _feed.ReleaseKey(Key.Q); }
        while (_feed.HasPending) _feed.Deliver(_state);

        Assert.Equal(0, ThreadAllocations.During(() =>
        {
            for (int frame = 0; frame < 200; frame++)
            {
                _feed.Move(B);
                _feed.Press(A);
                _feed.Release(A);
                _feed.PressKey(Key.Q);
                _feed.ReleaseKey(Key.Q);
                // Two deliveries empty the queue each round, one for the presses and one for the
                // releases. With only one, events would pile up and the buffers could grow.
                _feed.Deliver(_state);
                _feed.Deliver(_state);
            }
        }));
    }
}

/// <summary>
/// SampledInput is told the current state of the pointer and keys, and works out the changes that
/// it passes to the feed.
/// </summary>
public class SampledInputTests
{
    private readonly SampledInput _driver = new();
    private readonly InputFeed _feed = new();
    private readonly InputState _state = new();

    /// <summary>
    /// Feed has to come before Deliver, or the samples would show up a frame late.
    /// </summary>
    private void Frame()
    {
        _driver.Feed(_feed);
        _feed.Deliver(_state);
    }

    [Fact]
    public void AClickSampledBetweenTwoFrames_ShowsOnTheNextTwo()
    {
        // An empty frame first, so that both samples fall between two frames.
        Frame();
        _driver.SamplePointer(true, new Vector2(5, 6));
        _driver.SamplePointer(false, new Vector2(5, 6));

        Frame();
        Assert.True(_state.PointerDown);
        Assert.Equal(new Vector2(5, 6), _state.PointerPosition);
        Frame();
        Assert.True(_state.PointerUp);
        Frame();
        Assert.False(_state.PointerDown || _state.PointerUp || _state.PointerHeld);
    }

    [Fact]
    public void MovesBetweenQueuedEdges_KeepThePointerAsTheLastEdgeLeftIt()
    {
        _driver.SamplePointer(true, new Vector2(5, 6));
        // Both moves come after the press, so they wait for the next frame, where only the last
        // position, (9, 6), shows.
        _driver.MovePointer(new Vector2(7, 6));
        _driver.MovePointer(new Vector2(9, 6));
        Frame();
        Assert.True(_state.PointerDown);
        Frame();
        Assert.True(_state.PointerHeld);
        Assert.Equal(new Vector2(9, 6), _state.PointerPosition);

        _driver.SamplePointer(false, new Vector2(9, 6));
        _driver.MovePointer(new Vector2(11, 6));
        Frame();
        Assert.True(_state.PointerUp);
        Frame();
        Assert.False(_state.PointerHeld || _state.PointerDown);
        Assert.Equal(new Vector2(11, 6), _state.PointerPosition);
    }

    [Fact]
    public void AQueuedKeyPress_CountsEvenWhenTheKeyIsUpBeforeItIsSampled()
    {
        _driver.KeyPressed(Key.Q);
        // The sample alone would show no change, since the key was up before; the queued press is
        // what makes the tap count.
        _driver.SampleKey(Key.Q, false);

        Frame();
        Assert.True(_state.GetKeyDown(Key.Q));
        Frame();
        Assert.True(_state.GetKeyUp(Key.Q));
    }

    [Fact]
    public void AHeldKey_IsDownOnce_AndUpWhenReleased()
    {
        _driver.KeyPressed(Key.Q);
        _driver.SampleKey(Key.Q, true);
        Frame();
        Assert.True(_state.GetKeyDown(Key.Q));
        // Sampling the same held state again must not count as a new press.
        _driver.SampleKey(Key.Q, true);
        Frame();
        Assert.True(_state.GetKey(Key.Q));
        Assert.False(_state.GetKeyDown(Key.Q));
        _driver.SampleKey(Key.Q, false);
        Frame();
        Assert.True(_state.GetKeyUp(Key.Q));
    }

    [Fact]
    public void APressQueuedWhileTheKeySeemsHeld_IsStillAPress()
    {
        _driver.KeyPressed(Key.Q);
        _driver.SampleKey(Key.Q, true);
        Frame();
        _driver.KeyPressed(Key.Q); // its release fell between two samples
        // A press of a key that is already down implies a missed release, so this frame shows the
        // key going up and the next shows it going down.
        Frame();
        Assert.True(_state.GetKeyUp(Key.Q));
        Frame();
        Assert.True(_state.GetKeyDown(Key.Q));
    }

    [Fact]
    public void MovesBetweenFrames_EndWhereThePointerIs_InScreenPixels()
    {
        _feed.BeginFrame(0, 0, new Vector2(525, 700), new Vector2(337, 0));
        _driver.SamplePointer(false, new Vector2(400, 100));
        _driver.SamplePointer(false, new Vector2(410, 100));
        _driver.SamplePointer(false, new Vector2(420, 100));
        Frame();
        // Samples with the button up act as moves, and the last one wins: 420 - 337 = 83 in view
        // coordinates.
        Assert.Equal(new Vector2(83, 100), _state.PointerPosition);
    }
}
