namespace Quarrivel.Engine.Rendering;

/// <summary>
/// The screen as the game sees it. <see cref="Width"/> and <see cref="Height"/> are the rendering
/// resolution (the size of the image the scene is drawn into, which the window host scales to the
/// window); by default it follows the window. The host reports the window and the density; the game
/// asks for a resolution, a frame rate and vertical sync, and the host applies them.
/// </summary>
public sealed class Display
{
    /// <summary>The density a desktop assumes when the system reports no physical size.</summary>
    public const float StandardDpi = 96f;

    /// <summary>The window's size when nothing asks for another: the size a window opens at and a headless run lays out for.</summary>
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    int _requestedWidth, _requestedHeight;

    public int WindowWidth { get; private set; } = DefaultWidth;
    public int WindowHeight { get; private set; } = DefaultHeight;
    /// <summary>Rendering width in pixels.</summary>
    public int Width => _requestedWidth > 0 ? _requestedWidth : WindowWidth;
    /// <summary>Rendering height in pixels.</summary>
    public int Height => _requestedHeight > 0 ? _requestedHeight : WindowHeight;
    /// <summary>Dots per inch of the rendered image: the window's density scaled by the rendering resolution.</summary>
    public float Dpi => WindowDpi * (WindowHeight > 0 ? (float)Height / WindowHeight : 1f);
    /// <summary>The monitor's density (pixels per inch of the window).</summary>
    public float WindowDpi { get; private set; } = StandardDpi;
    public bool FullScreen { get; private set; }
    /// <summary>The monitor's refresh rate in Hz (60 where the system reports none).</summary>
    public int RefreshRate { get; private set; } = 60;
    /// <summary>Whether a resolution other than the window's was asked for.</summary>
    public bool HasFixedResolution => _requestedWidth > 0;

    /// <summary>Frames per second the host aims for; 0 or less means as fast as possible (or vsync).</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>0 = off, 1 = wait for every vertical blank.</summary>
    public int VSyncCount { get; set; }

    /// <summary>Set when the game asked to switch full screen on or off; the host clears it once applied.</summary>
    public bool? FullScreenRequest { get; private set; }

    /// <summary>The monitor's current mode in pixels (the window's size until the host reports one).</summary>
    public int MonitorWidth => _monitorWidth > 0 ? _monitorWidth : WindowWidth;
    public int MonitorHeight => _monitorHeight > 0 ? _monitorHeight : WindowHeight;
    int _monitorWidth, _monitorHeight;

    /// <summary>A window size the game asked for (applied by the host while not full screen), or null.</summary>
    public (int Width, int Height)? WindowSizeRequest { get; private set; }

    /// <summary>Asks the host for a window of this size; sizes below 320 × 180 are refused.</summary>
    public void RequestWindowSize(int width, int height)
    {
        if (width < 320 || height < 180) { Log.Warning($"a window of {width}x{height} is refused"); return; }
        WindowSizeRequest = (width, height);
    }

    public void ClearWindowSizeRequest() => WindowSizeRequest = null;

    /// <summary>The sizes of the monitor's display modes as its host read them; empty when it could not.</summary>
    public IReadOnlyList<(int Width, int Height)> MonitorModes { get; private set; } = Array.Empty<(int, int)>();

    /// <summary>The host's report of the monitor's display modes (read once, when the window opens).</summary>
    public void ReportMonitorModes(IReadOnlyList<(int Width, int Height)> modes) => MonitorModes = modes.ToArray();

    /// <summary>The host's report of the monitor's current mode.</summary>
    public void ReportMonitor(int width, int height)
    {
        _monitorWidth = Math.Max(0, width);
        _monitorHeight = Math.Max(0, height);
    }

    /// <summary>
    /// Renders at <paramref name="width"/> × <paramref name="height"/> from now on (scaled to the window)
    /// and asks for full screen on or off. Sizes below one pixel are refused. The refresh rate is
    /// accepted for the callers that pass one and otherwise ignored: a desktop window keeps the
    /// monitor's own rate.
    /// </summary>
    public void SetResolution(int width, int height, bool fullScreen, int refreshRate = 0)
    {
        if (width < 1 || height < 1) { Log.Warning($"a rendering resolution of {width}x{height} is refused"); return; }
        _requestedWidth = width;
        _requestedHeight = height;
        if (fullScreen != FullScreen) FullScreenRequest = fullScreen;
    }

    /// <summary>Lets the rendering resolution follow the window again.</summary>
    public void FollowWindow() { _requestedWidth = 0; _requestedHeight = 0; }

    public void RequestFullScreen(bool on) { if (on != FullScreen) FullScreenRequest = on; else FullScreenRequest = null; }

    // ---- reported by the host ----------------------------------------------------------------

    /// <summary>The host's report of the window (pixels), the monitor's density (≤ 0 for unknown) and refresh rate.</summary>
    public void ReportWindow(int width, int height, float dpi, bool fullScreen, int refreshRate = 0)
    {
        WindowWidth = Math.Max(1, width);
        WindowHeight = Math.Max(1, height);
        WindowDpi = dpi > 0 && float.IsFinite(dpi) ? dpi : StandardDpi;
        FullScreen = fullScreen;
        if (FullScreenRequest == fullScreen) FullScreenRequest = null;
        RefreshRate = refreshRate > 0 ? refreshRate : 60;
    }

    public void ClearFullScreenRequest() => FullScreenRequest = null;

    /// <summary>A screenshot the game asked for, taken by the host after the frame is drawn; a relative name lands in the data folder.</summary>
    public string? ScreenshotRequest { get; private set; }

    public void RequestScreenshot(string fileName) => ScreenshotRequest = fileName;

    /// <summary>The pending screenshot's name, handed to the host once.</summary>
    public string? TakeScreenshotRequest()
    {
        var r = ScreenshotRequest;
        ScreenshotRequest = null;
        return r;
    }

    /// <summary>Density from a monitor's size in pixels and millimetres; the standard 96 when the size is unknown.</summary>
    public static float DpiFromPhysical(int pixelsHigh, int millimetresHigh) =>
        pixelsHigh > 0 && millimetresHigh > 0 ? pixelsHigh / (millimetresHigh / 25.4f) : StandardDpi;

    /// <summary>A window position (pixels, bottom-left origin) in rendering pixels.</summary>
    public Vector2 WindowToScreen(Vector2 window) =>
        new(window.X * Width / WindowWidth, window.Y * Height / WindowHeight);
}

/// <summary>Shortcuts to the current runtime's screen.</summary>
public static class Screen
{
    static Display D => RenderWorld.Current.Display;
    public static int Width => D.Width;
    public static int Height => D.Height;
    public static float Dpi => D.Dpi;
    public static bool FullScreen { get => D.FullScreen; set => D.RequestFullScreen(value); }
    public static void SetResolution(int width, int height, bool fullScreen, int refreshRate = 0) => D.SetResolution(width, height, fullScreen, refreshRate);
    public static int TargetFrameRate { get => D.TargetFrameRate; set => D.TargetFrameRate = value; }
    /// <summary>A pointer position or movement in window pixels (as input reports it) in rendering pixels.</summary>
    public static Vector2 FromWindow(Vector2 windowPixels) => D.WindowToScreen(windowPixels);
    public static int VSyncCount { get => D.VSyncCount; set => D.VSyncCount = value; }
}

/// <summary>The numbered quality levels; higher levels may draw more detail.</summary>
public sealed class Quality
{
    public static readonly IReadOnlyList<string> Names = new[] { "Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic" };
    int _level = 3;

    /// <summary>The current level, clamped to 0..5.</summary>
    public int Level { get => _level; set => _level = Math.Clamp(value, 0, Names.Count - 1); }
    public string Name => Names[_level];
}

public static class QualitySettings
{
    public static int Level { get => RenderWorld.Current.Quality.Level; set => RenderWorld.Current.Quality.Level = value; }
    public static IReadOnlyList<string> Names => Quality.Names;
}
