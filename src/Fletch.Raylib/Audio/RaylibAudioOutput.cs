using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fletch.Engine.Audio;
using Fletch.Engine.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Fletch.Raylib.Audio;

/// <summary>
/// Sound effects through Raylib's audio device. Each loaded effect becomes a sound with a few aliases (voices that
/// share its samples), so quick repeats overlap instead of cutting each other off. Without a device nothing is
/// heard and the game plays on (<see cref="Open"/>). The mix passes a soft limiter on its way to the device, so
/// effects that pile up (a volley striking home) round off instead of clipping.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Starts of one effect that can sound at once; a further start cuts the voice that started first.</summary>
    public const int VoicesPerEffect = 3;

    private readonly Dictionary<SoundEffect, Voices> _voices = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

    private RaylibAudioOutput() { }

    public bool HasDevice => !_disposed;

    /// <summary>
    /// Opens the default audio device. Where there is none (a server, a virtual screen) it logs one info line and
    /// returns an output that plays nothing, so the game goes on silently.
    /// </summary>
    public static IAudioOutput Open(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        // Raylib's own lines about the device would be noise beside the game's log; its failure is said below.
        SetTraceLogLevel(TraceLogLevel.None);
        AlsaMessages.Silence();
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            log.Info("no audio device: the game plays on without sound");
            return new NullAudioOutput();
        }
        AttachAudioMixedProcessor(&Limit);
        return new RaylibAudioOutput();
    }

    /// <summary>Raylib mixes in 32-bit floats, two channels a frame.</summary>
    private const int MixChannels = 2;

    /// <summary>Below this the mix passes untouched; above it is bent smoothly toward full scale.</summary>
    internal const float LimiterKnee = 0.7f;

    /// <summary>The limiter's curve: unchanged up to the knee, then a tanh that never reaches full scale.</summary>
    internal static float SoftLimit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= LimiterKnee) return x;
        const float room = 1f - LimiterKnee;
        return MathF.CopySign(LimiterKnee + room * MathF.Tanh((a - LimiterKnee) / room), x);
    }

    // Runs on the audio thread for every mixed buffer: no allocation, no locks.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Limit(void* buffer, uint frames)
    {
        var mix = new Span<float>(buffer, (int)frames * MixChannels);
        for (int i = 0; i < mix.Length; i++) mix[i] = SoftLimit(mix[i]);
    }

    public void Load(SoundEffect effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        if (_disposed || _voices.ContainsKey(effect)) return;

        ReadOnlySpan<float> samples = effect.Samples;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)MathF.Round(samples[i] * short.MaxValue);

        Sound sound;
        fixed (short* data = pcm)
        {
            // Raylib copies the wave's samples into the sound, so pinning them for the call is enough.
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length, // frames; one channel
                SampleRate = (uint)effect.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            sound = LoadSoundFromWave(wave);
        }
        var voices = new Sound[VoicesPerEffect];
        voices[0] = sound;
        for (int i = 1; i < voices.Length; i++) voices[i] = LoadSoundAlias(sound);
        _voices.Add(effect, new Voices(voices));
    }

    public void Play(SoundEffect effect)
    {
        if (_disposed || !_voices.TryGetValue(effect, out Voices? voices)) return;
        PlaySound(voices.Next());
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (Voices voices in _voices.Values)
        {
            for (int i = voices.Sounds.Length - 1; i >= 1; i--) UnloadSoundAlias(voices.Sounds[i]);
            UnloadSound(voices.Sounds[0]);
        }
        _voices.Clear();
        DetachAudioMixedProcessor(&Limit);
        CloseAudioDevice();
    }

    private sealed class Voices(Sound[] sounds)
    {
        private int _next;

        public Sound[] Sounds { get; } = sounds;

        /// <summary>A voice that is silent, else the one whose turn it is (the oldest start).</summary>
        public Sound Next()
        {
            for (int i = 0; i < Sounds.Length; i++)
            {
                int k = (_next + i) % Sounds.Length;
                if (IsSoundPlaying(Sounds[k])) continue;
                _next = (k + 1) % Sounds.Length;
                return Sounds[k];
            }
            Sound oldest = Sounds[_next];
            _next = (_next + 1) % Sounds.Length;
            return oldest;
        }
    }
}
