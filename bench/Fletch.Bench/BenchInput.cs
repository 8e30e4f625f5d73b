using System.Numerics;
using Fletch.Engine.Scene;

namespace Fletch.Bench;

/// <summary>The pointer as the benches drive it: one frame of 1/60 s per press, move or release.</summary>
internal static class BenchInput
{
    public const float Dt = 1f / 60f;

    /// <summary>Presses at <paramref name="at"/> for one frame and releases on the next.</summary>
    public static void Tap(Scene scene, Vector2 at)
    {
        Pointer(scene, true, at);
        Pointer(scene, false, at);
    }

    /// <summary>Runs one frame with the pointer held (or released) at <paramref name="at"/>.</summary>
    public static void Pointer(Scene scene, bool held, Vector2 at)
    {
        scene.Input.BeginFrame();
        scene.Input.SetPointer(held, at);
        scene.RunFrame(Dt);
    }
}
