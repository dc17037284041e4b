using System.Runtime.InteropServices;

namespace Quarrivel.Desktop.Window;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers before the window library tries: that
/// library does not fail cleanly when the display is gone (a stale DISPLAY after a remote session, a
/// virtual screen that was stopped), it crashes the process.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null when the X display answers (or none is named); else why a window cannot open there.</summary>
    public static string? ProblemWith(string? display)
    {
        if (string.IsNullOrEmpty(display)) return null;
        IntPtr connection;
        try { connection = XOpenDisplay(display); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X library (libX11) is missing, so no window can open; install it, or run with --headless";
        }
        if (connection == IntPtr.Zero)
            return $"cannot open the display {display}: no X server answers there; check DISPLAY, run with --headless, or under xvfb-run";
        XCloseDisplay(connection);
        return null;
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);
}
