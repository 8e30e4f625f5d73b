namespace Fletch.Engine.Storage;

/// <summary>What a whole-file write does when its path names a FIFO or a device instead of a file.</summary>
public enum SpecialFileWrite
{
    /// <summary>Nothing is written; the write fails with an IO error that says what the path is.</summary>
    Refuse,

    /// <summary>A FIFO or a character device (a pipe, /dev/stdout, /dev/null) gets the bytes written straight into
    /// it; block devices and sockets are still refused.</summary>
    WriteInto,
}

/// <summary>
/// Whole-file writes that replace only what is ours: a regular file (or nothing) at the path is replaced atomically,
/// anything else is left as it is.
/// </summary>
/// <remarks>
/// <para>A regular or missing file: the bytes go to <c>PATH.tmp</c> beside it (created new, never opened through a
/// link), are flushed to the disk, and the temporary file is renamed over the path, so a process killed midway
/// leaves the old file whole. A stale regular <c>PATH.tmp</c> is ours and is removed first; anything else at that
/// name (a folder, a link, a FIFO) fails the write with a message naming it.</para>
/// <para>A symbolic link is followed to its final target, and the target is replaced, so the link keeps working.
/// A folder always fails; a FIFO or a device follows <see cref="SpecialFileWrite"/>.</para>
/// <para>The folder is not created here.</para>
/// </remarks>
public static class AtomicFile
{
    /// <summary>Where a write of <paramref name="target"/> puts its bytes before the rename.</summary>
    public static string TempPathOf(string target) => target + ".tmp";

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole content of <paramref name="path"/> (see the class remarks).
    /// </summary>
    /// <exception cref="IOException">The write failed or was refused; the message names the path and why. A temporary
    /// file this call created is removed.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file may not be written.</exception>
    public static void Write(string path, ReadOnlySpan<byte> bytes, SpecialFileWrite special)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full = Path.GetFullPath(path);
        FileKind kind = FileKinds.Of(full, followLinks: true);
        if (kind == FileKind.Directory)
            throw new IOException($"\"{full}\" is a folder");
        if (FileKinds.IsSpecial(kind))
        {
            if (special == SpecialFileWrite.Refuse || kind is not (FileKind.Fifo or FileKind.CharacterDevice))
                throw new IOException($"\"{full}\" is {FileKinds.Describe(kind)}, not a regular file, so it is not replaced");
            WriteInto(full, bytes);
            return;
        }

        string target = FinalTarget(full);
        string temp = TempPathOf(target);
        ClearStaleTemp(temp, target);
        bool created = false;
        try
        {
            WriteTemp(temp, bytes, ref created);
            File.Move(temp, target, overwrite: true);
        }
        catch when (created)
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as a new file at <paramref name="path"/>: through <c>PATH.tmp</c>, flushed to
    /// the disk, then given its name only if nothing has it, so the file is whole or absent and nothing is ever
    /// replaced. Returns false (and leaves nothing) when the name is taken.
    /// </summary>
    /// <exception cref="IOException">The write failed; the temporary file is removed.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static bool TryCreate(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full = Path.GetFullPath(path);
        string temp = TempPathOf(full);
        ClearStaleTemp(temp, full);
        bool created = false;
        try
        {
            WriteTemp(temp, bytes, ref created);
            File.Move(temp, full, overwrite: false);
            return true;
        }
        catch (IOException) when (created && FileKinds.Of(full, followLinks: false) != FileKind.Missing)
        {
            TryDelete(temp);
            return false;
        }
        catch when (created)
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The file a path finally names: itself, or the end of its chain of links (which may not exist yet).</summary>
    public static string FinalTarget(string path)
    {
        string full = Path.GetFullPath(path);
        if (FileKinds.Of(full, followLinks: false) != FileKind.SymbolicLink)
            return full;
        FileSystemInfo? target = File.ResolveLinkTarget(full, returnFinalTarget: true);
        return target == null ? full : Path.GetFullPath(target.FullName);
    }

    // A new temporary file with the bytes, on the disk before it is renamed (or a power cut could leave an empty file).
    // `created` turns true as soon as the file exists, so a failure after it knows to remove it.
    private static void WriteTemp(string temp, ReadOnlySpan<byte> bytes, ref bool created)
    {
        using var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        created = true;
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    private static void WriteInto(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
        stream.Write(bytes);
        stream.Flush();
    }

    private static void ClearStaleTemp(string temp, string target)
    {
        FileKind kind = FileKinds.Of(temp, followLinks: false);
        if (kind == FileKind.Missing)
            return;
        if (kind != FileKind.Regular)
            throw new IOException($"\"{temp}\", where \"{target}\" is written before it is renamed into place, is {FileKinds.Describe(kind)}; remove it");
        File.Delete(temp);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is harmless: it is never read and the next write removes it.
        }
    }
}
