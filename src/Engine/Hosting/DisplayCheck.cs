using System.Runtime.InteropServices;

namespace Flailwork.Engine;

/// <summary>
/// Whether the desktop window can open at all. raylib's window layer (GLFW, built for X11) takes the whole process
/// down when it finds no display, so the program asks first: on Linux and FreeBSD it needs an X display it can
/// connect to (DISPLAY; on a Wayland desktop that is XWayland's).
/// </summary>
public static class DisplayCheck
{
    /// <summary>The reason no window can open, or null when one can (or the platform always has a desktop).</summary>
    public static string? Missing(Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(env);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        const string instead = "run it in a desktop session, under xvfb-run, or with --headless --seconds S.";
        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
                ? "No display (DISPLAY and WAYLAND_DISPLAY are unset), so no window can open: " + instead
                : "No X display (DISPLAY is unset; the window needs X11, on Wayland through XWayland), so no window can open: " + instead;
        }
        return CanConnect(display) switch
        {
            false => $"Cannot connect to the display '{display}', so no window can open: " + instead,
            null => "The X11 library (libX11.so.6) is not installed, so no window can open: install it, or run with --headless --seconds S.",
            _ => null,
        };
    }

    /// <summary>Opens and closes a connection to the X display; null when Xlib cannot be loaded.</summary>
    static unsafe bool? CanConnect(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(xlib, "XCloseDisplay", out var close)) return null;
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                // Xlib prints its own complaint about a refused connection; the caller gives one line instead.
                var connection = NativeStderr.Silenced(() => ((delegate* unmanaged[Cdecl]<nint, nint>)open)(name));
                if (connection == 0) return false;
                ((delegate* unmanaged[Cdecl]<nint, int>)close)(connection);
                return true;
            }
            finally { Marshal.FreeCoTaskMem(name); }
        }
        finally { NativeLibrary.Free(xlib); }
    }
}
