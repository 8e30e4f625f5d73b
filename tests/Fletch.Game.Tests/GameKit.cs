using System.Numerics;
using Fletch.Engine.Input;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Tests.UI;

namespace Fletch.Game.Tests;

using Scene = Fletch.Engine.Scene.Scene;

/// <summary>
/// A headless game under test and the one driver of its frames: every frame lasts <see cref="Dt"/> and starts with
/// fresh input edges; the pointer and keys go through the scene's input (<see cref="UiTestKit"/>'s primitives), or
/// through an input driver fed as the host feeds it (<see cref="Step"/>). Disposing it disposes the scene.
/// </summary>
internal abstract class GameKit(Scene scene) : IDisposable
{
    public const float Dt = UiTestKit.Frame;

    private readonly InputFeed _feed = new();
    private long _fed;

    public Scene Scene { get; } = scene;

    public void Dispose() => Scene.Dispose();

    public void Frame()
    {
        Scene.Input.BeginFrame();
        Scene.RunFrame(Dt);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>The frames that make <paramref name="seconds"/> of unscaled time, to the nearest frame.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Dt));

    /// <summary>Runs frames until <paramref name="done"/> holds; false if it did not within <paramref name="maxSeconds"/> of unscaled time.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds)
    {
        for (float t = 0f; t < maxSeconds; t += Dt)
        {
            if (done()) return true;
            Frame();
        }
        return done();
    }

    /// <summary>One frame with the pointer held (a press when it was up) or released at <paramref name="at"/>.</summary>
    public void Pointer(bool held, Vector2 at) => UiTestKit.PointerFrame(Scene, held, at);

    public void Hold(Vector2 at) => Pointer(true, at);

    public void Release(Vector2 at) => Pointer(false, at);

    /// <summary>A press at <paramref name="at"/>, released on the next frame.</summary>
    public void Tap(Vector2 at)
    {
        Hold(at);
        Release(at);
    }

    /// <summary>A press on the centre of <paramref name="target"/>'s rectangle, released on the next frame.</summary>
    public void Tap(GameObject target) => UiTestKit.Tap(Scene, target);

    /// <summary>Holds from <paramref name="from"/> to <paramref name="to"/> in <paramref name="steps"/> frames; released unless told not to.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps, bool release = true)
    {
        for (int k = 0; k <= steps; k++) Hold(Vector2.Lerp(from, to, k / (float)steps));
        if (release) Release(to);
    }

    /// <summary>One frame in which every key of <paramref name="keys"/> went down.</summary>
    public void Press(params Key[] keys) => UiTestKit.PressKeys(Scene, keys);

    public GameObject Element(string name) => Scene.GetSystem<EventSystem>().FindUiElement(name)
        ?? throw new InvalidOperationException($"no UI element {name}");

    /// <summary>A tap on the UI element <paramref name="name"/>.</summary>
    public void Click(string name) => Tap(Element(name));

    /// <summary>The stored integer under <paramref name="key"/>, or -1 when absent.</summary>
    public int Stored(string key) => Scene.Settings.GetInt(key, -1);

    /// <summary>One frame fed as the host feeds it: <paramref name="driver"/> feeds, the feed delivers, the frame runs.</summary>
    public void Step(IInputDriver driver)
    {
        _feed.BeginFrame(_fed, _fed * (double)Dt, Scene.Input.ScreenSize, Vector2.Zero);
        driver.Feed(_feed);
        _feed.Deliver(Scene.Input);
        Scene.RunFrame(Dt);
        _fed++;
    }
}
