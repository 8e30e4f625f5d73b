using Fletch.Engine.Scene;

namespace Fletch.Engine.Audio;

/// <summary>
/// The scene's sound: the output the host gave it (<see cref="NullAudioOutput"/> until then), the effects loaded
/// for it, and a count of effects started. Whether a sound should be heard at all (a mute switch) is the game's
/// concern: it simply does not call <see cref="Play"/>.
/// </summary>
public sealed class AudioSystem : SceneSystem
{
    private readonly List<SoundEffect> _loaded = new();

    /// <summary>Where effects are heard. Set by the host with <see cref="UseOutput"/>; the system does not own it.</summary>
    public IAudioOutput Output { get; private set; } = new NullAudioOutput();

    /// <summary>True when the output has an open audio device.</summary>
    public bool HasDevice => Output.HasDevice;

    /// <summary>Effects started since the scene was made, heard or not.</summary>
    public long Played { get; private set; }

    /// <summary>Sends effects to <paramref name="output"/> from now on; the effects loaded so far are loaded on it.</summary>
    public void UseOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        Output = output;
        foreach (SoundEffect effect in _loaded) output.Load(effect);
    }

    /// <summary>Makes <paramref name="effect"/> ready to play on this and any later output. Call it at start-up, not during play.</summary>
    public void Load(SoundEffect effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        if (_loaded.Contains(effect)) return;
        _loaded.Add(effect);
        Output.Load(effect);
    }

    /// <summary>Starts <paramref name="effect"/> now (see <see cref="IAudioOutput.Play"/>) and counts it. Allocates nothing.</summary>
    public void Play(SoundEffect effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        Played++;
        Output.Play(effect);
    }
}
