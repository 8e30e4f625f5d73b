namespace Fletch.Engine.Input;

/// <summary>
/// A source of input: the window's mouse, touch and keys, a script, or a bot that plays. Every driver acts the way a
/// player's hand does, through the <see cref="InputFeed"/> it is given: it presses, moves and releases the pointer
/// (and a keyboard driver presses and releases keys); it never reaches into the scene's input state. A bot that
/// plays is a finger: it uses <see cref="InputFeed.Press"/>, <see cref="InputFeed.Move"/> and
/// <see cref="InputFeed.Release(System.Numerics.Vector2)"/> in screen pixels, where the scene draws what it aims at
/// (its camera's screen points, its UI rectangles), and nothing else, so whatever it does a player could do.
/// </summary>
/// <remarks>
/// The host calls <see cref="Feed"/> once before each frame (step 1 of the frame), its own driver first (the window
/// or the script), then those added to the run's <see cref="Hosting.HostServices"/> in the order they were added;
/// then the feed hands the frame what they fed. A driver reports everything that happened since its last call, in
/// the order it happened, however many presses and releases that is: the feed spreads them over frames so that
/// none is lost.
/// </remarks>
public interface IInputDriver
{
    /// <summary>Reports what happened since the last call. Runs before the frame whose time is <see cref="InputFeed.UnscaledTime"/>.</summary>
    void Feed(InputFeed feed);
}
