using Fletch.Engine.Hosting;

namespace Fletch.Engine.Tests.Hosting;

public class CommandLineTests
{
    [Fact]
    public void NoArguments_GiveA540x960WindowAt60FpsUntilClosed()
    {
        HostOptions o = Parse();
        Assert.False(o.Headless);
        Assert.Equal((540, 960, 60), (o.Width, o.Height, o.Fps));
        Assert.Null(o.Seconds);
        Assert.Null(o.RunSeconds);
        Assert.Null(o.Seed);
        Assert.Null(o.Until);
        Assert.False(o.CheckLevels || o.Autoplay || o.DebugUi || o.Help);
    }

    [Fact]
    public void Headless_RunsSixtySecondsByDefault()
    {
        HostOptions o = Parse("--headless");
        Assert.True(o.Headless);
        Assert.Null(o.Seconds);
        Assert.Equal(60.0, o.RunSeconds);
    }

    [Fact]
    public void EveryOption_IsRead()
    {
        HostOptions o = Parse("--headless", "--size", "1080x1920", "--fps", "30", "--seconds", "2.5", "--until", "level:3",
            "--data", "d", "--seed", "-7", "--script", "s.txt", "--autoplay", "--report", "r.json", "--demo", "ragdoll",
            "--debug-ui", "--levels", "L", "--check-levels", "C");
        Assert.True(o.Headless);
        Assert.Equal((1080, 1920, 30), (o.Width, o.Height, o.Fps));
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(2.5, o.RunSeconds);
        Assert.Equal(new UntilCondition(UntilKind.Level, 3), o.Until);
        Assert.Equal(("d", -7, "s.txt", "r.json", "ragdoll", "L", "C"),
            (o.DataDir, o.Seed, o.ScriptPath, o.ReportPath, o.Demo, o.LevelsDir, o.CheckLevelsDir));
        Assert.True(o.Autoplay && o.DebugUi && o.CheckLevels);
    }

    [Fact]
    public void Window_TakesScreenshotAndSeconds()
    {
        HostOptions o = Parse("--seconds", "3", "--screenshot", "out/s.png");
        Assert.Equal("out/s.png", o.ScreenshotPath);
        Assert.Equal(3.0, o.RunSeconds);
    }

    [Theory]
    [InlineData("win", UntilKind.Win, 0)]
    [InlineData("fail", UntilKind.Fail, 0)]
    [InlineData("level:1", UntilKind.Level, 1)]
    [InlineData("level:250", UntilKind.Level, 250)]
    public void Until_ReadsItsThreeForms(string text, UntilKind kind, int level)
    {
        UntilCondition until = Parse("--until", text).Until!.Value;
        Assert.Equal(new UntilCondition(kind, level), until);
        Assert.Equal(text, until.ToString());
    }

    [Theory]
    [InlineData(new[] { "--check-levels" }, null, false)]
    [InlineData(new[] { "--check-levels", "--headless" }, null, true)]
    [InlineData(new[] { "--check-levels", "levels/", "--headless" }, "levels/", true)]
    public void CheckLevels_TakesAnOptionalFolder(string[] args, string? folder, bool headless)
    {
        HostOptions o = Parse(args);
        Assert.True(o.CheckLevels);
        Assert.Equal(folder, o.CheckLevelsDir);
        Assert.Equal(headless, o.Headless);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_IsRecognised(string arg) => Assert.True(Parse(arg).Help);

    [Theory]
    [InlineData("unknown option --foo", "--foo")]
    [InlineData("unknown option --fps=30", "--fps=30")]
    [InlineData("unexpected argument 'stray'", "--headless", "stray")]
    [InlineData("--headless given twice", "--headless", "--headless")]
    [InlineData("--fps given twice", "--fps", "30", "--fps", "60")]
    [InlineData("--size expects WxH with positive whole numbers, got 12x", "--size", "12x")]
    [InlineData("--size expects WxH with positive whole numbers, got 0x960", "--size", "0x960")]
    [InlineData("--size expects WxH with positive whole numbers, got 540x-960", "--size", "540x-960")]
    [InlineData("--size expects WxH with positive whole numbers, got 540", "--size", "540")]
    [InlineData("--size expects WxH with positive whole numbers, got 5.5x9", "--size", "5.5x9")]
    [InlineData("--size expects WxH with positive whole numbers, got nothing", "--size")]
    [InlineData("--fps expects a whole number from 1 to 1000, got 0", "--fps", "0")]
    [InlineData("--fps expects a whole number from 1 to 1000, got 1001", "--fps", "1001")]
    [InlineData("--fps expects a whole number from 1 to 1000, got 2.5", "--fps", "2.5")]
    [InlineData("--fps expects a whole number from 1 to 1000, got nothing", "--fps", "--headless")]
    [InlineData("--seconds expects a positive number of seconds, got 0", "--seconds", "0")]
    [InlineData("--seconds expects a positive number of seconds, got -1", "--seconds", "-1")]
    [InlineData("--seconds expects a positive number of seconds, got soon", "--seconds", "soon")]
    [InlineData("--until expects win, fail or level:N (N from 1), got lose", "--until", "lose")]
    [InlineData("--until expects win, fail or level:N (N from 1), got level:0", "--until", "level:0")]
    [InlineData("--until expects win, fail or level:N (N from 1), got level:", "--until", "level:")]
    [InlineData("--seed expects a whole number, got 1.5", "--seed", "1.5")]
    [InlineData("--seed expects a whole number, got 99999999999", "--seed", "99999999999")]
    [InlineData("--data expects a folder, got nothing", "--data")]
    [InlineData("--data expects a folder, got an empty value", "--data", "")]
    [InlineData("--check-levels expects a folder, got an empty value", "--check-levels", "")]
    [InlineData("--report expects a file, got nothing", "--report", "--headless")]
    [InlineData("--script expects a file, got nothing", "--script")]
    [InlineData("--demo expects a name, got nothing", "--demo")]
    [InlineData("--screenshot needs the window; it cannot be used with --headless", "--headless", "--screenshot", "s.png")]
    public void BadArguments_GiveOneLineSayingWhat(string message, params string[] args)
    {
        CommandLineResult result = CommandLine.Parse(args);
        Assert.False(result.Ok);
        Assert.Null(result.Options);
        Assert.Equal(message, result.Error);
    }

    private static HostOptions Parse(params string[] args)
    {
        CommandLineResult result = CommandLine.Parse(args);
        Assert.True(result.Ok, result.Error);
        return result.Options!;
    }
}
