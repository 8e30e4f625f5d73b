using System.Text.Json;
using Fletch.Engine.Hosting;

namespace Fletch.Engine.Tests.Hosting;

/// <summary>The name the host tests give their game, so its files have the names a real game's would.</summary>
internal static class TestGame
{
    public static readonly GameName Name = new("Fletch", "fletch");

    /// <summary>The engine's command line for a game of that name.</summary>
    public static CommandLine CommandLine(params IReadOnlyList<CommandLineOption> options) => new(Name, options);
}

/// <summary>A temporary folder for one test's data, scripts and reports; removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fletch-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Write(string name, string text)
    {
        string path = File(name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        // An IOException, such as from a file still open, is swallowed so that cleanup does not
        // fail the test; other exceptions still surface.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Runs a headless host in-process and keeps what it printed; disposing it disposes the host.</summary>
public sealed class HostRun : IDisposable
{
    public required int ExitCode { get; init; }
    public required HeadlessHost Host { get; init; }
    public required string Stdout { get; init; }
    public required string Stderr { get; init; }

    public static HostRun Headless(HostOptions options, IGameSetup setup)
    {
        var host = new HeadlessHost(options with { Headless = true }, setup);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = host.Run(stdout, stderr);
        return new HostRun { ExitCode = code, Host = host, Stdout = stdout.ToString(), Stderr = stderr.ToString() };
    }

    public void Dispose() => Host.Dispose();

    public static IGameSetup Setup(Action<Fletch.Engine.Scene.Scene, HostOptions> build) => new DelegateGameSetup(build);

    public static JsonElement ReadReport(string path)
    {
        using JsonDocument doc = JsonDocument.Parse(System.IO.File.ReadAllBytes(path));
        // Clone detaches the element from the document, which is disposed on return; the bare root
        // would throw when read.
        return doc.RootElement.Clone();
    }
}
