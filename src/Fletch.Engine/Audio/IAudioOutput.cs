namespace Fletch.Engine.Audio;

/// <summary>
/// Where sound effects are heard: the host's audio device, or nothing (<see cref="NullAudioOutput"/>). The host makes
/// one before the game is built and disposes of it after the run; the scene reaches it through <see cref="AudioSystem"/>.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when an audio device is open and effects are heard.</summary>
    bool HasDevice { get; }

    /// <summary>Makes <paramref name="effect"/> ready to play (uploads its samples). Called once per effect, at start-up; loading one twice does nothing.</summary>
    void Load(SoundEffect effect);

    /// <summary>
    /// Starts <paramref name="effect"/> from its beginning, mixed over whatever already plays; a few starts of one
    /// effect may overlap, beyond that the oldest is cut. An effect never loaded is not heard. Allocates nothing.
    /// </summary>
    void Play(SoundEffect effect);
}

/// <summary>No device: nothing is heard, starts are only counted. Headless runs and machines without audio use it.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public bool HasDevice => false;

    /// <summary>Effects started on this output.</summary>
    public long Started { get; private set; }

    public void Load(SoundEffect effect) => ArgumentNullException.ThrowIfNull(effect);

    public void Play(SoundEffect effect) => Started++;

    public void Dispose() { }
}
