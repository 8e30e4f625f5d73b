namespace Fletch.Engine.Hosting;

/// <summary>What the executable gives a host to fill the scene: the game, or a demo scene.</summary>
public interface IGameSetup
{
    /// <summary>
    /// Says, before anything runs, why these options cannot be honoured (one line, the run then exits with code 2),
    /// or null if they can. Called before the data folder, the log or the scene exist.
    /// </summary>
    string? Validate(HostOptions options) => null;

    /// <summary>
    /// The screen shapes the scene's layout supports. In a window (or a headless --size) of another shape the scene's
    /// screen is a centred view of the nearest supported shape. Every shape unless the setup says otherwise.
    /// </summary>
    ViewShape ViewShape => ViewShape.Any;

    /// <summary>
    /// Fills the freshly made scene before the first frame. The scene's <see cref="HostServices"/> already holds the
    /// options; the setup registers report sections and the stop condition there. An exception ends the run with
    /// code 1 (logged).
    /// </summary>
    void Build(Scene.Scene scene, HostOptions options);
}

/// <summary>A setup made from a delegate.</summary>
public sealed class DelegateGameSetup(Action<Scene.Scene, HostOptions> build, Func<HostOptions, string?>? validate = null) : IGameSetup
{
    public string? Validate(HostOptions options) => validate?.Invoke(options);

    public void Build(Scene.Scene scene, HostOptions options) => build(scene, options);
}
