namespace Fletch.Engine.Storage;

/// <summary>
/// One game per data folder: an exclusive lock on a file in the folder (<see cref="Hosting.GameName.LockFileName"/>), held for the whole run, so two
/// games never save over each other's settings or remove each other's temporary files.
/// </summary>
/// <remarks>
/// The lock is the operating system's (a file opened without sharing: <c>flock</c> on Linux and macOS, a share mode
/// on Windows), so it dies with the process that holds it: a game that is killed leaves no stuck lock, and the file
/// itself is harmless and left in place (removing it on exit would let a third game lock a file the second is about
/// to lock by name). Two locks on one folder conflict within one process too.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    private FileStream? _stream;

    private DataFolderLock(FileStream stream, string path)
    {
        _stream = stream;
        Path = path;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> on its file <paramref name="fileName"/>. Returns it, or null with <paramref name="inUse"/> true when another
    /// game holds it. Any other failure (a read-only folder) throws: the caller decides whether to run unlocked.
    /// </summary>
    /// <exception cref="IOException">The lock file cannot be opened for another reason than the lock, or something other
    /// than a regular file has its name.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static DataFolderLock? TryAcquire(string folder, string fileName, out bool inUse)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        string path = System.IO.Path.Combine(System.IO.Path.GetFullPath(folder), fileName);
        inUse = false;
        FileKind kind = FileKinds.Of(path, followLinks: true);
        if (kind is not (FileKind.Missing or FileKind.Regular))
            throw new IOException($"\"{path}\" is {FileKinds.Describe(kind)}, not a regular file");
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(stream, path);
        }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            inUse = true;
            return null;
        }
    }

    /// <summary>Gives the lock up; another game may take the folder from then on.</summary>
    public void Dispose()
    {
        FileStream? stream = _stream;
        _stream = null;
        stream?.Dispose();
    }

    // The runtime reports a lock held elsewhere with the platform's code: EWOULDBLOCK (11 on Linux, 35 on macOS) or
    // a Windows sharing or lock violation.
    private static bool IsHeldByAnother(IOException e) =>
        e.GetType() == typeof(IOException)
        && e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
