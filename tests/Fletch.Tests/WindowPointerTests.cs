using System.Numerics;
using Fletch.Engine.Input;
using Fletch.Raylib;

namespace Fletch.Tests;

// The window's pointer from its two sources, without a window: X11's queue of raw button edges and Raylib's polled state.
public sealed class WindowPointerTests
{
    private const int Height = 960;

    private readonly SampledInput _samples = new();
    private readonly InputFeed _feed = new();
    private readonly InputState _state = new();
    private readonly WindowPointer _pointer;

    public WindowPointerTests() => _pointer = new WindowPointer(_samples);

    private static ButtonEdge Press(float x, float y) => new(true, new Vector2(x, y));

    private static ButtonEdge Release(float x, float y) => new(false, new Vector2(x, y));

    private void Poll(bool held, float x, float y, bool live, params ButtonEdge[] edges) =>
        _pointer.Sample(held, new Vector2(x, y), Height, edges, live);

    /// <summary>Runs a frame and tells what it saw: "down x,y", "up x,y", "held x,y" or "- x,y", in top-left pixels.</summary>
    private string Frame()
    {
        _samples.Feed(_feed);
        _feed.Deliver(_state);
        string what = _state.PointerDown ? "down" : _state.PointerUp ? "up" : _state.PointerHeld ? "held" : "-";
        return $"{what} {_state.PointerPosition.X},{Height - _state.PointerPosition.Y}";
    }

    private string[] Frames(int count) => Enumerable.Range(0, count).Select(_ => Frame()).ToArray();

    [Fact]
    public void APressAndReleaseQueuedInOnePoll_AreAPressFrameThenAReleaseFrame()
    {
        Poll(false, 100, 200, true, Press(100, 200), Release(100, 200));

        Assert.Equal(["down 100,200", "up 100,200", "- 100,200"], Frames(3));
    }

    [Fact]
    public void ManyClicksBetweenTwoFrames_EachGetTheirFrames_InOrder()
    {
        Poll(false, 10, 10, true, Press(10, 10), Release(10, 10));
        Poll(false, 10, 10, true, Press(30, 40), Release(30, 40), Press(50, 60), Release(50, 60));

        Assert.Equal(["down 10,10", "up 10,10", "down 30,40", "up 30,40", "down 50,60", "up 50,60", "- 50,60"], Frames(7));
    }

    [Fact]
    public void WhileTheQueueWorks_RaylibsButtonStateCountsForNothing()
    {
        // Raylib sees the button down at a poll and up at the next; the queue has the same click: one click, not two.
        Poll(true, 100, 200, true, Press(100, 200));
        Poll(false, 100, 200, true);
        Poll(false, 100, 200, true, Release(100, 200));
        // Raylib's state alone (a press the queue does not have: over another window) presses nothing.
        Poll(true, 100, 200, true);

        Assert.Equal(["down 100,200", "up 100,200", "- 100,200", "- 100,200"], Frames(4));
    }

    [Fact]
    public void AStroke_TakesItsMovesFromRaylib_BetweenTheQueuesPressAndRelease()
    {
        var seen = new List<string>();
        Poll(false, 100, 500, true, Press(100, 500));
        seen.Add(Frame());
        Poll(false, 150, 500, true);
        seen.Add(Frame());
        Poll(false, 200, 500, true);
        seen.Add(Frame());
        Poll(false, 250, 500, true, Release(250, 500));
        seen.Add(Frame());

        Assert.Equal(["down 100,500", "held 150,500", "held 200,500", "up 250,500"], seen);
    }

    [Fact]
    public void RaylibsStalePosition_DoesNotPullThePointerBackFromWhereTheServerSaidTheEdgeWas()
    {
        // The server saw the pointer at 300,300 when the press was taken; Raylib's poll has not had the motion yet.
        Poll(false, 100, 100, true);
        Poll(false, 100, 100, true, Press(300, 300));
        Poll(false, 100, 100, true);

        Assert.Equal(["down 300,300", "held 300,300"], Frames(2));

        // Once Raylib's position changes, it is the newest again.
        Poll(false, 320, 310, true);
        Assert.Equal("held 320,310", Frame());
    }

    [Fact]
    public void WithoutAQueue_RaylibsButtonStateGivesTheEdges()
    {
        Poll(true, 100, 200, false, Press(1, 1), Release(1, 1));
        Poll(false, 120, 200, false);

        Assert.Equal(["down 100,200", "up 120,200", "- 120,200"], Frames(3));
    }

    [Fact]
    public void WhenTheQueueStops_APressItLeftHeldIsReleasedByRaylibsState_AndRaylibGivesEdgesFromThenOn()
    {
        Poll(false, 100, 200, true, Press(100, 200));
        Assert.Equal("down 100,200", Frame());

        Poll(false, 100, 200, false);
        Assert.Equal("up 100,200", Frame());
        Poll(true, 50, 60, false);
        Assert.Equal("down 50,60", Frame());
    }
}
