namespace Fletch.Engine.Audio;

/// <summary>
/// A short sound: mono PCM samples in [-1, 1] at a sample rate, made once (at start-up) and never changed, so one
/// effect may be shared by every scene in the process.
/// </summary>
public sealed class SoundEffect
{
    /// <summary>The sample rate the game's own effects are made at.</summary>
    public const int DefaultSampleRate = 44100;

    private readonly float[] _samples;

    /// <param name="name">What the log and tests call it.</param>
    /// <param name="sampleRate">Samples per second, 8000 to 192000.</param>
    /// <param name="samples">At least one sample; each finite and within [-1, 1]. The array is copied.</param>
    /// <exception cref="ArgumentException">The name is empty, the rate is out of range, or a sample is out of range or not finite.</exception>
    public SoundEffect(string name, int sampleRate, ReadOnlySpan<float> samples)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A sound effect needs a name.", nameof(name));
        if (sampleRate is < 8000 or > 192000)
            throw new ArgumentException($"Sound effect '{name}': sample rate {sampleRate} is out of range (8000 to 192000).", nameof(sampleRate));
        if (samples.IsEmpty) throw new ArgumentException($"Sound effect '{name}' has no samples.", nameof(samples));

        float peak = 0f;
        double sumOfSquares = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (!float.IsFinite(s) || MathF.Abs(s) > 1f)
                throw new ArgumentException($"Sound effect '{name}': sample {i} is {s}, outside [-1, 1].", nameof(samples));
            peak = MathF.Max(peak, MathF.Abs(s));
            sumOfSquares += s * (double)s;
        }

        Name = name;
        SampleRate = sampleRate;
        _samples = samples.ToArray();
        Peak = peak;
        Rms = (float)Math.Sqrt(sumOfSquares / samples.Length);
    }

    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>The samples, each within [-1, 1].</summary>
    public ReadOnlySpan<float> Samples => _samples;

    public int SampleCount => _samples.Length;

    /// <summary>How long it plays, in seconds.</summary>
    public double DurationSeconds => _samples.Length / (double)SampleRate;

    /// <summary>The largest absolute sample: 1 is full scale.</summary>
    public float Peak { get; }

    /// <summary>The root mean square of the samples: how loud it is on the whole.</summary>
    public float Rms { get; }

    public override string ToString() => $"{Name} ({DurationSeconds:0.000} s)";
}
