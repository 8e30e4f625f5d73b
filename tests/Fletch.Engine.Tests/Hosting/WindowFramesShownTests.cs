using System.Diagnostics;
using Fletch.Engine.Hosting;

namespace Fletch.Engine.Tests.Hosting;

// The window's first picture takes long to draw (shaders, uploads); that is start-up, not play.
public sealed class WindowFramesShownTests
{
    [Fact]
    public void AfterTheFirstPictureIsShown_TheNextFrameCountsFromThere()
    {
        var frames = new WindowFrames(60);
        long start = 1000, second = Stopwatch.Frequency / 100;
        Assert.Equal(1f / 60, frames.Next(start, focused: true), 6);
        // The first frame took 0.2 s to show; the next begins 0.01 s after it was shown.
        long shown = start + Stopwatch.Frequency / 5;
        frames.ShownAt(shown);
        Assert.Equal(0.01f, frames.Next(shown + second, focused: true), 5);
        // From then on frames count from one start to the next again.
        Assert.Equal(0.02f, frames.Next(shown + 3 * second, focused: true), 5);
    }

    [Fact]
    public void BeforeAnyFrame_ShownChangesNothing_TheFirstFrameLastsOneTarget()
    {
        var frames = new WindowFrames(30);
        frames.ShownAt(5);
        Assert.Equal(1f / 30, frames.Next(Stopwatch.Frequency, focused: true), 6);
    }
}
