/*
 * Runs the game's command line parser on --until and checks the condition it yields, the error
 * text it returns and its place in the usage text. Bad input comes back in the result's Error and
 * is not thrown, so the tests read either Options or Error from the same parse.
 */
using Fletch.Engine.Hosting;
using Fletch.Game.Setup;

namespace Fletch.Game.Tests.Setup;

/// <summary>--until is the game's option: its conditions are the game's panels and level number.</summary>
public class UntilOptionTests
{
    private static CommandLineResult Parse(params string[] args) => FletchGame.CommandLine().Parse(args);

    [Theory]
    [InlineData("win", UntilKind.Win, 0)]
    [InlineData("fail", UntilKind.Fail, 0)]
    [InlineData("level:1", UntilKind.Level, 1)]
    [InlineData("level:250", UntilKind.Level, 250)]
    public void Until_ReadsItsThreeForms(string text, UntilKind kind, int level)
    {
        CommandLineResult parsed = Parse("--headless", "--until", text);
        UntilCondition until = FletchOptions.UntilOf(parsed.Options!)!.Value;
        Assert.Equal(new UntilCondition(kind, level), until);
        // ToString must give back the exact text typed, so "level:250" survives the round trip.
        Assert.Equal(text, until.ToString());
    }

    /// <summary>
    /// A null value stands for --until as the last argument with nothing after it, which has an
    /// error of its own. "level:01x" shows that digits followed by other text are refused whole.
    /// </summary>
    [Theory]
    [InlineData("--until expects win, fail or level:N (N from 1), got lose", "lose")]
    [InlineData("--until expects win, fail or level:N (N from 1), got level:0", "level:0")]
    [InlineData("--until expects win, fail or level:N (N from 1), got level:", "level:")]
    [InlineData("--until expects win, fail or level:N (N from 1), got level:01x", "level:01x")]
    [InlineData("--until expects a condition, got nothing", null)]
    public void Until_RefusesAnythingElse(string error, string? value)
    {
        CommandLineResult parsed = value == null ? Parse("--until") : Parse("--until", value);
        Assert.Equal(error, parsed.Error);
    }

    [Fact]
    public void Until_IsAbsentUnlessGiven_AndListedAfterSeconds()
    {
        Assert.Null(FletchOptions.UntilOf(Parse("--headless").Options!));
        string usage = FletchGame.CommandLine().Usage;
        Assert.Contains("[--seconds S] [--until win|fail|level:N]", usage);
        // The two leading spaces pick out the option's own line in the list, not its mention in
        // the bracketed synopsis.
        Assert.True(usage.IndexOf("  --until COND", StringComparison.Ordinal) < usage.IndexOf("  --data DIR", StringComparison.Ordinal));
    }
}
