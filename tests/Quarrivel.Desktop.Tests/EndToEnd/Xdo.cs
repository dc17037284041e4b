using System.Diagnostics;
using System.Globalization;
using Quarrivel.Tests.Shared;

namespace Quarrivel.Desktop.Tests.EndToEnd;

/// <summary>A window on the X screen: its id and where it lies, in X coordinates (top-left origin, y down).</summary>
public readonly record struct XWindow(string Id, int X, int Y, int Width, int Height)
{
    /// <summary>The X screen point of a point given in the game's screen pixels (bottom-left origin, y up).</summary>
    public (int X, int Y) FromGame(double gx, double gy) =>
        (X + (int)Math.Round(gx), Y + Height - (int)Math.Round(gy));
}

/// <summary>
/// Drives the X screen the way a player would, through xdotool: the pointer, its buttons and the
/// keyboard. Everything here waits in real time (the harness is outside the game), because the game
/// only sees what lasted through at least one of its frames: a press and release inside one frame
/// is lost, so presses, key holds and drag steps are held for <see cref="Hold"/> or longer.
/// </summary>
public static class Xdo
{
    /// <summary>Long enough for several frames even on a slow software renderer.</summary>
    public static readonly TimeSpan Hold = TimeSpan.FromMilliseconds(200);

    /// <summary>Why the window tests cannot run here (the display, xdotool, imagemagick), or null when they can.</summary>
    public static string? Unavailable() =>
        Machine.Display() ?? Machine.Program("xdotool", "xdotool")
        ?? Machine.Program("import", "imagemagick") ?? Machine.Program("convert", "imagemagick");

    /// <summary>Runs xdotool and returns what it printed; a failure is an exception with its message.</summary>
    public static string Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) { p.Kill(true); throw new TimeoutException("xdotool " + string.Join(' ', args) + " hung"); }
        if (p.ExitCode != 0 && args[0] != "search")
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {error.Result.Trim()}");
        return output.Result;
    }

    /// <summary>The visible windows whose title matches the regular expression <paramref name="title"/>.</summary>
    public static IReadOnlyList<string> Search(string title) =>
        Run("search", "--onlyvisible", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Where a window lies now.</summary>
    public static XWindow Geometry(string id)
    {
        var values = Run("getwindowgeometry", "--shell", id)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.Split('=', 2)).Where(kv => kv.Length == 2)
            .ToDictionary(kv => kv[0], kv => int.Parse(kv[1], CultureInfo.InvariantCulture));
        return new XWindow(id, values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>
    /// Waits until a window titled <paramref name="title"/> is shown and has kept its place and size for
    /// a moment (a window is mapped before its size settles), or until <paramref name="gone"/> says
    /// there is no point waiting.
    /// </summary>
    public static XWindow WaitForWindow(string title, TimeSpan timeout, Func<bool>? gone = null)
    {
        var watch = Stopwatch.StartNew();
        XWindow? last = null;
        while (watch.Elapsed < timeout)
        {
            if (gone?.Invoke() == true) throw new InvalidOperationException($"the program ended before a window \"{title}\" appeared");
            var ids = Search(title);
            if (ids.Count > 0)
            {
                var now = Geometry(ids[^1]);
                if (last == now) return now;
                last = now;
            }
            Thread.Sleep(150);
        }
        throw new TimeoutException($"no window \"{title}\" appeared within {timeout.TotalSeconds:0} s");
    }

    public static void MoveTo(int x, int y) => Run("mousemove", I(x), I(y)); // no --sync: it waits forever when the pointer is already there
    /// <summary>Relative motion, the only kind a locked pointer reports.</summary>
    public static void MoveBy(int dx, int dy) => Run("mousemove_relative", "--", I(dx), I(dy));
    public static void Down(int button = 1) => Run("mousedown", I(button));
    public static void Up(int button = 1) => Run("mouseup", I(button));
    /// <summary>Key names are X key symbols: Escape, Control_L, Alt_L, F11, a.</summary>
    public static void KeyDown(string key) => Run("keydown", key);
    public static void KeyUp(string key) => Run("keyup", key);

    /// <summary>As <see cref="Pause"/>: a wait while a game runs also lasts two of its frames.</summary>
    public static void Wait(TimeSpan t) => Pause(t);

    static readonly AsyncLocal<Func<long>?> _frameClock = new();

    /// <summary>
    /// How many frames the game under test has run, when the test can tell (its input recording
    /// grows by a line a frame; <see cref="GameProcess.Start"/> sets it for a window run); with it,
    /// every wait, hold and step below also lasts two of the game's frames, however slowly a busy
    /// machine draws them: a press and its release never fall into one frame.
    /// </summary>
    public static Func<long>? FrameClock { get => _frameClock.Value; set => _frameClock.Value = value; }

    /// <summary>Waits <paramref name="t"/>, and until the game has run two more frames when its frames can be counted.</summary>
    public static void Pause(TimeSpan t)
    {
        var clock = FrameClock;
        long start = clock?.Invoke() ?? 0;
        Thread.Sleep(t);
        if (clock == null) return;
        for (var w = Stopwatch.StartNew(); clock() < start + 2 && w.Elapsed < TimeSpan.FromSeconds(30);) Thread.Sleep(20);
    }

    /// <summary>Holds a key down long enough for the game to see it on two frames or more.</summary>
    public static void Tap(string key, TimeSpan? hold = null)
    {
        KeyDown(key);
        Pause(hold ?? Hold);
        KeyUp(key);
        Pause(Hold);
    }

    /// <summary>
    /// Presses at (x0, y0), moves to (x1, y1) in <paramref name="steps"/> equal steps held for
    /// <paramref name="stepTime"/> each, and releases there; X coordinates.
    /// </summary>
    public static void Drag(int x0, int y0, int x1, int y1, int steps = 10, TimeSpan? stepTime = null, int button = 1)
    {
        var step = stepTime ?? TimeSpan.FromMilliseconds(50);
        MoveTo(x0, y0);
        Pause(Hold);
        Down(button);
        Pause(Hold);
        for (int i = 1; i <= steps; i++)
        {
            MoveTo(x0 + (x1 - x0) * i / steps, y0 + (y1 - y0) * i / steps);
            Pause(step);
        }
        Pause(Hold);
        Up(button);
        Pause(Hold);
    }

    /// <summary>
    /// A drag by relative motion, wherever the pointer is: the only drag a locked pointer (the
    /// climbing scene's) reports. (dx, dy) in X pixels, y down, split into equal steps.
    /// </summary>
    public static void DragBy(int dx, int dy, int steps = 10, TimeSpan? stepTime = null, int button = 1)
    {
        var step = stepTime ?? TimeSpan.FromMilliseconds(50);
        Down(button);
        Pause(Hold);
        int doneX = 0, doneY = 0;
        for (int i = 1; i <= steps; i++)
        {
            int x = dx * i / steps, y = dy * i / steps;
            MoveBy(x - doneX, y - doneY);
            doneX = x; doneY = y;
            Pause(step);
        }
        Pause(Hold);
        Up(button);
        Pause(Hold);
    }

    /// <summary>Captures the whole X screen (what is drawn, GL content included) as a PNG.</summary>
    public static void ScreenshotRoot(string path)
    {
        var psi = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-window", "root", path }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000)) { p.Kill(true); throw new TimeoutException("import hung"); }
        if (p.ExitCode != 0) throw new InvalidOperationException("import failed: " + error.Result.Trim());
    }

    /// <summary>
    /// Captures the screen into <paramref name="path"/> until <paramref name="shows"/> holds for the
    /// capture: the game has got there, however loaded the machine. Fails when <paramref name="gone"/>
    /// says the game ended, or after <paramref name="timeout"/>.
    /// </summary>
    public static void WaitForScreen(string path, Func<string, bool> shows, string what, Func<bool> gone, TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(60);
        for (var watch = Stopwatch.StartNew(); watch.Elapsed < limit; Thread.Sleep(100))
        {
            if (gone()) throw new InvalidOperationException("the game ended before the screen showed " + what);
            ScreenshotRoot(path);
            if (shows(path)) return;
        }
        throw new TimeoutException($"the screen never showed {what} within {limit.TotalSeconds:0} s (last capture: {path})");
    }

    /// <summary>
    /// The standard deviation (0 to 1) of the pixels of a region of an image, by ImageMagick: 0 for a
    /// flat region, clearly above 0 where something is drawn. X coordinates (top-left origin).
    /// </summary>
    public static double RegionDeviation(string image, int x, int y, int width, int height) =>
        RegionFigure(image, x, y, width, height, "standard_deviation");

    /// <summary>The mean grey level (0 black to 1 white) of a region of an image; X coordinates.</summary>
    public static double RegionMean(string image, int x, int y, int width, int height) =>
        RegionFigure(image, x, y, width, height, "mean");

    static double RegionFigure(string image, int x, int y, int width, int height, string figure)
    {
        var psi = new ProcessStartInfo("convert") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { image, "-crop", $"{width}x{height}+{x}+{y}", "+repage", "-colorspace", "Gray", "-format", $"%[fx:{figure}]", "info:" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000)) { p.Kill(true); throw new TimeoutException("convert hung"); }
        if (p.ExitCode != 0) throw new InvalidOperationException("convert failed: " + error.Result.Trim());
        return double.Parse(output.Result.Trim(), CultureInfo.InvariantCulture);
    }

    static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A fact that needs the X screen, xdotool and imagemagick; it fails naming what is missing.</summary>
public sealed class WindowFactAttribute : NeedsFactAttribute
{
    public override string? Missing() => Xdo.Unavailable();
}

/// <summary>Window tests share one screen and one pointer, and real time: they run one at a time, alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
