/*
 * Covers the parts of the window host and its input mapping that work without a window. The host
 * reads environment variables through a replaceable function, so the tests can take the display
 * away on a machine that has one and check that Run stops with exit code 1. The remaining tests
 * call RaylibInput's static conversions for keys and pointer positions directly.
 */
using System.Numerics;
using Fletch.Engine.Hosting;
using Fletch.Raylib;
using Raylib_cs;
using Key = Fletch.Engine.Input.Key;

using Fletch.Engine.Tests.Hosting;

namespace Fletch.Tests;

// Nothing here opens a window or calls into Raylib's native library.
public sealed class WindowHostTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void DisplayCheck_NeedsDisplayOrWaylandDisplay(string? display, string? wayland, bool ok)
    {
        // An empty variable counts as unset, and either variable alone is enough; null means there
        // is no problem.
        string? problem = WindowHost.DisplayProblem(name => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        });
        Assert.Equal(ok ? null : "no display: set DISPLAY or run with --headless", problem);
    }

    [Fact]
    public void WithoutADisplay_TheWindowHostSaysSoAndExits1_BeforeMakingAnything()
    {
        string data = _temp.File("data");
        bool built = false;
        // The setup delegate only raises a flag, which shows whether the host got as far as
        // building the game.
        var host = new WindowHost(new HostOptions { DataDir = data }, new DelegateGameSetup((_, _) => built = true))
        {
            GetEnvironment = _ => null,
        };
        var stderr = new StringWriter();

        int code = host.Run(new StringWriter(), stderr);

        Assert.Equal(1, code);
        Assert.Equal("no display: set DISPLAY or run with --headless" + Environment.NewLine, stderr.ToString());
        Assert.False(built);
        // The temporary path is never created by the test, so a folder here would mean the host
        // had touched the disk before checking for a display.
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void Dispose_OfAHostThatOpenedNoWindow_HoldsNothing_AndASecondDisposeDoesNothing()
    {
        var host = new WindowHost(new HostOptions { DataDir = _temp.File("data") }, new DelegateGameSetup((_, _) => { }))
        {
            GetEnvironment = _ => null,
        };
        // The failed run comes first so that Dispose is tried on a host that has already given up
        // starting.
        Assert.Equal(1, host.Run(new StringWriter(), new StringWriter()));

        host.Dispose();
        host.Dispose();

        Assert.False(host.HoldsPoller);
        Assert.Null(host.Scene);
    }

    [Fact]
    public void EveryEngineKey_HasItsOwnRaylibKey()
    {
        Key[] keys = Enum.GetValues<Key>();
        KeyboardKey[] mapped = keys.Select(RaylibInput.ToRaylib).ToArray();
        // A key without a counterpart would show up as Null, and two keys sharing one would lower
        // the distinct count below. A key added to the engine's enum is therefore checked without
        // touching this test.
        Assert.DoesNotContain(KeyboardKey.Null, mapped);
        Assert.Equal(keys.Length, mapped.Distinct().Count());
    }

    [Theory]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Q, KeyboardKey.Q)]
    [InlineData(Key.S, KeyboardKey.S)]
    [InlineData(Key.Space, KeyboardKey.Space)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    public void Keys_MapByName(Key key, KeyboardKey expected) => Assert.Equal(expected, RaylibInput.ToRaylib(key));

    /// <summary>
    /// Only y changes, to the height less the distance from the top: 300 down in a 960-high window
    /// becomes 660 up.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 960, 0f, 960f)]
    [InlineData(270f, 960f, 960, 270f, 0f)]
    [InlineData(100f, 300f, 960, 100f, 660f)]
    public void PointerPositions_CountFromTheBottomLeft(float x, float yFromTop, int height, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), RaylibInput.ToBottomLeft(new Vector2(x, yFromTop), height));
}
