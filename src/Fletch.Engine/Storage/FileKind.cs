using System.Runtime.InteropServices;

namespace Fletch.Engine.Storage;

/// <summary>What a path names on disk.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    SymbolicLink,
    Fifo,
    CharacterDevice,
    BlockDevice,
    Socket,
    /// <summary>Something else the system knows and this code does not.</summary>
    Other,
}

/// <summary>
/// Tells regular files from folders, links, FIFOs and devices, which .NET's file APIs all report as plain files
/// (and opening a FIFO to find out blocks until a writer comes).
/// </summary>
/// <remarks>On Linux this asks the kernel (<c>statx</c>, whose layout is the same on every architecture). Elsewhere
/// it can only tell missing entries, folders and links from the rest, which it calls regular.</remarks>
public static partial class FileKinds
{
    /// <summary>The kind of <paramref name="path"/>; with <paramref name="followLinks"/> a link reports what it
    /// points at (<see cref="FileKind.Missing"/> when that does not exist), without it the link itself.</summary>
    public static FileKind Of(string path, bool followLinks)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsLinux())
        {
            FileKind? kind = OfLinux(path, followLinks);
            if (kind.HasValue)
                return kind.Value;
        }
        return OfPortable(path, followLinks);
    }

    /// <summary>True when <paramref name="kind"/> is a FIFO, a device or a socket: something that is not stored
    /// data and must not be replaced by a file.</summary>
    public static bool IsSpecial(FileKind kind) =>
        kind is FileKind.Fifo or FileKind.CharacterDevice or FileKind.BlockDevice or FileKind.Socket or FileKind.Other;

    /// <summary>A short name for messages: "a FIFO", "a folder", ...</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a folder",
        FileKind.SymbolicLink => "a symbolic link",
        FileKind.Fifo => "a FIFO",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        _ => "not a regular file",
    };

    /// <summary>
    /// True when <paramref name="a"/> and <paramref name="b"/> name one file: the same path once links are followed,
    /// or, where both exist and the system tells, the same file on the same device (as two hard links are). Never
    /// throws; a path that cannot be resolved is compared as written.
    /// </summary>
    public static bool SameFile(string a, string b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        string fa = Resolved(a), fb = Resolved(b);
        if (string.Equals(fa, fb, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
            return true;
        return OperatingSystem.IsLinux() && IdentityOfLinux(fa) is { } ia && IdentityOfLinux(fb) is { } ib && ia == ib;
    }

    private static string Resolved(string path)
    {
        try
        {
            return AtomicFile.FinalTarget(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A link loop or a name the system refuses: only the name itself can be compared.
            return path;
        }
    }

    private const int AtCurrentFolder = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int StatxSize = 256;

    private static FileKind? OfLinux(string path, bool followLinks)
    {
        Span<byte> buffer = stackalloc byte[StatxSize];
        int result;
        try
        {
            result = Statx(AtCurrentFolder, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, ref MemoryMarshal.GetReference(buffer));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // ENOENT or ENOTDIR: nothing there; anything else (ENOSYS on an old kernel, EACCES) we cannot tell here.
            return errno is 2 or 20 ? FileKind.Missing : null;
        }
        ushort mode = BitConverter.ToUInt16(buffer.Slice(StatxModeOffset, 2));
        return (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.SymbolicLink,
            0x1000 => FileKind.Fifo,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
    }

    private const uint StatxIno = 0x100;
    private const int StatxInoOffset = 32;
    private const int StatxDevMajorOffset = 136;
    private const int StatxDevMinorOffset = 140;

    // The device and inode of what the path finally names, or null where the kernel cannot tell.
    private static (uint Major, uint Minor, ulong Inode)? IdentityOfLinux(string path)
    {
        Span<byte> buffer = stackalloc byte[StatxSize];
        try
        {
            if (Statx(AtCurrentFolder, path, 0, StatxType | StatxIno, ref MemoryMarshal.GetReference(buffer)) != 0)
                return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if ((BitConverter.ToUInt32(buffer[..4]) & StatxIno) == 0)
            return null;
        return (BitConverter.ToUInt32(buffer.Slice(StatxDevMajorOffset, 4)), BitConverter.ToUInt32(buffer.Slice(StatxDevMinorOffset, 4)),
            BitConverter.ToUInt64(buffer.Slice(StatxInoOffset, 8)));
    }

    private static FileKind OfPortable(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget != null)
            return FileKind.SymbolicLink;
        if (Directory.Exists(path))
            return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int folderFd, string path, int flags, uint mask, ref byte buffer);
}
