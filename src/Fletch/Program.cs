/*
 * Turns the command line into one run of the game or of a demo. Main passes the console writers to
 * Run, which parses the arguments, answers the options that only print or check something, then
 * picks a setup and a host and returns the host's exit code. The order matters: a parse error ends
 * the run first, then help, version and level checking, all before a setup or host is created. An
 * exception inside Run's try block ends as one error text and exit code 1.
 */
using Fletch.Demos;
using Fletch.Engine.Hosting;
using Fletch.Game;
using Fletch.Game.Core;
using Fletch.Game.Levels;
using Fletch.Game.Setup;
using Fletch.Raylib;

namespace Fletch;

internal static class Program
{
    /// <summary>The engine's options and the game's; --help names the demos.</summary>
    internal static readonly CommandLine CommandLine = new(FletchGame.Name, FletchOptions.All) { Demos = DemoScenes.CreateCatalog().Names };

    private static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// The whole program: reads the command line, picks the game or a demo and the host, runs it and returns the exit
    /// code (0 done, 2 bad command line or script, 1 an unhandled error).
    /// </summary>
    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            CommandLineResult parsed = CommandLine.Parse(args);
            if (!parsed.Ok)
            {
                stderr.WriteLine(parsed.Error);
                return 2;
            }
            HostOptions options = parsed.Options;
            if (options.Help)
            {
                stdout.WriteLine(CommandLine.Usage);
                return 0;
            }

            if (options.Has(FletchOptions.Version))
            {
                stdout.WriteLine(FletchVersion.Banner);
                return 0;
            }
            // Only a result of zero from Check counts as success; any other value is folded into
            // exit code 1.
            if (options.Has(FletchOptions.CheckLevels))
                return LevelLibrary.Check(options.ValueOf(FletchOptions.CheckLevels), stdout) == 0 ? 0 : 1;

            IGameSetup setup = new FletchGame();
            if (options.Demo != null)
            {
                DemoCatalog demos = DemoScenes.CreateCatalog();
                if (!demos.TryGet(options.Demo, out IGameSetup? demo))
                {
                    stderr.WriteLine(demos.UnknownMessage(options.Demo));
                    return 2;
                }
                // Reached only once the demo name has been found, so an unknown name is reported
                // ahead of an option that demos do not take.
                if (FletchOptions.NotForDemos(options) is { } unused)
                {
                    stderr.WriteLine(unused);
                    return 2;
                }
                setup = demo;
            }

            using GameHost host = options.Headless ? new HeadlessHost(options, setup) : new WindowHost(options, setup);
            return host.Run(stdout, stderr);
        }
        catch (Exception e)
        {
            stderr.WriteLine($"[error] unhandled {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            return 1;
        }
    }
}
