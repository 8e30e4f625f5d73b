/*
 * Checks the curve that limits mixed audio samples: unchanged up to the knee, then bent to stay
 * within 1.
 */
using Fletch.Raylib.Audio;

namespace Fletch.Tests.Audio;

public class SoftLimitTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(-0.69f)]
    [InlineData(RaylibAudioOutput.LimiterKnee)]
    public void AMixBelowTheKnee_PassesUntouched(float x) => Assert.Equal(x, RaylibAudioOutput.SoftLimit(x));

    [Fact]
    public void APileUp_IsBentWithinFullScale_SmoothlyAndInOrder()
    {
        float previous = RaylibAudioOutput.SoftLimit(0f);
        for (float x = 0.001f; x <= 4f; x += 0.001f)
        {
            float y = RaylibAudioOutput.SoftLimit(x);
            // Input rises by 0.001 a step, so output may rise by no more than that plus a little
            // rounding; a jump at the knee would fail.
            Assert.True(y >= previous && y - previous <= 0.0011f, $"at {x}: {previous} then {y}");
            Assert.True(y <= 1f, $"{x} goes past full scale to {y}");
            Assert.Equal(-y, RaylibAudioOutput.SoftLimit(-x));
            previous = y;
        }
    }
}
