using System.Runtime.InteropServices;

namespace Flailwork.Engine;

public enum PathKind { Missing, RegularFile, Directory, Other, Unknown }

/// <summary>
/// What a path names, following symbolic links: a regular file, a folder, or something else (a device, a pipe,
/// a socket) that a file write would replace or block on. .NET reports devices and pipes as plain files, so on
/// Linux this asks the kernel (statx, whose layout is the same on every architecture).
/// </summary>
public static partial class PathKinds
{
    const int AtCurrentDirectory = -100;
    const uint StatxType = 0x1;
    const int StatxSize = 256;
    const int ModeOffset = 28;
    const int TypeMask = 0xF000;
    const int RegularType = 0x8000;
    const int DirectoryType = 0x4000;
    const int NoSuchEntry = 2;
    const int NotAFolder = 20;

    public static PathKind Of(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (OperatingSystem.IsLinux())
        {
            try { return OfLinux(path); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
        }
        return Directory.Exists(path) ? PathKind.Directory : File.Exists(path) ? PathKind.RegularFile : PathKind.Missing;
    }

    static unsafe PathKind OfLinux(string path)
    {
        var buffer = stackalloc byte[StatxSize];
        if (Statx(AtCurrentDirectory, path, 0, StatxType, buffer) != 0)
            return Marshal.GetLastPInvokeError() is NoSuchEntry or NotAFolder ? PathKind.Missing : PathKind.Unknown;
        return (*(ushort*)(buffer + ModeOffset) & TypeMask) switch
        {
            RegularType => PathKind.RegularFile,
            DirectoryType => PathKind.Directory,
            _ => PathKind.Other,
        };
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int directory, string path, int flags, uint mask, byte* buffer);
}
