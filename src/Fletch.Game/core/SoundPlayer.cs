using System.Text.Json;
using Fletch.Engine.Audio;
using Fletch.Engine.Scene;

namespace Fletch.Game.Core;

/// <summary>
/// Plays the game's sound effects on the scene's audio unless the sound is off: the stored "Sound" is read at every
/// start, and any value but 1 (absent counts as 1) is off, exactly when the sound switch shows its no-sound mark.
/// A sound started again within its <see cref="MinimumSpacing"/> (unscaled seconds) is not started, so a volley that
/// strikes home in one frame is one thunk, not a roar. Game code plays through <see cref="Sounds.Play"/>, which does
/// nothing in a scene without a player.
/// </summary>
public sealed class SoundPlayer : SceneSystem
{
    private static readonly int SoundCount = Enum.GetValues<GameSound>().Length;

    private readonly SoundEffect?[] _effects = new SoundEffect?[SoundCount];
    private readonly double[] _lastStart = new double[SoundCount];
    private AudioSystem _audio = null!;

    public SoundPlayer() => Array.Fill(_lastStart, double.NegativeInfinity);

    /// <summary>
    /// The least time, in unscaled seconds, between two starts of <paramref name="sound"/>: the sounds that come in
    /// bursts (arrows laid a frame apart, a volley's hits, a payout's coins) are thinned; the rest come one at a time.
    /// </summary>
    public static double MinimumSpacing(GameSound sound) => sound switch
    {
        GameSound.Stroke => 0.03,
        GameSound.Hit or GameSound.HeadShot or GameSound.Kill or GameSound.ChestHit => 0.06,
        GameSound.CoinLand => 0.04,
        _ => 0,
    };

    protected override void Attached() => _audio = Scene.GetSystem<AudioSystem>();

    /// <summary>True while the stored "Sound" is anything but 1.</summary>
    public bool Muted => Scene.Settings.GetInt(SettingKeys.Sound, 1) != 1;

    /// <summary>The effect each sound plays and loads it on the audio output. Call it at start-up.</summary>
    public void Load(IReadOnlyDictionary<GameSound, SoundEffect> effects)
    {
        ArgumentNullException.ThrowIfNull(effects);
        foreach ((GameSound sound, SoundEffect effect) in effects)
        {
            _effects[(int)sound] = effect;
            _audio.Load(effect);
        }
    }

    /// <summary>
    /// Starts <paramref name="sound"/> unless the sound is off, it has no effect, or it started less than its
    /// <see cref="MinimumSpacing"/> ago. Allocates nothing.
    /// </summary>
    public void Play(GameSound sound)
    {
        if (Muted || (uint)sound >= (uint)_effects.Length || _effects[(int)sound] is not { } effect) return;
        double now = Scene.Clock.UnscaledTime;
        if (now - _lastStart[(int)sound] < MinimumSpacing(sound)) return;
        _lastStart[(int)sound] = now;
        _audio.Play(effect);
    }

    /// <summary>The report's "audio" section: whether a device is open, whether the sound is off, and the effects started.</summary>
    public void WriteReport(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteBoolean("device", _audio.HasDevice);
        w.WriteBoolean("muted", Muted);
        w.WriteNumber("played", _audio.Played);
        w.WriteEndObject();
    }
}

/// <summary>The one-line way for game code to make a sound: <c>Sounds.Play(GameSound.Kill)</c> plays on the running scene's player, if it has one.</summary>
public static class Sounds
{
    public static void Play(GameSound sound) => Scene.Active?.FindSystem<SoundPlayer>()?.Play(sound);
}
