using System.Diagnostics;
using Quarrivel.Desktop.Cli;
using Quarrivel.Desktop.Devices;
using Quarrivel.Desktop.Hosting;
using Quarrivel.Desktop.Rendering;
using Quarrivel.Desktop.Text;
using Quarrivel.Engine;
using Quarrivel.Engine.Rendering;
using Quarrivel.Engine.UI;
using Raylib_cs;

namespace Quarrivel.Desktop.Window;

/// <summary>
/// The windowed run: a resizable window titled "Quarrivel", the engine's frame loop on real time,
/// paced by the target frame rate (and vertical sync when the game asks for it). F11 and Alt+Enter
/// switch borderless full screen; Escape is left to the game as its back key; closing the window is
/// an orderly quit that ends after the frame in progress.
/// </summary>
public static class WindowHost
{
    public const string Title = "Quarrivel";

    public static int Run(Options options, GameStartup startup)
    {
        var runtime = startup.Runtime;
        var display = runtime.Rendering.Display;
        if (NoDisplay(Environment.GetEnvironmentVariable))
        {
            // raylib carries on after a failed window and crashes in GL: stop before it starts.
            Console.Error.WriteLine("Quarrivel: there is no display to open a window on (DISPLAY is not set); run with --headless, or under xvfb-run");
            return 1;
        }
        // Held until the window is open (see DisplayProbe).
        string? problem = null;
        var probe = OperatingSystem.IsLinux() ? DisplayProbe.Connect(Environment.GetEnvironmentVariable("DISPLAY"), out problem) : null;
        if (problem != null)
        {
            Console.Error.WriteLine("Quarrivel: " + problem);
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Rasterised before the window opens (it needs none), so the window shows up ready to run:
        // every text the table holds and what scenes asked for, so a language switch never waits.
        var font = FontAtlas.Build(FontSource.SystemDefaults, runtime.Interface.Glyphs.Required.Concat(runtime.Localisation.Codepoints()));
        var flags = ConfigFlags.ResizableWindow;
        if (display.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // A replay opens at the size its climb was played at: the hammer follows the pointer by screen size.
        var replay = startup.Replay;
        Raylib.InitWindow(options.Width ?? replay?.WindowWidth ?? Display.DefaultWidth, options.Height ?? replay?.WindowHeight ?? Display.DefaultHeight, replay != null ? Title + " — replay" : Title);
        probe?.Dispose();
        if (!Raylib.IsWindowReady())
        {
            font.Dispose();
            Console.Error.WriteLine("Quarrivel: no window could be opened (is there a display? try --headless)");
            return 1;
        }
        RaylibRenderer? renderer = null;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            runtime.Application.Clipboard = new WindowClipboard();
            Raylib.SetWindowMinSize(320, 180);
            if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();

            using var input = HostInput.Open(options, runtime, new RaylibInput { WindowToScreen = display.WindowToScreen }, out string? inputError);
            if (input == null) { Console.Error.WriteLine("Quarrivel: " + inputError); return 2; }

            runtime.AddSystem(new UiSystem());
            renderer = runtime.AddSystem(new RaylibRenderer(font));
            renderer.ScreenshotWanted = options.ScreenshotFile != null;
            var pacing = runtime.AddSystem(new FramePacing(display, options.FrameTimesFile != null ? options.Frames ?? FramePacing.MaxRecordedFrames : 0));
            pacing.Uploads = renderer;
            // Each pass of the loop is measured as a headless frame is, from the pacing to the end of
            // the engine's frame (in a window that includes the swap and the wait for the target frame
            // rate); a quit asked for in it (closing the window, a signal) is handled outside, as the
            // headless run handles it.
            var metrics = runtime.AddSystem(new FrameMetrics(runtime, options.Frames ?? 0));
            ReportWindow(display);
            display.ReportMonitorModes(MonitorModes.Query(Environment.GetEnvironmentVariable("DISPLAY")));

            startup.Begin();
            var badge = replay != null ? ReplayBadge.Build(options.ReplaySpeed) : null;
            var clock = Stopwatch.StartNew();
            double last = 0;
            long limit = options.Frames ?? long.MaxValue;
            for (long f = 0; f < limit && !runtime.QuitRequested; f++)
            {
                metrics.BeginFrameMeasure();
                renderer.LastFrame = f == limit - 1;
                pacing.Apply();
                HandleFullScreenKeys(display);
                if (options.Dev && Raylib.IsKeyPressed(KeyboardKey.F4)) TogglePhysicsLines(runtime, renderer);
                ReportWindow(display);
                double now = clock.Elapsed.TotalSeconds;
                if (badge != null)
                {
                    // A replay steps by its recorded frame lengths, several recorded frames a shown one.
                    badge.Speed = ReplayBadge.SpeedKeys(badge.Speed);
                    for (int i = 0; i < badge.Speed; i++)
                    {
                        runtime.RenderThisFrame = i == badge.Speed - 1;
                        runtime.RunFrame(input.FrameTime(runtime.Clock.FrameCount + 1) ?? 1.0 / 60.0);
                    }
                    badge.Ended = runtime.Clock.FrameCount >= input.LastScriptFrame;
                }
                else runtime.RunFrame(now - last);
                last = now;
                metrics.EndFrameMeasure();
                if (display.TakeScreenshotRequest() is { } shot)
                {
                    string path = Path.IsPathRooted(shot) ? shot : Path.Combine(startup.DataDir, shot);
                    if (!renderer.SaveScreenshotAs(path, ".png")) Log.Warning($"the screenshot could not be written to {path}");
                }
                if (Raylib.WindowShouldClose()) runtime.RequestQuit();
                startup.Signals.Poll(runtime);
            }
            if (options.ScreenshotFile != null && !renderer.SaveScreenshot(options.ScreenshotFile))
                Log.Error($"the screenshot could not be written to {options.ScreenshotFile}");
            if (options.FrameTimesFile != null && !pacing.WriteFrameTimes(options.FrameTimesFile))
                Log.Error($"the frame times could not be written to {options.FrameTimesFile}");
            return startup.End();
        }
        finally
        {
            if (renderer != null) { runtime.RemoveSystem(renderer); renderer.Dispose(); }
            font.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>On Linux and the BSDs a window needs an X or Wayland display named in the environment.</summary>
    public static bool NoDisplay(Func<string, string?> environment) =>
        (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        && string.IsNullOrEmpty(environment("DISPLAY")) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));

    /// <summary>In developer mode F4 shows or hides the physics world's shapes: colliders, contacts, joint anchors.</summary>
    static void TogglePhysicsLines(Runtime runtime, RaylibRenderer renderer)
    {
        var physics = runtime.Physics;
        physics.DebugDraw = physics.DebugDraw == null ? renderer.PhysicsLines : null;
        Log.Info(physics.DebugDraw != null ? "[Dev] physics shapes shown" : "[Dev] physics shapes hidden");
    }

    static void HandleFullScreenKeys(Display display)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool toggle = Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter));
        if (display.FullScreenRequest is { } want)
        {
            if (want != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) toggle = !toggle;
            display.ClearFullScreenRequest();
        }
        if (toggle) Raylib.ToggleBorderlessWindowed();
        if (display.WindowSizeRequest is { } size)
        {
            display.ClearWindowSizeRequest();
            if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.SetWindowSize(size.Width, size.Height);
        }
    }

    /// <summary>Tells the engine the window's size, the monitor's density and refresh rate.</summary>
    static void ReportWindow(Display display)
    {
        int monitor = Raylib.GetCurrentMonitor();
        display.ReportMonitor(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        float dpi = Display.DpiFromPhysical(Raylib.GetMonitorHeight(monitor), Raylib.GetMonitorPhysicalHeight(monitor));
        display.ReportWindow(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), dpi,
            Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode), Raylib.GetMonitorRefreshRate(monitor));
    }
}

/// <summary>
/// Applies the game's target frame rate and vertical sync, and measures the frame rate the loop
/// actually holds (the first half second is left out: start-up frames are not the steady rate).
/// With a record asked for (<c>--frame-times</c>) it also keeps every frame's start and length in an
/// array made once, written out at the end of the run.
/// </summary>
sealed class FramePacing : IFrameSystem, IReportContributor
{
    int IFrameSystem.Order => SystemOrder.Pacing;
    readonly Display _display;
    int _appliedFps = int.MinValue, _appliedVsync = -1;
    readonly Stopwatch _clock = new();
    long _frames, _measured;
    double _measureStart = -1;
    double _worstMs, _lastFrameAt;

    /// <summary>The most frames a run without <c>--frames</c> records (about nine minutes at 60 fps).</summary>
    public const int MaxRecordedFrames = 1 << 15;
    readonly double[] _starts, _lengths, _uploadMs;
    readonly int[] _uploads;
    int _recorded;
    long _uploadsBefore;
    double _uploadMsBefore;
    /// <summary>The renderer whose mesh uploads each recorded frame counts, when there is one.</summary>
    public RaylibRenderer? Uploads;

    public FramePacing(Display display, int recordFrames = 0)
    {
        _display = display;
        int n = Math.Clamp(recordFrames, 0, MaxRecordedFrames * 4);
        _starts = new double[n];
        _lengths = new double[n];
        _uploadMs = new double[n];
        _uploads = new int[n];
    }

    /// <summary>Writes each recorded frame's number, start (s), length (ms), meshes uploaded and their time (ms); false when the file could not be written.</summary>
    public bool WriteFrameTimes(string path)
    {
        try
        {
            using var w = new StreamWriter(path);
            w.WriteLine("# frame start_s length_ms mesh_uploads upload_ms");
            for (int i = 0; i < _recorded; i++)
                w.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{i} {_starts[i]:0.0000} {_lengths[i]:0.000} {_uploads[i]} {_uploadMs[i]:0.000}"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Apply()
    {
        if (_display.TargetFrameRate != _appliedFps)
        {
            _appliedFps = _display.TargetFrameRate;
            Raylib.SetTargetFPS(Math.Max(0, _appliedFps));
        }
        if (_display.VSyncCount != _appliedVsync)
        {
            _appliedVsync = _display.VSyncCount;
            if (_appliedVsync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    public void EndFrame(Runtime engine)
    {
        if (!_clock.IsRunning) _clock.Start();
        double t = _clock.Elapsed.TotalSeconds;
        _frames++;
        if (_recorded < _starts.Length)
        {
            _starts[_recorded] = _lastFrameAt;
            _lengths[_recorded] = (t - _lastFrameAt) * 1000;
            if (Uploads != null)
            {
                _uploads[_recorded] = (int)(Uploads.MeshUploads - _uploadsBefore);
                _uploadMs[_recorded] = Uploads.MeshUploadMs - _uploadMsBefore;
                _uploadsBefore = Uploads.MeshUploads;
                _uploadMsBefore = Uploads.MeshUploadMs;
            }
            _recorded++;
        }
        if (t >= 0.5)
        {
            if (_measureStart < 0) _measureStart = t;
            else
            {
                _measured++;
                _worstMs = Math.Max(_worstMs, (t - _lastFrameAt) * 1000);
            }
        }
        _lastFrameAt = t;
    }

    public double MeasuredFrameRate => _measured > 0 ? _measured / (_lastFrameAt - _measureStart) : 0;

    public void Contribute(ReportWriter w)
    {
        w.BeginGroup("window");
        w.Number("targetFrameRate", (long)_display.TargetFrameRate);
        w.Number("vSyncCount", (long)_display.VSyncCount);
        w.Number("measuredFrameRate", Math.Round(MeasuredFrameRate, 2));
        w.Number("worstFrameMs", Math.Round(_worstMs, 2));
        w.Number("framesDrawn", _frames);
        w.Numbers("windowSize", _display.WindowWidth, _display.WindowHeight);
        w.Numbers("renderSize", _display.Width, _display.Height);
        w.Number("dpi", Math.Round(_display.Dpi, 2));
        w.Bool("fullScreen", _display.FullScreen);
        w.EndGroup();
    }
}

/// <summary>The window's clipboard (X selection through raylib).</summary>
sealed class WindowClipboard : IClipboard
{
    public bool SetText(string text)
    {
        Raylib.SetClipboardText(text);
        return true;
    }
}

/// <summary>The replay's corner label ("Replay ×2") and its speed keys: 1 to 8 set the speed, + and − step it.</summary>
sealed class ReplayBadge
{
    TextLabel _label = null!;
    int _speed;
    bool _ended;

    public static ReplayBadge Build(int speed)
    {
        var canvas = UiFactory.Canvas("Replay badge", sortOrder: 95);
        var label = UiFactory.Label(canvas.Transform, "", 26, TextAlign.MiddleLeft, "Replay");
        label.GetComponent<UiRect>()!.At(new Engine.Vector2(0f, 0f), new Engine.Vector2(24, 24), new Engine.Vector2(520, 40), new Engine.Vector2(0f, 0f));
        label.OutlineWidth = 2f;
        label.RaycastTarget = false;
        var b = new ReplayBadge { _label = label };
        b.Speed = speed;
        return b;
    }

    public int Speed
    {
        get => _speed;
        set { if (value == _speed) return; _speed = Math.Clamp(value, 1, 8); Refresh(); }
    }

    public bool Ended
    {
        get => _ended;
        set { if (value == _ended) return; _ended = value; Refresh(); }
    }

    void Refresh()
    {
        string text = string.Format(System.Globalization.CultureInfo.InvariantCulture, L10n.Lookup("REPLAY_SPEED") ?? "×{0}", _speed);
        if (_ended) text += "  ·  " + (L10n.Lookup("REPLAY_ENDED") ?? "");
        _label.Text = text;
    }

    public static int SpeedKeys(int speed)
    {
        for (int k = 1; k <= 8; k++)
            if (Raylib.IsKeyPressed(KeyboardKey.Zero + k) || Raylib.IsKeyPressed(KeyboardKey.Kp0 + k)) return k;
        if (Raylib.IsKeyPressed(KeyboardKey.Equal) || Raylib.IsKeyPressed(KeyboardKey.KpAdd)) return Math.Min(8, speed + 1);
        if (Raylib.IsKeyPressed(KeyboardKey.Minus) || Raylib.IsKeyPressed(KeyboardKey.KpSubtract)) return Math.Max(1, speed - 1);
        return speed;
    }
}
