using Fletch.Engine.Diagnostics;
using Fletch.Raylib;

namespace Fletch.Tests;

/// <summary>Raylib's messages reach the game's log through its callback, without a window.</summary>
public sealed class RaylibLogTests
{
    [Fact]
    public void AWarningOfRaylib_IsAnInfoLineOfTheLog_WithItsArgumentsFilledIn()
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        RaylibLog.RouteTo(log);
        try
        {
            // Reading a file that is not there is a warning with the path formatted into it.
            Raylib_cs.Image image = Raylib_cs.Raylib.LoadImage("/nonexistent/fletch-test-image.png");
            Raylib_cs.Raylib.UnloadImage(image);
        }
        finally
        {
            RaylibLog.Stop();
        }
        Assert.Contains(lines.Infos, l => l.Contains("raylib warning:") && l.Contains("/nonexistent/fletch-test-image.png"));
        Assert.Equal(0, log.ErrorCount);
    }
}
