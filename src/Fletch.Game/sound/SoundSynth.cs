using Fletch.Engine.Audio;

namespace Fletch.Game.Sound;

/// <summary>The shape of an oscillator's wave.</summary>
public enum Waveform
{
    Sine,
    /// <summary>Softer than a square, brighter than a sine: the toy-piano voice.</summary>
    Triangle,
    /// <summary>A square with its edges rounded off, so it buzzes without harshness.</summary>
    SoftSquare,
}

/// <summary>
/// Writes a short sound into a buffer by adding partials to it: tones that glide in pitch and noise bursts, each with
/// a quick attack and an exponential decay, then finishes it to a chosen peak with the ends faded so it never clicks.
/// Its noise comes from its own seed, never the scene's random numbers.
/// </summary>
public sealed class SoundSynth
{
    private readonly float[] _buffer;
    private readonly int _rate;
    private uint _noise;

    /// <param name="seconds">Length of the sound.</param>
    public SoundSynth(double seconds, int sampleRate = SoundEffect.DefaultSampleRate, uint noiseSeed = 0x9E3779B9u)
    {
        if (!(seconds > 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A sound lasts more than 0 s.");
        _rate = sampleRate;
        _buffer = new float[(int)Math.Ceiling(seconds * sampleRate)];
        _noise = noiseSeed == 0 ? 1u : noiseSeed;
    }

    /// <summary>
    /// Adds a tone from <paramref name="start"/> seconds lasting <paramref name="seconds"/>, gliding from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/> (exponentially, as the ear hears pitch), rising over
    /// <paramref name="attack"/> seconds and then decaying as exp(-<paramref name="decay"/> t / seconds): by the
    /// default 7, to about 1/1000 at its end; a smaller value holds the note. <paramref name="vibratoHz"/> wobbles the
    /// pitch by <paramref name="vibratoDepth"/> (a fraction of it).
    /// </summary>
    public SoundSynth Tone(double start, double seconds, double fromHz, double toHz, float amplitude, Waveform wave = Waveform.Sine,
        double attack = 0.004, double vibratoHz = 0, double vibratoDepth = 0, double decay = DefaultDecay)
    {
        int first = Index(start);
        int count = Math.Min(Index(seconds), _buffer.Length - first);
        double phase = 0;
        double ratio = toHz / fromHz;
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)_rate;
            double along = t / seconds;
            double hz = fromHz * Math.Pow(ratio, along);
            if (vibratoHz > 0) hz *= 1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t);
            phase += hz / _rate;
            phase -= Math.Floor(phase);
            _buffer[first + i] += amplitude * Envelope(t, seconds, attack, decay) * Oscillate(wave, phase);
        }
        return this;
    }

    /// <summary>
    /// Adds a burst of noise, smoothed by a one-pole low-pass whose <paramref name="smoothing"/> runs from 0 (none:
    /// a hiss) toward 1 (a dull thud), with the same envelope as <see cref="Tone"/>.
    /// </summary>
    public SoundSynth Noise(double start, double seconds, float amplitude, float smoothing = 0.5f, double attack = 0.002)
    {
        int first = Index(start);
        int count = Math.Min(Index(seconds), _buffer.Length - first);
        float low = 0f;
        for (int i = 0; i < count; i++)
        {
            low += (1f - smoothing) * (NextNoise() - low);
            _buffer[first + i] += amplitude * Envelope(i / (double)_rate, seconds, attack, DefaultDecay) * low;
        }
        return this;
    }

    /// <summary>
    /// The finished effect: scaled so its largest sample is <paramref name="peak"/> (below full scale, so it never
    /// clips) and faded in and out over a couple of milliseconds.
    /// </summary>
    public SoundEffect Build(string name, float peak)
    {
        if (!(peak is > 0f and < 1f)) throw new ArgumentOutOfRangeException(nameof(peak), peak, "The peak lies between 0 and full scale.");
        int fade = Math.Min(Index(0.002), _buffer.Length / 2);
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            _buffer[i] *= k;
            _buffer[^(i + 1)] *= k;
        }
        float max = 0f;
        foreach (float s in _buffer) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0f)
        {
            float gain = peak / max;
            for (int i = 0; i < _buffer.Length; i++) _buffer[i] = Math.Clamp(_buffer[i] * gain, -peak, peak);
        }
        return new SoundEffect(name, _rate, _buffer);
    }

    private int Index(double seconds) => Math.Max(0, (int)Math.Round(seconds * _rate));

    private const double DefaultDecay = 7;

    // A quick linear rise, then the exponential fall.
    private static float Envelope(double t, double seconds, double attack, double decay)
    {
        double rise = attack > 0 && t < attack ? t / attack : 1;
        return (float)(rise * Math.Exp(-decay * t / seconds));
    }

    private static float Oscillate(Waveform wave, double phase) => wave switch
    {
        Waveform.Triangle => (float)(4 * Math.Abs(phase - 0.5) - 1),
        Waveform.SoftSquare => (float)Math.Tanh(4 * Math.Sin(2 * Math.PI * phase)) * 0.8f,
        _ => (float)Math.Sin(2 * Math.PI * phase),
    };

    // xorshift32: a fixed sequence from the seed, in [-1, 1).
    private float NextNoise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return _noise / (float)uint.MaxValue * 2f - 1f;
    }
}
