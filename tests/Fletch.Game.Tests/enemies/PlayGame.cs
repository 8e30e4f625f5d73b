using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Scene;
using Fletch.Game.Economy;
using Fletch.Game.Enemies;
using Fletch.Game.Tests.UI;

namespace Fletch.Game.Tests.Enemies;

using Scene = Fletch.Engine.Scene.Scene;

/// <summary>The real game (<see cref="RealGame"/>) at 540x960, stepped at 1/60 s, with the pointer driven by hand and the play's pieces at hand.</summary>
internal sealed class PlayGame
{
    public const float Dt = RealGame.Frame;
    public static readonly Vector2 Screen = new(540, 960);

    /// <summary>A point in the middle of the drawing area, on no control.</summary>
    public static readonly Vector2 Field = new(270, 480);

    public required Scene Scene { get; init; }
    public required MemoryLogSink Logs { get; init; }

    public static PlayGame Make(int level = 1, string? levelsDir = null, int seed = 3)
    {
        RealGame game = RealGame.Start(storedLevel: level, width: (int)Screen.X, height: (int)Screen.Y, levelsDir: levelsDir, seed: seed);
        return new PlayGame { Scene = game.Scene, Logs = game.Lines };
    }

    public HandController Hand => Scene.FindObjectOfType<HandController>()!;
    public EnemysManager Roster => Scene.FindObjectOfType<EnemysManager>()!;
    public MainPanel Hud => Scene.FindObjectOfType<MainPanel>(includeInactive: true)!;

    public List<EnemyController> Enemies
    {
        get
        {
            var list = new List<EnemyController>();
            foreach (Transform child in Roster.Transform.Children) list.Add(child.GameObject.GetComponent<EnemyController>()!);
            return list;
        }
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Dt));

    public void Frame()
    {
        Scene.Input.BeginFrame();
        Scene.RunFrame(Dt);
    }

    public void Pointer(bool held, Vector2 at) => UiTestKit.PointerFrame(Scene, held, at);

    public void Tap(Vector2 at)
    {
        Pointer(true, at);
        Pointer(false, at);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false if it did not within <paramref name="maxSeconds"/> of game time.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds)
    {
        for (float t = 0f; t < maxSeconds; t += Dt)
        {
            if (done()) return true;
            Frame();
        }
        return done();
    }
}
