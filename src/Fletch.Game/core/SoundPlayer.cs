using System.Text.Json;
using Fletch.Engine.Audio;
using Fletch.Engine.Scene;
using Fletch.Game.UI;

namespace Fletch.Game.Core;

/// <summary>
/// Plays the game's sound effects on the scene's audio unless the sound is off: the stored "Sound" is read at every
/// start, and any value but 1 (absent counts as 1) is off, exactly when the sound switch shows its no-sound mark.
/// Game code plays through <see cref="Sounds.Play"/>, which does nothing in a scene without a player.
/// </summary>
public sealed class SoundPlayer : SceneSystem
{
    private static readonly int SoundCount = Enum.GetValues<GameSound>().Length;

    private readonly SoundEffect?[] _effects = new SoundEffect?[SoundCount];
    private AudioSystem _audio = null!;

    protected override void Attached() => _audio = Scene.GetSystem<AudioSystem>();

    /// <summary>True while the stored "Sound" is anything but 1.</summary>
    public bool Muted => Scene.Settings.GetInt(SoundButton.SoundKey, 1) != 1;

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

    /// <summary>Starts <paramref name="sound"/> unless the sound is off or it has no effect. Allocates nothing.</summary>
    public void Play(GameSound sound)
    {
        if (Muted || (uint)sound >= (uint)_effects.Length || _effects[(int)sound] is not { } effect) return;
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
    // One cache per thread, checked against the running scene: tests run games side by side.
    [ThreadStatic] private static SoundPlayer? t_player;

    public static void Play(GameSound sound)
    {
        Scene? scene = Scene.Active;
        if (scene == null) return;
        SoundPlayer? player = t_player;
        if (player == null || player.Scene != scene)
        {
            player = scene.FindSystem<SoundPlayer>();
            if (player == null) return;
            t_player = player;
        }
        player.Play(sound);
    }
}
