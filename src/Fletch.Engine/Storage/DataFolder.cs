namespace Fletch.Engine.Storage;

/// <summary>Finds the folder that holds settings.json and the log.</summary>
public static class DataFolder
{
    /// <summary>The stored settings' file in the data folder.</summary>
    public const string SettingsFileName = "settings.json";

    /// <summary>
    /// The data folder, created if missing: <paramref name="dataOption"/> (the --data value) if given,
    /// else $XDG_DATA_HOME/<paramref name="stem"/> when that variable holds an absolute path, else
    /// ~/.local/share/<paramref name="stem"/> (<paramref name="stem"/>: the game's <see cref="Hosting.GameName.FileStem"/>).
    /// </summary>
    /// <returns>The absolute path of the folder.</returns>
    /// <exception cref="IOException">The folder cannot be created; the message names it.</exception>
    public static string Resolve(string? dataOption, string stem) =>
        Resolve(dataOption, stem, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? dataOption, string stem, Func<string, string?> getEnvironment, string home)
    {
        string folder = Choose(dataOption, stem, getEnvironment, home);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new IOException($"data folder \"{folder}\" cannot be created: {e.Message}", e);
        }
        return folder;
    }

    /// <summary>The folder <see cref="Resolve(string?, string)"/> would use, without making it.</summary>
    internal static string Choose(string? dataOption, string stem) =>
        Choose(dataOption, stem, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Choose(string? dataOption, string stem, Func<string, string?> getEnvironment, string home)
    {
        if (!string.IsNullOrWhiteSpace(dataOption))
            return Path.GetFullPath(dataOption);

        // The XDG rules say a relative value is invalid and must be ignored.
        string? xdg = getEnvironment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, stem);

        if (string.IsNullOrEmpty(home))
            home = Environment.GetEnvironmentVariable("HOME") ?? Directory.GetCurrentDirectory();
        return Path.Combine(home, ".local", "share", stem);
    }
}
