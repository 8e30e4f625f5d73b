using Fletch.Engine.Storage;

namespace Fletch.Engine.Hosting;

/// <summary>
/// What the host calls the game it runs: <see cref="Title"/> in its messages, a recording's first line and the
/// screenshots' folder; <see cref="FileStem"/> for the program on the command line, the data folder and the files the
/// game keeps there. The game gives its own to <see cref="CommandLine"/>, which hands it on in <see cref="HostOptions.Name"/>.
/// </summary>
public sealed record GameName
{
    public GameName(string title, string fileStem)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(title);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileStem);
        if (fileStem.IndexOfAny(['/', '\\', ' ']) >= 0 || fileStem is "." or "..")
            throw new ArgumentException($"'{fileStem}' is not a file name without spaces.", nameof(fileStem));
        Title = title;
        FileStem = fileStem;
    }

    /// <summary>A run whose game gave no name (the engine's own tests and sandboxes).</summary>
    public static GameName Unnamed { get; } = new("Game", "game");

    /// <summary>The name people read, such as "Game".</summary>
    public string Title { get; }

    /// <summary>The name of files and folders, lower case without spaces, such as "game".</summary>
    public string FileStem { get; }

    /// <summary>The log's file in the data folder.</summary>
    public string LogFileName => FileStem + ".log";

    /// <summary>The lock's file in the data folder (<see cref="DataFolderLock"/>).</summary>
    public string LockFileName => FileStem + ".lock";

    /// <summary>The files the game keeps in its data folder, which nothing else may write over.</summary>
    public IReadOnlyList<string> KeptFiles =>
        [DataFolder.SettingsFileName, AtomicFile.TempPathOf(DataFolder.SettingsFileName), LogFileName, LockFileName];
}
