using System.Runtime.InteropServices;

namespace Flailwork.Engine;

/// <summary>What a path names, following symbolic links.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A named pipe or a socket: opening or reading it can block for ever.</summary>
    Pipe,
    /// <summary>A character or block device (/dev/null, /dev/full, /dev/zero).</summary>
    Device,
    /// <summary>Something that cannot be looked at: a symbolic-link loop, a folder without permission.</summary>
    Unreachable,
}

/// <summary>
/// The file-system questions the managed API cannot answer: the kind of a file (a FIFO looks like any file
/// to it) and flushing a folder's entries to disk. Linux asks the kernel; elsewhere only folders are told apart.
/// </summary>
public static partial class FileProbe
{
    // statx(2): its buffer has one layout on every Linux architecture.
    const int AtFdCwd = -100;
    const uint StatxType = 0x1;
    const int StatxBufferBytes = 256;
    const int StatxModeOffset = 28;
    const int TypeMask = 0xF000, TypeFifo = 0x1000, TypeCharDevice = 0x2000, TypeDirectory = 0x4000,
        TypeBlockDevice = 0x6000, TypeRegular = 0x8000, TypeSocket = 0xC000;
    const int ErrNoEntry = 2, ErrNotDirectory = 20, ErrLoop = 40, ErrNoSys = 38, ErrPermission = 1;

    static bool isStatxMissing;

    /// <summary>The kind of what <paramref name="path"/> names, links followed to their final target.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && !isStatxMissing)
        {
            var buffer = new byte[StatxBufferBytes];
            try
            {
                if (Statx(AtFdCwd, path, 0, StatxType, buffer) == 0)
                {
                    return (BitConverter.ToUInt16(buffer, StatxModeOffset) & TypeMask) switch
                    {
                        TypeRegular => FileKind.Regular,
                        TypeDirectory => FileKind.Directory,
                        TypeFifo or TypeSocket => FileKind.Pipe,
                        TypeCharDevice or TypeBlockDevice => FileKind.Device,
                        _ => FileKind.Unreachable,
                    };
                }
                var errno = Marshal.GetLastPInvokeError();
                if (errno is ErrNoEntry or ErrNotDirectory) return FileKind.Missing;
                if (errno is not (ErrNoSys or ErrPermission)) return FileKind.Unreachable;
                // A kernel or sandbox without statx: ask the managed API from now on.
                isStatxMissing = true;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                isStatxMissing = true;
            }
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>A few words for the log about a file that is not a regular one.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Pipe => "a pipe or socket",
        FileKind.Device => "a device",
        FileKind.Unreachable => "cannot be looked at",
        FileKind.Missing => "missing",
        _ => "a regular file",
    };

    /// <summary>
    /// Flushes a folder's entries (a rename just made in it) to disk, so that a power cut after a save keeps
    /// the new name. Best effort: does nothing where it cannot.
    /// </summary>
    public static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var fd = Open(folder, 0);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, [Out] byte[] buffer);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
