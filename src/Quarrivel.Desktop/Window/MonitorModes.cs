using System.Runtime.InteropServices;
using Quarrivel.Engine;

namespace Quarrivel.Desktop.Window;

/// <summary>
/// The monitor's display modes, asked of the X server's RandR extension: raylib lists none, and its
/// window library is built into it and keeps its own list to itself. The sizes in pixels of the
/// modes of the screen's main output, as the server lists them; none when there is no X server to
/// ask, it has no RandR, or the libraries are missing (the menu then offers common sizes).
/// </summary>
public static class MonitorModes
{
    [StructLayout(LayoutKind.Sequential)]
    struct ScreenSize
    {
        public int Width, Height, MillimetresWide, MillimetresHigh;
    }

    /// <summary>The modes of the screen on the X display named by <paramref name="display"/>.</summary>
    public static List<(int Width, int Height)> Query(string? display)
    {
        var modes = new List<(int Width, int Height)>();
        if (string.IsNullOrEmpty(display)) return modes;
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero) return modes;
            try
            {
                if (XRRQueryExtension(connection, out _, out _) == 0) return modes;
                // The list belongs to the connection: it is copied before the connection closes.
                var sizes = XRRSizes(connection, XDefaultScreen(connection), out int count);
                int stride = Marshal.SizeOf<ScreenSize>();
                for (int i = 0; sizes != IntPtr.Zero && i < count; i++)
                {
                    var s = Marshal.PtrToStructure<ScreenSize>(sizes + i * stride);
                    modes.Add((s.Width, s.Height));
                }
            }
            finally { XCloseDisplay(connection); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("the monitor's display modes cannot be read (" + e.Message + "); the menu offers common window sizes");
        }
        return modes;
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern int XDefaultScreen(IntPtr display);

    [DllImport("libXrandr.so.2")]
    static extern int XRRQueryExtension(IntPtr display, out int eventBase, out int errorBase);

    [DllImport("libXrandr.so.2")]
    static extern IntPtr XRRSizes(IntPtr display, int screen, out int count);
}
