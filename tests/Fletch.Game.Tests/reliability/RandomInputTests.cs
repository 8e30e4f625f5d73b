using System.Numerics;
using Fletch.Engine.Input;

namespace Fletch.Game.Tests.Reliability;

/// <summary>A long run of random, often absurd, pointer and key input through the real game's input path.</summary>
[Collection(AllocationCollection.Name)]
public sealed class RandomInputTests
{
    /// <summary>
    /// Presses, drags, releases and clicks anywhere on or off the screen, out to the largest finite floats, and
    /// taps Q, S and R now and then. Seeded, so a failure replays.
    /// </summary>
    private sealed class RandomHand(int seed) : IInputDriver
    {
        private static readonly float[] Extremes = [float.MaxValue, -float.MaxValue, 1e30f, -1e30f, float.Epsilon, -float.Epsilon, 0f, 1e9f, -1e9f];
        private static readonly Key[] Keys = [Key.Q, Key.S, Key.R];
        private readonly Random _random = new(seed);
        private Key? _heldKey;

        public void Feed(InputFeed feed)
        {
            if (_heldKey is { } held)
            {
                feed.ReleaseKey(held);
                _heldKey = null;
            }
            else if (_random.Next(1500) == 0)
            {
                _heldKey = Keys[_random.Next(Keys.Length)];
                feed.PressKey(_heldKey.Value);
            }

            int roll = _random.Next(100);
            if (roll < 40) return;
            Vector2 at = Position(feed.ScreenSize);
            if (roll < 80) feed.Move(at);
            else if (roll < 88) feed.Press(at);
            else if (roll < 96) feed.Release(at);
            else
            {
                // A click: down and up in one feed, delivered on two frames.
                feed.Press(at);
                feed.Release(at);
            }
        }

        private Vector2 Position(Vector2 screen) => _random.Next(10) switch
        {
            0 => new Vector2(Extreme(), Extreme()),
            1 => new Vector2(Extreme(), _random.NextSingle() * screen.Y),
            2 => screen * new Vector2(_random.NextSingle() * 3f - 1f, _random.NextSingle() * 3f - 1f),
            _ => screen * new Vector2(_random.NextSingle(), _random.NextSingle()),
        };

        private float Extreme() => Extremes[_random.Next(Extremes.Length)];
    }

    [Fact]
    public void AHundredThousandFramesOfRandomInput_LeaveTheGameSound()
    {
        var run = new GameRun(RealGame.Start(), new RandomHand(seed: 16));
        const int Frames = 100_000, Stretch = 1_000;
        int level = run.Level, highest = level;
        long heapAtStart = 0;
        int linesAtStart = 0;
        for (int done = 0; done < Frames; done += Stretch)
        {
            for (int i = 0; i < Stretch; i++)
            {
                run.Frame();
                Assert.True(run.Level >= level, $"frame {done + i}: level went from {level} to {run.Level}");
                level = run.Level;
            }
            run.AssertNoErrors($"by frame {done + Stretch}");
            run.AssertBodiesSound($"by frame {done + Stretch}");
            // By half way every layout has been loaded once and its template kept: from there the heap stays put.
            if (done + Stretch == Frames / 2)
            {
                heapAtStart = GameRun.Heap();
                linesAtStart = run.StrokeLines;
            }
        }
        long heap = GameRun.Heap();
        int lines = run.StrokeLines - linesAtStart;
        Console.WriteLine($"random input: level {level}, heap {heapAtStart} -> {heap}, {lines} stroke lines");
        Assert.True(level > 1, "the random hand never got past level 1");
        Assert.True(heap < heapAtStart * 1.1, $"heap grew from {heapAtStart} to {heap} over {lines} new stroke lines");
    }
}
