using Fletch.Raylib;

namespace Fletch.Tests;

// The window's frame pacing on a simulated clock: frames drawn in `draw` ticks, then swapped in `swap` ticks the pacer is not told of.
public sealed class FramePacerTests
{
    private const long Frame = 1000;

    // Runs `frames` frames (the last ones as given by `draws`, cycling) and returns each frame's start.
    private static List<long> Run(int frames, long swap, params long[] draws)
    {
        var pacer = new FramePacer(Frame);
        var starts = new List<long>();
        long now = 0;
        for (int i = 0; i < frames; i++)
        {
            starts.Add(now);
            long until = pacer.WaitUntil(now);
            now = Math.Max(now + draws[i % draws.Length], until);
            now += swap;
        }
        return starts;
    }

    [Theory]
    [InlineData(0L, 300L)]
    [InlineData(150L, 300L)]
    [InlineData(400L, 500L)]
    [InlineData(250L, 100L)]
    public void FramesBeginAFrameApart_TheSwapInsideTheFrame(long swap, long draw)
    {
        List<long> starts = Run(400, swap, draw);
        // Once the swap's estimate has settled, every frame lasts the target, so the average holds exactly.
        double average = (starts[^1] - starts[100]) / (double)(starts.Count - 1 - 100);
        Assert.InRange(average, Frame - 1, Frame + 1);
    }

    [Fact]
    public void SwapsOfVaryingLength_AverageTheTargetOverARun()
    {
        var pacer = new FramePacer(Frame);
        long now = 0, first = 0;
        const int frames = 2000;
        for (int i = 0; i < frames; i++)
        {
            if (i == 0) first = now;
            long until = pacer.WaitUntil(now);
            now = Math.Max(now + 200, until);
            long swap = i % 3 == 0 ? 350 : 120;
            now += swap;
        }
        Assert.InRange((now - first) / (double)frames, Frame * 0.995, Frame * 1.005);
    }

    [Fact]
    public void AFrameLateByAWholeFrame_StartsTheGridAfresh_NoBurstOfShortFrames()
    {
        // Frames of 300 ticks, one of 3500 among them: the frames after it last the target again, not less.
        var pacer = new FramePacer(Frame);
        long now = 0;
        var lengths = new List<long>();
        for (int i = 0; i < 20; i++)
        {
            long start = now;
            long until = pacer.WaitUntil(now);
            now = Math.Max(now + (i == 5 ? 3500 : 300), until);
            lengths.Add(now - start);
        }
        Assert.Equal(3500, lengths[5]);
        Assert.All(lengths.Skip(6), l => Assert.Equal(Frame, l));
    }

    [Fact]
    public void TheWaitNeverEndsBeforeTheFrameBegan_EvenWithASwapOfNearlyAFrame()
    {
        var pacer = new FramePacer(Frame);
        long now = 0;
        for (int i = 0; i < 200; i++)
        {
            long until = pacer.WaitUntil(now);
            Assert.True(until >= now, $"frame {i}: waits until {until}, began at {now}");
            now = until + 990;
        }
        Assert.InRange(pacer.LeadTicks, 900, Frame);
    }
}
