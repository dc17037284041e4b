using System.Runtime.InteropServices;

namespace Quarrivel.Desktop.Window;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers before the window library tries: that
/// library does not fail cleanly when the display is gone (a stale DISPLAY after a remote session, a
/// virtual screen that was stopped), it crashes the process.
/// </summary>
public sealed class DisplayProbe : IDisposable
{
    IntPtr _connection;

    DisplayProbe(IntPtr connection) => _connection = connection;

    /// <summary>
    /// Connects to the X display named by <paramref name="display"/>. Null (with no problem) when none is
    /// named; null with <paramref name="problem"/> when no server answers. The connection is to be
    /// kept until the window is open: an X server started to serve one program resets itself when
    /// its last client leaves, and a window opened during that reset finds no display.
    /// </summary>
    public static DisplayProbe? Connect(string? display, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(display)) return null;
        IntPtr connection;
        try { connection = XOpenDisplay(display); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "the X library (libX11) is missing, so no window can open; install it, or run with --headless";
            return null;
        }
        if (connection == IntPtr.Zero)
        {
            problem = $"cannot open the display {display}: no X server answers there; check DISPLAY, run with --headless, or under xvfb-run";
            return null;
        }
        return new DisplayProbe(connection);
    }

    /// <summary>Null when the X display answers (or none is named); else why a window cannot open there.</summary>
    public static string? ProblemWith(string? display)
    {
        using var probe = Connect(display, out var problem);
        return problem;
    }

    public void Dispose()
    {
        if (_connection == IntPtr.Zero) return;
        XCloseDisplay(_connection);
        _connection = IntPtr.Zero;
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);
}
