using Fletch.Engine.Audio;
using Fletch.Game.Core;

namespace Fletch.Game.Sound;

/// <summary>
/// The game's sound effects, made from tones and noise when first asked for (no sound files): bright, soft-edged and
/// short, like a wind-up toy. Made once per process and shared, since an effect never changes. Effects heard many
/// times in a row (the stroke, the coins) are the quietest.
/// </summary>
public static class GameSounds
{
    private static readonly Lazy<IReadOnlyDictionary<GameSound, SoundEffect>> LazyEffects = new(Make);

    /// <summary>Every <see cref="GameSound"/> with its effect.</summary>
    public static IReadOnlyDictionary<GameSound, SoundEffect> Effects => LazyEffects.Value;

    private const double C5 = 523.25, E5 = 659.26, G5 = 783.99, C6 = 1046.5, E6 = 1318.5, G6 = 1568.0, C7 = 2093.0;
    private const double E4 = 329.63, F4 = 349.23, FSharp4 = 369.99, G4 = 392.0;

    private static Dictionary<GameSound, SoundEffect> Make() => new Dictionary<GameSound, SoundEffect>
    {
        // A light pluck for each arrow laid: quick, high, a touch higher at its end so a stroke sounds like beads.
        [GameSound.Stroke] = new SoundSynth(0.06)
            .Tone(0, 0.06, 1250, 1400, 0.8f, Waveform.Triangle)
            .Noise(0, 0.01, 0.2f, 0.3f)
            .Build("stroke", 0.2f),

        // The bowstring's twang under an airy whoosh that swells and fades.
        [GameSound.Release] = new SoundSynth(0.35)
            .Tone(0, 0.22, 230, 170, 0.7f, Waveform.Triangle, vibratoHz: 30, vibratoDepth: 0.03)
            .Noise(0.01, 0.34, 0.9f, 0.75f, attack: 0.08)
            .Build("release", 0.45f),

        // A soft thunk: a falling low tone and a dull knock.
        [GameSound.Hit] = new SoundSynth(0.14)
            .Tone(0, 0.14, 200, 85, 1f)
            .Noise(0, 0.03, 0.6f, 0.85f)
            .Build("hit", 0.45f),

        // The thunk and a bright two-note ding above it.
        [GameSound.HeadShot] = new SoundSynth(0.45)
            .Tone(0, 0.12, 210, 90, 0.8f)
            .Noise(0, 0.025, 0.4f, 0.85f)
            .Tone(0.02, 0.42, E6, E6, 0.45f)
            .Tone(0.02, 0.3, E6 * 2.76, E6 * 2.76, 0.12f)
            .Tone(0.09, 0.36, G6, G6, 0.4f)
            .Build("headshot", 0.5f),

        // A cartoon "boing" falling away, with a small puff.
        [GameSound.Kill] = new SoundSynth(0.42)
            .Tone(0, 0.42, 640, 150, 0.7f, Waveform.SoftSquare, attack: 0.006, vibratoHz: 14, vibratoDepth: 0.05)
            .Noise(0, 0.12, 0.5f, 0.6f)
            .Build("kill", 0.45f),

        // A knock on wood: two short hollow partials and a tap.
        [GameSound.ChestHit] = new SoundSynth(0.13)
            .Tone(0, 0.13, 310, 290, 0.8f)
            .Tone(0, 0.08, 540, 520, 0.5f)
            .Noise(0, 0.015, 0.5f, 0.55f)
            .Build("chesthit", 0.45f),

        // A wooden clunk, then a rising sparkle of bell notes.
        [GameSound.ChestOpen] = new SoundSynth(0.9)
            .Tone(0, 0.18, 180, 120, 0.8f)
            .Noise(0, 0.05, 0.5f, 0.8f)
            .Tone(0.12, 0.45, C6, C6, 0.4f).Tone(0.12, 0.3, C6 * 2, C6 * 2, 0.1f)
            .Tone(0.22, 0.45, E6, E6, 0.4f).Tone(0.22, 0.3, E6 * 2, E6 * 2, 0.1f)
            .Tone(0.32, 0.45, G6, G6, 0.4f).Tone(0.32, 0.3, G6 * 2, G6 * 2, 0.1f)
            .Tone(0.42, 0.48, C7, C7, 0.45f).Tone(0.42, 0.3, C7 * 2, C7 * 2, 0.1f)
            .Build("chestopen", 0.55f),

        // A small coin's ting: two bell partials, gone quickly.
        [GameSound.CoinLand] = new SoundSynth(0.16)
            .Tone(0, 0.16, 1950, 1950, 0.7f)
            .Tone(0, 0.1, 2930, 2930, 0.35f)
            .Build("coin", 0.2f),

        // A rounded pop that rises.
        [GameSound.Button] = new SoundSynth(0.08)
            .Tone(0, 0.08, 620, 940, 1f, attack: 0.003)
            .Build("button", 0.4f),

        // A toy fanfare: a rising arpeggio onto a held major chord.
        [GameSound.Win] = new SoundSynth(0.95)
            .Tone(0, 0.2, C5, C5, 0.5f, Waveform.Triangle)
            .Tone(0.1, 0.2, E5, E5, 0.5f, Waveform.Triangle)
            .Tone(0.2, 0.2, G5, G5, 0.5f, Waveform.Triangle)
            .Tone(0.3, 0.64, C6, C6, 0.5f, Waveform.Triangle, vibratoHz: 6, vibratoDepth: 0.004, decay: 4)
            .Tone(0.3, 0.64, G5, G5, 0.3f, Waveform.Triangle, decay: 4)
            .Tone(0.3, 0.64, E5, E5, 0.3f, Waveform.Triangle, decay: 4)
            .Build("win", 0.6f),

        // A sad trombone: three falling notes and a long wobbling last one.
        [GameSound.Fail] = new SoundSynth(0.95)
            .Tone(0, 0.22, G4, G4 * 0.99, 0.6f, Waveform.SoftSquare, attack: 0.02, decay: 3)
            .Tone(0.2, 0.22, FSharp4, FSharp4 * 0.99, 0.6f, Waveform.SoftSquare, attack: 0.02, decay: 3)
            .Tone(0.4, 0.22, F4, F4 * 0.99, 0.6f, Waveform.SoftSquare, attack: 0.02, decay: 3)
            .Tone(0.6, 0.35, E4, E4 * 0.97, 0.6f, Waveform.SoftSquare, attack: 0.02, vibratoHz: 7, vibratoDepth: 0.02, decay: 3)
            .Build("fail", 0.55f),
    };
}
