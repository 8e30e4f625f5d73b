/*
 * Checks that a sound effect refuses bad input as it is built, and that a scene's audio system
 * counts starts and passes loads and plays on to the output it has. The system tests take their
 * AudioSystem from a new scene, so counts begin at zero, and they share two static effects that
 * nothing here changes. RecordingOutput takes the place of a device and notes the names it is
 * given, in call order.
 */
using Fletch.Engine.Audio;
using Fletch.Engine.Tests.Diagnostics;

namespace Fletch.Engine.Tests.Audio;

public class SoundEffectTests
{
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(1.01f)]
    [InlineData(-1.5f)]
    public void ASampleOutsideFullScaleOrNotFinite_IsRefused_NamingTheEffectAndTheSample(float bad)
    {
        // The bad value sits at index 2, so the message has to count samples from zero.
        var e = Assert.Throws<ArgumentException>(() => new SoundEffect("pop", 44100, [0f, 0.5f, bad, 0f]));
        Assert.Contains("'pop'", e.Message);
        Assert.Contains("sample 2", e.Message);
    }

    /// <summary>
    /// 7999 is one below 8000, a rate the length test further down builds with, so the lower limit
    /// is pinned from both sides.
    /// </summary>
    [Theory]
    [InlineData(7999)]
    [InlineData(192001)]
    [InlineData(0)]
    public void ASampleRateOutOfRange_IsRefused(int rate) =>
        Assert.Throws<ArgumentException>(() => new SoundEffect("pop", rate, [0f, 0.5f]));

    [Fact]
    public void NoSamplesOrNoName_IsRefused()
    {
        Assert.Throws<ArgumentException>(() => new SoundEffect("pop", 44100, ReadOnlySpan<float>.Empty));
        Assert.Throws<ArgumentException>(() => new SoundEffect("", 44100, [0.5f]));
    }

    [Fact]
    public void AnEffect_KnowsItsLengthPeakAndLoudness_AndKeepsItsOwnCopy()
    {
        float[] samples = [0.5f, -1f, 0.5f, 0f];
        var effect = new SoundEffect("pop", 8000, samples);
        // Changing the caller's array after construction must not reach the effect: Samples[1] has
        // to stay -1.
        samples[1] = 0f;

        // Four samples at 8000 a second last 0.0005 s. The peak ignores sign, so -1 gives 1, and
        // the squares 0.25 + 1 + 0.25 + 0 make a mean of 0.375, whose root is about 0.612.
        Assert.Equal(4 / 8000.0, effect.DurationSeconds, 9);
        Assert.Equal(1f, effect.Peak);
        Assert.Equal(MathF.Sqrt(1.5f / 4f), effect.Rms, 5);
        Assert.Equal(-1f, effect.Samples[1]);
    }
}

public class AudioSystemTests
{
    private sealed class RecordingOutput : IAudioOutput
    {
        public List<string> Loaded { get; } = new();
        public List<string> Played { get; } = new();
        /// <summary>
        /// True here, so HasDevice on the system can be told apart from its answer when no output
        /// was set.
        /// </summary>
        public bool HasDevice => true;
        public void Load(SoundEffect effect) => Loaded.Add(effect.Name);
        public void Play(SoundEffect effect) => Played.Add(effect.Name);
        public void Dispose() { }
    }

    private static readonly SoundEffect Pop = new("pop", 44100, [0f, 0.5f, 0f]);
    private static readonly SoundEffect Ting = new("ting", 44100, [0f, 0.25f, 0f]);

    [Fact]
    public void WithoutAnOutput_StartsAreCounted_AndNoDeviceIsOpen()
    {
        var scene = new Scene.Scene();
        AudioSystem audio = scene.GetSystem<AudioSystem>();
        audio.Load(Pop);
        audio.Play(Pop);
        audio.Play(Pop);

        Assert.False(audio.HasDevice);
        Assert.Equal(2, audio.Played);
        Assert.Equal(2, Assert.IsType<NullAudioOutput>(audio.Output).Started);
    }

    [Fact]
    public void EffectsLoadedBeforeTheOutput_AreLoadedOnItOnce_AndStartsGoToIt()
    {
        var scene = new Scene.Scene();
        AudioSystem audio = scene.GetSystem<AudioSystem>();
        audio.Load(Pop);
        // The repeated load must not reach the output twice. Ting is loaded after UseOutput, so it
        // covers the direct path.
        audio.Load(Pop);
        var output = new RecordingOutput();
        audio.UseOutput(output);
        audio.Load(Ting);

        audio.Play(Ting);
        audio.Play(Pop);

        Assert.Equal(["pop", "ting"], output.Loaded);
        Assert.Equal(["ting", "pop"], output.Played);
        Assert.True(audio.HasDevice);
        Assert.Equal(2, audio.Played);
    }

    [Fact]
    public void TwoScenes_CountTheirOwnStarts()
    {
        var a = new Scene.Scene();
        var b = new Scene.Scene();
        a.GetSystem<AudioSystem>().Play(Pop);

        Assert.Equal(1, a.GetSystem<AudioSystem>().Played);
        Assert.Equal(0, b.GetSystem<AudioSystem>().Played);
    }

    [Fact]
    public void Playing_AllocatesNothing()
    {
        var scene = new Scene.Scene();
        AudioSystem audio = scene.GetSystem<AudioSystem>();
        audio.Load(Pop);
        // Played once before measuring, so costs of the first call stay out of the count.
        audio.Play(Pop);
        Assert.Equal(0, ThreadAllocations.During(() =>
        {
            for (int i = 0; i < 100; i++) audio.Play(Pop);
        }));
    }
}
