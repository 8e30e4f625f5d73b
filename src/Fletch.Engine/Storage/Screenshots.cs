using System.Globalization;
using System.Text;
using Fletch.Engine.Hosting;

namespace Fletch.Engine.Storage;

/// <summary>
/// Where the screenshots a player takes go, and how each gets a file of its own: the user's pictures folder (as
/// <c>user-dirs.dirs</c> names it, else ~/Pictures) in a folder named by the game's <see cref="GameName.Title"/>, or the
/// data folder where there is no pictures folder; named <c>STEM-yyyyMMdd-HHmmss.png</c> (STEM the game's
/// <see cref="GameName.FileStem"/>) by the local time, with <c>-2</c>, <c>-3</c>,
/// ... for more in the same second.
/// </summary>
public static class Screenshots
{
    // user-dirs.dirs is a few lines; anything bigger is not one.
    private const int MaxConfigBytes = 64 * 1024;

    /// <summary>The folder screenshots go to (not made here): see the class summary.</summary>
    public static string Folder(string dataFolder, GameName name) =>
        Folder(dataFolder, name, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Folder(string dataFolder, GameName name, Func<string, string?> getEnvironment, string home)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(name);
        string? pictures = PicturesFolder(getEnvironment, home);
        return pictures != null && Directory.Exists(pictures) ? Path.Combine(pictures, name.Title) : dataFolder;
    }

    /// <summary>
    /// The user's pictures folder: XDG_PICTURES_DIR from <c>user-dirs.dirs</c> in $XDG_CONFIG_HOME (an absolute path),
    /// else ~/.config; else ~/Pictures. Null when the file turns the folder off (sets it to the home folder itself)
    /// or there is no home.
    /// </summary>
    internal static string? PicturesFolder(Func<string, string?> getEnvironment, string home)
    {
        if (string.IsNullOrEmpty(home)) return null;
        string? config = getEnvironment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
        string? named = ReadPicturesDir(Path.Combine(config, "user-dirs.dirs"), home);
        if (named == null) return Path.Combine(home, "Pictures");
        return Path.TrimEndingDirectorySeparator(named) == Path.TrimEndingDirectorySeparator(home) ? null : named;
    }

    // The value of XDG_PICTURES_DIR="..." in a user-dirs.dirs file: "$HOME/..." or an absolute path, with shell
    // escapes; null when the file or the line is missing or is not of that form.
    private static string? ReadPicturesDir(string path, string home)
    {
        string text;
        try
        {
            if (FileKinds.Of(path, followLinks: true) != FileKind.Regular) return null;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
            if (stream.Length > MaxConfigBytes) return null;
            using var reader = new StreamReader(stream, Encoding.UTF8);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }

        string? found = null;
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.Trim();
            const string key = "XDG_PICTURES_DIR=";
            if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
            string value = line[key.Length..];
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') continue;
            var unescaped = new StringBuilder(value.Length);
            for (int i = 1; i < value.Length - 1; i++)
            {
                if (value[i] == '\\' && i + 1 < value.Length - 1) i++;
                unescaped.Append(value[i]);
            }
            string dir = unescaped.ToString();
            if (dir == "$HOME" || dir.StartsWith("$HOME/", StringComparison.Ordinal)) found = home + dir["$HOME".Length..];
            else if (dir.StartsWith('/')) found = dir;
            // The last valid line wins, as the shell that sources the file would have it.
        }
        return found;
    }

    /// <summary>
    /// Writes <paramref name="png"/> as a new file in <paramref name="folder"/> (made if missing) named by
    /// <paramref name="localTime"/> after <paramref name="stem"/>, never over another file, and returns its path. The bytes are written whole or
    /// not at all (<see cref="AtomicFile.TryCreate"/>).
    /// </summary>
    /// <exception cref="IOException">The folder or the file cannot be made; nothing is left behind.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static string SaveNew(string folder, string stem, DateTime localTime, ReadOnlySpan<byte> png)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentException.ThrowIfNullOrWhiteSpace(stem);
        Directory.CreateDirectory(folder);
        string stamp = localTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; n <= 10_000; n++)
        {
            string path = Path.Combine(folder, n == 1 ? $"{stem}-{stamp}.png" : $"{stem}-{stamp}-{n}.png");
            if (FileKinds.Of(path, followLinks: false) != FileKind.Missing) continue;
            if (AtomicFile.TryCreate(path, png)) return path;
        }
        throw new IOException($"no free screenshot name in \"{folder}\" for {stamp}");
    }
}
