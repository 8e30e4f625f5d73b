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
