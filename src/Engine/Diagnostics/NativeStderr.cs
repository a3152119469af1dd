using System.Runtime.InteropServices;

namespace Flailwork.Engine;

/// <summary>
/// Keeps what native libraries print straight to the process's stderr (the sound library's device probing, Xlib's
/// connection errors) off the terminal: for the length of one call, file descriptor 2 points at /dev/null. The game
/// says in its own log line what came of the call. Start-up work on the main thread; where the descriptors cannot be
/// moved the call simply runs as it is.
/// </summary>
public static partial class NativeStderr
{
    const int StderrDescriptor = 2;
    const int WriteOnly = 1;
    const int CloseOnExec = 0x80000; // Linux

    public static T Silenced<T>(Func<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var saved = Redirect();
        try { return call(); }
        finally { Restore(saved); }
    }

    /// <summary>Points fd 2 at /dev/null; returns a copy of the old descriptor, or −1 when nothing was moved.</summary>
    static int Redirect()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        try
        {
            Console.Error.Flush();
            var saved = Dup(StderrDescriptor);
            if (saved < 0) return -1;
            var sink = Open("/dev/null", WriteOnly | CloseOnExec);
            if (sink < 0 || Dup2(sink, StderrDescriptor) < 0)
            {
                if (sink >= 0) Close(sink);
                Close(saved);
                return -1;
            }
            Close(sink);
            return saved;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }

    static void Restore(int saved)
    {
        if (saved < 0) return;
        Dup2(saved, StderrDescriptor);
        Close(saved);
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int descriptor);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int descriptor);
}
