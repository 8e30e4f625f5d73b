using System.Numerics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Hosting;

/// <summary>
/// What the host and the things it runs share through the scene: the options of the run, the report sections, the
/// condition that ends a run early, and the lookup of UI elements that scripted clicks use. Reach it with <c>scene.GetSystem&lt;HostServices&gt;()</c>; a scene made without a host gets default
/// options.
/// </summary>
public sealed class HostServices : SceneSystem
{
    /// <summary>Report keys the host writes itself; sections cannot take them.</summary>
    public static readonly IReadOnlyList<string> ReservedReportKeys = ["frames", "seconds", "timeScale", "log"];

    private readonly List<IReportSection> _sections = new();
    private readonly List<Input.IInputDriver> _inputDrivers = new();

    /// <summary>The options of the run. Set by the host before the game setup builds the scene.</summary>
    public HostOptions Options { get; set; } = new();

    /// <summary>Report sections in the order they were added (that is their order in the report).</summary>
    public IReadOnlyList<IReportSection> ReportSections => _sections;

    /// <summary>
    /// Checked by the host after every frame; when it returns true the run ends after that frame (exit code 0).
    /// A game sets it to stop a run early on a condition of its own. An exception from it is logged and ends the run with code 1.
    /// </summary>
    public Func<bool>? StopCondition { get; set; }

    /// <summary>
    /// Finds a UI element's centre in the scene's screen pixels from the bottom-left, or null if no such element can
    /// be clicked now; used by scripted "click NAME" lines when they fire. When unset, the scene's UI event system is
    /// asked.
    /// </summary>
    public Func<string, Vector2?>? ResolveElementCentre { get; set; }

    /// <summary>
    /// A scene the window draws in place of this one, or null to draw this one. A scene that runs another inside it (an
    /// editor playing its level) shows that one this way; input, the frame loop and the report stay with this scene,
    /// which steps the shown one itself.
    /// </summary>
    public Scene.Scene? ShownScene { get; set; }

    /// <summary>The window's size in pixels (for a headless run, --size). Set by the host.</summary>
    public Vector2 WindowSize { get; set; }

    /// <summary>
    /// Where the scene's screen lies in the window, in window pixels from its bottom-left: the whole window, or a
    /// centred view when the window's shape is one the game does not support (<see cref="IGameSetup.ViewShape"/>).
    /// Set by the host; the scene's screen size (<see cref="Input.InputState.ScreenSize"/>) is its size.
    /// </summary>
    public PixelRect View { get; set; }

    /// <summary>A point in the scene's screen pixels as window pixels (what scripts and reports use).</summary>
    public Vector2 ScreenToWindow(Vector2 screenPixels) => screenPixels + View.Origin;

    /// <summary>The centre of the named UI element for a scripted click in window pixels, or null (see <see cref="ResolveElementCentre"/>).</summary>
    public Vector2? ResolveElement(string name)
    {
        Vector2? centre = ResolveElementCentre != null
            ? ResolveElementCentre(name)
            : Scene.FindSystem<UI.EventSystem>() is { } events && events.TryGetClickPoint(name, out Vector2 found) ? found : null;
        return centre is { } c ? ScreenToWindow(c) : null;
    }

    /// <summary>Input drivers added by the game (a bot that plays), in the order they feed after the host's own.</summary>
    public IReadOnlyList<Input.IInputDriver> InputDrivers => _inputDrivers;

    /// <summary>
    /// Adds a driver that feeds input once before every frame, after the host's own driver (the window or the
    /// script) and the drivers added before it. See <see cref="Input.IInputDriver"/>.
    /// </summary>
    public void AddInputDriver(Input.IInputDriver driver)
    {
        ArgumentNullException.ThrowIfNull(driver);
        _inputDrivers.Add(driver);
    }

    /// <summary>True once <see cref="RequestStop"/> was called; the host ends the run after the current frame.</summary>
    public bool StopRequested { get; private set; }

    /// <summary>Asks the host to end the run after the current frame (exit code 0).</summary>
    public void RequestStop() => StopRequested = true;

    /// <summary>
    /// Adds a section to the state report: its key comes after the host's <c>frames</c>, <c>seconds</c> and
    /// <c>timeScale</c>, in the order sections were added, before the engine systems' own sections and <c>log</c>.
    /// The section is written once, at exit.
    /// </summary>
    /// <exception cref="ArgumentException">The name is empty, one of <see cref="ReservedReportKeys"/>, or taken.</exception>
    public void AddReportSection(IReportSection section)
    {
        ArgumentNullException.ThrowIfNull(section);
        string name = section.Name;
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException("A report section needs a name.", nameof(section));
        foreach (string reserved in ReservedReportKeys)
        {
            if (reserved == name)
                throw new ArgumentException($"Report key '{name}' belongs to the host.", nameof(section));
        }
        foreach (IReportSection s in _sections)
        {
            if (s.Name == name)
                throw new ArgumentException($"Report section '{name}' is already added.", nameof(section));
        }
        _sections.Add(section);
    }

    /// <summary>
    /// Adds a report section written by <paramref name="write"/>, which writes exactly one JSON value (see
    /// <see cref="AddReportSection(IReportSection)"/>):
    /// <code>services.AddReportSection("chest", w => { w.WriteStartObject(); w.WriteNumber("health", chest.health); w.WriteEndObject(); });</code>
    /// </summary>
    public void AddReportSection(string name, Action<System.Text.Json.Utf8JsonWriter> write) =>
        AddReportSection(new DelegateReportSection(name, write));

    /// <summary>
    /// Whether Escape ends the run (true by default). A game that takes the key for itself (a pause menu) sets it
    /// false and ends the run with <see cref="RequestStop"/>.
    /// </summary>
    public bool QuitOnEscape { get; set; } = true;

    /// <summary>The word on the veil over a paused game in a window; a game sets its own (its language's).</summary>
    public string PausedCaption { get; set; } = "paused";

    /// <summary>
    /// True when the run should end after this frame: a stop was requested, Escape went down while it quits (the
    /// player quits; it comes through the input seam, so a recorded quit ends its replay on the same frame) or the
    /// stop condition holds.
    /// </summary>
    internal bool ShouldStop() =>
        StopRequested || (QuitOnEscape && Scene.Input.GetKeyDown(Input.Key.Escape)) || (StopCondition?.Invoke() ?? false);
}
