/*
 * Picks the data folder from the option, then XDG_DATA_HOME, then the user's profile, and creates
 * it before returning its path.
 */
namespace Fletch.Engine.Storage;

// Interim until the settings pieces land; same public shape as the real lookup.
public static class DataFolder
{
    public static string Resolve(string? dataOption)
    {
        string folder;
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A blank option counts as absent. A relative XDG_DATA_HOME such as "data" is skipped,
        // giving .local/share/fletch under the profile.
        if (!string.IsNullOrWhiteSpace(dataOption))
            folder = Path.GetFullPath(dataOption);
        else if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            folder = Path.Combine(xdg, "fletch");
        else
            folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "fletch");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Access and unsupported-path failures also surface as IOException, keeping the cause
            // and naming the folder.
            throw new IOException($"data folder \"{folder}\" cannot be created: {e.Message}", e);
        }
        return folder;
    }
}
