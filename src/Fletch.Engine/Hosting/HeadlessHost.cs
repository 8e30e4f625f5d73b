using Fletch.Engine.Input;

namespace Fletch.Engine.Hosting;

/// <summary>
/// Runs without a window, as fast as the machine allows and never sleeping: each frame advances exactly
/// 1/--fps unscaled seconds. Frame k (from 0) plays the script at unscaled time k/fps, so the first frame is at 0.
/// The run ends after --seconds of unscaled time (60 by default: seconds x fps frames, rounded up), or after the
/// first frame at whose end <see cref="HostServices.StopCondition"/> holds or a stop was requested. The screen is
/// --size (or the centred view of it that the game supports). Input comes from the script, if any, and the drivers
/// the game added (<see cref="HostServices.AddInputDriver"/>).
/// </summary>
/// <remarks>
/// A script with <c>frame</c> lines (a recorded window run) gives the frames' lengths instead: each frame runs for
/// the length in force at its start (1/fps before the first such line), its script time is the scene clock's
/// unscaled time, and the run ends after the first frame that brings that time to --seconds, as the window does.
/// </remarks>
public sealed class HeadlessHost(HostOptions options, IGameSetup setup) : GameHost(options, setup)
{
    protected override int RunLoop(Scene.Scene scene, HostServices services, ScriptedInput? script)
    {
        int fps = Options.Fps;
        float frameSeconds = 1f / fps;
        double seconds = Options.RunSeconds ?? HostOptions.DefaultHeadlessSeconds;
        if (script is { HasFrameLengths: true })
            return RunRecordedFrames(scene, services, script, frameSeconds, seconds);

        // Long frames at a low --fps must not be clamped, or the run would cover less game time than it says.
        scene.Clock.MaximumDeltaTime = MathF.Max(scene.Clock.MaximumDeltaTime, frameSeconds);
        long frames = (long)Math.Ceiling(seconds * fps - 1e-9);
        for (long frame = 0; frame < frames; frame++)
        {
            FeedInput(scene, services, script, frame, frame / (double)fps, frameSeconds);
            scene.RunFrame(frameSeconds);
            FramesRun = (int)Math.Min(frame + 1, int.MaxValue);
            SecondsRun = (frame + 1) / (double)fps;
            if (services.ShouldStop())
                break;
        }
        return 0;
    }

    // The window's loop, with the script's frame lengths for the real time (see the window host).
    private int RunRecordedFrames(Scene.Scene scene, HostServices services, ScriptedInput script, float fallback, double seconds)
    {
        for (long frame = 0; SecondsRun + 1e-9 < seconds; frame++)
        {
            double time = scene.Clock.UnscaledTime;
            float length = script.FrameLength(time, fallback);
            FeedInput(scene, services, script, frame, time, length);
            scene.RunFrame(length);
            FramesRun = (int)Math.Min(frame + 1, int.MaxValue);
            SecondsRun = scene.Clock.UnscaledTime;
            if (services.ShouldStop())
                break;
        }
        return 0;
    }
}
